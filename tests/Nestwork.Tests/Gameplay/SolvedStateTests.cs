using Nestwork.Gameplay;
using Nestwork.Tests.Support;

namespace Nestwork.Tests.Gameplay;

public sealed class SolvedStateTests : CubeTest
{
    [Theory]
    // A level without targets is solved at its first evaluation, but never while it is being built.
    [InlineData(GameState.kEnteringLvl, 1, GameState.kCompleted)]
    [InlineData(GameState.kPlaying, 1, GameState.kCompleted)]
    [InlineData(GameState.kGenerating, 1, GameState.kGenerating)]
    // Nothing standing (cleared) is not a solved level either.
    [InlineData(GameState.kPlaying, 0, GameState.kPlaying)]
    public void ALevelWithoutTargetsIsSolvedOnceItStands(GameState during, int numCubes, GameState after)
    {
        if (numCubes > 0)
        {
            Build(numCubes);
        }
        Game.SetState(during);
        var raised = 0;
        Mgr.OnTargetPathSolveStateChanged.Add(() => raised++);
        Mgr.EvaluateSolvedState();
        Assert.Equal(0, Mgr.NumSolvedTargets);
        Assert.Equal(1, raised);
        Assert.Equal(after, Game.CurState);
    }
}
