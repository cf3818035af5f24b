/*
 * Checks what the economy pays and what the automatic buyer does with it. The reward tests set
 * passives and upgrade levels, then compare the amounts HintMgr reports, and some credit those
 * amounts and compare the balances. The buyer tests put a balance and the switches in place first
 * and unlock kAutoUpgrader last, because the unlocking call runs a buying pass itself; Host.Step
 * then advances 1/60 s frames to reach later passes. In the arrays from OwnedInts, hints come
 * first and knowledge second.
 */
using Nestwork.Economy;
using P = Nestwork.Economy.PassiveType;
using U = Nestwork.Economy.UpgradeType;

namespace Nestwork.Tests.Economy;

/// <summary>
/// Amounts are level times factor for the per-level upgrades, but level plus one times base for the
/// per-video ones, so a per-video upgrade already pays at level 0.
/// </summary>
public class RewardTests : EconomyTest
{
    // Per video: 3 (L + 1) hints and 2 (L + 1) knowledge times the highest advert multiplier.
    [Theory]
    [InlineData(0, new P[0], 3, 2)]
    [InlineData(0, new[] { P.kDoubleAdRewards }, 6, 4)]
    [InlineData(2, new[] { P.kTripleAdRewards }, 27, 18)]
    [InlineData(1, new[] { P.kQuadAdRewards }, 24, 16)]
    [InlineData(0, new[] { P.kQuintAdRewards, P.kDoubleAdRewards, P.kTripleAdRewards }, 15, 10)]
    [InlineData(0, new[] { P.kDoubleAdRewards, P.kQuadAdRewards }, 12, 8)]
    public void VideoRewards_UseTheHighestAdMultiplier(int lvl, P[] passives, int hints, int knowledge)
    {
        // Multipliers do not stack: with 5x, 3x and 2x all granted, level 0 still gives 3 * 5 = 15
        // hints, not 3 * 30. The order of the list does not matter either, as the cases put the
        // highest one first and last.
        Grant(passives);
        Hints.AddUpgrade(U.kHintsPerVid, lvl);
        Hints.AddUpgrade(U.kKnowledgePerVid, lvl);
        Assert.Equal(hints, Hints.GetUpgradeIntAmt(U.kHintsPerVid));
        Assert.Equal(knowledge, Hints.GetUpgradeIntAmt(U.kKnowledgePerVid));
    }

    // Level factors: none 3 and 2; scale 1: 4 and 3; 1 and 2: 7 and 5; all three: 13 and 9.
    [Theory]
    [InlineData(new P[0], 3, 2)]
    [InlineData(new[] { P.kImproveLvlRewardScale1 }, 4, 3)]
    [InlineData(new[] { P.kImproveLvlRewardScale1, P.kImproveLvlRewardScale2 }, 7, 5)]
    [InlineData(new[] { P.kImproveLvlRewardScale1, P.kImproveLvlRewardScale2, P.kImproveLvlRewardScale3 }, 13, 9)]
    public void PerLevelAmounts_ScaleWithTheScalePassives(P[] passives, int hintFactor, int knowFactor)
    {
        Grant(passives);
        // The two levels differ so that a mix-up of the upgrades shows. With all three scales the
        // results are 2 * 13 = 26 hints and 3 * 9 = 27 knowledge.
        Hints.AddUpgrade(U.kHintsPerLevel, 2);
        Hints.AddUpgrade(U.kKnowledgePerLevel, 3);
        Assert.Equal(2 * hintFactor, Hints.GetUpgradeIntAmt(U.kHintsPerLevel));
        Assert.Equal(3 * knowFactor, Hints.GetUpgradeIntAmt(U.kKnowledgePerLevel));
    }

    /// <summary>
    /// The amount equals the level, except for kAutomationSpeed, whose integer amount is ten per
    /// level, so level 3 gives 30.
    /// </summary>
    [Theory]
    [InlineData(U.kHintsPerRotation, 4, 4)]
    [InlineData(U.kHintsPerHeartbeat, 2, 2)]
    [InlineData(U.kKnowledgePerNode, 3, 3)]
    [InlineData(U.kKnowledgePerRotation, 5, 5)]
    [InlineData(U.kKnowledgePerHeartbeat, 1, 1)]
    [InlineData(U.kAutomationSpeed, 3, 30)]
    public void PlainUpgrades_GiveTheirLevel(U ut, int lvl, int expected)
    {
        // These passives raise video and level rewards. They are granted here to prove that they
        // leave the other upgrades alone.
        Grant(P.kQuintAdRewards, P.kImproveLvlRewardScale1);
        Hints.AddUpgrade(ut, lvl);
        Assert.Equal(expected, Hints.GetUpgradeIntAmt(ut));
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 1.1f)]
    [InlineData(10, 2f)]
    [InlineData(15, 2.5f)]
    public void AutomationSpeed(int lvl, float mult)
    {
        Hints.AddUpgrade(U.kAutomationSpeed, lvl);
        // Speed rises by a tenth per level from 1, so level 15 gives 2.5. The float amount is just
        // the bonus above 1, here 1.5, while the integer amount of the same upgrade counts in
        // tens.
        Assert.Equal(mult, Hints.GetAutomationSpeedMult(), 5);
        Assert.Equal(mult - 1f, Hints.GetUpgradeFltAmt(U.kAutomationSpeed), 5);
    }

    [Fact]
    public void FloatAmount_OfOtherUpgradesIsTheIntAmount()
    {
        Hints.AddUpgrade(U.kHintsPerVid, 2);
        // Level 2 without an advert passive gives 3 * (2 + 1) = 9. Only the type differs from the
        // integer result.
        Assert.Equal(9f, Hints.GetUpgradeFltAmt(U.kHintsPerVid));
    }

    // Level multiplier without help: the highest of 2x..5x; with help always 1.
    [Theory]
    [InlineData(new P[0], false, 3, 2)]
    [InlineData(new[] { P.kDoubleLvlRewards }, false, 6, 4)]
    [InlineData(new[] { P.kDoubleLvlRewards, P.kTripleLvlRewards }, false, 9, 6)]
    [InlineData(new[] { P.kQuadLvlRewards }, false, 12, 8)]
    [InlineData(new[] { P.kQuintLvlRewards, P.kDoubleLvlRewards }, false, 15, 10)]
    [InlineData(new[] { P.kQuintLvlRewards }, true, 3, 2)]
    public void LevelPayout_MultiplierByPassive(P[] passives, bool didUseHint, int hints, int knowledge)
    {
        Grant(passives);
        // Called without a count, AddUpgrade adds one level, so the base payout equals the plain
        // level factors, 3 hints and 2 knowledge.
        Hints.AddUpgrade(U.kHintsPerLevel);
        Hints.AddUpgrade(U.kKnowledgePerLevel);
        Hints.GetLevelCompleteRewards(didUseHint, out var nHints, out var nKnowledge);
        Assert.Equal((hints, knowledge), (nHints, nKnowledge));
    }

    [Theory]
    [InlineData(false, 65, 45)]
    [InlineData(true, 13, 9)]
    public void LevelPayout_AllScalesAndQuint(bool didUseHint, int hints, int knowledge)
    {
        // The scale passives and the level multiplier do combine: 13 * 5 = 65 hints and 9 * 5 = 45
        // knowledge. Help removes the multiplier but keeps the scales, which leaves 13 and 9.
        Grant(P.kImproveLvlRewardScale1, P.kImproveLvlRewardScale2, P.kImproveLvlRewardScale3, P.kQuintLvlRewards);
        Hints.AddUpgrade(U.kHintsPerLevel);
        Hints.AddUpgrade(U.kKnowledgePerLevel);
        Hints.GetLevelCompleteRewards(didUseHint, out var nHints, out var nKnowledge);
        Assert.Equal((hints, knowledge), (nHints, nKnowledge));

        // Emptying the balance first makes the totals after earning equal to the payout itself.
        SetOwned(0, 0);
        Hints.EarnLevelCompleteRewards(didUseHint);
        Assert.Equal([hints, knowledge, 0, 0, 0, 0], OwnedInts());
    }

    // Before the per-level rewards, English players get one hint on every third level solved unaided.
    [Theory]
    [InlineData(2, false, "English", 1)]
    [InlineData(5, false, "English", 1)]
    [InlineData(3, false, "English", 0)]
    [InlineData(0, false, "English", 0)]
    [InlineData(2, true, "English", 0)]
    [InlineData(2, false, "French", 0)]
    public void EarlyHint_EveryThirdLevelInEnglish(int curLvl, bool didUseHint, string language, int expected)
    {
        HintMgr.GetCurrentLanguage = () => language;
        // CurLvl counts from zero, so 2 and 5 are the third and sixth levels and pay, while 0 and
        // 3 are the first and fourth and do not.
        Data.CurLvl = curLvl;
        Hints.GetLevelCompleteRewards(didUseHint, out var nHints, out var nKnowledge);
        Assert.Equal(expected, nHints);
        Assert.Equal(0, nKnowledge);
    }

    [Fact]
    public void Earn_AddsNothingForZeroAmounts()
    {
        // Index 3 is the fourth level, which pays neither currency while the per-level upgrades
        // are at level 0. No language is set here, so the hint earned further down depends on
        // English already being in force.
        Data.CurLvl = 3;
        var changes = 0;
        // Both currencies share one counter, so a needless notification from either would show.
        Hints.OnCurrencyChanged[(int)CurrencyType.kHint].Add(() => changes++);
        Hints.OnCurrencyChanged[(int)CurrencyType.kKnowledge].Add(() => changes++);
        Hints.EarnLevelCompleteRewards(false);
        Assert.Equal(0, changes);

        Data.CurLvl = 2;
        Hints.EarnLevelCompleteRewards(false);
        // The third level pays one hint and no knowledge. A count of 2 would mean that the zero
        // knowledge amount was announced as well.
        Assert.Equal(1, changes);
        Assert.Equal([11, 2, 0, 0, 0, 0], OwnedInts());
    }
}

/// <summary>
/// A pass buys at most one upgrade, the dearest affordable one that is switched on, and passes
/// follow each other at 0.8 s.
/// </summary>
public class AutoBuyerTests : EconomyTest
{
    [Fact]
    public void BuysTheMostExpensiveSwitchedOnUpgradeFirst_ThenTheOtherNextPass()
    {
        // Per-rotation hints (125 h, 5 k; base 130) outranks per-video hints (5 h; base 5). After
        // buying it, 75 h and 5 k are left: its next level (250 h) is out of reach, the video one not.
        SetOwned(200, 10);
        Data.UpgradeAuto![(int)U.kHintsPerVid] = true;
        Data.UpgradeAuto[(int)U.kHintsPerRotation] = true;
        Data.UpgradeAuto[(int)U.kKnowledgePerNode] = false;

        // The first pass runs inside this call, so the balance and the switches must be set before
        // it. No frame is stepped before the purchase is checked.
        Hints.UnlockPassive(P.kAutoUpgrader);
        Assert.True(Hints.IsAutoUpgrading);
        Assert.Equal(1, Hints.GetUpgradeLvl(U.kHintsPerRotation));
        Assert.Equal(0, Hints.GetUpgradeLvl(U.kHintsPerVid));
        Assert.Equal([75, 5, 0, 0, 0, 0], OwnedInts());
        Assert.True(Hints.TxtAutoUpgDisplay.Obj.ActiveSelf);

        // The notice lasts 0.75 s; the next pass comes at 0.8 s.
        Host.Step(46);
        // 46 frames are about 0.77 s, which falls between the end of the notice and the next pass.
        Assert.False(Hints.TxtAutoUpgDisplay.Obj.ActiveSelf);
        Assert.Equal(0, Hints.GetUpgradeLvl(U.kHintsPerVid));

        // Four more frames make 50, or about 0.83 s, just past the second pass.
        Host.Step(4);
        Assert.Equal(1, Hints.GetUpgradeLvl(U.kHintsPerVid));
        Assert.Equal(1, Hints.GetUpgradeLvl(U.kHintsPerRotation));
        Assert.Equal([70, 5, 0, 0, 0, 0], OwnedInts());
        Assert.True(Hints.TxtAutoUpgDisplay.Obj.ActiveSelf);
    }

    [Fact]
    public void IgnoresSwitchedOffAndUnaffordableUpgrades()
    {
        // Four hints are one short of the per-video hint price of 5. The large knowledge balance
        // shows that plenty of one currency does not make up for a lack of the other.
        SetOwned(4, 1000);
        Data.UpgradeAuto![(int)U.kHintsPerVid] = true;
        Hints.UnlockPassive(P.kAutoUpgrader);
        // Two seconds leave room for the passes at 0.8 s and 1.6 s, so a wrong purchase on a later
        // pass would be caught too.
        Host.Step(120);
        Assert.Equal(0, Hints.GetUpgradeLvl(U.kHintsPerVid));
        Assert.Equal(0, Hints.GetUpgradeLvl(U.kKnowledgePerVid));
        Assert.Equal([4, 1000, 0, 0, 0, 0], OwnedInts());
        Assert.False(Hints.TxtAutoUpgDisplay.Obj.ActiveSelf);
    }

    [Fact]
    public void PaysCraftedPricesThroughImplicitCrafting()
    {
        // Automation speed at level 0 asks 2 exp and 2 insight: 2*25 + 2*5 hints, 2*5 + 2*15 knowledge.
        SetOwned(60, 40);
        Data.UpgradeAuto![(int)U.kAutomationSpeed] = true;
        Hints.UnlockPassive(P.kAutoUpgrader);
        Assert.Equal(1, Hints.GetUpgradeLvl(U.kAutomationSpeed));
        // The balance matches the full price exactly. The zeros after the first two also show that
        // crafting leaves no exp or insight behind.
        Assert.Equal([0, 0, 0, 0, 0, 0], OwnedInts());
    }

    [Fact]
    public void Notice_AnimatesWithTheCurvesAndHides()
    {
        SetOwned(5, 0);
        Data.UpgradeAuto![(int)U.kHintsPerVid] = true;
        Hints.UnlockPassive(P.kAutoUpgrader);
        var txt = Hints.TxtAutoUpgDisplay;
        Assert.True(txt.Obj.ActiveSelf);
        // 15 frames are 0.25 s, a third of the notice's 0.75 s, so the curves are compared in
        // mid-animation rather than at an end.
        Host.Step(15);
        var t = 15f / 60f / HintMgr.kAutoDisplayLen;
        Assert.Equal(Nestwork.UI.Sound.AnimCurveMgr.kAutoUpgScale.Evaluate(t), txt.Obj.LocalScale.X, 3);
        Assert.Equal(Nestwork.UI.Sound.AnimCurveMgr.kAutoUpgAlpha.Evaluate(t), txt.Alpha, 3);
        // Together with the first 15 this makes 46 frames, the first few past 0.75 s.
        Host.Step(31);
        Assert.False(txt.Obj.ActiveSelf);
    }

    [Fact]
    public void RestartingTheBuyer_KeepsOneRunning()
    {
        SetOwned(1000, 0);
        Data.UpgradeAuto![(int)U.kHintsPerVid] = true;
        Hints.UnlockPassive(P.kAutoUpgrader);
        // The second unlock must replace the running loop. If both ran on, the check after 50
        // frames would find level 4 instead of 3.
        Hints.UnlockPassive(P.kAutoUpgrader);
        // Each start buys at once: 5 + 10 hints. Then one pass per 0.8 s, not two.
        Assert.Equal(2, Hints.GetUpgradeLvl(U.kHintsPerVid));
        Host.Step(50);
        Assert.Equal(3, Hints.GetUpgradeLvl(U.kHintsPerVid));
    }
}

/// <summary>
/// Follows the notice from the purchase to the draw list, and checks where its colour comes from.
/// </summary>
public class AutoBuyerNoticeColourTests : EconomyTest
{
    [Fact]
    public void Notice_IsDrawnOnTheHudInThePlayersLanguage()
    {
        // The draw commands are searched by the English wording, so the language has to be set
        // before the notice appears.
        Nestwork.Platform.Loc.SetLanguage("en");
        var ui = new Nestwork.Platform.SceneObject("UIMgr").AddComponent<Nestwork.UI.Screens.UIMgr>();
        SetOwned(5, 0);
        Data.UpgradeAuto![(int)U.kHintsPerVid] = true;
        Hints.UnlockPassive(P.kAutoUpgrader);
        Host.Step(15);
        var list = new Nestwork.Platform.UiDrawList();
        list.Build();
        // Stays null when no command carries the text, which tells a notice that was not drawn
        // from one drawn wrongly.
        Nestwork.Platform.UiDrawCmd? shown = null;
        foreach (var c in list.Commands)
        {
            if (c.Graphic is Nestwork.Platform.Text { Value: "upgraded!" })
            {
                shown = c;
            }
        }
        Assert.NotNull(shown);
        var t = 15f / 60f / HintMgr.kAutoDisplayLen;
        Assert.True(shown.Value.Graphic.Obj.Parent == ui.LayerHud, "the notice sits on the HUD's layer");
        // W is the alpha channel, so the fade is checked on the colour that is really drawn, not
        // just on the text object.
        Assert.Equal(Nestwork.UI.Sound.AnimCurveMgr.kAutoUpgAlpha.Evaluate(t), shown.Value.Color.W, 2);
        // The drawn scale is the canvas's times the notice's own.
        Assert.Equal(Nestwork.UI.Sound.AnimCurveMgr.kAutoUpgScale.Evaluate(t), shown.Value.Scale.X / ui.CvsForeground.ScaleFactor, 2);
        Host.Step(31);
        // The list holds what the last Build collected, so it must be built again to see that the
        // notice has gone.
        list.Build();
        foreach (var c in list.Commands)
        {
            Assert.False(c.Graphic is Nestwork.Platform.Text { Value: "upgraded!" }, "the notice is gone after 0.75 s");
        }
    }

    [Fact]
    public void Notice_TakesTheLevelsUnsolvedColour()
    {
        var cubes = new Nestwork.Platform.SceneObject("CubeMgr").AddComponent<Nestwork.LevelGen.CubeMgr>();
        // The colour is set before the unlock because the notice appears during that call, and the
        // check follows without a frame in between.
        cubes.UnsolvedColor = new System.Numerics.Vector4(0.3f, 0.1f, 0.2f, 1f);
        SetOwned(5, 0);
        Data.UpgradeAuto![(int)U.kHintsPerVid] = true;
        Hints.UnlockPassive(P.kAutoUpgrader);
        Assert.Equal(cubes.UnsolvedColor, Hints.TxtAutoUpgDisplay.Color);
    }
}
