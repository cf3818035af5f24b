/*
 * Checks that achievements, scores and service screens reach a local games service through AchMgr,
 * and that analytics events reach their log. Each games test builds a service on one profile path
 * and hands it to AchMgr.Init, which tries to sign in; the outcome is read from the service or
 * from AchEarned. A second service on that path plays the part of the next run.
 */
using System.Text.Json;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.Tests.Support;

namespace Nestwork.Tests.Services;

public sealed class AchMgrTests : EngineTest
{
    private string ProfilePath => Path.Combine(DataDir, LocalGamesService.kFileName);

    [Fact]
    public void SignInIsAttemptedOncePerRun()
    {
        var offline = new LocalGamesService(ProfilePath, canSignIn: false);
        AchMgr.Init(offline);
        // The flag records that sign-in was tried, not that it worked: this service refuses it, so
        // IsReady stays false and the two calls below leave no trace.
        Assert.True(AchMgr.AuthenticationAttempted);
        AchMgr.Earn(AchType.kLvl10);
        AchMgr.ReportScore(LBType.kPlayTime, 2500);
        Assert.False(AchMgr.IsReady());
        Assert.False(AchMgr.AchEarned[(int)AchType.kLvl10]);
        Assert.Empty(offline.Reports);
    }

    [Fact]
    public void OutOfRangeRequestsAreIgnored()
    {
        var games = new LocalGamesService(ProfilePath);
        AchMgr.Init(games);
        AchMgr.Earn((AchType)10);
        AchMgr.Earn((AchType)(-1));
        AchMgr.ReportScore((LBType)4, 5);
        // This service can sign in, so the empty list comes from the values being refused, not
        // from a missing player.
        Assert.Empty(games.Reports);
    }

    [Fact]
    public void TheProfileKeepsBestScoresAndProgressAcrossRuns()
    {
        var games = new LocalGamesService(ProfilePath);
        AchMgr.Init(games);
        AchMgr.ReportScore(LBType.kPlayTime, 2500);
        AchMgr.ReportScore(LBType.kPlayTime, 1200);
        AchMgr.Earn(AchType.kLvl50);
        AchMgr.Earn(AchType.kLvl50);
        // Four calls leave three reports, so one repeat is dropped on the way.
        Assert.Equal(3, games.Reports.Count);

        var next = new LocalGamesService(ProfilePath);
        AchMgr.Init(next);
        // 2500 outlives the later 1200, and Init refills AchEarned from the saved profile.
        Assert.Equal(2500, next.GetBestScore(AchMgr.LBIds[(int)LBType.kPlayTime]));
        Assert.True(AchMgr.AchEarned[(int)AchType.kLvl50]);
        Assert.False(AchMgr.AchEarned[(int)AchType.kLvl10]);
    }

    [Fact]
    public void AnUnreadableProfileStartsAfresh()
    {
        File.WriteAllText(ProfilePath, "{ not json");
        var games = new LocalGamesService(ProfilePath);
        AchMgr.Init(games);
        Assert.True(AchMgr.IsReady());
        AchMgr.ReportScore(LBType.kWisdomAttained, 3);
        Assert.Equal(3, new LocalGamesService(ProfilePath).GetBestScoreAfterSignIn(AchMgr.LBIds[(int)LBType.kWisdomAttained]));
        // The broken file is kept aside once, while the new score is saved under the usual name.
        Assert.Single(AsideFiles.Kept(ProfilePath));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheServiceScreensOpenOnlyForASignedInPlayer(bool canSignIn)
    {
        var games = new LocalGamesService(ProfilePath, canSignIn);
        AchMgr.Init(games);
        var changes = 0;
        games.ScreenChanged += () => changes++;
        AchMgr.ShowLeaderboards();
        Assert.Equal(canSignIn ? GamesScreen.kLeaderboards : GamesScreen.kNone, games.OpenScreen);
        AchMgr.ShowAchievements();
        Assert.Equal(canSignIn ? GamesScreen.kAchievements : GamesScreen.kNone, games.OpenScreen);
        games.CloseScreen();
        Assert.Equal(GamesScreen.kNone, games.OpenScreen);
        // Leaderboards, achievements and the close make three changes. Signed out, even the close
        // raises none, as nothing was open.
        Assert.Equal(canSignIn ? 3 : 0, changes);
    }

    [Fact]
    public void AnalyticsEventsAreLoggedOnlyOnceInitialised()
    {
        // Shutting down first gives a known start; the event logged next is dropped, not held back
        // for Init.
        Analytics.Shutdown();
        Analytics.LogLvlEvent(Analytics.kEvHintUsed, 3);
        Assert.Empty(Analytics.ReadLog());

        var ready = false;
        Analytics.Init(() => ready = true);
        Assert.True(ready && Analytics.IsInitialized());
        Analytics.ActivateApp();
        Analytics.LogLvlEvent(Analytics.kEvPassiveUnlocked, 12, (Analytics.kParamPassiveName, "Focus \"deep\""));
        Analytics.LogEvent(Analytics.kEvTutorialCompletion, new Dictionary<string, string> { [Analytics.kParamSuccess] = "1" });

        var lines = Analytics.ReadLog().Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(["app_activated", "passive_unlocked", "fb_mobile_tutorial_completion"], lines.Select(e => e.GetProperty("event").GetString()));
        var p = lines[1].GetProperty("params");
        // LogLvlEvent adds the level and success itself, as strings, and the inner quotes must
        // survive the JSON escaping.
        Assert.Equal(("12", "1", "Focus \"deep\""), (p.GetProperty("fb_level").GetString(), p.GetProperty("fb_success").GetString(), p.GetProperty("passive_name").GetString()));
        Analytics.Shutdown();
    }
}

internal static class GamesServiceTestExtensions
{
    /// <summary>
    /// Signs in without AchMgr, so the score must come from the file.
    /// </summary>
    public static long? GetBestScoreAfterSignIn(this LocalGamesService s, string board)
    {
        s.Activate(debugLog: false);
        s.SignIn(_ => { });
        return s.GetBestScore(board);
    }
}
