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

/// <summary>Notification with the previous and the new state.</summary>
public sealed class GameStateChangedEvent
{
    private Action<GameState, GameState>? _handlers;

    public void Add(Action<GameState, GameState> h) => _handlers += h;

    public void Remove(Action<GameState, GameState> h) => _handlers -= h;

    public void Raise(GameState prev, GameState next) => _handlers?.Invoke(prev, next);
}

/// <summary>
/// The game state machine. Holds what level generation and the cube model use so far; the frame
/// loop, gestures, completion sequence and level navigation are built on it later.
/// </summary>
public sealed class GameMgr : Component
{
    public static GameMgr I = null!;

    public GameState CurState = GameState.kInit;

    public readonly GameStateChangedEvent OnStateChanged = new();

    /// <summary>The beating-heart scale the centre cube follows; 1 at rest.</summary>
    public float HeartbeatAnimPct = 1f;

    protected override void Awake() => I = this;

    /// <summary>The only way to change <see cref="CurState"/>; listeners hear of it before the change.</summary>
    public void SetState(GameState state)
    {
        if (state == CurState)
        {
            return;
        }
        OnStateChanged.Raise(CurState, state);
        CurState = state;
    }

    /// <summary>Clears the level, makes <paramref name="lvl"/> current with no saved state, and grows it.</summary>
    public void GoToLevel(int lvl)
    {
        CubeMgr.I.ClearLevel();
        var data = SaveMgr.I.Data;
        data.CurLvl = lvl;
        data.CurLvlData = null;
        CubeMgr.I.GenerateLevel(lvl);
    }
}
