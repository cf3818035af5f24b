using Nestwork.Gameplay;
using Nestwork.Persistence;
using Nestwork.Platform;
namespace Nestwork.UI;

public enum TutStep
{
    kSwipe = 0,
    kZoom = 1,
    kGoal = 2,
    kTargetInd = 3,
    kHintOrSkip = 4,
    kHintMenu = 5,
    kNum = 6,
}

/// <summary>
/// The first-play tutorial: which step is on screen and which have been seen (kept in the save).
/// The cards themselves come with the screens; a shown step is active at once.
/// </summary>
public sealed class TutMgr : Component
{
    public static TutMgr? I;

    private readonly bool[] _active = new bool[(int)TutStep.kNum];

    protected override void Awake() => I = this;

    protected override void OnDestroy()
    {
        if (I == this)
        {
            I = null;
        }
    }

    public bool IsTutSeen(TutStep step)
    {
        var seen = SaveMgr.I?.Data.SeenTut;
        return seen is not null && (uint)step < (uint)seen.Length && seen[(int)step];
    }

    public bool IsTutActive(TutStep step) => (uint)step < (uint)_active.Length && _active[(int)step];

    public bool ShouldShowTut(TutStep step) => !IsTutSeen(step) && !IsTutActive(step);

    public bool ShouldHideTut(TutStep step) => !IsTutSeen(step) && IsTutActive(step);

    public void ShowStep(TutStep step)
    {
        if ((uint)step >= (uint)_active.Length || _active[(int)step])
        {
            return;
        }
        _active[(int)step] = true;
        // The zoom and swipe cards leave the puzzle playable; the others wait for their button.
        if (step is not (TutStep.kSwipe or TutStep.kZoom))
        {
            GameMgr.I?.AddBlockingObj(Obj);
        }
    }

    public void CompleteStep(TutStep step)
    {
        if ((uint)step >= (uint)_active.Length)
        {
            return;
        }
        _active[(int)step] = false;
        if (SaveMgr.I?.Data is { } data)
        {
            data.SeenTut ??= new bool[SaveData.kNumTutSteps];
            if ((int)step < data.SeenTut.Length)
            {
                data.SeenTut[(int)step] = true;
            }
            SaveMgr.I.MarkDirty();
        }
        if (Array.IndexOf(_active, true, (int)TutStep.kGoal) < 0)
        {
            GameMgr.I?.RemoveBlockingObj(Obj);
        }
    }
}
