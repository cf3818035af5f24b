using System.Numerics;
using Nestwork.Platform;
namespace Nestwork.UI;

/// <summary>
/// The floating texts of gained hints and knowledge. The pop-up pictures come with the screens;
/// this keeps what was last shown, where and how large.
/// </summary>
public sealed class CurrencyGainUI : Component
{
    public static CurrencyGainUI? I;

    /// <summary>Pop-ups shown so far.</summary>
    public int NumGains;

    public Vector2 LastAnchor;
    public int LastHints;
    public int LastKnowledge;
    public float LastScale;

    protected override void Awake() => I = this;

    protected override void OnDestroy()
    {
        if (I == this)
        {
            I = null;
        }
    }

    /// <summary>Shows a gain at a screen anchor (0..1 on both axes); nothing when both amounts are 0 or less.</summary>
    public void RunCurrencyGain(Vector2 anchor, int hints, int knowledge, float scale = 1f)
    {
        if (hints <= 0 && knowledge <= 0)
        {
            return;
        }
        NumGains++;
        LastAnchor = anchor;
        LastHints = hints;
        LastKnowledge = knowledge;
        LastScale = scale;
    }
}
