using Nestwork.Economy;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;

namespace Nestwork.Tests.Economy;

/// <summary>A save manager with a new player's record and the economy manager, past its first frame.</summary>
public abstract class EconomyTest : Nestwork.Tests.Support.EngineTest
{
    protected EconomyTest(bool runFirstFrame = true)
    {
        Analytics.Shutdown();
        AchMgr.Init(new LocalGamesService(Path.Combine(DataDir, LocalGamesService.kFileName)));
        HintMgr.GetCurrentLanguage = static () => "English";
        Save = new SceneObject("SaveMgr").AddComponent<SaveMgr>();
        // No file yet: a new player's record, and writing is allowed from here on.
        Save.LoadGame();
        Hints = new SceneObject("HintMgr").AddComponent<HintMgr>();
        if (runFirstFrame)
        {
            Host.Step(1);
        }
    }

    protected SaveMgr Save { get; }

    protected HintMgr Hints { get; }

    protected SaveData Data => Save.Data;

    protected void SetOwned(float hints, float knowledge, float exp = 0, float insight = 0, float judgment = 0, float wisdom = 0)
    {
        Data.Currency = [hints, knowledge, exp, insight, judgment, wisdom];
    }

    /// <summary>Marks passives unlocked without their side effects.</summary>
    protected void Grant(params PassiveType[] pts)
    {
        foreach (var pt in pts)
        {
            Data.Passives![(int)pt] = true;
        }
    }

    protected int[] OwnedInts()
    {
        var r = new int[(int)CurrencyType.kNum];
        for (var i = 0; i < r.Length; i++)
        {
            r[i] = Hints.GetCurrencyInt((CurrencyType)i);
        }
        return r;
    }

    public override void Dispose()
    {
        HintMgr.GetCurrentLanguage = static () => HintMgr.kBonusHintLanguage;
        Analytics.Shutdown();
        base.Dispose();
    }
}
