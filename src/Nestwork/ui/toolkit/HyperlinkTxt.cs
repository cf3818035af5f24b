using Nestwork.Platform;

namespace Nestwork.UI.Toolkit;

/// <summary>
/// Opens the link under a tap on its text in the system browser (web addresses only), and tells
/// its screen whether a browser took the address, so the player is never left wondering.
/// </summary>
public sealed class HyperlinkTxt : Component, IPointerClickHandler
{
    public Text? Txt;

    /// <summary>The address opened by the last tap, or null (tests and logs).</summary>
    public string? LastOpened { get; private set; }

    /// <summary>Raised on the main thread with the address and whether a browser took it.</summary>
    public event Action<string, bool>? OnOutcome;

    private FrameTask? _waitOutcome;

    protected override void Awake() => Txt ??= Obj.GetComponent<Text>();

    public void OnPointerClick(PointerEventData e)
    {
        if (Txt is null || Widgets.CanvasOf(Obj) is not { } canvas)
        {
            return;
        }
        var link = Txt.LinkAt(canvas.ScreenToCanvas(e.Position));
        if (link is null)
        {
            return;
        }
        if (SystemBrowser.Open(link))
        {
            LastOpened = link;
        }
        _waitOutcome ??= StartTask(_WaitOutcome());
    }

    private IEnumerator<Wait> _WaitOutcome()
    {
        var clock = Obj.Engine.Clock;
        var start = clock.UnscaledTime;
        // The opener reports within its own time limit; a little more covers a busy machine.
        while (clock.UnscaledTime - start < (SystemBrowser.kOutcomeWaitMs / 1000.0) + 2.0)
        {
            while (SystemBrowser.TryTakeOutcome(out var address, out var opened))
            {
                OnOutcome?.Invoke(address, opened);
                start = clock.UnscaledTime;
            }
            yield return Wait.NextFrame;
        }
        _waitOutcome = null;
    }
}
