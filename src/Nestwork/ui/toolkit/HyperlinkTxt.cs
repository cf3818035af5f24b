using Nestwork.Platform;

namespace Nestwork.UI.Toolkit;

/// <summary>Opens the link under a tap on its text in the system browser (web addresses only).</summary>
public sealed class HyperlinkTxt : Component, IPointerClickHandler
{
    public Text? Txt;

    /// <summary>The address opened by the last tap, or null (tests and logs).</summary>
    public string? LastOpened { get; private set; }

    protected override void Awake() => Txt ??= Obj.GetComponent<Text>();

    public void OnPointerClick(PointerEventData e)
    {
        if (Txt is null || Widgets.CanvasOf(Obj) is not { } canvas)
        {
            return;
        }
        var link = Txt.LinkAt(canvas.ScreenToCanvas(e.Position));
        if (link is not null && SystemBrowser.Open(link))
        {
            LastOpened = link;
        }
    }
}
