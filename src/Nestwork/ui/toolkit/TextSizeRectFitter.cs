using Nestwork.Platform;

namespace Nestwork.UI.Toolkit;

/// <summary>
/// Gives a label the size auto-sizing would give the one-letter text "t" in its box, so every label
/// fitted this way in same-sized boxes ends with the same size whatever its own text.
/// </summary>
public sealed class TextSizeRectFitter : Component
{
    public RectXfm? TgtXfm;
    public Text? TgtText;

    protected override void Start() => StartTask(ResizeText());

    public IEnumerator<Wait> ResizeText()
    {
        TgtText ??= Obj.GetComponent<Text>();
        TgtXfm ??= Obj.GetComponent<RectXfm>();
        if (TgtText is null || TgtXfm is null)
        {
            yield break;
        }
        var remembered = TgtText.Value;
        TgtText.Value = "t";
        TgtText.AutoSize = true;
        while (TgtXfm.Size.Y <= 0f)
        {
            yield return Wait.NextFrame;
        }
        TgtText.ForceLayout();
        var size = TgtText.UsedSize;
        if (TgtText.Value == "t")
        {
            TgtText.Value = remembered;
        }
        TgtText.AutoSize = false;
        TgtText.FontSize = size;
    }
}
