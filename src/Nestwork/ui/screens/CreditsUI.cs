using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;

namespace Nestwork.UI.Screens;

/// <summary>
/// The credits: a text that scrolls by itself from top to bottom in half a minute once it has
/// been shown for a moment. The player's first drag takes over for good (until the next
/// opening). Links in the text open in the browser.
/// </summary>
public sealed class CreditsUI : OverlayUI
{
    /// <summary>Seconds the auto-scroll takes from the top to the bottom, whatever the text's length.</summary>
    public const float kScrollSeconds = 30f;

    /// <summary>Seconds the top stays still before the auto-scroll starts.</summary>
    public const float kStartDelay = 0.5f;

    private const float kPad = 18f;

    public ScrollRect Scroll = null!;
    public Text TxtCredits = null!;
    public HyperlinkTxt Links = null!;
    public CoolButton BtnClose = null!;
    public FrameTask? _scrollAnim;

    /// <summary>Whether the auto-scroll is still running.</summary>
    public bool IsAutoScrolling => _scrollAnim is { IsRunning: true };

    public static CreditsUI Build(SceneObject layer)
    {
        var s = Create<CreditsUI>(layer, "Credits", new Vector2(0.05f, 0.04f), new Vector2(0.95f, 0.96f), Palette.kPaper);
        s.EntryDir = CardinalDir.kUp;
        s.ExitDir = CardinalDir.kDown;
        s.BuildContent();
        return s;
    }

    private void BuildContent()
    {
        var panel = Panel!.Obj;
        BtnClose = MenuKit.Header(panel, "pause_credits", Deactivate);

        var frame = new SceneObject("TextFrame", panel).AddComponent<RectXfm>();
        frame.Fill(14f, 18f, 14f, 96f);
        Scroll = ScrollRect.Create(frame.Obj, "Scroll");
        Scroll.Obj.GetComponent<RectXfm>()!.Fill();

        var textObj = new SceneObject("TxtCredits", Scroll.Content.Obj);
        TxtCredits = UiKit.Label(textObj, "credits_body", new TextStyle(20f, Palette.kInk, Align: TextAlign.kUpperCenter));
        // It takes touches: taps reach its links and drags go up to the scroll view.
        TxtCredits.RaycastTarget = true;
        TxtCredits.Rect.Fill(kPad, kPad, kPad, kPad);
        Links = textObj.AddComponent<HyperlinkTxt>();
        Links.OnOutcome += OnLinkOutcome;
        TxtCredits.OnTextChanged += FitContent;
        // A new window shape rewraps the text: the content follows on the same frame.
        Screen.OnResized += FitContent;
        FitContent();
    }

    protected override void OnDestroy()
    {
        Screen.OnResized -= FitContent;
        base.OnDestroy();
    }

    /// <summary>Says what became of a tapped link; with no browser to take it, the address goes to the clipboard.</summary>
    private static void OnLinkOutcome(string address, bool opened)
    {
        if (!opened)
        {
            Clipboard.Copy(address);
        }
        UIMgr.I?.Notice.Show(opened ? "notice_link_opened" : "notice_link_copied", "URL", address);
    }

    /// <summary>Makes the scrolled content as tall as the text at the viewport's width.</summary>
    public void FitContent()
    {
        var width = Scroll.Viewport.Size.X - 2f * kPad;
        if (width <= 0f)
        {
            return;
        }
        var h = TxtCredits.PreferredSize(width).Y + 2f * kPad;
        var c = Scroll.Content;
        c.SizeDelta = new Vector2(c.SizeDelta.X, h);
    }

    public override void Activate()
    {
        if (_isAnimating)
        {
            return;
        }
        FitContent();
        Scroll.StopMovement();
        _scrollAnim?.Cancel();
        _scrollAnim = StartTask(_AutoScroll());
        base.Activate();
    }

    /// <summary>Closes the credits and brings the pause screen back the way they leave.</summary>
    public override void Deactivate()
    {
        if (_isAnimating)
        {
            return;
        }
        UIMgr.I?.PauseScreen.Activate(ExitDir);
        _scrollAnim = MECUtl.Kill(_scrollAnim);
        base.Deactivate();
    }

    /// <summary>Closes without bringing the pause screen back (the game left the pause).</summary>
    public void CloseAlone()
    {
        if (_isAnimating)
        {
            return;
        }
        _scrollAnim = MECUtl.Kill(_scrollAnim);
        base.Deactivate();
    }

    private IEnumerator<Wait> _AutoScroll()
    {
        Scroll.VerticalNormalizedPosition = 1f;
        yield return Wait.ForSeconds(kStartDelay);
        Scroll.VerticalNormalizedPosition = 1f;
        var remembered = Scroll.VerticalNormalizedPosition;
        var clock = Obj.Engine.Clock;
        while (true)
        {
            var pos = Scroll.VerticalNormalizedPosition;
            if (pos <= 0f)
            {
                break;
            }
            if (MathF.Abs(pos - remembered) > 1e-4f)
            {
                // The player moved the text: the auto-scroll is over.
                break;
            }
            Scroll.VerticalNormalizedPosition = MathF.Max(0f, pos - clock.DeltaTime / kScrollSeconds);
            remembered = Scroll.VerticalNormalizedPosition;
            yield return Wait.NextFrame;
        }
        _scrollAnim = null;
    }
}
