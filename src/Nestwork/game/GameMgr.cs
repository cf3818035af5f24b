namespace Nestwork.Gameplay;

public enum GameState
{
    kInit = 0,
    kGenerating = 1,
    kEnteringLvl = 2,
    kPlaying = 3,
    kCompleted = 4,
    kPaused = 5,
    kNum = 6,
}

/// <summary>
/// The game state machine. Only what the cube model reads is here so far; the frame loop,
/// gestures and the rest arrive with the game-flow work.
/// </summary>
public sealed class GameMgr : Component
{
    public static GameMgr I = null!;

    public GameState CurState = GameState.kInit;

    /// <summary>Raised with (previous, new) before the state changes.</summary>
    public readonly IntChangedEvent OnStateChanged = new();

    /// <summary>Progress of the heartbeat, read by the centre cube's pulse.</summary>
    public float HeartbeatAnimPct = 1f;

    protected override void Awake() => I = this;

    public void SetState(GameState state)
    {
        if (state == CurState)
        {
            return;
        }
        OnStateChanged.Raise((int)CurState, (int)state);
        CurState = state;
        CamMgr.I?.SetGenerationClip(state == GameState.kGenerating);
    }
}
