/*
 * Boots the start-up scene and checks its ways into the game: the full intro, no intro at all, and
 * an intro sped up by a held finger. The constructor gives input, window size, audio device, intro
 * flag and frame time known values and pins the local date, because these are shared by the whole
 * process; Dispose releases them before the base class cleans up. Each test calls Boot and then
 * moves time itself through Host, reading the engine's clock, scene index and time scale after the
 * steps, so results depend on frames stepped and not on real time.
 */
using System.Numerics;
using Nestwork.Gameplay;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.Tests.Support;
using Nestwork.UI.Screens;

namespace Nestwork.Tests.Screens;

/// <summary>The start-up scene, booted headless the way the window boots it.</summary>
public sealed class StartUpTests : EngineTest
{
    private readonly HeadlessAudioDevice _audio = new();
    /// <summary>
    /// The pinned year reaches the screen: the dates line is expected to end in 2031, so changing
    /// this date means changing that text too.
    /// </summary>
    private readonly IDisposable _clock = LocalClock.Use(static () => new DateTime(2031, 5, 6, 10, 0, 0, DateTimeKind.Local));

    public StartUpTests()
    {
        Input.Reset();
        Screen.Set(Screen.kDefaultWidth, Screen.kDefaultHeight, 96f);
        Audio.Use(_audio);
        InitMgr.ShowedIntro = false;
        Host.FrameTime = 1f / 60f;
    }

    public override void Dispose()
    {
        _clock.Dispose();
        InitMgr.ShowedIntro = false;
        Input.Reset();
        Audio.Use(null);
        Analytics.Shutdown();
        base.Dispose();
    }

    private void Boot() => GameBoot.StartUp(Engine, WindowFacts.Current());

    /// <summary>
    /// Looks through the current scene's root objects only, and gives null once the engine has
    /// moved to a scene without an InitMgr.
    /// </summary>
    private static InitMgr? Intro => Engine.Current.Roots.Select(r => r.GetComponent<InitMgr>()).FirstOrDefault(m => m is not null);

    /// <summary>
    /// A line hidden by itself or by a parent counts as fully transparent, whatever alpha its
    /// colour still holds.
    /// </summary>
    private static float Alpha(Text t) => t.Obj.ActiveInHierarchy ? t.Color.W : 0f;

    [Fact]
    public void TheFirstLaunchInEnglishPlaysTheIntroThenLoadsTheGameAtNormalSpeed()
    {
        Boot();
        Assert.Equal((int)SceneIdx.kInit, Engine.SceneIndex);
        var intro = Intro!;
        var start = Engine.Clock.Time;
        // Seconds into the intro, and the opacity of quote, author and dates lines there.
        (double At, float Quote, float By, float Death)[] marks =
        [
            (1.0, 0f, 0f, 0f), (2.5, 0.5f, 0f, 0f), (4.9, 1f, 0f, 0f), (5.25, 1f, 0.5f, 0f),
            (7.0, 1f, 1f, 0f), (8.0, 1f, 1f, 0.5f), (10.4, 1f, 1f, 1f), (11.25, 0.5f, 0.5f, 0.5f),
        ];
        foreach (var m in marks)
        {
            // Steps only the time left to the absolute mark, so a frame that overshoots one mark
            // does not push the later ones back.
            Host.StepSeconds(start + m.At - Engine.Clock.Time);
            Assert.Equal((int)SceneIdx.kInit, Engine.SceneIndex);
            Assert.True(intro.CvsQuote.Obj.ActiveInHierarchy);
            // One decimal is compared, which leaves room for a fade being a frame ahead or behind:
            // at 60 frames a second a one-second fade moves by about 0.017 a frame.
            Assert.Equal(m.Quote, Alpha(intro.TxtQuote), 1);
            Assert.Equal(m.By, Alpha(intro.TxtBy), 1);
            Assert.Equal(m.Death, Alpha(intro.TxtDeath), 1);
        }
        Assert.Equal("(1928 - 2031)", intro.TxtDeath.Value);
        Assert.StartsWith("\u201cA cube has six faces", intro.TxtQuote.Value, StringComparison.Ordinal);
        Assert.Equal("\u2014 Ilse Marrowby", intro.TxtBy.Value);

        // From the last mark at 11.25 s to the end at 12 s are about 45 frames; 80 leaves a
        // margin.
        Assert.True(Host.StepUntil(() => Engine.SceneIndex == (int)SceneIdx.kGame, 80));
        Assert.InRange(Engine.Clock.Time - start, 12.0, 12.1);
        Assert.True(InitMgr.ShowedIntro);
        Assert.Equal(1f, Engine.Clock.TimeScale);
        Assert.Null(Intro);

        // The game opens dark for a moment, then the first level's card shows while it grows.
        Host.Step(2);
        Assert.True(UIMgr.I!.CvsOverlay.Obj.ActiveSelf);
        Assert.Equal(new Vector4(0f, 0f, 0f, 1f), UIMgr.I.ImgOverlay.Color);
        Host.StepSeconds(0.6);
        Assert.False(UIMgr.I.CvsOverlay.Obj.ActiveSelf);
        Assert.True(InGameUI.I!.GrpLoading.Obj.ActiveInHierarchy);
        Assert.True(Host.StepUntil(() => GameMgr.I.CurState == GameState.kPlaying, 600));
        Assert.Equal(1f, Engine.Clock.TimeScale);
    }

    [Theory]
    [InlineData(true, "en")]
    [InlineData(false, "de")]
    [InlineData(false, "ru")]
    public void ALaterLaunchOrAFirstLaunchInAnotherLanguageGoesStraightToTheGame(bool saveExists, string language)
    {
        PlayerPrefsMgr.LoadPrefs(WindowFacts.Current());
        PlayerPrefsMgr.SetLanguage(language);
        PlayerPrefsMgr.FlushNow();
        if (saveExists)
        {
            SaveMgr.InitSavePath();
            // The file is empty on purpose: its being there is enough to skip the intro, even in
            // English, which would otherwise play it.
            File.WriteAllText(SaveMgr.kSavePath, "");
        }
        Boot();
        Assert.Equal(language, Loc.CurrentCode);
        Assert.False(Intro!.CvsQuote.Obj.ActiveSelf);
        Host.Step();
        Assert.Equal((int)SceneIdx.kGame, Engine.SceneIndex);
        Assert.False(InitMgr.ShowedIntro);
        Assert.Equal(1f, Engine.Clock.TimeScale);
        // Without the intro the first level's card is up from the first frame, without the dark cover.
        Host.Step();
        Assert.True(InGameUI.I!.GrpLoading.Obj.ActiveInHierarchy);
        Assert.False(UIMgr.I!.CvsOverlay.Obj.ActiveSelf);
    }

    [Fact]
    public void HoldingAFingerPlaysTheIntroSixteenTimesFasterAndLettingGoSlowsItBack()
    {
        Boot();
        var start = Engine.Clock.Time;
        var finger = new[] { new RawPointer(0, new Vector2(270f, 480f)) };
        Host.Step(30);
        Input.Update(finger);
        Host.Step();
        Assert.Equal(16f, Engine.Clock.TimeScale);
        var before = Engine.Clock.Time;
        Input.Update(finger);
        Host.Step(10);
        // Ten frames of 1/60 s at sixteen times the speed are about 2.667 s on the game's clock.
        Assert.Equal(10 * 16 / 60.0, Engine.Clock.Time - before, 3);
        Input.Update([]);
        Host.Step();
        Assert.Equal(1f, Engine.Clock.TimeScale);
        before = Engine.Clock.Time;
        Host.Step(6);
        Assert.Equal(0.1, Engine.Clock.Time - before, 3);

        // Held again to the end: the rest of the twelve seconds passes sixteen times faster.
        var left = 12.0 - (Engine.Clock.Time - start);
        // With 8 s left, for example, 8 * 60 / 16 gives 30 frames, and the check below accepts 30
        // to 39. The limit of 200 only ends a loop that would otherwise run on if the scene never
        // changed.
        var frames = 0;
        while (Engine.SceneIndex == (int)SceneIdx.kInit)
        {
            Input.Update(finger);
            Host.Step();
            frames++;
            Assert.True(frames < 200, "the intro did not speed up");
        }
        // Each of the intro's eight timed steps may run up to one (sixteen-times-long) frame over.
        Assert.InRange(frames, (int)(left * 60 / 16), (int)(left * 60 / 16) + 9);
        // The finger still being down does not carry the speed into the game.
        Assert.Equal(1f, Engine.Clock.TimeScale);
        Input.Update(finger);
        Host.Step(3);
        Assert.Equal(1f, Engine.Clock.TimeScale);
    }
}
