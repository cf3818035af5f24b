using System.Numerics;
using Nestwork.Gameplay;
using Nestwork.LevelGen;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.UI.Toolkit;
namespace Nestwork.UI.Screens;

public enum TutStep
{
    kSwipe = 0,
    kZoom = 1,
    kGoal = 2,
    kTargetInd = 3,
    kHintOrSkip = 4,
    kHintMenu = 5,
    kNum = 6,
}

/// <summary>
/// The first-play tutorial: six cards that fade in when their moment comes and out when done.
/// Which have been seen lives in the save, so a card never returns once completed. The swipe and
/// zoom cards leave the puzzle playable; the others hold it until they are closed. The last three
/// follow one another.
/// </summary>
public sealed class TutMgr : Component
{
    public static TutMgr? I;

    public const float kFadeLen = 0.2f;

    private static readonly Vector4 kCardColor = Palette.kPaper.WithAlpha(0.97f);
    private static readonly Vector4 kAccent = Palette.kBlue;

    /// <summary>One fadeable card per step, by step; an entry may be absent.</summary>
    public readonly CanvasGroup?[] Wrappers = new CanvasGroup?[(int)TutStep.kNum];

    /// <summary>Each card's shake, drawing the eye to a card whose request a gesture ignored.</summary>
    public readonly ShakableRect?[] Shakers = new ShakableRect?[(int)TutStep.kNum];

    public Image? ImgCenterpiece;
    public Image? ImgTargetBacking;
    public Image? ImgTargetCenter;
    public Image? ImgGoalLink;

    private readonly FrameTask?[] _fades = new FrameTask?[(int)TutStep.kNum];

    protected override void Awake()
    {
        I = this;
        var layer = UIMgr.I is { IsDestroyed: false } ui ? ui.LayerTutorial : Canvas.Create("CvsTutorial", CanvasLayer.kForeground, Obj).Obj;
        BuildCards(layer);
        foreach (var w in Wrappers)
        {
            w?.Obj.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (I == this)
        {
            I = null;
        }
    }

    // ---- Queries ----

    public bool IsTutSeen(TutStep step)
    {
        var seen = SaveMgr.I?.Data.SeenTut;
        return seen is not null && (uint)step < (uint)seen.Length && seen[(int)step];
    }

    public bool IsTutActive(TutStep step) =>
        (uint)step < (uint)Wrappers.Length && Wrappers[(int)step] is { } w && w.Obj.ActiveSelf && w.Alpha >= 1f;

    /// <summary>Not seen and not on screen: a card that is still fading in is not due a second time.</summary>
    public bool ShouldShowTut(TutStep step) => !IsTutSeen(step) && !IsTutActive(step) && !IsFadingIn(step);

    private bool IsFadingIn(TutStep step) =>
        (uint)step < (uint)Wrappers.Length && Wrappers[(int)step] is { } w && w.Obj.ActiveSelf && w.Alpha < 1f;

    public bool ShouldHideTut(TutStep step) => !IsTutSeen(step) && IsTutActive(step);

    // ---- Steps ----

    public void ShowStep(TutStep step)
    {
        if ((uint)step >= (uint)TutStep.kNum)
        {
            return;
        }
        if (step == TutStep.kGoal && CubeMgr.I is { IsDestroyed: false } cubes)
        {
            Tint(ImgCenterpiece, cubes.Params.PathColor);
            Tint(ImgTargetCenter, cubes.Params.PathColor);
            Tint(ImgGoalLink, cubes.Params.PathColor);
            Tint(ImgTargetBacking, Vector4.Lerp(cubes.Params.CenterColor, new Vector4(0f, 0f, 0f, 1f), 0.6f));
        }
        if (step is not (TutStep.kSwipe or TutStep.kZoom))
        {
            GameMgr.I?.AddBlockingObj(Obj);
        }
        Fade(step, _FadeIn(step));
    }

    /// <summary>Shakes a card that is fully in.</summary>
    public void ShakeStep(TutStep step)
    {
        if (IsTutActive(step))
        {
            Shakers[(int)step]?.Shake(5f, 0.25f);
        }
    }

    /// <summary>
    /// Closes the card that holds the puzzle, as its close button does (the keyboard's Enter);
    /// false when no such card is fully in. The swipe and zoom cards close by being done.
    /// </summary>
    public bool CloseBlockingCard()
    {
        for (var step = (TutStep)0; step < TutStep.kNum; step++)
        {
            if (step is not (TutStep.kSwipe or TutStep.kZoom) && ShouldHideTut(step))
            {
                CompleteStep(step);
                return true;
            }
        }
        return false;
    }

    public void CompleteStep(TutStep step)
    {
        if ((uint)step >= (uint)TutStep.kNum)
        {
            return;
        }
        Fade(step, _FadeOut(step));
        if (SaveMgr.I is { } save)
        {
            var data = save.Data;
            if (data.SeenTut is null || data.SeenTut.Length < SaveData.kNumTutSteps)
            {
                var seen = new bool[SaveData.kNumTutSteps];
                data.SeenTut?.CopyTo(seen, 0);
                data.SeenTut = seen;
            }
            data.SeenTut[(int)step] = true;
        }
        GameMgr.I?.RemoveBlockingObj(Obj);
        SaveMgr.I?.MarkDirty();
        switch (step)
        {
            case TutStep.kHintMenu:
                Analytics.LogEvent(Analytics.kEvTutorialCompletion, new Dictionary<string, string> { [Analytics.kParamSuccess] = "1" });
                break;
            case TutStep.kHintOrSkip:
                ShowStep(TutStep.kHintMenu);
                break;
            case TutStep.kTargetInd:
                ShowStep(TutStep.kHintOrSkip);
                break;
        }
    }

    private static void Tint(Image? img, Vector4 color)
    {
        if (img is not null)
        {
            img.Color = color;
        }
    }

    private void Fade(TutStep step, IEnumerator<Wait> routine)
    {
        _fades[(int)step] = MECUtl.Kill(_fades[(int)step]);
        _fades[(int)step] = StartTask(routine);
    }

    private IEnumerator<Wait> _FadeIn(TutStep step)
    {
        if (Wrappers[(int)step] is not { } w)
        {
            yield break;
        }
        w.Obj.SetActive(true);
        var fade = Tweens.FadeRoutine(w, 0f, 1f, kFadeLen);
        while (fade.MoveNext())
        {
            yield return fade.Current;
        }
    }

    private IEnumerator<Wait> _FadeOut(TutStep step)
    {
        if (Wrappers[(int)step] is not { } w)
        {
            yield break;
        }
        var clock = Obj.Engine.Clock;
        var from = w.Alpha;
        for (var tw = Tween.Over(clock, kFadeLen); tw.Next(out var pct);)
        {
            w.Alpha = from * (1f - pct);
            yield return Wait.NextFrame;
        }
        w.Alpha = 0f;
        w.Obj.SetActive(false);
    }

    // ---- Cards ----

    private void BuildCards(SceneObject layer)
    {
        // Swipe and zoom sit low, clear of the cube, and let every touch through to it.
        var swipe = Card(layer, TutStep.kSwipe, new(0.06f, 0.12f), new(0.94f, 0.215f), "tut_swipe", close: false);
        Icon(swipe, IconKind.kArrowRight, new(0.03f, 0.15f), new(0.19f, 0.85f));
        var zoom = Card(layer, TutStep.kZoom, new(0.06f, 0.12f), new(0.94f, 0.215f), "tut_zoom", close: false);
        Icon(zoom, IconKind.kCube, new(0.03f, 0.15f), new(0.19f, 0.85f));

        // The goal card draws the puzzle in miniature: the centre joined by a path to a target.
        var goal = Card(layer, TutStep.kGoal, new(0.08f, 0.34f), new(0.92f, 0.66f), "tut_goal", close: true, textMin: new(0.06f, 0.3f), textMax: new(0.94f, 0.52f));
        ImgGoalLink = Shape(goal, "ImgGoalLink", SpriteKind.kRect, new(0.32f, 0.72f), new(0.68f, 0.78f));
        ImgCenterpiece = Shape(goal, "ImgCenterpiece", SpriteKind.kRounded, new(0.2f, 0.62f), new(0.36f, 0.88f));
        ImgCenterpiece.Radius = 8f;
        ImgTargetBacking = Shape(goal, "ImgTargetBacking", SpriteKind.kCircle, new(0.64f, 0.62f), new(0.8f, 0.88f));
        ImgTargetCenter = Shape(goal, "ImgTargetCenter", SpriteKind.kCircle, new(0.68f, 0.68f), new(0.76f, 0.82f));

        var target = Card(layer, TutStep.kTargetInd, new(0.06f, 0.7f), new(0.94f, 0.88f), "tut_target_ind", close: true);
        Icon(target, IconKind.kArrowUp, new(0.03f, 0.45f), new(0.15f, 0.9f));
        var hintOrSkip = Card(layer, TutStep.kHintOrSkip, new(0.06f, 0.15f), new(0.94f, 0.33f), "tut_hint_or_skip", close: true);
        // The arrow points down to the hint and skip buttons on the right half of the row.
        Icon(hintOrSkip, IconKind.kArrowDown, new(0.84f, 0.06f), new(0.96f, 0.34f));

        // Closed by the hint button it points at, or by its own button for a player who would rather play on.
        var hintMenu = Card(layer, TutStep.kHintMenu, new(0.12f, 0.135f), new(0.88f, 0.3f), "tut_hint_menu", close: true);
        Icon(hintMenu, IconKind.kArrowDown, new(0.43f, 0.03f), new(0.57f, 0.38f));
    }

    private SceneObject Card(SceneObject layer, TutStep step, Vector2 min, Vector2 max, string term, bool close, Vector2? textMin = null, Vector2? textMax = null)
    {
        var root = new SceneObject("Tut" + step.ToString()[1..], layer);
        root.AddComponent<RectXfm>();
        var group = root.AddComponent<CanvasGroup>();
        Wrappers[(int)step] = group;

        var card = new SceneObject("Card", root);
        var bg = UiKit.Box(card, kCardColor, SpriteKind.kRounded, 18f);
        // Only cards that hold the puzzle take touches; the others let them reach the cube.
        bg.RaycastTarget = close;
        UIUtl.SetRectXfmAnchorsAndFill(bg.Rect, min, max);
        Shakers[(int)step] = card.AddComponent<ShakableRect>();

        var txt = UiKit.Label(card, "Txt", term, TextStyles.Dialog(24f, bold: false));
        var tMin = textMin ?? (close ? new Vector2(0.18f, 0.4f) : new Vector2(0.2f, 0.08f));
        var tMax = textMax ?? (close ? new Vector2(0.97f, 0.94f) : new Vector2(0.97f, 0.92f));
        if (step == TutStep.kHintOrSkip)
        {
            (tMin, tMax) = (new Vector2(0.04f, 0.4f), new Vector2(0.96f, 0.94f));
        }
        if (step == TutStep.kHintMenu)
        {
            (tMin, tMax) = (new Vector2(0.04f, 0.4f), new Vector2(0.96f, 0.95f));
        }
        UIUtl.SetRectXfmAnchorsAndFill(txt.Rect, tMin, tMax);

        if (close)
        {
            var btn = UiKit.RoundedButton<CoolButton>(card, "BtnCloseTut", 14f, Palette.kBlueViz);
            var btnObj = btn.Obj;
            // The hint-menu card's arrow holds the middle, so its button stands to the right.
            var (bMin, bMax) = step == TutStep.kHintMenu
                ? (new Vector2(0.64f, 0.06f), new Vector2(0.96f, 0.34f))
                : (new Vector2(0.32f, 0.06f), new Vector2(0.68f, 0.3f));
            UIUtl.SetRectXfmAnchorsAndFill(btnObj.GetComponent<RectXfm>()!, bMin, bMax);
            UiKit.Label(btnObj, "Label", "tut_close", new TextStyle(22f, Palette.kWhite, Bold: true).Fit(10f));
            var closer = btnObj.AddComponent<BtnCloseTut>();
            closer.Btn = btn;
            closer.TgtStep = step;
        }
        return card;
    }

    private static Image Shape(SceneObject parent, string name, SpriteKind sprite, Vector2 min, Vector2 max)
    {
        var img = new SceneObject(name, parent).AddComponent<Image>();
        img.Sprite = sprite;
        img.RaycastTarget = false;
        UIUtl.SetRectXfmAnchorsAndFill(img.Rect, min, max);
        return img;
    }

    private static void Icon(SceneObject parent, IconKind icon, Vector2 min, Vector2 max)
    {
        var img = Shape(parent, "Icon", SpriteKind.kIcon, min, max);
        img.Icon = icon;
        img.Color = kAccent;
    }
}

/// <summary>The close button of a tutorial card: it completes its step once the card is fully in, and only once.</summary>
public sealed class BtnCloseTut : Component
{
    public CoolButton Btn = null!;
    public TutStep TgtStep;
    private bool _hooked;

    protected override void Start()
    {
        if (!_hooked && Btn is not null)
        {
            _hooked = true;
            Btn.OnClicked.Add(OnClicked);
        }
    }

    public void OnClicked()
    {
        if (TutMgr.I is { } tut && tut.ShouldHideTut(TgtStep))
        {
            tut.CompleteStep(TgtStep);
        }
    }
}
