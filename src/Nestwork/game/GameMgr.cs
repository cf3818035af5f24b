using System.Numerics;
using Nestwork.Economy;
using Nestwork.LevelGen;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.UI.Screens;
using Nestwork.UI.Sound;
using Nestwork.UI.Toolkit;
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
/// The game state machine and the puzzle screen's frame loop: back key, heartbeat, play time,
/// hint automation, touch handling and the game speed; moving between levels. Gestures and the
/// completion sequence are in the other files of this class.
/// </summary>
public sealed partial class GameMgr : Component
{
    public static GameMgr I = null!;

    public GameState CurState = GameState.kInit;

    /// <summary>Raised with (previous, new) before the state changes.</summary>
    public readonly IntChangedEvent OnStateChanged = new();

    /// <summary>Open overlays and tutorial cards; puzzle input and the heartbeat stop while any is here.</summary>
    public readonly List<SceneObject> InputBlockingObjs = [];

    /// <summary>Phase of the current heartbeat, normally in [0, 1).</summary>
    public float HeartbeatTime;

    /// <summary>The beating-heart curve at <see cref="HeartbeatTime"/>; the centre cube and target display scale by it.</summary>
    public float HeartbeatAnimPct = 1f;

    /// <summary>Game-clock time of the last automatic hint.</summary>
    public double LastHintTime;

    private bool _didSubscribeToAds;

    protected override void Awake()
    {
        I = this;
        HeartbeatAnimPct = 1f;
        CurInputType = InputType.kNum;
        Analytics.Init(static () =>
        {
            if (Analytics.IsInitialized())
            {
                Analytics.ActivateApp();
            }
        }, static _ => { });
        MECUtl.RunEmulateUpdate(MyUpdate, this);
    }

    private CubeMgr? _clearedSource;

    protected override void Start()
    {
        if (CubeMgr.I is { IsDestroyed: false } cubes)
        {
            _clearedSource = cubes;
            cubes.OnLevelCleared.Add(OnLevelCleared);
        }
        if (!_didSubscribeToAds && AdMgr.I is { IsDestroyed: false } ads)
        {
            _didSubscribeToAds = true;
            ads.OnInterstitialShown.Add(OnInterstitialShown);
        }
    }

    protected override void OnDestroy()
    {
        _clearedSource?.OnLevelCleared.Remove(OnLevelCleared);
        if (_didSubscribeToAds && AdMgr.I is { IsDestroyed: false } ads)
        {
            ads.OnInterstitialShown.Remove(OnInterstitialShown);
        }
    }

    private static SaveData Data => SaveMgr.I.Data;

    /// <summary>The economy, when the scene has one.</summary>
    private static HintMgr? Hints => HintMgr.I is { IsDestroyed: false } h ? h : null;

    // ---- State ----

    public void SetState(GameState state)
    {
        if (state == CurState)
        {
            return;
        }
        if (CurState == GameState.kPaused)
        {
            UIMgr.I?.PauseScreen.Deactivate();
        }
        OnStateChanged.Raise((int)CurState, (int)state);
        CurState = state;
        CamMgr.I?.SetGenerationClip(state == GameState.kGenerating);
        if (state == GameState.kPaused)
        {
            UIMgr.I?.PauseScreen.Activate();
        }
        else if (state == GameState.kCompleted)
        {
            AnimateCompletion();
        }
    }

    /// <summary>No touch may start a turn while a face turns or a hint is working on the cube.</summary>
    public bool IsInputAllowed() => !CubeMgr.I.IsAnyCubeAnimating() && !CubeMgr.I.IsAnimating && InputBlockingObjs.Count == 0;

    public void AddBlockingObj(SceneObject obj)
    {
        if (InputBlockingObjs.Contains(obj))
        {
            return;
        }
        InputBlockingObjs.Add(obj);
        // Whatever was being turned springs back rather than hanging until the overlay closes.
        CancelSwipe();
    }

    public void RemoveBlockingObj(SceneObject obj) => InputBlockingObjs.Remove(obj);

    private static bool IsDialogShowing() => DialogMgr.I is { IsDestroyed: false } d && d.IsShowing();

    // ---- Levels ----

    public void RestartLevel() => GoToLevel(Data.CurLvl);

    /// <summary>Only above level 0; no screen offers it.</summary>
    public void PrevLevel() => GoToLevel(Data.CurLvl - 1);

    public void NextLevel()
    {
        var data = Data;
        // The last level a record can hold is played again rather than padding the record further.
        GoToLevel(Math.Min(data.CurLvl + 1, SaveData.kMaxLvl));
        data.LevelStates ??= [];
        while (data.CurLvl >= data.LevelStates.Count)
        {
            data.LevelStates.Add(CompletionState.kNotCompleted);
        }
        // The new level may have saved itself already, before the list grew.
        SaveMgr.I.MarkDirty();
    }

    public void GoToLevel(int lvl)
    {
        if (lvl is < 0 or > SaveData.kMaxLvl)
        {
            return;
        }
        var data = Data;
        // The level being left counted as unlocked while it was played; a jump elsewhere keeps it so.
        data.LevelStates ??= [];
        while (data.CurLvl >= data.LevelStates.Count && data.CurLvl is >= 0 and <= SaveData.kMaxLvl)
        {
            data.LevelStates.Add(CompletionState.kNotCompleted);
        }
        CubeMgr.I.ClearLevel();
        data.CurLvl = lvl;
        data.CurLvlData = null;
        AchMgr.ReportScore(LBType.kPlayTime, (long)Math.Round(data.PlayTime * 1000.0));
        CubeMgr.I.GenerateLevel(lvl);
    }

    public float GetHintTimeSpacing() => 1f / (Hints?.GetAutomationSpeedMult() ?? 1f);

    /// <summary>The finger travel, in pixels, that pinches through the whole zoom range.</summary>
    public float GetMaxPinchSize() => Screen.Width * CubeMgr.I.Cubes.Count * 0.25f;

    /// <summary>A world point as a screen position in [0, 1]² (where the currency pop-ups go).</summary>
    public static Vector2 WorldPosToAnchorPos(Vector3 worldPos)
    {
        var cam = CamMgr.I?.Cam;
        if (cam is null)
        {
            return new Vector2(0.5f, 0.5f);
        }
        var s = cam.WorldToScreenPoint(worldPos);
        return new Vector2(s.X / Screen.Width, s.Y / Screen.Height);
    }

    public void OnInterstitialShown()
    {
        var data = Data;
        if (data.AutoHintOn && Hints?.IsPassiveUnlocked(PassiveType.kAutomateThruAds) != true)
        {
            data.AutoHintOn = false;
            UIMgr.I?.Hint.UpdateAutoHintOn();
        }
    }

    // ---- Frame loop ----

    private void MyUpdate()
    {
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace))
        {
            OnBackKey();
        }
        var clock = Obj.Engine.Clock;
        var dialog = IsDialogShowing();
        MenuKeys(dialog);
        if (CurState == GameState.kPlaying && !dialog && InputBlockingObjs.Count == 0)
        {
            if (!PlayStep(clock))
            {
                // Automation took this frame: no touches, and the speed it set stays.
                ForgetLostRelease();
                FollowHighlight();
                return;
            }
        }
        else
        {
            ForgetLostRelease();
        }
        FollowHighlight();
        var data = Data;
        var hints = Hints;
        var fast = data.AutoHintOn && hints is not null && hints.IsPassiveUnlocked(PassiveType.kSpeedAutomatedCompletion)
            && !dialog && InputBlockingObjs.Count == 0;
        clock.TimeScale = fast ? hints!.GetAutomationSpeedMult() : 1f;
    }

    private void OnBackKey()
    {
        if ((AdMgr.I is { IsDestroyed: false } ads && ads.HandleBackKey()) || AchMgr.CloseServiceScreen())
        {
            return;
        }
        // A dialog answers the back key itself; the game underneath never quits from behind one.
        if (DialogMgr.I is { IsDestroyed: false } dialogs && dialogs.HandleBackKey())
        {
            return;
        }
        var ui = UIMgr.I;
        if (CurState == GameState.kPaused)
        {
            // A screen opened from the pause screen goes back there first.
            if (ui is null || !ui.BackFromSubScreen())
            {
                SetState(GameState.kPlaying);
            }
        }
        else if (ui is not null && ui.Hint.IsActive())
        {
            ui.Hint.Deactivate();
        }
        else if (ui is not null && ui.Upg.IsActive())
        {
            ui.Upg.Deactivate();
        }
        else if (CurState == GameState.kPlaying)
        {
            Obj.Engine.Quit();
        }
    }

    /// <summary>Heartbeat, play time, automation and touches; false when automation ends the frame's loop.</summary>
    private bool PlayStep(GameClock clock)
    {
        var data = Data;
        var hints = Hints;
        var cubes = CubeMgr.I;

        HeartbeatTime += clock.DeltaTime * cubes.Params.HeartBeatSpeed;
        if (HeartbeatTime >= 1f)
        {
            // One beat a frame at most; a long frame's excess beats on the next frames.
            HeartbeatTime -= 1f;
            Beat(hints, cubes);
        }
        HeartbeatAnimPct = BeatingHeart(HeartbeatTime);

        if (clock.TimeScale > 0f)
        {
            data.PlayTime += clock.DeltaTime / clock.TimeScale;
        }

        if (data.AutoHintOn && hints is not null)
        {
            if (hints.IsPassiveUnlocked(PassiveType.kHintSpeed))
            {
                clock.TimeScale = 2f;
            }
            var balance = hints.GetCurrencyInt(CurrencyType.kHint);
            if (balance > 0 || hints.GetUpgradeIntAmt(UpgradeType.kHintsPerHeartbeat) != 0)
            {
                if (balance >= 1 && IsInputAllowed() && !cubes.IsAnimating && clock.Time - LastHintTime >= GetHintTimeSpacing())
                {
                    ApplyAutomaticHint(hints, cubes, clock);
                }
                return false;
            }
            data.AutoHintOn = false;
            UIMgr.I?.Hint.UpdateAutoHintOn();
        }

        DispatchKeys();
        DispatchTouches();
        return true;
    }

    private void Beat(HintMgr? hints, CubeMgr cubes)
    {
        if (AudioMgr.I is { IsDestroyed: false } audio)
        {
            audio.PlayHeartbeat();
        }
        if (hints is null)
        {
            return;
        }
        var (h, k) = hints.PayPerTrigger(UpgradeType.kHintsPerHeartbeat, UpgradeType.kKnowledgePerHeartbeat);
        var ctr = cubes.Centerpiece;
        if ((h > 0 || k > 0) && ctr is { IsDestroyed: false } && ctr.Obj.ActiveInHierarchy && CurrencyGainUI.I is { } gain)
        {
            var scale = MathF.Pow(0.5f, cubes.Cubes.Count - cubes.ZoomLevel - 1);
            gain.RunCurrencyGain(WorldPosToAnchorPos(ctr.Centerpiece.Obj.Position), h, k, scale);
        }
    }

    /// <summary>
    /// The automatic hint's turn: one hint is spent and applied, as a press of the hint button would.
    /// A cube with nothing left to fix costs nothing.
    /// </summary>
    private void ApplyAutomaticHint(HintMgr hints, CubeMgr cubes, GameClock clock)
    {
        if (cubes.IsHintAvailable())
        {
            hints.AddCurrency(CurrencyType.kHint, -1f);
            if (Data.CurLvlData is { } lvl)
            {
                lvl.DidUseHint = true;
            }
            cubes.ApplyHint();
        }
        LastHintTime = clock.Time;
    }

    private static float BeatingHeart(float t) =>
        (AnimCurveMgr.I is { IsDestroyed: false } curves ? curves.CrvBeatingHeart : AnimCurveMgr.kBeatingHeart).Evaluate(t);
}
