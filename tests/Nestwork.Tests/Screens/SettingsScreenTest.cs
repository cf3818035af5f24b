using System.Numerics;
using Nestwork.Gameplay;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.Tests.Support;
using Nestwork.UI.Screens;
using Nestwork.UI.Toolkit;

namespace Nestwork.Tests.Screens;

/// <summary>
/// The game scene on level 0 in play, with the preferences read from the test's own empty data
/// folder (and put back afterwards, since they are process-wide), and helpers that press widgets
/// with real touches.
/// </summary>
public abstract class SettingsScreenTest : GameSceneTest
{
    protected static readonly WindowFacts kFacts = new(540, 960, 96f, 4096);

    private readonly (float Vol, bool Saver, bool Haptics, bool Shake, bool HideAds, bool Frames) _saved;

    protected SettingsScreenTest()
    {
        _saved = (PlayerPrefsMgr.sVolSound, PlayerPrefsMgr.sBatterySaver, PlayerPrefsMgr.sUseHaptics,
            PlayerPrefsMgr.sUseScreenShake, PlayerPrefsMgr.sHideAds, DevOverlay.ShowFrameStats);
        PlayerPrefsMgr.LoadPrefs(kFacts);
        // The games service is process-wide too: a screen of it left open would cover everything.
        AchMgr.Service.CloseScreen();
        // The scene was built before the preferences were read: build it again from them.
        Engine.LoadSceneNow((int)SceneIdx.kGame);
        Assert.True(WaitForPlay(0), "level 0 did not reach play");
    }

    public override void Dispose()
    {
        PlayerPrefsMgr.sVolSound = _saved.Vol;
        PlayerPrefsMgr.sBatterySaver = _saved.Saver;
        GlobalShader.SetFloat(PlayerPrefsMgr.kShaderBatterySaver, _saved.Saver ? 1f : 0f);
        PlayerPrefsMgr.sUseHaptics = _saved.Haptics;
        PlayerPrefsMgr.sUseScreenShake = _saved.Shake;
        PlayerPrefsMgr.sHideAds = _saved.HideAds;
        DevOverlay.ShowFrameStats = _saved.Frames;
        Loc.SetLanguage(Loc.kDefaultCode);
        base.Dispose();
    }

    protected static UIMgr Ui => UIMgr.I!;

    protected static PauseUI Pause => Ui.PauseScreen;

    /// <summary>The screen point at the centre of a widget.</summary>
    protected static Vector2 PointOf(Component widget) => PointOf(widget, new Vector2(0.5f, 0.5f));

    /// <summary>The screen point at a fraction of a widget's rectangle.</summary>
    protected static Vector2 PointOf(Component widget, Vector2 frac)
    {
        var rect = widget.Obj.GetComponent<RectXfm>()!;
        var canvas = Nestwork.Platform.Widgets.CanvasOf(widget.Obj)!;
        var w = rect.WorldRect;
        var c = canvas.CanvasToScreen(new Vector2(w.X + w.Width * frac.X, w.Y + w.Height * frac.Y));
        return new Vector2(MathF.Round(c.X), MathF.Round(c.Y));
    }

    /// <summary>A tap at the widget's centre, which must be the topmost thing there.</summary>
    protected void TapOn(Component widget)
    {
        var p = PointOf(widget);
        var hit = UiEvents.Raycast(p);
        var o = hit?.Obj;
        while (o is not null && o != widget.Obj)
        {
            o = o.Parent;
        }
        Assert.True(o is not null, $"{widget.Obj.Name} is covered at {p} by {Path(hit?.Obj)}");
        Touch.Tap(p);
    }

    private static string Path(SceneObject? o)
    {
        var parts = new List<string>();
        for (; o is not null; o = o.Parent)
        {
            parts.Insert(0, o.Name);
        }
        return parts.Count == 0 ? "nothing" : string.Join("/", parts);
    }

    /// <summary>Steps until no overlay slides (every screen's entry or exit has ended).</summary>
    protected void Settle()
    {
        var screens = new OverlayUI[] { Pause, Ui.LvlSelect, Ui.Languages, Ui.Creds, Ui.Controls };
        Assert.True(Host.StepUntil(() => screens.All(s => !s.IsAnimating), 120), "a screen kept sliding");
        Touch.Idle();
    }

    /// <summary>Pauses the game as the pause button does, and waits for the screen to rest.</summary>
    protected void OpenPause()
    {
        Game.SetState(GameState.kPaused);
        Settle();
        Assert.True(Pause.IsActive());
    }

    protected void PressBack()
    {
        Input.SetKey(Key.Escape, true);
        Touch.Idle();
        Input.SetKey(Key.Escape, false);
        Touch.Idle();
    }
}
