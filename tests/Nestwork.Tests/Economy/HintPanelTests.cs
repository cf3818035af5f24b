/*
 * Drives the hint panel, and the enlightenment search and rewarded videos started from it, inside
 * a running game scene. Test constructors wait for level 0 to be in play, then tests set up
 * currencies and research through HintMgr, activate the panel, step the host until its animation
 * ends and tap the centre of a widget. Checks read the widgets, HintMgr amounts, save data,
 * sounds, dialogs and the analytics log. Much of that state is reached through statics such as
 * PlayerPrefsMgr, Engine and AdMgr, so setup has to come before the action it affects, and two of
 * the classes restore a static in Dispose.
 */
using System.Numerics;
using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.Tests.Support;
using Nestwork.UI.Screens;
using Nestwork.UI.Sound;
using Nestwork.UI.Toolkit;

namespace Nestwork.Tests.Economy;

/// <summary>The hint panel in the real game scene, pressed with real touches.</summary>
public sealed class HintPanelTests : GameSceneTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts from level 0 in play.
    /// Screen shake is switched on here because several tests read Shaker.IsShaking as proof that
    /// something happened.
    /// </summary>
    public HintPanelTests()
    {
        Assert.True(WaitForPlay(0));
        PlayerPrefsMgr.sUseScreenShake = true;
    }

    /// <summary>
    /// Looked up through UIMgr on each use and not cached, so it yields whichever panel the current
    /// UIMgr holds.
    /// </summary>
    private static HintUI Panel => UIMgr.I!.Hint;

    private static HintMgr Hints => HintMgr.I;

    /// <summary>
    /// Turns the middle of the widget's world rectangle into screen coordinates through its own
    /// canvas, then rounds to whole pixels so that the tap lands on a definite point.
    /// </summary>
    private static Vector2 CentreOf(Component widget)
    {
        var rect = widget.Obj.GetComponent<RectXfm>()!;
        var canvas = Nestwork.Platform.Widgets.CanvasOf(widget.Obj)!;
        var c = canvas.CanvasToScreen(rect.WorldRect.Center);
        return new Vector2(MathF.Round(c.X), MathF.Round(c.Y));
    }

    /// <summary>
    /// Checks only that the button is visible, not that it is interactable, so a test can also
    /// press a disabled button and show that nothing happens. The message names the button when a
    /// hidden one is pressed.
    /// </summary>
    private void Press(CoolButton btn)
    {
        Assert.True(btn.Obj.ActiveInHierarchy, btn.Obj.Name + " is not shown");
        Touch.Tap(CentreOf(btn));
    }

    /// <summary>
    /// Waits out the opening animation, for at most 60 steps, so that taps and anchor checks meet
    /// the panel at rest. Amounts and research a test wants to see on opening must be set before
    /// this call.
    /// </summary>
    private void Open()
    {
        Panel.Activate();
        Assert.True(Host.StepUntil(() => !Panel.IsAnimating, 60));
    }

    /// <summary>
    /// The parameters stand in the numeric order of CurrencyType, 0 for hints up to 5 for wisdom,
    /// because the array index is cast to the enum. Currencies left out are brought to zero, not
    /// left as they were.
    /// </summary>
    private void SetOwned(float hints, float knowledge, float exp = 0, float insight = 0, float judgment = 0, float wisdom = 0)
    {
        float[] v = [hints, knowledge, exp, insight, judgment, wisdom];
        for (var i = 0; i < v.Length; i++)
        {
            // AddCurrency takes a change and not a total, so the present amount is subtracted
            // first: with 24 owned and 5 wanted, it adds -19.
            Hints.AddCurrency((CurrencyType)i, v[i] - Hints.GetCurrency((CurrencyType)i));
        }
    }

    /// <summary>
    /// Unlocks in the order given, which lets the layout test pass the research backwards and still
    /// expect the rows in their fixed order.
    /// </summary>
    private static void Unlock(params PassiveType[] pts)
    {
        foreach (var pt in pts)
        {
            Hints.UnlockPassive(pt);
        }
    }

    private static (Vector2 min, Vector2 max) Anchors(Component c)
    {
        var r = c.Obj.GetComponent<RectXfm>()!;
        return (r.AnchorMin, r.AnchorMax);
    }

    /// <summary>
    /// Compares by distance with a tolerance of 0.0001, since anchors are floats and may miss the
    /// table's decimals by a rounding error.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    // ---- Layout ----

    public static TheoryData<PassiveType[], string[]> LayoutCases() => new()
    {
        { [], ["WrapperHints"] },
        { [PassiveType.kUnlockKnowledge], ["WrapperHints", "WrapperKnowledge"] },
        { [PassiveType.kUnlockKnowledge, PassiveType.kUnlockInsight], ["WrapperHints", "WrapperKnowledge", "WrapperInsight"] },
        { [PassiveType.kUnlockKnowledge, PassiveType.kUnlockExperience, PassiveType.kUnlockInsight], ["WrapperHints", "WrapperKnowledge", "WrapperExperience", "WrapperInsight"] },
        {
            [PassiveType.kUnlockKnowledge, PassiveType.kUnlockExperience, PassiveType.kUnlockInsight, PassiveType.kUnlockJudgment],
            ["WrapperHints", "WrapperKnowledge", "WrapperExperience", "WrapperInsight", "WrapperJudgment"]
        },
        {
            [PassiveType.kUnlockWisdom, PassiveType.kUnlockJudgment, PassiveType.kUnlockInsight, PassiveType.kUnlockExperience, PassiveType.kUnlockKnowledge],
            ["WrapperHints", "WrapperKnowledge", "WrapperExperience", "WrapperInsight", "WrapperJudgment", "WrapperWisdom"]
        },
    };

    /// <summary>
    /// The number of visible rows, n, picks the whole layout, so every table below is read at index
    /// n - 1. With three rows the panel spans 0.2 to 0.8 in height, the bottom buttons are 0.1 high
    /// and the rows start at 0.7, 0.45 and 0.2. The cases cover one to six rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(LayoutCases))]
    public void RowsFollowTheUnlockedCurrenciesInTheirOrderLaidOutByTheirNumber(PassiveType[] unlock, string[] rows)
    {
        Unlock(unlock);
        Open();
        var n = rows.Length;
        Assert.Equal(rows, Panel.ShownRows.Select(r => r.Obj.Name));
        RectXfm[] all = [Panel.WrapperHints, Panel.WrapperKnowledge, Panel.WrapperExperience, Panel.WrapperInsight, Panel.WrapperJudgment, Panel.WrapperWisdom];
        // Looks at all six wrappers, not just the expected ones, so a row left visible by mistake
        // fails here even if ShownRows omits it.
        foreach (var r in all)
        {
            Assert.Equal(rows.Contains(r.Obj.Name), r.Obj.ActiveInHierarchy);
        }
        (Vector2 min, Vector2 max)[] panels =
        [
            (new(0.05f, 0.3f), new(0.95f, 0.7f)), (new(0.05f, 0.3f), new(0.95f, 0.7f)),
            (new(0.05f, 0.2f), new(0.95f, 0.8f)), (new(0.05f, 0.2f), new(0.95f, 0.8f)),
            (new(0.05f, 0.1f), new(0.95f, 0.9f)), (new(0.05f, 0.1f), new(0.95f, 0.9f)),
        ];
        // Height of the two bottom buttons by row count, as an anchor fraction. It shrinks as rows
        // are added: 0.15 for one or two rows, 0.08 for five or six.
        float[] h = [0.15f, 0.15f, 0.1f, 0.1f, 0.08f, 0.08f];
        float[][] rowBottoms =
        [
            [0.45f], [0.65f, 0.3f], [0.7f, 0.45f, 0.2f], [0.78f, 0.58f, 0.38f, 0.18f],
            [0.825f, 0.665f, 0.505f, 0.345f, 0.185f], [0.83f, 0.695f, 0.56f, 0.425f, 0.29f, 0.155f],
        ];
        float[][] rowTops =
        [
            [0.75f], [0.9f, 0.55f], [0.9f, 0.65f, 0.4f], [0.95f, 0.75f, 0.55f, 0.35f],
            [0.95f, 0.79f, 0.63f, 0.47f, 0.31f], [0.95f, 0.815f, 0.68f, 0.545f, 0.41f, 0.275f],
        ];
        // The panel rests (and, open, stands) at the table's box.
        var panelXfm = Panel.Panel!.Obj.GetComponent<RectXfm>()!;
        Near(panels[n - 1].min, panelXfm.AnchorMin);
        Near(panels[n - 1].max, panelXfm.AnchorMax);
        Near(panels[n - 1].min, Panel.Panel.GetDefaultAnchorMin());
        // The two bottom buttons share one strip: close takes the left three quarters and upgrades
        // the remaining quarter, both at the height from the table.
        Near(new Vector2(0.75f, h[n - 1]), Anchors(Panel.BtnClose).max);
        Near(Vector2.Zero, Anchors(Panel.BtnClose).min);
        Near(new Vector2(0.75f, 0f), Anchors(Panel.BtnUpgrades).min);
        Near(new Vector2(1f, h[n - 1]), Anchors(Panel.BtnUpgrades).max);
        for (var i = 0; i < n; i++)
        {
            Near(new Vector2(0.1f, rowBottoms[n - 1][i]), Panel.ShownRows[i].AnchorMin);
            Near(new Vector2(0.9f, rowTops[n - 1][i]), Panel.ShownRows[i].AnchorMax);
        }
        // Rows never overlap the bottom buttons, and each lies below the one before.
        for (var i = 1; i < n; i++)
        {
            // Y grows upwards here, so a row's top edge must not be above the bottom edge of the
            // row before it. Touching edges are allowed.
            Assert.True(Panel.ShownRows[i].WorldRect.YMax <= Panel.ShownRows[i - 1].WorldRect.Y);
        }
        // Only the last row needs comparing with the buttons, because the loop above has shown
        // that the others lie higher.
        Assert.True(Panel.ShownRows[^1].WorldRect.Y >= Panel.BtnClose.Obj.GetComponent<RectXfm>()!.WorldRect.YMax);
    }

    /// <summary>
    /// The panel is never opened in this test, so the layout must react to the research itself and
    /// not wait for the next Activate.
    /// </summary>
    [Fact]
    public void ResearchWhileTheGameRunsRelaysTheClosedPanelAndTheAutomaticSwitchMakesRoom()
    {
        // ActiveSelf reads the button's own flag, which does not depend on whether the closed
        // panel around it is shown.
        Assert.False(Panel.BtnAutoHint.Obj.ActiveSelf);
        Near(new Vector2(0.25f, 0.45f), Anchors(Panel.BtnUseHint).max);
        Unlock(PassiveType.kUnlockKnowledge, PassiveType.kHintAutomator);
        Assert.True(Panel.BtnAutoHint.Obj.ActiveSelf);
        // The use button's right edge moves from 0.25 to 0.125, giving up half its width to the
        // automatic switch. Of the two unlocks only knowledge brings a row, hence two rows below.
        Near(new Vector2(0.125f, 0.45f), Anchors(Panel.BtnUseHint).max);
        Assert.Equal(2, Panel.ShownRows.Count);
        // Other research leaves the layout alone.
        Unlock(PassiveType.kRewardsPerLevel);
        Assert.Equal(2, Panel.ShownRows.Count);
    }

    // ---- Interactivity ----

    [Theory]
    // hints, knowledge, exp, insight, judgment, wisdom, cube takes knowledge,
    // then use: hint, knowledge, exp, insight, judgment, wisdom; create: exp, insight, judgment, wisdom
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, true, "------", "----")]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, true, "HKEIJW", "----")]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, false, "H-E--W", "----")]
    [InlineData(0.9f, 0.99f, 0.5f, 0.9f, 0.2f, 0.7f, true, "------", "----")]
    [InlineData(25f, 5f, 0f, 0f, 0f, 0f, true, "HK----", "E---")]
    [InlineData(5f, 15f, 0f, 0f, 0f, 0f, true, "HK----", "-I--")]
    [InlineData(0f, 0f, 15f, 15f, 0f, 0f, false, "--E---", "-?J-")]
    // Crafting may use the lower currencies: one wisdom's worth in hints and knowledge (4800, 3200) pays for it.
    [InlineData(4800f, 3200f, 0f, 0f, 0f, 0f, true, "HK----", "EIJW")]
    [InlineData(4799f, 3200f, 0f, 0f, 0f, 0f, true, "HK----", "EIJ-")]
    public void UseAndCreateButtonsAreInteractiveExactlyWhenTheRulesAllow(float h, float k, float e, float i, float j, float w, bool cubeTakesKnowledge, string use, string create)
    {
        // All currencies are unlocked so that only amounts and cubes decide. Using one needs a
        // whole unit, so 0.99 is not enough; knowledge, insight and judgment also need a cube that
        // takes knowledge. The 4800 and 3200 come from replacing costs step by step: experience is
        // 25 hints and 5 knowledge, insight 5 and 15, and judgment 15 of both, or 450 and 300.
        // Wisdom takes ten of all three: 250 + 50 + 4500 = 4800 hints and 50 + 150 + 3000 = 3200
        // knowledge.
        Unlock(PassiveType.kUnlockKnowledge, PassiveType.kUnlockExperience, PassiveType.kUnlockInsight, PassiveType.kUnlockJudgment, PassiveType.kUnlockWisdom);
        if (!cubeTakesKnowledge)
        {
            // Knowledge counts as unusable once no face can be rotated, so the flag is cleared on
            // every face of every cube. The assertion after the loops confirms the setup before
            // the buttons are judged.
            foreach (var cube in Cubes.Cubes)
            {
                foreach (var f in cube.Faces)
                {
                    f.Save.CanBeRotated = false;
                }
            }
            Assert.False(Cubes.IsKnowledgeUsable());
        }
        else
        {
            Assert.True(Cubes.IsKnowledgeUsable());
        }
        // Amounts are set before opening, so this test covers the state the buttons get on
        // opening; changes while open are tested separately.
        SetOwned(h, k, e, i, j, w);
        Open();
        CoolButton[] uses = [Panel.BtnUseHint, Panel.BtnUseKnowledge, Panel.BtnUseExp, Panel.BtnUseInsight, Panel.BtnUseJudgment, Panel.BtnUseWisdom];
        CoolButton[] creates = [Panel.BtnCreateExp, Panel.BtnCreateInsight, Panel.BtnCreateJudgment, Panel.BtnCreateWisdom];
        for (var n = 0; n < uses.Length; n++)
        {
            // Reads as (use[n] != '-') == IsInteractable(), since both operators have equal
            // precedence and group from the left. Only the dash matters; the letters merely help
            // the reader of the table.
            Assert.True(use[n] != '-' == uses[n].IsInteractable(), $"use button {n}");
        }
        for (var n = 0; n < creates.Length; n++)
        {
            // A question mark leaves the expectation out of the table; the button is then checked
            // only against CanAfford below.
            if (create[n] != '?')
            {
                Assert.True(create[n] != '-' == creates[n].IsInteractable(), $"create button {n}");
            }
            // The create buttons begin with experience, which is currency 2, so button 0 asks for
            // recipe 2 and button 3 for recipe 5, wisdom. This ties the buttons to the same rule
            // that HintMgr applies.
            Assert.Equal(Hints.CanAfford(HintMgr.GetRecipe((CurrencyType)(n + 2))!), creates[n].IsInteractable());
        }
    }

    /// <summary>
    /// Starts at 24 hints, one short of the 25 that experience costs, so that a single added hint
    /// decides whether the button works.
    /// </summary>
    [Fact]
    public void CreateButtonsFollowTheAmountsWhileOpenAndADisabledOneDoesNothing()
    {
        Unlock(PassiveType.kUnlockKnowledge, PassiveType.kUnlockExperience);
        SetOwned(24f, 5f);
        Open();
        Assert.False(Panel.BtnCreateExp.IsInteractable());
        Press(Panel.BtnCreateExp);
        Assert.Equal([24, 5, 0, 0, 0, 0], OwnedInts());

        // No step follows this call, so the button must be refreshed during AddCurrency itself and
        // not on a later frame.
        Hints.AddCurrency(CurrencyType.kHint, 1f);
        Assert.True(Panel.BtnCreateExp.IsInteractable());
        // Counted beforehand so that the check at the end is on the increase, whatever was played
        // earlier.
        var crafts = Plays(static c => c == "Craft");
        Press(Panel.BtnCreateExp);
        // The craft takes exactly 25 hints and 5 knowledge and leaves one experience. That same
        // change must disable create and enable use on the experience row.
        Assert.Equal([0, 0, 1, 0, 0, 0], OwnedInts());
        Assert.Equal("1 experience", Panel.TxtExp.Value);
        Assert.Equal("25 hints\n5 knowledge", Panel.TxtExpCost.Value);
        Assert.False(Panel.BtnCreateExp.IsInteractable());
        Assert.True(Panel.BtnUseExp.IsInteractable());
        Assert.True(Panel.Shaker!.IsShaking);
        Assert.Equal(crafts + 1, Plays(static c => c == "Craft"));
    }

    [Fact]
    public void CraftingWisdomPlaysItsOwnSoundAndTheRecipeReadsOnTwoLines()
    {
        Unlock(PassiveType.kUnlockKnowledge, PassiveType.kUnlockExperience, PassiveType.kUnlockInsight, PassiveType.kUnlockJudgment, PassiveType.kUnlockWisdom);
        // Exactly one wisdom's cost in the three middle currencies. Hints and knowledge are zero,
        // so the craft has to be paid from those three and leave nothing but the wisdom.
        SetOwned(0f, 0f, 10f, 10f, 10f);
        Open();
        Assert.Equal("10 experience    10 insight\n    10 judgment", Panel.TxtWisdomCost.Value);
        Press(Panel.BtnCreateWisdom);
        Assert.Equal([0, 0, 0, 0, 0, 1], OwnedInts());
        Assert.Equal("1 wisdom", Panel.TxtWisdom.Value);
        Assert.Equal(1, Plays(static c => c == "Wisdom"));
    }

    /// <summary>
    /// Whole amounts in CurrencyType order, the same order SetOwned takes, so expected arrays can
    /// be read side by side with its arguments.
    /// </summary>
    private int[] OwnedInts() => Enumerable.Range(0, 6).Select(i => Hints.GetCurrencyInt((CurrencyType)i)).ToArray();

    // ---- Labels ----

    [Theory]
    [InlineData("en", "Hints: 7", "+1 hints")]
    [InlineData("de", "Hinweise: 7", "+1 Hinweise")]
    [InlineData("ru", "Подсказки: 7", "Подсказки: +1")]
    public void HintCountsAreLocalisedWithTheirNumbers(string lang, string count, string video)
    {
        // The language is chosen before the panel opens. The Russian video text puts its number
        // last, which shows that the number is placed by each translation and not simply stuck on
        // the front.
        Loc.SetLanguage(lang);
        SetOwned(7f, 2f);
        Open();
        Assert.Equal(count, Panel.ParamsHint.Obj.GetComponent<Text>()!.Value);
        // The expected texts are written for one hint per video, and their single 1 is swapped for
        // the current upgrade amount. An expected text with a second 1 in it would break this.
        Assert.Equal(video.Replace("1", Hints.GetUpgradeIntAmt(UpgradeType.kHintsPerVid).ToString(System.Globalization.CultureInfo.InvariantCulture)),
            Panel.ParamsHintWatchAd.Obj.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void BuyingVideoUpgradesWhileOpenUpdatesBothVideoLabelsAtOnce()
    {
        Unlock(PassiveType.kUnlockKnowledge);
        Open();
        // Kept so that the later NotEqual proves the upgrade changed the amount; without it, a
        // label that never refreshed could still match.
        var know = Hints.GetUpgradeIntAmt(UpgradeType.kKnowledgePerVid);
        Assert.Equal("+" + know + " knowledge", Panel.TxtKnowledgeWatchAd.Value);
        Hints.AddUpgrade(UpgradeType.kKnowledgePerVid, 3);
        var after = Hints.GetUpgradeIntAmt(UpgradeType.kKnowledgePerVid);
        Assert.NotEqual(know, after);
        Assert.Equal("+" + after + " knowledge", Panel.TxtKnowledgeWatchAd.Value);

        Hints.AddUpgrade(UpgradeType.kHintsPerVid, 2);
        var hintsPerVid = Hints.GetUpgradeIntAmt(UpgradeType.kHintsPerVid).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Checks the parameter handed to the localised text and then the finished text, so a
        // failure shows which of the two went stale.
        Assert.Equal(hintsPerVid, Panel.ParamsHintWatchAd.GetParameterValue("NUM"));
        Assert.Equal("+" + hintsPerVid + " hints", Panel.ParamsHintWatchAd.Obj.GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// While open, 5 + 2 hints and 3 + 1 knowledge appear at once. After closing, ten more hints
    /// leave the label at 7, and only reopening brings it to 17.
    /// </summary>
    [Fact]
    public void CountsFollowTheCurrenciesOnlyWhileOpen()
    {
        Unlock(PassiveType.kUnlockKnowledge);
        SetOwned(5f, 3f);
        Open();
        Hints.AddCurrency(CurrencyType.kHint, 2f);
        Hints.AddCurrency(CurrencyType.kKnowledge, 1f);
        Assert.Equal("7", Panel.ParamsHint.GetParameterValue("NUM"));
        Assert.Equal("4 knowledge", Panel.TxtKnowledge.Value);
        Press(Panel.BtnClose);
        // The panel stays active while it animates shut, so the test waits for IsActive to turn
        // false before adding hints that must not show.
        Assert.True(Host.StepUntil(() => !Panel.IsActive(), 60));
        Hints.AddCurrency(CurrencyType.kHint, 10f);
        Assert.Equal("7", Panel.ParamsHint.GetParameterValue("NUM"));
        Open();
        Assert.Equal("17", Panel.ParamsHint.GetParameterValue("NUM"));
    }

    // ---- Actions ----

    [Fact]
    public void OpenPanelBlocksPlayAndUsingAHintSpendsItMarksTheLevelAppliesItAndCloses()
    {
        SetOwned(3f, 0f);
        Open();
        Assert.Contains(Panel.Obj, Game.InputBlockingObjs);
        // Taken before the press, because the hint is applied some steps later and is recognised
        // by this count going up.
        var applied = Cubes.NumHintsApplied;
        Press(Panel.BtnUseHint);
        Assert.Equal(2, Hints.GetCurrencyInt(CurrencyType.kHint));
        Assert.True(Data.CurLvlData!.DidUseHint);
        // Input must be released during the press itself, with no step in between, even though the
        // panel has yet to finish closing.
        Assert.DoesNotContain(Panel.Obj, Game.InputBlockingObjs);
        // Closing and applying the hint both take time, so one wait covers the two, with a far
        // larger limit than closing alone gets elsewhere.
        Assert.True(Host.StepUntil(() => !Panel.IsActive() && Cubes.NumHintsApplied > applied, 600));
        var log = Analytics.ReadLog();
        Assert.Contains(log, l => l.Contains("\"hint_used\"", StringComparison.Ordinal) && l.Contains("\"fb_level\":\"0\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Spending knowledge marks the level through the same DidUseHint flag as spending a hint.
    /// </summary>
    [Fact]
    public void UsingKnowledgeSpendsOneAndCloses()
    {
        Unlock(PassiveType.kUnlockKnowledge);
        SetOwned(0f, 2f);
        Open();
        Press(Panel.BtnUseKnowledge);
        Assert.Equal(1, Hints.GetCurrencyInt(CurrencyType.kKnowledge));
        Assert.True(Data.CurLvlData!.DidUseHint);
        Assert.True(Host.StepUntil(() => !Panel.IsActive(), 60));
    }

    /// <summary>
    /// Nothing is owned here, so the switch has to work without a single hint to spend. Each press
    /// must bring the setting, the button colour and the screen-awake flag into step.
    /// </summary>
    [Fact]
    public void AutomaticHintSwitchTogglesTheSettingItsLookAndTheScreenStayingAwake()
    {
        Unlock(PassiveType.kHintAutomator);
        SetOwned(0f, 0f);
        Open();
        Assert.False(Panel.IsAutoHintShownOn);
        Press(Panel.BtnAutoHint);
        Assert.True(Data.AutoHintOn);
        Assert.True(Panel.IsAutoHintShownOn);
        Assert.True(SaveMgr.KeepScreenAwake);
        Assert.Equal(Hints.VizBtnActive.Color, Panel.BtnAutoHint.ImgBackground!.Color);
        Press(Panel.BtnAutoHint);
        Assert.False(Data.AutoHintOn);
        Assert.False(SaveMgr.KeepScreenAwake);
        Assert.Equal(Hints.VizBtnInactive.Color, Panel.BtnAutoHint.ImgBackground!.Color);
    }

    [Fact]
    public void UpgradesButtonReportsTheDiscoveryOnceAndSwapsThePanelForTheUpgradeScreen()
    {
        Assert.False(PlayerPrefsMgr.sDidDiscoverIdle);
        // Two rounds are needed to show that the discovery is logged once: the second press must
        // still swap the screens but add no further event.
        for (var round = 0; round < 2; round++)
        {
            Open();
            Press(Panel.BtnUpgrades);
            Assert.True(PlayerPrefsMgr.sDidDiscoverIdle);
            Assert.True(UIMgr.I!.Upg.IsActive());
            Assert.True(Host.StepUntil(() => !Panel.IsActive() && !UIMgr.I.Upg.IsAnimating, 60));
            UIMgr.I.Upg.Deactivate();
            // The upgrade screen must be fully gone before the next round opens the hint panel
            // again.
            Assert.True(Host.StepUntil(() => !UIMgr.I.Upg.IsActive(), 60));
        }
        Assert.Single(Analytics.ReadLog(), l => l.Contains("\"idle_discovered\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Exactly one of three signs follows an automatic purchase. The upgrade screen comes first,
    /// even with the hint panel open too; then the hint panel; the notice appears only when neither
    /// is open.
    /// </summary>
    [Theory]
    [InlineData(false, false, "notice")]
    [InlineData(true, false, "hint")]
    [InlineData(false, true, "upgrades")]
    [InlineData(true, true, "upgrades")]
    public void AutomaticBuyerShakesTheOpenScreenOrElseShowsItsNotice(bool hintOpen, bool upgOpen, string expected)
    {
        // Marks one upgrade for automatic buying, and the 1000 hints and knowledge below make it
        // affordable. The assertion on TryAutoBuyOne confirms that a purchase really took place.
        Data.UpgradeAuto![(int)UpgradeType.kHintsPerVid] = true;
        SetOwned(1000f, 1000f);
        if (hintOpen)
        {
            Open();
        }
        if (upgOpen)
        {
            UIMgr.I!.Upg.Activate();
            Host.StepUntil(() => !UIMgr.I.Upg.IsAnimating, 60);
        }
        Assert.True(Hints.TryAutoBuyOne());
        Assert.Equal(expected == "hint", Panel.Shaker!.IsShaking);
        Assert.Equal(expected == "upgrades", UIMgr.I!.Upg.Shaker!.IsShaking);
        Assert.Equal(expected == "notice", Hints.TxtAutoUpgDisplay.Obj.ActiveSelf);
    }
}

/// <summary>The search for enlightenment behind the wisdom row, pressed and cancelled with real touches.</summary>
public sealed class EnlightenmentSearchTests : GameSceneTest
{
    /// <summary>
    /// A frame of 0.02 seconds is finer than the 0.05 second margins used around the search times.
    /// All five currencies are unlocked so that the wisdom row and its use button are on the panel.
    /// </summary>
    public EnlightenmentSearchTests()
    {
        Host.FrameTime = 1f / 50f;
        Assert.True(WaitForPlay(0));
        foreach (var pt in (PassiveType[])[PassiveType.kUnlockKnowledge, PassiveType.kUnlockExperience, PassiveType.kUnlockInsight, PassiveType.kUnlockJudgment, PassiveType.kUnlockWisdom])
        {
            HintMgr.I.UnlockPassive(pt);
        }
    }

    /// <summary>
    /// The clock is reached through a static and so can outlive the test; its scale goes back to 1
    /// before the base class tears down.
    /// </summary>
    public override void Dispose()
    {
        Engine.Clock.TimeScale = 1f;
        base.Dispose();
    }

    private static HintUI Panel => UIMgr.I!.Hint;

    private static DialogMgr Dialogs => DialogMgr.I!;

    private static Vector2 CentreOf(Component widget)
    {
        var rect = widget.Obj.GetComponent<RectXfm>()!;
        var c = Nestwork.Platform.Widgets.CanvasOf(widget.Obj)!.CanvasToScreen(rect.WorldRect.Center);
        return new Vector2(MathF.Round(c.X), MathF.Round(c.Y));
    }

    /// <summary>Opens the panel with <paramref name="wisdom"/> owned and presses the wisdom use button; returns the game time of the press.</summary>
    private double StartSearch(int wisdom)
    {
        // Tops up or reduces to the wanted amount. The press spends all of it, so this number is
        // also the progress a completed search adds.
        HintMgr.I.AddCurrency(CurrencyType.kWisdom, wisdom - HintMgr.I.GetCurrency(CurrencyType.kWisdom));
        Panel.Activate();
        Assert.True(Host.StepUntil(() => !Panel.IsAnimating, 60));
        Assert.True(Panel.BtnUseWisdom.IsInteractable());
        Touch.Tap(CentreOf(Panel.BtnUseWisdom));
        Assert.True(Panel.IsSearching);
        return Engine.Clock.Time;
    }

    /// <summary>
    /// Seconds count from the start of the search and not from the previous call, so successive
    /// calls in a test need rising values.
    /// </summary>
    private void StepTo(double start, double seconds) =>
        Assert.True(Host.StepUntil(() => Engine.Clock.Time - start >= seconds, 5000));

    /// <summary>
    /// The lengths fit 1 + 1.3 × wisdom: three wisdom gives 4.9 seconds and nine gives 12.7. At ten
    /// this would reach the 14 seconds that larger searches wait as well.
    /// </summary>
    [Theory]
    [InlineData(1, 2.3, "bore no fruit")]
    [InlineData(3, 4.9, "was a failure")]
    [InlineData(7, 10.1, "was pleasant, but useless")]
    [InlineData(9, 12.7, "made no progress")]
    public void SearchBelowTenWisdomSpendsItAllWaitsItsTimeAndEndsWithItsSentence(int wisdom, double len, string ending)
    {
        var start = StartSearch(wisdom);
        Assert.Equal(0, HintMgr.I.GetCurrencyInt(CurrencyType.kWisdom));
        Assert.Equal(wisdom, Panel.CurEnlSearch);
        Assert.True(Dialogs.IsShowing());
        Assert.Equal(DialogType.kOk, Dialogs.CurrentDialogArgs!.Type);
        Assert.Equal(DialogDisplayMode.kTitleOnly, Dialogs.CurrentDialogArgs.DisplayMode);
        Assert.Equal("cancel", Dialogs.CurrentDialogArgs.OkText);
        Assert.True(Panel.SearchSound is { IsPlaying: true });
        // Held in a local because the panel drops its reference when the search ends, and the test
        // still has to see that this sound stopped.
        var sound = Panel.SearchSound!;

        // Looks 0.05 seconds either side of the expected end: no progress before it, all of it
        // after.
        StepTo(start, len - 0.05);
        Assert.Equal(0, Data.EnlightenmentProgress);
        Assert.True(Panel.IsSearching);
        StepTo(start, len + 0.05);
        Assert.Equal(wisdom, Data.EnlightenmentProgress);
        Assert.False(Panel.IsSearching);
        Assert.False(sound.IsPlaying);
        Assert.Null(Panel.SearchSound);
        // The searching dialog closes, then the result shows in its place.
        Assert.True(Host.StepUntil(() => Dialogs.CurrentDialogArgs is { } a && a.HeaderText != HintUI.kSearchHeader, 60));
        var result = Dialogs.CurrentDialogArgs!;
        Assert.Equal("your search for enlightenment " + ending, result.HeaderText);
        Assert.Equal("cool", result.OkText);
        Assert.Equal(result.HeaderText, Dialogs.CurrentDialogWindow!.LabelTitle.Value);
        // The dots stopped with the search: the result's title stays as it is.
        Host.StepSeconds(1.0);
        Assert.Equal(result.HeaderText, Dialogs.CurrentDialogWindow!.LocTitle.Term);
        Assert.False(UIMgr.I!.CvsOverlay.Obj.ActiveSelf);
        Assert.Equal(wisdom, Data.EnlightenmentProgress);
    }

    [Fact]
    public void DotsCycleEveryThreeTenthsOfASecond()
    {
        // Nine wisdom searches for 12.7 seconds, well beyond the 2.5 sampled here, so the end of
        // the search cannot disturb the dots.
        var start = StartSearch(9);
        var seen = new List<(double t, string term)>();
        while (Engine.Clock.Time - start < 2.5)
        {
            // This call is what moves time on in the loop; without it the condition would stay
            // true for ever.
            Touch.Idle();
            var term = Dialogs.CurrentDialogWindow!.LocTitle.Term;
            if (seen.Count == 0 || seen[^1].term != term)
            {
                seen.Add((Engine.Clock.Time - start, term));
            }
        }
        var terms = seen.Select(s => s.term).ToList();
        // The cycle is laid out twice and cut to the number of terms seen, which checks both their
        // order and the wrap back to the first. At 0.3 seconds a term, 2.5 seconds has room for
        // the eight required below.
        Assert.Equal(HintUI.kSearchDots.Concat(HintUI.kSearchDots).Take(terms.Count), terms);
        Assert.True(terms.Count >= 8);
        // Starts at 2 to leave out the first gap, because the first term was already showing when
        // sampling began. A change is noticed only on a frame, so the upper limit allows one
        // extra: 0.32 + 0.02 = 0.34.
        for (var i = 2; i < seen.Count; i++)
        {
            Assert.InRange(seen[i].t - seen[i - 1].t, 0.28, 0.32 + Host.FrameTime);
        }
    }

    [Theory]
    [InlineData(10)]
    [InlineData(25)]
    public void SearchWithTenOrMoreWaitsFourteenSecondsThenFadesIntoTheEnding(int wisdom)
    {
        var start = StartSearch(wisdom);
        // The sound plays at a random pitch; at the highest its clip ends before the search does.
        Panel.SearchSound!.Pitch = AudioMgr.kMinPitch + AudioMgr.kPitchRange;
        // Started again at the highest pitch, so the later checks that it is still playing show
        // the sound lasting beyond the length of its clip.
        Panel.SearchSound.Play();
        StepTo(start, 13.95);
        Assert.False(UIMgr.I!.CvsOverlay.Obj.ActiveSelf);
        Assert.Equal(0, Data.EnlightenmentProgress);
        StepTo(start, 14.05);
        Assert.True(UIMgr.I.CvsOverlay.Obj.ActiveSelf);
        Assert.True(UIMgr.I.IsFadingToEnlightenment);
        // Progress is credited when the fade begins, not when the ending scene loads.
        Assert.Equal(wisdom, Data.EnlightenmentProgress);
        // The searching dialog and its sound stay until the scene changes.
        Assert.True(Dialogs.IsShowing());
        Assert.Equal(HintUI.kSearchHeader, Dialogs.CurrentDialogArgs!.HeaderText);
        Assert.True(Panel.SearchSound is { IsPlaying: true });
        StepTo(start, 16.9);
        Assert.True(Panel.SearchSound is { IsPlaying: true });
        Assert.True(Host.StepUntil(() => Engine.SceneIndex == (int)SceneIdx.kEnlightenment, 200));
        // The 14 second search and a fade of about 3 seconds add up to 17, with 0.2 to spare for
        // the change of scene.
        Assert.InRange(Engine.Clock.Time - start, 17.0, 17.2);
        // Reads the file itself and not the data in memory, proving that both the progress and the
        // spent wisdom were saved by the time the ending appears.
        var onDisk = SaveFile.Deserialize(File.ReadAllBytes(SaveMgr.kSavePath));
        Assert.Equal(wisdom, onDisk.EnlightenmentProgress);
        Assert.Equal(0f, onDisk.Currency![(int)CurrencyType.kWisdom]);
    }

    [Fact]
    public void FromTheWisdomButtonThroughTheEndingBackToPlayOnlyTheSpentWisdomAndTheProgressChange()
    {
        HintMgr.I.AddCurrency(CurrencyType.kHint, 33f);
        Data.NumRotations = 9;
        SaveMgr.I.MarkDirty(true);
        // Taken before StartSearch adds the wisdom; it serves only for the WisdomAttained
        // comparison at the end.
        var before = System.Text.Json.Nodes.JsonNode.Parse(SaveFile.Serialize(Data))!;
        var lvl = Data.CurLvl;
        StartSearch(11);
        // The baseline for the round trip, taken after the wisdom was added and spent but before
        // any progress was credited.
        var afterSpend = System.Text.Json.Nodes.JsonNode.Parse(SaveFile.Serialize(Data))!;
        Assert.True(Host.StepUntil(() => Engine.SceneIndex == (int)SceneIdx.kEnlightenment, 2000));
        Assert.True(Host.StepUntil(() => Engine.SceneIndex == (int)SceneIdx.kGame, 6000));
        Assert.True(WaitForPlay(lvl));
        var after = System.Text.Json.Nodes.JsonNode.Parse(SaveFile.Serialize(Data))!;

        Assert.Equal(11, (int)after["EnlightenmentProgress"]!);
        Assert.Equal(0f, (float)after["Currency"]![(int)CurrencyType.kWisdom]!);
        // Everything else is as it stood once the wisdom was in hand and spent (play time goes on counting).
        foreach (var node in (System.Text.Json.Nodes.JsonNode[])[afterSpend, after])
        {
            // These two values are meant to differ, so they are set to zero in both snapshots. The
            // rest is then compared as whole text, which catches a change in any other saved
            // field.
            node["EnlightenmentProgress"] = 0;
            node["PlayTime"] = 0;
        }
        Assert.Equal(afterSpend.ToJsonString(), after.ToJsonString());
        // The counter rises by one although 11 wisdom was added, since it came in a single
        // AddCurrency call.
        Assert.Equal((int)before["WisdomAttained"]! + 1, (int)after["WisdomAttained"]!);
    }

    /// <summary>
    /// Twelve wisdom would search for 14 seconds and reach the ending at about 17. The test cancels
    /// at 3 and looks again at 20, when a search that had secretly gone on would have shown itself.
    /// </summary>
    [Fact]
    public void CancellingKeepsTheWisdomSpentAndAddsNoProgress()
    {
        var start = StartSearch(12);
        StepTo(start, 3.0);
        var sound = Panel.SearchSound!;
        Touch.Tap(CentreOf(Dialogs.BtnOk));
        Assert.False(Panel.IsSearching);
        Assert.False(sound.IsPlaying);
        Assert.Null(Panel.SearchSound);
        StepTo(start, 20.0);
        Assert.False(Dialogs.IsShowing());
        Assert.Equal(0, HintMgr.I.GetCurrencyInt(CurrencyType.kWisdom));
        Assert.Equal(0, Data.EnlightenmentProgress);
        Assert.False(UIMgr.I!.CvsOverlay.Obj.ActiveSelf);
        Assert.Equal((int)SceneIdx.kGame, Engine.SceneIndex);
        // The panel is still there, its wisdom button now off.
        Assert.True(Panel.IsActive());
        Assert.False(Panel.BtnUseWisdom.IsInteractable());
    }
}

/// <summary>The two video buttons of the panel, through the HUD's rewarded-video flow and the house adverts.</summary>
public sealed class HintPanelVideoTests : GameSceneTest
{
    // Field initialisers run before the scene is built, so the scene's advert manager gets this service.
    private readonly Func<IAdService> _oldFactory = AdMgr.CreateService;
    /// <summary>
    /// Must stay below _oldFactory, because initialisers run in written order. The other way round,
    /// the saved factory would be this test's own, and Dispose would put that back.
    /// </summary>
    private readonly HouseAdService _svc = Install();

    /// <summary>
    /// The factory hands out the one captured instance, so the service the test steers through _svc
    /// is the one the advert manager uses. The adverts neither complete by themselves nor fail by
    /// chance, which leaves the test to decide when they pay and close.
    /// </summary>
    private static HouseAdService Install()
    {
        var svc = new HouseAdService(new HouseAdOptions { AutoComplete = false, FailureChance = 0.0, Seed = 5 });
        AdMgr.CreateService = () => svc;
        return svc;
    }

    /// <summary>
    /// Knowledge is unlocked so that its row, and with it the second video button, is shown.
    /// </summary>
    public HintPanelVideoTests()
    {
        Assert.True(WaitForPlay(0));
        HintMgr.I.UnlockPassive(PassiveType.kUnlockKnowledge);
        PlayerPrefsMgr.sUseScreenShake = true;
    }

    /// <summary>
    /// CreateService is static, so the former factory is put back for whatever runs next.
    /// </summary>
    public override void Dispose()
    {
        AdMgr.CreateService = _oldFactory;
        base.Dispose();
    }

    private static HintUI Panel => UIMgr.I!.Hint;

    private static Vector2 CentreOf(Component widget)
    {
        var rect = widget.Obj.GetComponent<RectXfm>()!;
        var c = Nestwork.Platform.Widgets.CanvasOf(widget.Obj)!.CanvasToScreen(rect.WorldRect.Center);
        return new Vector2(MathF.Round(c.X), MathF.Round(c.Y));
    }

    [Theory]
    [InlineData(CurrencyType.kHint)]
    [InlineData(CurrencyType.kKnowledge)]
    public void AWatchedVideoPaysItsAmountIntoTheStillOpenPanel(CurrencyType ct)
    {
        // A rewarded video has to be loaded before its button is pressed; the two steps let the
        // scene take notice of it.
        _svc.ForceLoad(AdFormat.kRewarded);
        Host.Step(2);
        Panel.Activate();
        Assert.True(Host.StepUntil(() => !Panel.IsAnimating, 60));
        var before = HintMgr.I.GetCurrencyInt(ct);
        var amount = HintMgr.I.GetUpgradeIntAmt(ct == CurrencyType.kHint ? UpgradeType.kHintsPerVid : UpgradeType.kKnowledgePerVid);
        Touch.Tap(CentreOf(ct == CurrencyType.kHint ? Panel.BtnWatchAdForHint : Panel.BtnWatchAdForKnowledge));
        Assert.IsType<HouseRewardedVideo>(_svc.Current);
        // The reward is given before the advert closes, and the payout is checked only once the
        // confirming dialog has appeared.
        _svc.ForceReward();
        Assert.True(_svc.CloseCurrent());
        Assert.True(Host.StepUntil(() => DialogMgr.I!.CurrentDialogArgs?.HeaderText == "video_rewarded", 120));
        Assert.Equal(before + amount, HintMgr.I.GetCurrencyInt(ct));
        Assert.True(Panel.IsActive());
        var shown = ct == CurrencyType.kHint ? Panel.ParamsHint.GetParameterValue("NUM") : Panel.TxtKnowledge.Value;
        // The hint parameter is a bare number while the knowledge label reads like "4 knowledge",
        // so only the start of the text is compared.
        Assert.StartsWith((before + amount).ToString(System.Globalization.CultureInfo.InvariantCulture), shown, StringComparison.Ordinal);
    }
}
