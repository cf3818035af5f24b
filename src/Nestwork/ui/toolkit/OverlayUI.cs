using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Platform;
using Nestwork.UI.Sound;

namespace Nestwork.UI.Toolkit;

/// <summary>
/// The base of every full-screen overlay (pause, level list, credits, languages, hint panel,
/// upgrades): it slides its panel in over a darkening underlay and slides it out again. Opening or
/// closing while a slide runs is refused, so a tap during a slide is lost rather than queued.
/// </summary>
public class OverlayUI : Component
{
    public Image? ShadowUnderlay;
    public SlidingPanel? Panel;
    public ShakableRect? Shaker;
    public CardinalDir EntryDir = CardinalDir.kLeft;
    public CardinalDir ExitDir = CardinalDir.kRight;

    protected float _animLen = 0.12f;
    protected float _underlayAlpha = 0.6f;
    protected bool _isAnimating;

    public bool IsAnimating => _isAnimating;

    public virtual void Activate()
    {
        if (_isAnimating)
        {
            return;
        }
        Obj.SetActive(true);
        StartTask(_AnimateEntry());
        PlaySlide();
    }

    public virtual void Deactivate()
    {
        if (_isAnimating)
        {
            return;
        }
        StartTask(_AnimateExit());
        PlaySlide();
    }

    public virtual float GetEntryPct(float pct) => Curves.PanelEntry.Evaluate(pct);

    public virtual float GetExitPct(float pct) => Curves.PanelExit.Evaluate(pct);

    public void SetUnderlayAlpha(float alph) => _underlayAlpha = alph;

    public virtual void Shake(float amt, float len) => Shaker?.Shake(amt, len);

    public bool IsActive() => Obj.ActiveInHierarchy;

    public IEnumerator<Wait> _AnimateEntry()
    {
        _isAnimating = true;
        var clock = Obj.Engine.Clock;
        var start = clock.Time;
        while (clock.Time - start < _animLen)
        {
            var pct = (float)((clock.Time - start) / _animLen);
            if (ShadowUnderlay is not null)
            {
                ShadowUnderlay.Alpha = pct * _underlayAlpha;
            }
            Panel?.SetEntryPct(EntryDir, GetEntryPct(pct));
            yield return Wait.NextFrame;
        }
        if (ShadowUnderlay is not null)
        {
            ShadowUnderlay.Alpha = _underlayAlpha;
        }
        Panel?.SetEntryPct(EntryDir, 1f);
        _isAnimating = false;
    }

    public IEnumerator<Wait> _AnimateExit()
    {
        _isAnimating = true;
        var clock = Obj.Engine.Clock;
        var start = clock.Time;
        while (clock.Time - start < _animLen)
        {
            var pct = (float)((clock.Time - start) / _animLen);
            if (ShadowUnderlay is not null)
            {
                ShadowUnderlay.Alpha = _underlayAlpha * (1f - pct);
            }
            Panel?.SetExitPct(ExitDir, GetExitPct(pct));
            yield return Wait.NextFrame;
        }
        Obj.SetActive(false);
        _isAnimating = false;
    }

    private static void PlaySlide()
    {
        if (AudioMgr.I is { IsDestroyed: false } audio)
        {
            audio.PlaySound(SFXType.kPanelSlide, 1f, 0f);
        }
    }

    /// <summary>
    /// Builds the usual frame of an overlay under <paramref name="parent"/>: a root filling it, a
    /// dark underlay that takes every touch (so nothing behind is touched), and a rounded panel
    /// resting at the given anchors that slides and shakes. The screen's content goes on the panel.
    /// </summary>
    public static T Create<T>(SceneObject parent, string name, Vector2 panelMin, Vector2 panelMax, Vector4 panelColor) where T : OverlayUI, new()
    {
        var root = new SceneObject(name, parent);
        root.AddComponent<RectXfm>();
        var underlay = new SceneObject("Underlay", root).AddComponent<Image>();
        underlay.Color = new Vector4(0f, 0f, 0f, 0f);
        var panelObj = new SceneObject("Panel", root);
        var bg = panelObj.AddComponent<Image>();
        bg.Sprite = SpriteKind.kRounded;
        bg.Radius = 22f;
        bg.Color = panelColor;
        UIUtl.SetRectXfmAnchorsAndFill(bg.Rect, panelMin, panelMax);
        var panel = panelObj.AddComponent<SlidingPanel>();
        var shaker = panelObj.AddComponent<ShakableRect>();
        var screen = root.AddComponent<T>();
        screen.ShadowUnderlay = underlay;
        screen.Panel = panel;
        screen.Shaker = shaker;
        root.SetActive(false);
        return screen;
    }
}

/// <summary>The shared panel curves, from the curve manager when there is one.</summary>
internal static class Curves
{
    public static AnimCurve PanelEntry => AnimCurveMgr.I is { IsDestroyed: false } m ? m.CrvPanelEntry : AnimCurveMgr.kPanelEntry;

    public static AnimCurve PanelExit => AnimCurveMgr.I is { IsDestroyed: false } m ? m.CrvPanelExit : AnimCurveMgr.kPanelExit;
}
