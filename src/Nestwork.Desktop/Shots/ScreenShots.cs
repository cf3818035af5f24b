using Nestwork.Gameplay;
using Nestwork.LevelGen;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.UI.Screens;

namespace Nestwork.Desktop.Shots;

/// <summary>
/// Pictures of the settings screens over a level in play, for checking their layout in every
/// language without a window: the pause screen, the level list (opened deep in the list), the
/// credits, the languages and the developer panel. Nothing touches the player's data.
/// </summary>
public static class ScreenShots
{
    public static readonly string[] kScreens = ["pause", "levels", "credits", "languages", "controls", "dev"];

    /// <summary>Levels unlocked for the level-list picture, so it opens deep in the list.</summary>
    public const int kDeepUnlocked = 1234;

    public static int Screenshot(int level, string outPath, int width, int height, string screen, string? lang)
    {
        if (Array.IndexOf(kScreens, screen) < 0)
        {
            Console.Error.WriteLine($"nestwork: unknown screen '{screen}' (one of: {string.Join(", ", kScreens)})");
            return 2;
        }
        using var off = ShotSetup.Open(width, height, outPath, out var failed);
        if (off is null)
        {
            return failed;
        }
        using var harness = ShotSetup.Level(1f / 30f);
        // Signed in to the local games service of the picture's own data folder, so the leaderboards button shows.
        AchMgr.Init();
        if (lang is not null && !Loc.SetLanguage(lang))
        {
            Console.Error.WriteLine($"nestwork: language '{lang}' is not offered");
            return 2;
        }
        if (screen == "levels")
        {
            FillDeepProgress(LevelHarness.Data);
        }
        if (!harness.Generate(level, maxFrames: 20_000))
        {
            Console.Error.WriteLine($"nestwork: level {level} did not reach play");
            return 1;
        }
        harness.Host.StepSeconds(1.0);
        GameMgr.I.SetState(GameState.kPaused);
        harness.Host.StepSeconds(0.5);
        var ui = UIMgr.I!;
        var pause = ui.PauseScreen;
        switch (screen)
        {
            case "levels":
                pause.BtnLvlSelect.SimulateClick();
                break;
            case "credits":
                pause.BtnCredits.SimulateClick();
                break;
            case "languages":
                pause.BtnLanguages.SimulateClick();
                break;
            case "controls":
                pause.BtnControls.SimulateClick();
                break;
            case "dev":
                for (var i = 0; i < PauseUI.kDebugTapsToOpen; i++)
                {
                    pause.BtnDebug.SimulateClick();
                }
                break;
        }
        // Past the slides; the credits are still at their top then.
        harness.Host.StepSeconds(0.4);
        if (!ShotSetup.Save(off, outPath, 1f / 30f))
        {
            return 1;
        }
        Console.Out.WriteLine($"wrote {outPath} ({screen}, {Loc.CurrentCode}, level {level})");
        return 0;
    }

    /// <summary>Many levels unlocked, most of them solved, some with hints: the list's colours all show.</summary>
    private static void FillDeepProgress(SaveData data)
    {
        data.LevelStates = [];
        for (var i = 0; i < kDeepUnlocked; i++)
        {
            data.LevelStates.Add(i % 7 == 3 ? CompletionState.kNotCompleted : i % 5 == 0 ? CompletionState.kCompletedWithHint : CompletionState.kCompleted);
        }
    }
}
