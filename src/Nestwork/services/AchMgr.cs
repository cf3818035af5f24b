namespace Nestwork.Services;

/// <summary>Leaderboards, by index into <see cref="AchMgr.LBIds"/>.</summary>
public enum LBType
{
    kLevelsCompleted = 0,
    kLevelsCompletedNoHints = 1,
    kPlayTime = 2,
    kWisdomAttained = 3,
    kNum = 4,
}

/// <summary>Achievements, by index into <see cref="AchMgr.AchIds"/>; the number is the count of distinct completed levels that earns it.</summary>
public enum AchType
{
    kLvl10 = 0,
    kLvl25 = 1,
    kLvl50 = 2,
    kLvl100 = 3,
    kLvl250 = 4,
    kLvl500 = 5,
    kLvl1000 = 6,
    kLvl2500 = 7,
    kLvl5000 = 8,
    kLvl10000 = 9,
    kNum = 10,
}

/// <summary>
/// Achievements and leaderboard scores, reported to the games service. Reports made while the
/// player is not signed in are dropped; sign-in is attempted at most once per run.
/// </summary>
public static class AchMgr
{
    public static readonly string[] LBIds = ServiceSettings.kLBIds;

    public static readonly string[] AchIds = ServiceSettings.kAchIds;

    /// <summary>Completed-level counts that earn each achievement, by <see cref="AchType"/>.</summary>
    public static readonly int[] kLvlAchCounts = [10, 25, 50, 100, 250, 500, 1000, 2500, 5000, 10000];

    public static Dictionary<string, AchType> AchDict = [];

    public static bool[] AchEarned = new bool[(int)AchType.kNum];

    public static bool AuthenticationAttempted;

    private static LocalGamesService? _service;

    /// <summary>The games service; a local one keeping its records in the data folder.</summary>
    public static LocalGamesService Service
    {
        get => _service ??= new LocalGamesService(LocalGamesService.DefaultPath());
        set => _service = value;
    }

    /// <summary>Start-up step, before the first scene loads: tables, then sign-in.</summary>
    public static void Init(LocalGamesService? service = null)
    {
        AchDict = [];
        for (var i = 0; i < AchIds.Length; i++)
        {
            AchDict[AchIds[i]] = (AchType)i;
        }
        AchEarned = new bool[(int)AchType.kNum];
        AuthenticationAttempted = false;
        _service = service;
        Authenticate();
    }

    public static void Authenticate()
    {
        if (AuthenticationAttempted)
        {
            return;
        }
        AuthenticationAttempted = true;
        var service = Service;
        service.Activate(debugLog: true);
        service.SignIn(success =>
        {
            if (!success)
            {
                return;
            }
            service.LoadAchievements(list =>
            {
                foreach (var (id, completed) in list)
                {
                    if (AchDict.TryGetValue(id, out var type))
                    {
                        AchEarned[(int)type] = completed;
                    }
                }
            });
        });
    }

    /// <summary>The local player is signed in.</summary>
    public static bool IsReady() => Service.IsSignedIn;

    public static void ReportScore(LBType type, long score)
    {
        if (type is < 0 or >= LBType.kNum)
        {
            return;
        }
        if (!IsReady())
        {
            Authenticate();
            return;
        }
        Service.ReportScore(score, LBIds[(int)type], static _ => { });
    }

    public static void Earn(AchType ach)
    {
        if (ach is < 0 or >= AchType.kNum)
        {
            return;
        }
        if (!IsReady())
        {
            Authenticate();
            return;
        }
        if (AchEarned[(int)ach])
        {
            return;
        }
        AchEarned[(int)ach] = true;
        Service.ReportProgress(AchIds[(int)ach], 100.0, static _ => { });
    }

    /// <summary>The games service's leaderboards screen; only when signed in.</summary>
    public static void ShowLeaderboards()
    {
        if (IsReady())
        {
            Service.ShowLeaderboards();
        }
    }

    /// <summary>The games service's achievements screen; only when signed in.</summary>
    public static void ShowAchievements()
    {
        if (IsReady())
        {
            Service.ShowAchievements();
        }
    }

    /// <summary>Closes the games service's screen if one is open (the back key); false when none was.</summary>
    public static bool CloseServiceScreen()
    {
        if (_service is not { OpenScreen: not GamesScreen.kNone } s)
        {
            return false;
        }
        s.CloseScreen();
        return true;
    }

    /// <summary>The highest level-count achievement that <paramref name="numCompleted"/> reaches; false below the first.</summary>
    public static bool GetLvlAchievement(int numCompleted, out AchType ach)
    {
        for (var i = kLvlAchCounts.Length - 1; i >= 0; i--)
        {
            if (numCompleted >= kLvlAchCounts[i])
            {
                ach = (AchType)i;
                return true;
            }
        }
        ach = AchType.kNum;
        return false;
    }
}
