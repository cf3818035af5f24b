/*
 * Leaves level 0 at two moments of its completion celebration and checks that the jump to level 5
 * ends the sequence, so that it neither marks level 0 completed nor moves the player on
 * afterwards.
 */
using Nestwork.Gameplay;
using Nestwork.Tests.Support;

namespace Nestwork.Tests.Gameplay;

public class CompletionCancelTests : GameSceneTest
{
    [Theory]
    [InlineData(0.5)]
    [InlineData(1.6)]
    public void ALevelChangeDuringTheCelebrationAbandonsItAndRecordsNothing(double secondsIn)
    {
        Assert.True(WaitForPlay(0));
        Game.SetState(GameState.kCompleted);
        Assert.True(Game.IsAnimatingCompletion);
        Host.StepSeconds(secondsIn);
        // Guards the timing: the celebration must still be running, or the jump would cancel
        // nothing.
        Assert.True(Game.IsAnimatingCompletion);

        Game.GoToLevel(5);
        Assert.False(Game.IsAnimatingCompletion);
        Assert.True(WaitForPlay(5));
        // Long enough for the abandoned sequence to have reached its end, had it gone on.
        Host.StepSeconds(8);
        Assert.Equal(5, Data.CurLvl);
        Assert.False(Data.IsLvlCompleted(0));
        Assert.Equal(GameState.kPlaying, Game.CurState);
    }
}
