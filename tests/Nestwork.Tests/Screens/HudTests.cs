/*
 * Drives the in-game HUD, its loading card and the rewarded-video flows in a running game scene.
 * The tests share one advertising service that neither loads, rewards nor closes a video by
 * itself, so each step of an advert happens when a test forces it. Play comes before tests that
 * need a level under way: it waits for the level and then for the card to clear, after which
 * touches reach the HUD. Results are read from the HUD and dialog objects, the save data, the
 * sounds played and the analytics log.
 */
using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.LevelGen;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.Tests.Support;
using Nestwork.UI.Screens;
using Nestwork.UI.Sound;

namespace Nestwork.Tests.Screens;

/// <summary>The HUD, its loading card and the rewarded-video flows in the game scene, pressed with real touches.</summary>
public sealed class HudTests : GameSceneTest
{
    // Field initialisers run before the scene is built, so the scene's advertising manager gets this service.
    private readonly Func<IAdService> _oldFactory = AdMgr.CreateService;
    /// <summary>
    /// Must stay below _oldFactory: initialisers run in textual order, and Install replaces the
    /// static factory. The other way round, Dispose would put this test's own service back as the
    /// old one.
    /// </summary>
    private readonly HouseAdService _svc = Install();

    /// <summary>
    /// The factory hands out the one captured instance, so a load or reward forced through _svc
    /// acts on the same service the scene's manager uses. A failure chance of zero leaves failures
    /// to ForceFail.
    /// </summary>
    private static HouseAdService Install()
    {
        var svc = new HouseAdService(new HouseAdOptions { AutoComplete = false, FailureChance = 0.0, Seed = 5, Networks = [new("house", false)] });
        AdMgr.CreateService = () => svc;
        return svc;
    }

    /// <summary>
    /// The factory is static and outlives the test, so it is put back here for whichever test
    /// builds a scene next.
    /// </summary>
    public override void Dispose()
    {
        AdMgr.CreateService = _oldFactory;
        base.Dispose();
    }

    private static InGameUI Hud => InGameUI.I!;

    private static DialogMgr Dialogs => DialogMgr.I!;

    private static AdMgr Ads => AdMgr.I!;

    private static HintMgr Hints => HintMgr.I;

    /// <summary>
    /// A running total over the scene's life, matched by prefix so that the variants of the thump
    /// count too. Tests that need the thumps of one card subtract an earlier reading.
    /// </summary>
    private int LevelNameSounds() => Plays(c => c.StartsWith("LevelName", StringComparison.Ordinal));

    private void Tap(Component widget) => Touch.Tap(UiPoints.CentreOf(widget));

    /// <summary>
    /// Matches the header's term, not its translated text, so it works in each language. It also
    /// waits for the opening animation to end, so that a tap that follows lands on a dialog at
    /// rest.
    /// </summary>
    private void WaitDialog(string header) =>
        Assert.True(Host.StepUntil(() => Dialogs.CurrentDialogArgs?.HeaderText == header && !Dialogs.IsAnimating, 120), "no dialog " + header);

    /// <summary>
    /// The idle frames after the tap give the dialog time to close, so the caller can check
    /// straight away that it is gone or wait for the next one.
    /// </summary>
    private void TapDialogOk()
    {
        Tap(Dialogs.BtnOk);
        Touch.Idle(12);
    }

    /// <summary>
    /// Reaching play is not enough for a touch test: the extra frames let the cross-fade from the
    /// card finish, and the HUD takes no presses before that.
    /// </summary>
    private void Play()
    {
        Assert.True(WaitForPlay(Data.CurLvl));
        Touch.Idle(15);
    }

    [Fact]
    public void TheLoadingCardTheHudAndTheirCrossFadeFollowTheGameStates()
    {
        // The first level of a run: the card is up from the first frame, without the thump.
        Touch.Idle();
        Assert.True(Hud.GrpLoading.Obj.ActiveInHierarchy);
        Assert.Equal(1f, Hud.GrpLoading.Alpha);
        Assert.False(Hud.GrpInGame.Obj.ActiveSelf);
        Assert.Equal("Level 1", Hud.TxtLvl.Value);
        Assert.Equal("\"" + QuarnMgr.kIdioms[0] + "\"", Hud.TxtQuote.Value);
        Assert.True(Hud.TxtQuote.Obj.ActiveInHierarchy);
        // Coloured from the level's own path colour, on the level's own background.
        var lvl0 = CubeMgr.PreviewParams(0, null);
        // The ink is worked out from the level's path colour, with the hue moved by 0.5 and the
        // saturation and value lowered, so the expected colour is derived here in the same way
        // instead of being written down.
        Assert.Equal(Mathk.AddHSV(lvl0.PathColor, 0.5f, -0.4f, -0.7f), Hud.TxtLvl.Color);
        Assert.Equal(lvl0.BgColor, CamMgr.I!.ImgBG.Material!.GetColor("_ColorCenter"));
        Assert.Equal(Hud.TxtLvl.Color, Hud.TxtQuote.Color);

        Assert.True(Host.StepUntil(() => Game.CurState == GameState.kEnteringLvl, 600));
        // Six frames in, the fade is caught half way: the HUD is active but not yet pressable, and
        // the two alphas add up to one, which shows that a single cross-fade drives both groups.
        Touch.Idle(6);
        Assert.True(Hud.GrpInGame.Obj.ActiveSelf);
        Assert.False(Hud.GrpInGame.Interactable);
        Assert.InRange(Hud.GrpInGame.Alpha, 0.2f, 0.8f);
        Assert.Equal(1f, Hud.GrpInGame.Alpha + Hud.GrpLoading.Alpha, 4);
        // Eight more frames, fourteen in all, complete the fade. The card's object is then
        // switched off, not merely transparent.
        Touch.Idle(8);
        Assert.Equal((1f, true, false), (Hud.GrpInGame.Alpha, Hud.GrpInGame.Interactable, Hud.GrpLoading.Obj.ActiveSelf));
        Assert.Equal(0, LevelNameSounds());
        Play();
        Assert.Equal("Level 1", Hud.TxtHudLvl.Value);

        // Solved: the HUD fades out but stays; the next level brings the card back, with its thump.
        Game.SetState(GameState.kCompleted);
        // Presses are refused from the start of the fade-out, well before the alpha reaches zero.
        // The HUD's object stays active until the next level starts generating.
        Touch.Idle(3);
        Assert.False(Hud.GrpInGame.Interactable);
        Touch.Idle(12);
        Assert.Equal((0f, true), (Hud.GrpInGame.Alpha, Hud.GrpInGame.Obj.ActiveSelf));
        Assert.True(Host.StepUntil(() => Game.CurState == GameState.kGenerating, 600));
        Touch.Idle();
        Assert.True(Hud.GrpLoading.Obj.ActiveInHierarchy);
        Assert.False(Hud.GrpInGame.Obj.ActiveSelf);
        Assert.Equal("Level 2", Hud.TxtLvl.Value);
        Assert.Equal("\"" + QuarnMgr.kIdioms[1] + "\"", Hud.TxtQuote.Value);
        Assert.Equal(1, LevelNameSounds());
        Host.StepSeconds(0.5);
        Assert.True(Hud.TxtQuote.Obj.ActiveSelf);
        // The card thumps once or twice at random, so after half a second either count is right,
        // while the phrase must be showing in both cases.
        Assert.InRange(LevelNameSounds(), 1, 2);
        Play();
        Assert.Equal("Level 2", Hud.TxtHudLvl.Value);
    }

    /// <summary>The worst contrast of the card's text against the background drawn behind it, over the frames it is visible.</summary>
    private static float WorstCardContrast(Func<bool> until, int maxFrames, HeadlessHost host)
    {
        // Starts at the largest float so that the first measured frame replaces it. The condition
        // is tested before each step, and frames in which the card is inactive or fully
        // transparent are not measured.
        var worst = float.MaxValue;
        for (var i = 0; i < maxFrames && !until(); i++)
        {
            host.Step();
            if (Hud.GrpLoading.Obj.ActiveInHierarchy && Hud.GrpLoading.Alpha > 0f)
            {
                var bg = CamMgr.I!.ImgBG.Material!;
                // The background is a gradient between two colours and the text has to read on
                // both, so the lower of the two ratios counts.
                foreach (var side in new[] { "_ColorCenter", "_ColorOuter" })
                {
                    worst = MathF.Min(worst, Mathk.ContrastRatio(Hud.TxtLvl.Color, bg.GetColor(side)));
                }
            }
        }
        return worst;
    }

    [Fact]
    public void TheLevelCardReadsOnWhatIsBehindItFromItsFirstFrameToItsLast()
    {
        // Level 1 on the first load, then the cards of levels 2 to 6 as they follow each other.
        var worst = WorstCardContrast(() => Game.CurState == GameState.kPlaying, 900, Host);
        for (var lvl = 1; lvl <= 5; lvl++)
        {
            // Five advances from level 1 give the cards of levels 2 to 6. Here the wait goes on
            // after play begins until the card is switched off, so the last frames of its fade are
            // measured as well.
            Game.NextLevel();
            worst = MathF.Min(worst, WorstCardContrast(() => Game.CurState == GameState.kPlaying && !Hud.GrpLoading.Obj.ActiveSelf, 900, Host));
        }
        Assert.True(worst >= 3f, $"the card's text reads {worst:F2} : 1 on its background");
    }

    /// <summary>
    /// Works from the level parameters alone, without showing a card, which makes a thousand levels
    /// affordable. Failing levels are collected so that one run names them all, numbered from one
    /// as the player sees them.
    /// </summary>
    [Fact]
    public void EveryLevelCardFromOneToAThousandReadsAtLeastThreeToOne()
    {
        var poor = new List<string>();
        for (var lvl = 0; lvl < 1000; lvl++)
        {
            var p = CubeMgr.PreviewParams(lvl, null);
            var ink = InGameUI.LoadingInk(p.PathColor, p.BgColor, p.BgColorAlt);
            // The card fades out over the first fifth of the background's one-second turn to its gradient.
            var outer = Vector4.Lerp(p.BgColor, p.BgColorAlt, 0.2f);
            var c = MathF.Min(Mathk.ContrastRatio(ink, p.BgColor), Mathk.ContrastRatio(ink, outer));
            if (c < 3f)
            {
                poor.Add($"level {lvl + 1}: {c:F2}");
            }
        }
        Assert.Empty(poor);
    }

    /// <summary>
    /// The number of thumps is drawn at random, so the card is restarted 24 times on the same level
    /// and each run is checked by the count it happened to get.
    /// </summary>
    [Fact]
    public void TheCardThumpsOnceOrTwiceThenHoldsThePhraseOneHundredthOfASecondPerCharacter()
    {
        Play();
        var once = 0;
        var twice = 0;
        for (var i = 0; i < 24; i++)
        {
            var before = LevelNameSounds();
            Hud.ActivateLoading();
            var start = Engine.Clock.Time;
            // NaN stands for "not seen yet", so each time is taken from the first frame that meets
            // its condition and later frames leave it alone.
            var quoteAt = double.NaN;
            var heldUntil = double.NaN;
            while (Engine.Clock.Time - start < 1.5)
            {
                Touch.Idle();
                if (double.IsNaN(quoteAt) && Hud.TxtQuote.Obj.ActiveSelf)
                {
                    quoteAt = Engine.Clock.Time - start;
                }
                if (double.IsNaN(heldUntil) && !Hud.IsCardAnimating)
                {
                    heldUntil = Engine.Clock.Time - start;
                }
            }
            // The phrase, quote marks included, is held a hundredth of a second per character.
            var hold = 0.01 * Hud.TxtQuote.Value.Length;
            // For "Get Your Quarn Together", 23 characters and two quote marks make 25, so the
            // hold is 0.25 s and 0.23 to 0.27 s is accepted. The margin is there because both
            // times are read once a frame.
            Assert.InRange(heldUntil - quoteAt, hold - 0.02, hold + 0.02);
            var thumps = LevelNameSounds() - before;
            Assert.InRange(thumps, 1, 2);
            if (thumps == 1)
            {
                once++;
                Assert.True(quoteAt < 0.05, "one thump shows the phrase at once");
            }
            else
            {
                twice++;
                Assert.InRange(quoteAt, 0.25, 0.47);
            }
        }
        // Both kinds have to turn up, or one of the branches above was not checked at all. Double
        // thumps must also be the commoner kind.
        Assert.True(once > 0 && twice > once, $"{once} single and {twice} double thumps");
    }

    [Fact]
    public void TheCardsThumpIsThePlainSoundEightyFivePercentOfTheTimeAndEachOtherOneInTwenty()
    {
        var counts = new Dictionary<SFXType, int>();
        // With 40,000 draws the standard deviation of a share of 0.85 is sqrt(0.85 * 0.15 /
        // 40000), about 0.0018, so four of them give the 0.007 allowed on either side.
        const int kDraws = 40_000;
        for (var i = 0; i < kDraws; i++)
        {
            var sfx = InGameUI.GetRandomSFX();
            counts[sfx] = counts.GetValueOrDefault(sfx) + 1;
        }
        // Sorted because a dictionary promises no order. Equality also fails if one of the four
        // sounds was not drawn or if another one was.
        Assert.Equal([SFXType.kLevelName, SFXType.kLevelName2, SFXType.kLevelName3, SFXType.kLevelName4], counts.Keys.Order());
        // Within about four standard deviations of a seeded draw; a threshold moved by a
        // hundredth falls outside.
        Assert.InRange(counts[SFXType.kLevelName] / (double)kDraws, 0.843, 0.857);
        // For a share of 0.05 the standard deviation is about 0.0011, so the 0.005 allowed on
        // either side is a little over four and a half of them.
        foreach (var rare in (SFXType[])[SFXType.kLevelName2, SFXType.kLevelName3, SFXType.kLevelName4])
        {
            Assert.InRange(counts[rare] / (double)kDraws, 0.045, 0.055);
        }
    }

    /// <summary>
    /// The cases fix a table of 379 phrases: 378 is the last entry, 379 wraps to 0, 380 to 1, and
    /// 1000 - 2 * 379 = 242.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(378, 378)]
    [InlineData(379, 0)]
    [InlineData(380, 1)]
    [InlineData(1000, 242)]
    public void EachLevelShowsItsNumberFromOneAndThePhraseAtItsNumberModuloTheTable(int lvl, int idiom)
    {
        Play();
        Game.GoToLevel(lvl);
        Touch.Idle();
        Assert.Equal(GameState.kGenerating, Game.CurState);
        Assert.Equal("Level " + (lvl + 1), Hud.TxtLvl.Value);
        Assert.Equal("\"" + QuarnMgr.kIdioms[idiom] + "\"", Hud.TxtQuote.Value);
        // No frame runs between the change of language and the check, so the label on a card
        // already showing must be translated at once.
        Loc.SetLanguage("fr");
        Assert.Equal("Niveau " + (lvl + 1), Hud.TxtLvl.Value);
    }

    /// <summary>
    /// The two German rows give the same phrase for levels 0 and 379, so the wrap after 379 entries
    /// holds for a translated table as well.
    /// </summary>
    [Theory]
    [InlineData("de", 0, "Den Quarn im Sack kaufen")]
    [InlineData("de", 379, "Den Quarn im Sack kaufen")]
    [InlineData("es", 0, "Más vale Quarn en mano que ciento volando")]
    [InlineData("fr", 0, "Appeler un Quarn un Quarn")]
    [InlineData("pt", 0, "Mais vale um Quarn na mão do que dois voando")]
    [InlineData("ru", 0, "Без труда не вытащишь и Кварна из пруда")]
    [InlineData("en", 0, "Get Your Quarn Together")]
    public void TheCardShowsThePhraseInThePlayersLanguage(string code, int lvl, string phrase)
    {
        Play();
        // The language is set before the level starts, so the card is filled in that language from
        // the outset.
        Loc.SetLanguage(code);
        Game.GoToLevel(lvl);
        Touch.Idle();
        Assert.Equal(GameState.kGenerating, Game.CurState);
        Assert.Equal("\"" + phrase + "\"", Hud.TxtQuote.Value);
    }

    [Fact]
    public void TheHintLabelFollowsTheHintCurrencyAndTheButtonOpensTheHintPanel()
    {
        Play();
        var n = Hints.GetCurrencyInt(CurrencyType.kHint);
        Assert.Equal($"?<size=40%> ({n})</size>", Hud.TxtHints.Value);
        // The label is read with no frame in between, so it has to follow the change of currency
        // itself. The negative amount further down spends the balance to exactly zero, and a gain
        // of knowledge must leave the label alone.
        Hints.AddCurrency(CurrencyType.kHint, 7);
        Assert.Equal($"?<size=40%> ({n + 7})</size>", Hud.TxtHints.Value);
        Hints.AddCurrency(CurrencyType.kHint, -(n + 7));
        Assert.Equal("?<size=40%> (0)</size>", Hud.TxtHints.Value);
        Hints.AddCurrency(CurrencyType.kKnowledge, 3);
        Assert.Equal("?<size=40%> (0)</size>", Hud.TxtHints.Value);

        // Whether the button can be pressed depends on the cubes having a hint to give, not on the
        // balance: the player has no hints left here, and the tap still opens the panel.
        Assert.Equal(Cubes.IsHintAvailable(), Hud.BtnHint.IsInteractable());
        Tap(Hud.BtnHint);
        Touch.Idle(10);
        Assert.True(UIMgr.I!.Hint.IsActive());
    }

    [Fact]
    public void ThePauseButtonPausesAndResumesOnlyFromPlay()
    {
        Play();
        Tap(Hud.BtnPause.Btn);
        Assert.Equal(GameState.kPaused, Game.CurState);
        Touch.Idle(12);
        Assert.True(UIMgr.I!.PauseScreen.IsActive());
        // The handler is called directly, here and after completion, so the outcome depends on the
        // game's state and not on whether a touch could reach the button.
        Hud.BtnPause.OnClicked();
        Assert.Equal(GameState.kPlaying, Game.CurState);
        Game.SetState(GameState.kCompleted);
        Hud.BtnPause.OnClicked();
        Assert.Equal(GameState.kCompleted, Game.CurState);
    }

    public static TheoryData<string> IgnoredSkips() => ["generating", "auto hints", "face turning"];

    /// <summary>
    /// Each case starts from normal play and adds one condition that blocks the skip. All of them
    /// stay on level 0, so the final check on the current level holds for the three alike.
    /// </summary>
    [Theory]
    [MemberData(nameof(IgnoredSkips))]
    public void SkipDoesNothingOutsidePlayWhileHintsRunThemselvesOrWhileAFaceTurns(string when)
    {
        Play();
        switch (when)
        {
            case "generating":
                // Going to the level already being played generates it afresh: the state leaves
                // play while the level number stays 0.
                Game.GoToLevel(0);
                Touch.Idle();
                break;
            case "auto hints":
                Data.AutoHintOn = true;
                break;
            case "face turning":
                var cube = Cubes.Cubes[Cubes.ZoomLevel];
                cube.InitFaceRotation(CubeFace.kBot, true, true);
                cube.AnimateCompleteFaceRotation(CubeFace.kBot, RotDir.kCW, true, true);
                // Confirms that a turn is really under way. Without it the case could pass with
                // the cubes at rest and prove nothing about turning.
                Assert.True(Cubes.IsAnyCubeAnimating());
                break;
        }
        Hud.OnSkipClicked();
        // An accepted press opens its dialog at once.
        Assert.False(Dialogs.IsShowing());
        // The second look, 15 frames on, catches a dialog that was merely queued or delayed by the
        // press.
        Touch.Idle(15);
        Assert.False(Dialogs.IsShowing());
        Assert.Equal(0, Data.CurLvl);
    }

    /// <summary>
    /// With the advert waived, the press itself moves to the next level. The factors of 0 and 1
    /// switch the expected payout and the gain display off and on with the skip rewards.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(true, 1, 1)]
    public void WithSkipWithoutAdvertsTheSkipAdvancesAtOnceAndPaysOnlyWithTheSkipRewards(bool rewards, int gainsHints, int gainsShown)
    {
        Play();
        Data.Passives![(int)PassiveType.kSkipNoAd] = true;
        Data.Passives[(int)PassiveType.kSkipRewards] = rewards;
        // A level solved without a hint would pay five times over: a skip pays as if one was used.
        Data.Passives[(int)PassiveType.kQuintLvlRewards] = true;
        Hints.AddUpgrade(UpgradeType.kHintsPerLevel, 2);
        Hints.AddUpgrade(UpgradeType.kKnowledgePerLevel, 2);
        // What a level pays once each upgrade has been raised by two: 6 hints and 4 knowledge.
        // Were the fivefold reward applied to a skip, the gains would be 30 and 20 and the sums
        // below would fail.
        var (h, k) = (6, 4);
        var hints = Hints.GetCurrencyInt(CurrencyType.kHint);
        var knowledge = Hints.GetCurrencyInt(CurrencyType.kKnowledge);
        var gains = CurrencyGainUI.I!.NumGains;
        Tap(Hud.BtnSkip);
        Assert.Equal(1, Data.CurLvl);
        Assert.False(Dialogs.IsShowing());
        Assert.Equal(hints + (gainsHints * h), Hints.GetCurrencyInt(CurrencyType.kHint));
        Assert.Equal(knowledge + (gainsHints * k), Hints.GetCurrencyInt(CurrencyType.kKnowledge));
        Assert.Equal(gains + gainsShown, CurrencyGainUI.I.NumGains);
        if (rewards)
        {
            Assert.Equal(new Vector2(0.5f, 0.75f), CurrencyGainUI.I.LastAnchor);
            Assert.Equal((h, k), (CurrencyGainUI.I.LastHints, CurrencyGainUI.I.LastKnowledge));
        }
        // The skip event and the daily advert count belong to watched videos, so a skip without
        // one must leave both untouched.
        Assert.DoesNotContain(Analytics.ReadLog(), l => l.Contains("\"event\":\"level_skipped\"", StringComparison.Ordinal));
        Assert.Equal(0, Data.NumAdsWatchedOnDate);
    }

    [Fact]
    public void SkipAsksFirstAndOnlyAWatchedVideoMovesOnOnce()
    {
        Play();
        Tap(Hud.BtnSkip);
        WaitDialog("skip_confirm");
        Assert.Equal(DialogType.kConfirmCancel, Dialogs.CurrentDialogArgs!.Type);
        Assert.Equal(("Yes", "No"), (Dialogs.LabelOk.Value, Dialogs.LabelCancel.Value));
        Tap(Dialogs.BtnCancel);
        Touch.Idle(12);
        Assert.False(Dialogs.IsShowing());
        Assert.Equal((0, 0), (Data.CurLvl, Data.NumAdsWatchedOnDate));

        // Yes: the video is still loading, so the loading popup shows until it has loaded.
        Tap(Hud.BtnSkip);
        WaitDialog("skip_confirm");
        Tap(Dialogs.BtnOk);
        WaitDialog("loading...");
        Assert.Equal("Cancel", Dialogs.LabelOk.Value);
        // The request is remembered while nothing is loaded, and this is what puts the video on
        // screen as soon as the forced load succeeds.
        Assert.True(Ads.IsRewardedShowQueued);
        Assert.True(_svc.ForceLoad(AdFormat.kRewarded));
        Touch.Idle(12);
        Assert.False(Dialogs.IsShowing(), "still showing " + Dialogs.CurrentDialogArgs?.HeaderText + " " + Ads.RewardedLoadState);
        Assert.IsType<HouseRewardedVideo>(_svc.Current);
        // The advert counts towards the day once it is on screen, before any reward has been
        // given.
        Assert.Equal(1, Data.NumAdsWatchedOnDate);

        // The reward arrives first and the level changes after the close. The event logged for it
        // carries the skipped level counted from zero, hence "0" for level 1.
        Assert.True(_svc.ForceReward());
        Assert.True(_svc.CloseCurrent());
        Touch.Idle(3);
        Assert.Equal(1, Data.CurLvl);
        Assert.Single(Analytics.ReadLog(), l => l.Contains("\"event\":\"level_skipped\"", StringComparison.Ordinal) && l.Contains("\"fb_level\":\"0\"", StringComparison.Ordinal));
        // A stray second close of the same video moves nothing.
        Ads.OnRewardedVidClosed.Raise();
        Touch.Idle(3);
        Assert.Equal(1, Data.CurLvl);
        Assert.False(Dialogs.IsShowing());
    }

    [Fact]
    public void ASkipVideoClosedBeforeItsEndShowsTheErrorAndStaysOnTheLevel()
    {
        Play();
        // Loading before the press takes the other path from the test above: nothing is queued,
        // and the confirmation leads straight to the video.
        Assert.True(_svc.ForceLoad(AdFormat.kRewarded));
        Tap(Hud.BtnSkip);
        WaitDialog("skip_confirm");
        Tap(Dialogs.BtnOk);
        Touch.Idle();
        // Loaded already: the video is on screen at once, and no loading popup follows once
        // the confirmation has gone.
        Assert.IsType<HouseRewardedVideo>(_svc.Current);
        for (var f = 0; f < 30; f++)
        {
            Assert.False(Dialogs.IsShowing() && Dialogs.CurrentDialogArgs!.HeaderText == "loading...", $"loading popup at frame {f}");
            Touch.Idle();
        }
        Assert.False(Dialogs.IsShowing());
        Assert.True(_svc.CloseCurrent());
        // A reward may still arrive shortly after the close, so the error is looked for only once
        // that wait, plus a small margin, has passed.
        Host.StepSeconds(AdMgr.kLateRewardWait + 0.1);
        WaitDialog(DialogMgr.kErrorTerm);
        Assert.Equal(0, Data.CurLvl);
    }

    public static TheoryData<RewardedVidType> VideoKinds() => [RewardedVidType.kHint, RewardedVidType.kKnowledge];

    [Theory]
    [MemberData(nameof(VideoKinds))]
    public void AWatchedVideoPaysItsCurrencyOnceAndSaysSo(RewardedVidType kind)
    {
        Play();
        var ct = kind == RewardedVidType.kHint ? CurrencyType.kHint : CurrencyType.kKnowledge;
        // The expected amount comes from the current upgrade value, so the test does not depend on
        // the tuning. It must be above zero, or "paid once" and "not paid" would look the same.
        var amt = Hints.GetUpgradeIntAmt(kind == RewardedVidType.kHint ? UpgradeType.kHintsPerVid : UpgradeType.kKnowledgePerVid);
        Assert.True(amt > 0);
        var before = Hints.GetCurrencyInt(ct);
        Assert.True(_svc.ForceLoad(AdFormat.kRewarded));
        Request(kind);
        Assert.True(_svc.ForceReward());
        Assert.True(_svc.CloseCurrent());
        WaitDialog("video_rewarded");
        Assert.Equal("Cool", Dialogs.LabelOk.Value);
        Assert.Equal(before + amt, Hints.GetCurrencyInt(ct));
        Assert.Single(Analytics.ReadLog(), l => l.Contains("\"event\":\"hint_ad_watched\"", StringComparison.Ordinal));
        // A repeated close of a video that has already paid must not pay again.
        Ads.OnRewardedVidClosed.Raise();
        Touch.Idle(5);
        Assert.Equal(before + amt, Hints.GetCurrencyInt(ct));
        TapDialogOk();

        // Closed before its end: nothing paid, and the player is told.
        Ads.RequestRewardBasedVideo(false);
        _svc.ForceLoad(AdFormat.kRewarded);
        Assert.Equal(LoadState.kLoaded, Ads.RewardedLoadState);
        Request(kind);
        Assert.IsType<HouseRewardedVideo>(_svc.Current);
        Assert.True(_svc.CloseCurrent());
        Host.StepSeconds(AdMgr.kLateRewardWait + 0.1);
        WaitDialog(DialogMgr.kErrorTerm);
        Assert.Equal(before + amt, Hints.GetCurrencyInt(ct));
    }

    private static void Request(RewardedVidType kind)
    {
        if (kind == RewardedVidType.kHint)
        {
            RewardedVidMgr.I!.ShowRewardedHintAd();
        }
        else
        {
            RewardedVidMgr.I!.ShowRewardedKnowledgeAd();
        }
    }

    [Fact]
    public void CancellingTheLoadingPopupKeepsAVideoThatLoadsLaterOffTheScreen()
    {
        Play();
        RewardedVidMgr.I!.ShowRewardedHintAd();
        WaitDialog("loading...");
        Assert.StartsWith("Loading", Dialogs.CurrentDialogWindow!.LabelTitle.Value, StringComparison.Ordinal);
        // The popup's single button is the OK button carrying the label "Cancel", so tapping OK
        // here cancels. That drops the queued show but not the load, which still succeeds below
        // without putting anything on screen.
        TapDialogOk();
        Assert.False(Ads.IsRewardedShowQueued);
        Assert.True(_svc.ForceLoad(AdFormat.kRewarded));
        Touch.Idle(10);
        Assert.Null(_svc.Current);
        Assert.False(Dialogs.IsShowing());
    }

    [Fact]
    public void AVideoThatFailsToLoadClosesThePopupAndShowsTheError()
    {
        Play();
        RewardedVidMgr.I!.ShowRewardedKnowledgeAd();
        WaitDialog("loading...");
        // A failed load has to replace the popup with the error. The empty queue afterwards shows
        // that no second dialog is waiting behind it.
        Assert.True(_svc.ForceFail(AdFormat.kRewarded, AdLoadError.kNoFill));
        WaitDialog(DialogMgr.kErrorTerm);
        Assert.Equal("Cool", Dialogs.LabelOk.Value);
        Assert.Empty(Dialogs.QueuedDialogs);
        Assert.Null(_svc.Current);
    }

    [Fact]
    public void PastTheDailyLimitEveryVideoButtonAndTheSkipSayHitAdLimit()
    {
        Play();
        // The count belongs to a date, so today's date is set with it to make the limit apply now.
        Data.LastAdWatchedDate = LocalClock.Today();
        Data.NumAdsWatchedOnDate = AdMgr.kDailyAdLimit;
        RewardedVidMgr.I!.ShowRewardedHintAd();
        RewardedVidMgr.I!.ShowRewardedKnowledgeAd();
        // Both requests are made before either dialog is answered, so the second message waits its
        // turn and each must be dismissed separately.
        foreach (var _ in Enumerable.Range(0, 2))
        {
            WaitDialog("hit_ad_limit");
            TapDialogOk();
        }
        // At the limit the skip does not ask for confirmation first. The message is the first
        // dialog to appear, and the level and the count stay as they were.
        Tap(Hud.BtnSkip);
        WaitDialog("hit_ad_limit");
        TapDialogOk();
        Assert.False(Dialogs.IsShowing());
        Assert.Equal((0, AdMgr.kDailyAdLimit), (Data.CurLvl, Data.NumAdsWatchedOnDate));
        Assert.Null(_svc.Current);
    }
}
