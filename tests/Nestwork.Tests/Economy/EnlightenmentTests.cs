/*
 * Runs the ending headlessly and measures it frame by frame: the cubes grow and zoom while the
 * clock speeds up, then the credits scroll and the game scene loads. The first group loads the
 * ending directly and checks its timing and looks; the second starts from a game in play and
 * checks the fade and the save on both sides. Two times matter throughout: clock.Time is game
 * time, stretched by TimeScale, and UnscaledTime is real time. Growth, zoom and fade are measured
 * in the first, the ambience mark and the clock's own gain in the second.
 */
using System.Numerics;
using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Tests.Support;
using Nestwork.UI.Screens;
using Nestwork.UI.Sound;

namespace Nestwork.Tests.Economy;

/// <summary>The ending scene on its own: cubes, clock, camera, ambience and credits, then the game scene.</summary>
public sealed class EnlightenmentSceneTests : EngineTest
{
    private readonly HeadlessAudioDevice _audio = new();

    public EnlightenmentSceneTests()
    {
        Input.Reset();
        Screen.Set(Screen.kDefaultWidth, Screen.kDefaultHeight, 96f);
        Audio.Use(_audio);
        SaveMgr.InitSavePath();
        GameScene.Register(Engine);
        // Thirty frames a second. The frame limits and the tolerances of one or two frames in the
        // tests are worked out from this.
        Host.FrameTime = 1f / 30f;
        Engine.LoadSceneNow((int)SceneIdx.kEnlightenment);
    }

    public override void Dispose()
    {
        Audio.Use(null);
        // The ending changes the clock's speed as it plays, and a test may stop while it runs
        // fast.
        Engine.Clock.TimeScale = 1f;
        base.Dispose();
    }

    private static EnlMgr Enl => EnlMgr.I!;

    private static float Hue(Vector4 c)
    {
        Mathk.RGBToHSV(c, out var h, out _, out _);
        return h;
    }

    [Fact]
    public void SixCubesStartAsSpecksInHueStepsOnTheViewAxisWithTheCameraOnTheSmallest()
    {
        Host.Step();
        Assert.Equal(EnlMgr.kNumCubes, Enl.Cubes.Count);
        float[] hues = [0f, 0.05f, 0.1f, 0.15f, 0.2f, 0.25f];
        for (var i = 0; i < hues.Length; i++)
        {
            var c = Enl.Cubes[i];
            Assert.Equal(hues[i], Hue(c.CurColor), 3);
            Assert.Equal(c.CurColor, c.Mat.GetColor("_Color"));
            Assert.Equal(c.CurColor, c.Mat.GetColor("_ColorGrad"));
            Assert.Same(i == 0 ? null : Enl.Cubes[i - 1], c.Parent);
            // The first factor is 0.25^5, so cube i starts at 0.25^(i+5), five steps below the
            // size it grows to.
            Assert.Equal(0.0009765625f * MathF.Pow(0.25f, i), c.Scale, 9);
            // Every renderer of a cube draws with that cube's own material.
            Assert.All(c.Rend, r => Assert.Same(c.Mat, r.Material));
        }
        Assert.Equal(6, Enl.Cubes.Select(c => c.Mat).Distinct().Count());
        // Each smaller cube sits towards the viewer along the view diagonal, so all share one screen centre.
        var cam = Camera.Main!;
        var centre = cam.WorldToScreenPoint(Enl.Cubes[0].Obj.Position);
        foreach (var c in Enl.Cubes)
        {
            var p = cam.WorldToScreenPoint(c.Obj.Position);
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(centre.X, centre.Y)) < 0.01f);
        }
        // For unit vectors the dot product is the cosine of the angle between them, so 0.9999
        // allows less than one degree.
        var toSmallest = Vector3.Normalize(Enl.Cubes[^1].Obj.Position - cam.Obj.Position);
        Assert.True(Vector3.Dot(toSmallest, cam.Obj.Forward) > 0.9999f, "the camera looks at the smallest cube");
    }

    [Fact]
    public void CubesStayHiddenTwoSecondsThenGrowForTenThenEachStepZoomsFourfoldAndShiftsColoursOutward()
    {
        Host.Step();
        var clock = Engine.Clock;
        // Checked just short of two seconds, so the cubes are seen hidden right up to the moment
        // they appear.
        Assert.True(Host.StepUntil(() => clock.Time >= 1.9, 200));
        Assert.All(Enl.Cubes, c => Assert.False(c.Obj.ActiveSelf));
        Assert.False(Enl.AudAmbience.IsPlaying);
        Assert.True(Host.StepUntil(() => Enl.AudAmbience.IsPlaying, 30));
        Assert.InRange(clock.Time, 2.0, 2.1);
        Assert.All(Enl.Cubes, c => Assert.True(c.Obj.ActiveSelf));

        // Growth: at the end of ten game seconds cube i stands at 0.25^i.
        var growStart = clock.Time;
        Assert.True(Host.StepUntil(() => clock.Time - growStart >= 10.0, 1000));
        for (var i = 0; i < EnlMgr.kNumCubes; i++)
        {
            Assert.Equal(MathF.Pow(0.25f, i), Enl.Cubes[i].Scale, 4);
        }

        // Mid-step every cube is between its size and four times it, all by the same factor.
        var loops = Enl.NumLoops;
        // The largest cube goes from 1 to 4 within a step, so a size above 1.5 means a step is
        // under way.
        Host.StepUntil(() => Enl.Cubes[0].Scale > 1.5f, 200);
        var k = Enl.Cubes[0].Scale;
        for (var i = 1; i < EnlMgr.kNumCubes; i++)
        {
            Assert.Equal(k * MathF.Pow(0.25f, i), Enl.Cubes[i].Scale, 4);
        }

        // At the reset the colours move one cube outward and the smallest takes a new hue.
        var before = Enl.Cubes.Select(c => c.CurColor).ToArray();
        Assert.True(Host.StepUntil(() => Enl.NumLoops == loops + 1, 400));
        Assert.Equal(1f, Enl.Cubes[0].Scale, 3);
        for (var i = 0; i < EnlMgr.kNumCubes - 1; i++)
        {
            // Cube i takes the colour its smaller neighbour had. With the sizes falling back by
            // four at the same moment, the picture carries on without a visible jump.
            Assert.Equal(before[i + 1], Enl.Cubes[i].CurColor);
        }
        // Hue runs in a circle from 0 to 1. Adding 1 before the remainder keeps a wrap positive:
        // from 0.95 to 0.05 gives 0.1, not -0.9.
        var advance = (Hue(Enl.Cubes[^1].CurColor) - Hue(before[^1]) + 1f) % 1f;
        // The new hue moves further the faster the clock runs: at speed 6 by 0.1 + 0.05 = 0.15.
        Assert.Equal(clock.TimeScale / 60f + 0.05f, advance, 2);
    }

    [Fact]
    public void ClockSpeedsUpToTwentyAtMostAndTheCreditsComeWhenTheAmbiencePassesItsMarkThenTheGameSceneLoads()
    {
        Assert.True(EndingClips.Ambience.Length >= 31f, "the ambience must outlast the mark the credits wait for");
        var clock = Engine.Clock;
        var maxSpeed = 0f;
        var spun = false;
        var startRot = Quaternion.Identity;
        var sawCredits = false;
        var creditsStartSpeed = -1f;
        // -1 stands for not seen yet, so each moment is recorded on the first frame it is noticed.
        double ambienceStart = -1, creditsStart = -1, creditsStartGame = -1, creditsShown = -1;
        var scroll = new List<(double t, float pos)>();
        Host.Step();
        startRot = Camera.Main!.Obj.Rotation;
        for (var frame = 0; frame < 4000 && Engine.SceneIndex == (int)SceneIdx.kEnlightenment; frame++)
        {
            Host.Step();
            // The step may have loaded the game scene, and then the ending's objects must not be
            // read any more.
            if (Engine.SceneIndex != (int)SceneIdx.kEnlightenment)
            {
                break;
            }
            maxSpeed = MathF.Max(maxSpeed, clock.TimeScale);
            if (ambienceStart < 0 && Enl.AudAmbience.IsPlaying)
            {
                ambienceStart = clock.UnscaledTime;
            }
            // A dot product of 0.999 between two rotations is a turn of about five degrees, enough
            // to rule out rounding.
            if (!spun && Quaternion.Dot(Camera.Main!.Obj.Rotation, startRot) < 0.999f)
            {
                spun = true;
                Assert.True(clock.TimeScale > EnlMgr.kSpinSpeed, "the camera only spins once the clock is fast");
                Assert.True(Vector3.Dot(Camera.Main.Obj.Forward, EnlMgr.kViewDir) > 0.9999f, "it spins about its viewing axis");
            }
            if (creditsStart < 0 && Enl.IsInCredits)
            {
                creditsStart = clock.UnscaledTime;
                creditsStartGame = clock.Time;
                creditsStartSpeed = clock.TimeScale;
                Assert.Empty(Enl.Cubes);
                Assert.Equal(new Vector4(0f, 0f, 0f, 1f), Camera.Main!.BackgroundColor);
                Assert.False(Enl.IsZooming);
            }
            if (Enl.CvsCredits.Obj.ActiveSelf)
            {
                if (!sawCredits && Enl.GrpCredits.Alpha >= 1f)
                {
                    sawCredits = true;
                    creditsShown = clock.Time;
                }
                scroll.Add((clock.Time, Enl.ScrlCred.VerticalNormalizedPosition));
            }
        }
        Assert.Equal((int)SceneIdx.kGame, Engine.SceneIndex);

        // One frame's increase is 0.5 per real second of frame time.
        Assert.True(maxSpeed <= 20f + (0.5f * Host.FrameTime) + 1e-4f, $"speed reached {maxSpeed}");
        Assert.True(maxSpeed > 15f, $"the clock only reached {maxSpeed}");
        Assert.True(spun);
        // The clock is back at normal speed when the credits start, so from here on game seconds
        // and real seconds run alike.
        Assert.Equal(1f, creditsStartSpeed);
        // Measured in real time: the ambience plays at its own pace even while the clock runs many
        // times faster.
        Assert.InRange(creditsStart - ambienceStart, EnlMgr.kAmbienceEnd, EnlMgr.kAmbienceEnd + 2 * Host.FrameTime);

        // The credits fade in with the real credits text and scroll from the top to the bottom over 45 s.
        Assert.True(sawCredits);
        Assert.InRange(creditsShown - creditsStartGame, 4.0, 4.2);
        // Leaves out the first 4.1 seconds after the credits are fully visible, when they have not
        // yet begun to move. What remains must run from near 1, the top, to near 0, the bottom.
        var moving = scroll.Where(s => s.t - creditsShown > 4.1).ToList();
        Assert.True(moving.Count > 100);
        Assert.InRange(moving[0].pos, 0.97f, 1f);
        Assert.InRange(moving[^1].pos, 0f, 0.03f);
        Assert.InRange(moving[^1].t - moving[0].t, 44.5, 45.1);
        for (var i = 1; i < moving.Count; i++)
        {
            Assert.True(moving[i].pos <= moving[i - 1].pos + 1e-6f, "the credits never scroll back");
        }
    }

    /// <summary>Steps until the cubes appear and start growing; the game time growth began.</summary>
    private double StepToGrowth()
    {
        Host.Step();
        // The ambience starts in the frame that shows the cubes, which makes it a usable sign that
        // growth begins.
        Assert.True(Host.StepUntil(() => Enl.AudAmbience.IsPlaying, 200));
        return Engine.Clock.Time;
    }

    [Fact]
    public void TheCubesGrowOverTenSecondsOnAPowerCurveThenEachStepZoomsFourfoldInTwoSeconds()
    {
        var clock = Engine.Clock;
        var growStart = StepToGrowth();
        // Growing, cube i goes from 0.25^(i+5) to 0.25^i evenly in the power of 0.25.
        var checks = 0;
        // Stops half a second early, because a frame covers more game time as the clock speeds up
        // and the last one could otherwise run past the end of growth.
        while (clock.Time - growStart < 9.5)
        {
            Host.Step();
            var pct = (clock.Time - growStart) / 10.0;
            for (var i = 0; i < EnlMgr.kNumCubes; i++)
            {
                // The exponent falls evenly from i+5 to i. Halfway, the largest cube is at
                // 0.25^2.5 = 0.03125, far below half its final size.
                var want = Math.Pow(0.25, i + (5 * (1 - pct)));
                // Compares the ratio, not the difference: the sizes span several powers of ten,
                // and a fixed tolerance would let the smallest cubes pass at any size.
                Assert.InRange(Enl.Cubes[i].Scale / want, 0.99, 1.01);
            }
            checks++;
        }
        Assert.True(checks > 20);

        // Each step: the largest cube from 1 to 4 over two game seconds, evenly in the power of 4.
        Assert.True(Host.StepUntil(() => Enl.NumLoops == 1, 2000));
        var stepStart = clock.Time;
        var seen = 0;
        while (Enl.NumLoops == 1)
        {
            Host.Step();
            // The frame that ends the step has already put the largest cube back near 1, so it no
            // longer fits this step's curve.
            if (Enl.NumLoops != 1)
            {
                break;
            }
            var pct = (clock.Time - stepStart) / 2.0;
            // The logarithm to base 4 turns the curve into a straight line: after one of the two
            // seconds the size is 2, and log4(2) = 0.5.
            Assert.InRange(Math.Log(Enl.Cubes[0].Scale, 4), pct - 0.01, pct + 0.01);
            seen++;
        }
        Assert.True(seen > 3, $"{seen} frames in a step");
    }

    [Fact]
    public void TheClockGainsHalfASpeedPerRealSecondAndTheCameraSpinsTwentyFiveDegreesPerGameSecondPerSpeedAboveTen()
    {
        var clock = Engine.Clock;
        Host.Step();
        var (t0, s0) = (clock.UnscaledTime, clock.TimeScale);
        Host.Step(90);
        // Ninety frames are three real seconds, so the speed rises by 1.5. Game time would give a
        // larger figure, as it runs ahead with the speed.
        Assert.Equal(0.5 * (clock.UnscaledTime - t0), clock.TimeScale - s0, 3);

        // Past ten the camera turns about its viewing axis, faster the faster the clock.
        clock.TimeScale = 13f;
        Host.Step();
        for (var f = 0; f < 10; f++)
        {
            var before = Camera.Main!.Obj.Rotation;
            Host.Step();
            // The angle between two rotations is twice the arc cosine of their dot product. The
            // absolute value is needed because a quaternion and its negative are the same
            // rotation, and the minimum keeps rounding above 1 from giving NaN.
            var angle = 2.0 * Math.Acos(Math.Min(1.0, Math.Abs(Quaternion.Dot(before, Camera.Main.Obj.Rotation)))) * 180.0 / Math.PI;
            // At speed 13 a frame lasts 13/30 of a game second, so the turn is about 3 * 0.433 *
            // 25 = 32.5 degrees. The two percent allowed cover the speed gained within a frame.
            var want = (clock.TimeScale - 10.0) * clock.DeltaTime * 25.0;
            Assert.InRange(angle, want * 0.98, want * 1.02);
        }
    }

    [Fact]
    public void AClockStartedNearTheCapStopsAtTwentyTimes()
    {
        var clock = Engine.Clock;
        Host.Step();
        clock.TimeScale = 19.8f;
        var speeds = new List<float>();
        for (var f = 0; f < 90; f++)
        {
            Host.Step();
            speeds.Add(clock.TimeScale);
        }
        // It rises to the cap (by at most one frame's gain past it) and holds there.
        Assert.True(speeds[0] > 19.8f);
        Assert.All(speeds, v => Assert.True(v <= 20f + (0.5f * Host.FrameTime) + 1e-4f, $"speed {v}"));
        Assert.True(speeds[^1] >= 20f);
        // From 19.8 the cap is about twelve frames away, so the last thirty readings all lie on
        // the hold and must be exactly equal.
        Assert.Equal(speeds[^30], speeds[^1]);
    }

    [Fact]
    public void EachCubesShadeAndGradientBreatheWithTheClockAndItsRainbowTurnsSlowly()
    {
        StepToGrowth();
        var clock = Engine.Clock;
        for (var f = 0; f < 40; f++)
        {
            Host.Step(3);
            var t = (float)clock.Time;
            foreach (var c in Enl.Cubes)
            {
                // Both values swing between 0.7 and 1.0 but at different rates and offsets, so
                // shade and gradient drift against each other. They follow game time and therefore
                // quicken with the clock.
                Assert.Equal(0.85f - (0.15f * MathF.Sin(1.7f * t)), c.Mat.GetFloat("_ShadeIntensity"), 3);
                Assert.Equal(0.85f + (0.15f * MathF.Sin((1.3f * t) + 2f)), c.Mat.GetFloat("_GradIntensity"), 3);
                Assert.Equal(0.05f, c.Mat.GetFloat("_RainbowSpeed"));
            }
        }
    }

    [Fact]
    public void TheCreditsArriveWithAFourPixelJoltAndTheGameReturnsFourSecondsAfterTheyEnd()
    {
        // The jolt is a screen shake, so the player's setting for it is switched on here instead
        // of being assumed.
        PlayerPrefsMgr.sUseScreenShake = true;
        var clock = Engine.Clock;
        Host.Step();
        Assert.True(Host.StepUntil(() => Enl.IsInCredits, 4000));
        var rect = Enl.ShkCredits.Xfm!;
        var rest = rect.OffsetMin;
        var jolt = 0f;
        var jolted = 0;
        var shownAt = double.NaN;
        // Runs until one second after the credits appear. The NaN check has to come first:
        // comparisons with NaN are false, and the loop would end before it began.
        while (double.IsNaN(shownAt) || clock.Time - shownAt < 1.0)
        {
            Host.Step();
            var d = Vector2.Distance(rect.OffsetMin, rest);
            jolt = MathF.Max(jolt, d);
            jolted += d > 0f ? 1 : 0;
            if (double.IsNaN(shownAt) && Enl.CvsCredits.Obj.ActiveSelf)
            {
                shownAt = clock.Time;
            }
        }
        Assert.InRange(jolt, 0.5f, 4f);
        // It lasts three hundredths of a second: a single frame at 30 frames a second.
        Assert.Equal(1, jolted);
        // The shake must give back the exact resting offset, or the credits would stay shifted.
        Assert.Equal(rest, rect.OffsetMin);

        Assert.True(Host.StepUntil(() => !Enl.CvsCredits.Obj.ActiveSelf, 3000));
        var endedAt = clock.Time;
        Assert.True(Host.StepUntil(() => Engine.SceneIndex == (int)SceneIdx.kGame, 400));
        Assert.InRange(clock.Time - endedAt, 4.0, 4.0 + (2 * Host.FrameTime));
    }

    [Fact]
    public void CreditsShowTheCreditsTableInTheLanguageOfTheMoment()
    {
        Host.Step();
        var text = Enl.TxtCredits.Value;
        Assert.Equal(Loc.Get("credits_body"), text);
        Assert.NotEqual("credits_body", text);
        // The canvas is still inactive here, so the text has to be renewed when it is switched on,
        // not when the language changes.
        Loc.SetLanguage("de");
        // Hidden until the credits begin; it shows the language of that moment.
        Enl.CvsCredits.Obj.SetActive(true);
        Assert.Equal(Loc.Get("credits_body"), Enl.TxtCredits.Value);
        Assert.NotEqual(text, Enl.TxtCredits.Value);
    }

    [Fact]
    public void AmbienceMarkIsReachedInRealTimeEvenWhenTheDeviceCannotPlayIt()
    {
        // The constructor loaded the scene with the working device, so it is loaded again for the
        // ending to start on this one.
        Audio.Use(new MuteDevice());
        Engine.LoadSceneNow((int)SceneIdx.kEnlightenment);
        Host.Step();
        // Forty real seconds at thirty frames each.
        Assert.True(Host.StepUntil(() => Enl.IsInCredits, 40 * 30));
        Assert.InRange(Engine.Clock.TimeScale, 1f, 1f);
    }

    /// <summary>A device whose voices never start (no clip could be loaded).</summary>
    private sealed class MuteDevice : IAudioDevice
    {
        public bool IsSilent => true;

        public int LoadClip(string name, float[] samples, int sampleRate) => 0;

        public float GetClipLength(int clip) => 0f;

        public int Play(int clip, float volume, float pitch, float pan) => 0;

        public void Stop(int voice)
        {
        }

        public bool IsPlaying(int voice) => false;

        public float GetPosition(int voice) => 0f;

        public void SetVolume(int voice, float volume)
        {
        }

        public void Dispose()
        {
        }
    }
}

/// <summary>From the game scene through the fade and the ending back to the game, with the save kept.</summary>
public sealed class EnlightenmentRoundTripTests : GameSceneTest
{
    public EnlightenmentRoundTripTests()
    {
        Host.FrameTime = 1f / 30f;
        // The tests start from a level in play; the fade and the save checks need a game scene
        // that has finished loading.
        Assert.True(WaitForPlay(0));
    }

    public override void Dispose()
    {
        Engine.Clock.TimeScale = 1f;
        base.Dispose();
    }

    /// <summary>
    /// Switches the overlay on before starting the fade that is drawn on it.
    /// </summary>
    private static void StartFade()
    {
        var ui = UIMgr.I!;
        ui.CvsOverlay.Obj.SetActive(true);
        ui.AnimateEnlightenment();
    }

    private byte[] SaveFileBytes() => File.ReadAllBytes(SaveMgr.kSavePath);

    [Fact]
    public void FadeTurnsTheScreenWhiteOverThreeSecondsThenTheEndingLoads()
    {
        var clock = Engine.Clock;
        StartFade();
        var start = clock.Time;
        var img = UIMgr.I!.ImgOverlay;
        Assert.True(Host.StepUntil(() => clock.Time - start >= 1.5, 200));
        // The overlay's alpha is the share of the fade that has passed: 1.5 of 3 seconds gives
        // about 0.5.
        Assert.Equal((float)((clock.Time - start) / UIMgr.kFadeLen), img.Color.W, 3);
        Assert.Equal(new Vector3(1f, 1f, 1f), new Vector3(img.Color.X, img.Color.Y, img.Color.Z));
        Assert.True(img.RaycastTarget, "the fade takes every touch");
        Assert.True(Host.StepUntil(() => clock.Time - start >= 2.95, 200));
        Assert.Equal((int)SceneIdx.kGame, Engine.SceneIndex);
        Assert.True(Host.StepUntil(() => Engine.SceneIndex == (int)SceneIdx.kEnlightenment, 10));
        Assert.InRange(clock.Time - start, 3.0, 3.0 + 2 * Host.FrameTime);
        // The old game manager can still be reached after the scene change, but it has to be
        // marked destroyed.
        Assert.True(GameMgr.I.IsDestroyed);
    }

    [Fact]
    public void AfterTheCreditsTheGameSceneLoadsTheSaveAsItWasWhenTheEndingBegan()
    {
        Data.Currency![(int)CurrencyType.kWisdom] = 3f;
        Data.EnlightenmentProgress = 12;
        Data.NumRotations = 41;
        Data.Upgrades![(int)UpgradeType.kHintsPerVid] = 2;
        // The fields were set directly, without the manager's methods, so the record is marked as
        // changed by hand.
        SaveMgr.I.MarkDirty(false);
        var lvl = Data.CurLvl;
        StartFade();
        Assert.True(Host.StepUntil(() => Engine.SceneIndex == (int)SceneIdx.kEnlightenment, 200));
        // The game scene wrote what it had on the way out.
        var written = SaveFileBytes();
        var onDisk = SaveFile.Deserialize(written);
        Assert.Equal(12, onDisk.EnlightenmentProgress);
        Assert.Equal(3f, onDisk.Currency![(int)CurrencyType.kWisdom]);

        Assert.True(Host.StepUntil(() => Engine.SceneIndex == (int)SceneIdx.kGame, 4000));
        // Right after the load the record is the one on disk, field for field.
        Assert.Equal(written, SaveFile.Serialize(Data));
        Assert.Equal(1f, Engine.Clock.TimeScale);
        Assert.True(WaitForPlay(lvl));
        Assert.Equal(12, Data.EnlightenmentProgress);
        Assert.Equal(41, Data.NumRotations);
        Assert.True(PlayerPrefsMgr.sEnlightened);
    }

    [Fact]
    public void QuittingDuringTheEndingLosesNothing()
    {
        Data.Currency![(int)CurrencyType.kHint] = 77f;
        Data.EnlightenmentProgress = 10;
        SaveMgr.I.MarkDirty(false);
        StartFade();
        Assert.True(Host.StepUntil(() => Engine.SceneIndex == (int)SceneIdx.kEnlightenment, 200));
        // Ten real seconds are about 35 game seconds at the rising speed: past the two hidden and
        // ten growing seconds, but well before the credits.
        Host.Step(300);
        Assert.True(EnlMgr.I!.IsZooming);

        // The window closes mid-zoom; the next start builds the game scene from the file.
        var engine = Engine.Reset();
        var host = new HeadlessHost(engine, 1f / 30f);
        GameScene.Register(engine);
        engine.LoadSceneNow((int)SceneIdx.kGame);
        Assert.True(host.StepUntil(() => GameMgr.I.CurState == GameState.kPlaying, 1200));
        Assert.Equal(77f, SaveMgr.I.Data.Currency![(int)CurrencyType.kHint]);
        Assert.Equal(10, SaveMgr.I.Data.EnlightenmentProgress);
    }
}
