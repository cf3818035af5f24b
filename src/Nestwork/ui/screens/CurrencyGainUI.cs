using System.Numerics;
using Nestwork.Economy;
using Nestwork.LevelGen;
using Nestwork.Platform;
using Nestwork.UI.Sound;
using Nestwork.UI.Toolkit;
namespace Nestwork.UI.Screens;

/// <summary>
/// The floating texts of gained hints and knowledge: each pops up where it was earned, drifts a
/// little away from the screen's centre and fades. Any number may run at once; the items come
/// from a pool on the gain layer. It also keeps what was last shown, where and how large.
/// </summary>
public sealed class CurrencyGainUI : Component
{
    public static CurrencyGainUI? I;

    public ObjectPool<CurrencyGainItem>? ItemPool;

    /// <summary>Pop-ups shown so far.</summary>
    public int NumGains;

    public Vector2 LastAnchor;
    public int LastHints;
    public int LastKnowledge;
    public float LastScale;

    /// <summary>The item the last pop-up was shown with.</summary>
    public CurrencyGainItem? LastItem;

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
        var layer = UIMgr.I is { IsDestroyed: false } ui ? ui.LayerGains : null;
        if (layer is null)
        {
            return;
        }
        ItemPool ??= new ObjectPool<CurrencyGainItem>(CurrencyGainItem.Create);
        var item = ItemPool.Get(layer);
        item.Obj.SetAsLastSibling();
        LastItem = item;
        item.Run(this, anchor, hints, knowledge, scale);
    }

    /// <summary>The text of a gain: "+ 3 hints" and "+ 2 know" on a line each (the words in the current language), the numbers large and bold.</summary>
    public static string GainText(int hints, int knowledge, out int lines)
    {
        var s = "";
        lines = 0;
        if (hints > 0)
        {
            s = Loc.Count("gain_hints", hints);
            lines++;
        }
        if (knowledge > 0)
        {
            if (s.Length > 0)
            {
                s += "\n";
            }
            s += Loc.Count("gain_know", knowledge);
            lines++;
        }
        return s;
    }

    /// <summary>Where a gain drifts to: 0.05 screen units away from the centre, or any way at all when it starts at the centre.</summary>
    public static Vector2 DriftTarget(Vector2 anchor)
    {
        var center = new Vector2(0.5f, 0.5f);
        var away = anchor - center;
        var dir = away.LengthSquared() <= 0.01f ? Mathk.UnseededRandomOnUnitCircle() : Vector2.Normalize(away);
        return anchor + dir * 0.05f;
    }

    internal void Park(CurrencyGainItem item) => ItemPool?.DisableObj(item);
}

/// <summary>One floating gain: placed at its anchor, sized by the amount, animated by the shared curves, then parked.</summary>
public sealed class CurrencyGainItem : Component
{
    /// <summary>Real seconds a gain shows.</summary>
    public const float kRunLen = 0.75f;

    /// <summary>A line's height in ems: the font's line at the numbers' 150 %.</summary>
    private const float kLineHeight = 1.75f;

    public RectXfm Xfm = null!;
    public Text TxtGain = null!;
    public CanvasGroup Group = null!;

    private Vector2 _startPos;
    private float _scale = 1f;
    private FrameTask? _run;

    /// <summary>Where this gain drifts to, in screen units.</summary>
    public Vector2 TargetPos;

    public Vector2 StartPos => _startPos;

    public bool IsRunning => _run is { IsRunning: true };

    public static CurrencyGainItem Create(SceneObject? parent)
    {
        var o = new SceneObject("CurrencyGainItem", parent);
        var item = o.AddComponent<CurrencyGainItem>();
        item.Xfm = o.AddComponent<RectXfm>();
        item.Group = o.AddComponent<CanvasGroup>();
        item.Group.BlocksRaycasts = false;
        item.TxtGain = UiKit.Label(o, "TxtGain", null, new TextStyle(80f, Palette.kWhite, Wrap: false).Fit(4f));
        return item;
    }

    public void Run(CurrencyGainUI owner, Vector2 anchor, int hints, int knowledge, float scale)
    {
        _run = MECUtl.Kill(_run);
        _startPos = anchor;
        _scale = scale;
        TxtGain.Color = CubeMgr.I is { IsDestroyed: false } cubes ? cubes.Params.UnsolvedColor : new Vector4(0f, 0f, 1f, 1f);
        TxtGain.Value = CurrencyGainUI.GainText(hints, knowledge, out var lines);
        var k = 1f + Math.Clamp((hints + knowledge - 1f) / 99f, 0f, 1f);
        var canvas = Xfm.ParentRect?.Size ?? new Vector2(Screen.Width, Screen.Height);
        Xfm.PlaceAt(anchor, new Vector2(k * canvas.X * 0.25f, k * lines * canvas.Y * 0.025f), new Vector2(0.5f, 0.5f));
        // The box is sized by the amount: the text is made to fill a line of it (its numbers are half
        // as large again), and shrinks only for a line too wide.
        TxtGain.FontSize = TxtGain.MaxSize = k * canvas.Y * 0.025f / kLineHeight;
        Xfm.Scale = Vector2.Zero;
        Group.Alpha = 0f;
        TargetPos = CurrencyGainUI.DriftTarget(anchor);
        _run = StartTask(_Run(owner));
    }

    private IEnumerator<Wait> _Run(CurrencyGainUI owner)
    {
        var clock = Obj.Engine.Clock;
        // Scaled seconds that last kRunLen real seconds at the current game speed.
        var len = kRunLen * clock.TimeScale;
        var curves = AnimCurveMgr.I is { IsDestroyed: false } m ? m : null;
        var pos = curves?.CrvCurrencyGainPos ?? AnimCurveMgr.kCurrencyGainPos;
        var alpha = curves?.CrvCurrencyGainAlpha ?? AnimCurveMgr.kCurrencyGainAlpha;
        var size = curves?.CrvCurrencyGainScale ?? AnimCurveMgr.kCurrencyGainScale;
        for (var tw = Tween.Over(clock, len); tw.Next(out var t);)
        {
            Step(t, pos, alpha, size);
            yield return Wait.NextFrame;
        }
        Xfm.Scale = new Vector2(_scale, _scale);
        _run = null;
        owner.Park(this);
    }

    private void Step(float t, AnimCurve pos, AnimCurve alpha, AnimCurve size)
    {
        var p = Vector2.Lerp(_startPos, TargetPos, pos.Evaluate(t));
        Xfm.AnchorMin = p;
        Xfm.AnchorMax = p;
        Group.Alpha = alpha.Evaluate(t);
        var s = _scale * size.Evaluate(t);
        Xfm.Scale = new Vector2(s, s);
    }
}
