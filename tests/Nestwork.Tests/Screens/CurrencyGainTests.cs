/*
 * Checks the floating texts that announce gained hints and knowledge. RunCurrencyGain takes an
 * anchor and the amounts, and the tests then read LastItem for its text, size, target and fade.
 * Items live in a pool: one is active while it runs and is parked for the next gain afterwards.
 * The constructor brings the game into play before each test, because the Gains singleton belongs
 * to the running scene.
 */
using System.Numerics;
using Nestwork.Platform;
using Nestwork.Tests.Support;
using Nestwork.UI.Screens;

namespace Nestwork.Tests.Screens;

/// <summary>The floating gains over the game scene.</summary>
public sealed class CurrencyGainTests : GameSceneTest
{
    public CurrencyGainTests()
    {
        Assert.True(WaitForPlay(0));
        Touch.Idle(5);
    }

    private static CurrencyGainUI Gains => CurrencyGainUI.I!;

    [Theory]
    [InlineData(1, 0, "+ <b><size=150%>1</size></b> hint", 1)]
    [InlineData(12, 0, "+ <b><size=150%>12</size></b> hints", 1)]
    [InlineData(0, 4, "+ <b><size=150%>4</size></b> know", 1)]
    [InlineData(2, 3, "+ <b><size=150%>2</size></b> hints\n+ <b><size=150%>3</size></b> know", 2)]
    public void TheTextHasALinePerCurrencyGainedHintsFirst(int hints, int knowledge, string text, int lines)
    {
        Gains.RunCurrencyGain(new Vector2(0.3f, 0.7f), hints, knowledge);
        var item = Gains.LastItem!;
        Assert.Equal(text, item.TxtGain.Value);
        var canvas = UIMgr.I!.LayerGains.GetComponent<RectXfm>()!.Size;
        // The size grows with the total gained, from 1 at a total of 1 to 2 at 100 and above.
        // Twelve hints give 1 + 11 / 99, about 1.11.
        var k = 1f + Math.Clamp((hints + knowledge - 1f) / 99f, 0f, 1f);
        Assert.Equal(k * canvas.X * 0.25f, item.Xfm.Size.X, 3);
        Assert.Equal(k * lines * canvas.Y * 0.025f, item.Xfm.Size.Y, 3);
        Assert.Equal(Cubes.UnsolvedColor, item.TxtGain.Color);
        Assert.Same(UIMgr.I.LayerGains, item.Obj.Parent);
    }

    [Fact]
    public void NothingShowsForNothingGained()
    {
        // A negative amount counts as nothing gained, just like zero, so no item is taken from the
        // pool.
        Gains.RunCurrencyGain(new Vector2(0.5f, 0.5f), 0, -3);
        Assert.Null(Gains.LastItem);
        Assert.Equal(0, Gains.NumGains);
    }

    /// <summary>
    /// The target lies 0.05 from the anchor, along the line from the centre. For (0.2, 0.9) the
    /// offset is (-0.3, 0.4) with length 0.5, so the step is (-0.03, 0.04) and the target (0.17,
    /// 0.94).
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0.5f, 0.85f, 0.5f)]
    [InlineData(0.5f, 0.1f, 0.5f, 0.05f)]
    [InlineData(0.2f, 0.9f, 0.17f, 0.94f)]
    public void AGainDriftsAwayFromTheCentre(float x, float y, float tx, float ty)
    {
        Gains.RunCurrencyGain(new Vector2(x, y), 3, 0);
        var item = Gains.LastItem!;
        Assert.Equal(tx, item.TargetPos.X, 4);
        Assert.Equal(ty, item.TargetPos.Y, 4);
        // It starts at its anchor and ends at its target, scale restored.
        Touch.Idle();
        Assert.True(Vector2.Distance(item.Xfm.AnchorMin, new Vector2(x, y)) < 0.05f);
        // Stops 0.05 s before the end, while the item is still running and nearly at its target.
        Host.StepSeconds(CurrencyGainItem.kRunLen - 0.05);
        Assert.True(Vector2.Distance(item.Xfm.AnchorMin, item.TargetPos) < 0.005f, $"{item.Xfm.AnchorMin} far from {item.TargetPos}");
    }

    [Fact]
    public void AGainAtTheCentreDriftsInARandomDirection()
    {
        var angles = new List<float>();
        for (var i = 0; i < 24; i++)
        {
            // Gives six different anchors, repeated over the 24 rounds, each no more than about
            // 0.06 from the centre.
            var anchor = new Vector2(0.5f + (i % 3 - 1) * 0.03f, 0.5f + (i % 2) * 0.05f);
            Gains.RunCurrencyGain(anchor, 1, 1);
            var d = Gains.LastItem!.TargetPos - anchor;
            Assert.Equal(0.05f, d.Length(), 4);
            angles.Add(MathF.Atan2(d.Y, d.X));
        }
        // Directions spread round the circle instead of pointing away from the centre.
        Assert.Contains(angles, a => a > 1.6f);
        Assert.Contains(angles, a => a < -1.6f);
        // A direction fixed by the anchor could give six different angles at most, so more than 15
        // shows that chance decides.
        Assert.True(angles.Select(a => MathF.Round(a, 2)).Distinct().Count() > 15);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void AGainLastsThreeQuartersOfARealSecondThenIsParkedForReuse(float timeScale)
    {
        Engine.Clock.TimeScale = timeScale;
        Gains.RunCurrencyGain(new Vector2(0.7f, 0.3f), 5, 0, 0.5f);
        var first = Gains.LastItem!;
        // The first gain is still running, so the second must get an item of its own.
        Gains.RunCurrencyGain(new Vector2(0.2f, 0.3f), 5, 0);
        Assert.NotSame(first, Gains.LastItem);
        Assert.Equal(2, Gains.ItemPool!.ActiveObjs.Count);
        var steps = 0;
        var alphas = new List<float>();
        // The time scale is set again before each step so that it holds for the whole run. The
        // limit of 200 ends the loop if the item never finishes. At 60 frames a second, 0.75 s is
        // 45 steps at either speed.
        while (first.IsRunning && steps < 200)
        {
            Input.Update([]);
            Engine.Clock.TimeScale = timeScale;
            Host.Step();
            alphas.Add(first.Group.Alpha);
            steps++;
        }
        // 60 frames a second of real time, whatever the game speed.
        Assert.InRange(steps, 44, 46);
        // The item ends at the 0.5 passed as the last argument.
        Assert.Equal(new Vector2(0.5f, 0.5f), first.Xfm.Scale);
        Assert.False(first.Obj.ActiveSelf);
        Assert.Contains(first, Gains.ItemPool.Pool);
        Assert.True(alphas.Max() > 0.95f && alphas[^1] < 0.2f, "it fades in and out");
        // A new gain reuses a parked item instead of making one.
        Touch.Idle(2);
        // Copied to a list because the next gain takes an item out of the pool. One of the two
        // parked items must then be gone and the other left.
        var parked = Gains.ItemPool.Pool.ToList();
        Assert.Equal(2, parked.Count);
        Gains.RunCurrencyGain(new Vector2(0.5f, 0.9f), 1, 0);
        Assert.Contains(Gains.LastItem, parked);
        Assert.Single(Gains.ItemPool.Pool);
    }
}
