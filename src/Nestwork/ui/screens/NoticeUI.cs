using System.Numerics;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;

namespace Nestwork.UI.Screens;

/// <summary>
/// A short notice at the top of the screen that tells the player what just happened (a link
/// opened, an address copied, a picture saved) and goes by itself. It takes no touches, so it
/// never stands in the way; a new notice replaces the one showing.
/// </summary>
public sealed class NoticeUI : Component
{
    /// <summary>Seconds a notice stays fully shown, and those of its fade in and out.</summary>
    public const float kHoldLen = 2.8f;
    public const float kFadeLen = 0.2f;

    public CanvasGroup Grp = null!;
    public Text TxtNotice = null!;
    private LocParams _params = null!;
    private FrameTask? _show;

    /// <summary>The term shown last (tests).</summary>
    public string? LastTerm { get; private set; }

    public bool IsShowing => Grp.Obj.ActiveSelf;

    public static NoticeUI Build(SceneObject layer)
    {
        var root = new SceneObject("Notice", layer);
        var rect = root.AddComponent<RectXfm>();
        // Just below the target strip, across most of the width.
        rect.AnchorMin = new Vector2(0.05f, 1f);
        rect.AnchorMax = new Vector2(0.95f, 1f);
        rect.OffsetMin = new Vector2(0f, -180f);
        rect.OffsetMax = new Vector2(0f, -76f);
        var grp = root.AddComponent<CanvasGroup>();
        grp.Interactable = false;
        grp.BlocksRaycasts = false;
        UiKit.Box(root, Palette.kNoticeBacking, SpriteKind.kRounded, 16f).RaycastTarget = false;
        var n = root.AddComponent<NoticeUI>();
        n.Grp = grp;
        n.TxtNotice = UiKit.Label(root, "TxtNotice", null, TextStyles.Notice(14f), withParams: true);
        n.TxtNotice.Rect.Fill(16f, 10f, 16f, 10f);
        n._params = n.TxtNotice.Obj.GetComponent<LocParams>()!;
        root.SetActive(false);
        return n;
    }

    /// <summary>Shows the term with its parameters (values shown as they are).</summary>
    public void Show(string term, string paramName = "", string paramValue = "")
    {
        LastTerm = term;
        _params.Clear();
        if (paramName.Length > 0)
        {
            _params.SetParameterValue(paramName, paramValue, localize: false);
        }
        if (TxtNotice.Obj.GetComponent<Localize>() is { } loc)
        {
            loc.SetTerm(term);
        }
        else
        {
            Localize.On(TxtNotice.Obj, term);
        }
        Grp.Obj.SetActive(true);
        _show = MECUtl.Kill(_show);
        _show = StartTask(_Show());
    }

    private IEnumerator<Wait> _Show()
    {
        var total = kFadeLen + kHoldLen + kFadeLen;
        for (var tw = Tween.Real(Obj.Engine.Clock, total); tw.Next(out _);)
        {
            var t = tw.Elapsed;
            Grp.Alpha = t < kFadeLen ? t / kFadeLen : t > kFadeLen + kHoldLen ? (total - t) / kFadeLen : 1f;
            yield return Wait.NextFrame;
        }
        Grp.Alpha = 0f;
        Grp.Obj.SetActive(false);
        _show = null;
    }
}
