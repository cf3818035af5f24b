namespace Nestwork.Desktop;

/// <summary>The command line of the <c>nestwork</c> executable.</summary>
public static partial class Cli
{
    public static int Run(string[] args)
    {
        if (args.Length == 0)
        {
            return DesktopHost.RunGame();
        }
        if (args[0] == "upgrade-shot")
        {
            return RunUpgradeShot(args);
        }
        switch (args[0])
        {
            case "--quit-after":
                if (args.Length != 2 || !int.TryParse(args[1], out var frames) || frames <= 0)
                {
                    Console.Error.WriteLine("usage: nestwork --quit-after FRAMES");
                    return 2;
                }
                return DesktopHost.RunGame(frames);
            case "--help":
            case "-h":
            case "help":
                Console.Out.Write(Usage);
                return 0;
            case "pictures":
                if (args.Length != 3 || args[1] != "--out")
                {
                    Console.Error.WriteLine("usage: nestwork pictures --out FILE.png");
                    return 2;
                }
                if (!IsPngName(args[2]))
                {
                    Console.Error.WriteLine("usage: nestwork pictures --out FILE.png   (FILE must end in .png)");
                    return 2;
                }
                return Shots.ContactSheet.Render(args[2]);
            case "level":
                return RunLevel(args);
            case "verify":
                return RunVerify(args);
            case "screenshot":
                return RunScreenshot(args);
            case "render-bench":
                return RunRenderBench(args);
            case "startup-bench":
                return RunStartupBench(args);
            case StartupBench.kProbeArg when args.Length == 3 && int.TryParse(args[2], out var secs) && secs > 0:
                return StartupBench.RunProbe(args[1], secs);
            case "ui-gallery":
                return RunGallery(args);
            case "ui-shot":
                return RunUiShot(args);
            default:
                Console.Error.WriteLine($"nestwork: unknown command '{args[0]}'. Try 'nestwork --help'.");
                return 2;
        }
    }

    private const string kLevelUsage = "usage: nestwork level N [--json]   (N a level number, 0 or more)";
    private const string kVerifyUsage = "usage: nestwork verify FROM TO   (level numbers, FROM not above TO)";

    private static int RunLevel(string[] args)
    {
        var json = args.Length == 3 && args[2] == "--json";
        if ((args.Length != 2 && !json) || !TryParseLevel(args[1], out var n))
        {
            Console.Error.WriteLine(kLevelUsage);
            return 2;
        }
        return Nestwork.LevelGen.LevelTool.PrintLevel(n, json, Console.Out);
    }

    private static int RunVerify(string[] args)
    {
        if (args.Length != 3 || !TryParseLevel(args[1], out var from) || !TryParseLevel(args[2], out var to) || from > to)
        {
            Console.Error.WriteLine(kVerifyUsage);
            return 2;
        }
        return Nestwork.LevelGen.LevelTool.Verify(from, to, Console.Out);
    }

    private const string kScreenshotUsage = "usage: nestwork screenshot N --out FILE.png [--size WxH] [--zoom Z] [--screen NAME] [--lang CODE]   (sides 16 to 4096)";
    private const string kRenderBenchUsage = "usage: nestwork render-bench (--level N [--no-hud] | --gallery | --window [--level N]) --frames K [--size WxH]   (K 1 to 100000, sides 16 to 4096)";

    private static int RunScreenshot(string[] args)
    {
        if (args.Length < 2 || !TryParseLevel(args[1], out var n))
        {
            Console.Error.WriteLine(kScreenshotUsage);
            return 2;
        }
        string? outPath = null;
        int w = 540, h = 960, zoom = -1;
        string? screen = null, lang = null;
        for (var i = 2; i < args.Length; i++)
        {
            var more = i + 1 < args.Length;
            switch (args[i])
            {
                case "--out" when more:
                    outPath = args[++i];
                    break;
                case "--size" when more && TryParseSize(args[i + 1], out w, out h):
                    i++;
                    break;
                case "--zoom" when more && TryParseLevel(args[i + 1], out zoom):
                    i++;
                    break;
                case "--screen" when more:
                    screen = args[++i];
                    break;
                case "--lang" when more:
                    lang = args[++i];
                    break;
                default:
                    Console.Error.WriteLine(kScreenshotUsage);
                    return 2;
            }
        }
        if (string.IsNullOrWhiteSpace(outPath) || !IsPngName(outPath))
        {
            Console.Error.WriteLine(kScreenshotUsage);
            return 2;
        }
        if (screen is not null || lang is not null)
        {
            return Shots.ScreenShots.Screenshot(n, outPath, w, h, screen ?? "pause", lang);
        }
        return Shots.LevelShots.Screenshot(n, outPath, w, h, zoom);
    }

    private static int RunRenderBench(string[] args)
    {
        int level = -1, frames = -1, w = 540, h = 960;
        var gallery = false;
        var window = false;
        var hud = true;
        for (var i = 1; i < args.Length; i++)
        {
            var more = i + 1 < args.Length;
            switch (args[i])
            {
                case "--gallery":
                    gallery = true;
                    break;
                case "--no-hud":
                    hud = false;
                    break;
                case "--window":
                    window = true;
                    break;
                case "--level" when more && TryParseLevel(args[i + 1], out level):
                case "--frames" when more && TryParseLevel(args[i + 1], out frames):
                case "--size" when more && TryParseSize(args[i + 1], out w, out h):
                    i++;
                    break;
                default:
                    Console.Error.WriteLine(kRenderBenchUsage);
                    return 2;
            }
        }
        if (window && frames is > 0 and <= kMaxBenchFrames && !gallery)
        {
            return Shots.WindowBench.Run(level, frames, w, h);
        }
        if (gallery && frames is > 0 and <= kMaxBenchFrames && level < 0)
        {
            return Shots.GalleryShot.Bench(frames, w, h);
        }
        if (level < 0 || frames is <= 0 or > kMaxBenchFrames)
        {
            Console.Error.WriteLine(kRenderBenchUsage);
            return 2;
        }
        return Shots.LevelShots.Bench(level, frames, w, h, hud);
    }

    private const string kGalleryUsage = "usage: nestwork ui-gallery --out FILE.png [--lang CODE] [--size WxH]   (CODE: en, de, es, fr, pt, ru)";

    private static int RunGallery(string[] args)
    {
        if (!TryParsePictureOptions(args, 1, out var outPath, out var lang, out var w, out var h))
        {
            Console.Error.WriteLine(kGalleryUsage);
            return 2;
        }
        return Shots.GalleryShot.Render(outPath, lang, w, h);
    }

    private const string kUiShotUsage = "usage: nestwork ui-shot (hint|search|zoom|credits|loading) --out FILE.png [--lang CODE] [--size WxH]";

    /// <summary>A picture of the hint panel or of the ending (not listed in the help: a developer's tool).</summary>
    private static int RunUiShot(string[] args)
    {
        if (args.Length < 2 || !Shots.EndingShots.kKinds.Contains(args[1])
            || !TryParsePictureOptions(args, 2, out var outPath, out var lang, out var w, out var h))
        {
            Console.Error.WriteLine(kUiShotUsage);
            return 2;
        }
        return Shots.EndingShots.Render(args[1], outPath, lang, w, h);
    }

    /// <summary>The options of a picture command from <paramref name="from"/> on: --out FILE.png (required), --lang CODE, --size WxH.</summary>
    private static bool TryParsePictureOptions(string[] args, int from, out string outPath, out string lang, out int w, out int h)
    {
        string? path = null;
        lang = "en";
        (w, h) = (540, 960);
        outPath = "";
        for (var i = from; i < args.Length; i++)
        {
            var more = i + 1 < args.Length;
            switch (args[i])
            {
                case "--out" when more:
                    path = args[++i];
                    break;
                case "--lang" when more && IsOfferedLanguage(args[i + 1]):
                    lang = args[++i];
                    break;
                case "--size" when more && TryParseSize(args[i + 1], out w, out h):
                    i++;
                    break;
                default:
                    return false;
            }
        }
        if (string.IsNullOrWhiteSpace(path) || !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        outPath = path;
        return true;
    }

    /// <summary>A two-letter code of one of the offered languages.</summary>
    internal static bool IsOfferedLanguage(string code) =>
        code.Length == 2 && Nestwork.Platform.Loc.Languages.Any(l => l.Code == code);

    private const string kStartupUsage = "usage: nestwork startup-bench [--seconds S]   (S from 5 to 600, default 60)";

    private static int RunStartupBench(string[] args)
    {
        var seconds = 60;
        if (args.Length == 3 && args[1] == "--seconds" && TryParseLevel(args[2], out var s) && s is >= 5 and <= 600)
        {
            seconds = s;
        }
        else if (args.Length != 1)
        {
            Console.Error.WriteLine(kStartupUsage);
            return 2;
        }
        return StartupBench.Run(seconds);
    }

    /// <summary>
    /// Largest side of a rendered picture. A 4096 square already takes a few seconds and about a
    /// gigabyte; larger ones only cost time and memory, and many GPUs cannot hold them at all.
    /// </summary>
    internal const int kMaxSide = 4096;

    /// <summary>Most frames one benchmark run times: every frame's times are kept for the percentiles, and at a few ms a frame this is minutes already.</summary>
    internal const int kMaxBenchFrames = 100_000;

    /// <summary>A size such as 540x960, each side 16 to <see cref="kMaxSide"/> pixels.</summary>
    internal static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        var parts = s.Split('x', 'X');
        return parts.Length == 2 && TryParseLevel(parts[0], out w) && TryParseLevel(parts[1], out h)
            && w is >= 16 and <= kMaxSide && h is >= 16 and <= kMaxSide;
    }

    private static bool IsPngName(string path) =>
        path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && Path.GetFileNameWithoutExtension(path).Length > 0;

    /// <summary>A level number: decimal digits only, no sign.</summary>
    internal static bool TryParseLevel(string s, out int n) =>
        int.TryParse(s, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out n);

    public const string Usage =
        "usage: nestwork [command]\n" +
        "\n" +
        "  (no command)   open the game window\n" +
        "  --quit-after FRAMES\n" +
        "                 open the game window and close it after FRAMES frames (smoke tests)\n" +
        "  pictures --out FILE.png\n" +
        "                 draw every path picture in every line style into one image\n" +
        "  level N [--json]\n" +
        "                 print a summary of level N: parameters, colours, cubes, links, targets,\n" +
        "                 rotators, paths; with --json its level record and parameters as JSON\n" +
        "  verify FROM TO generate every level from FROM to TO twice and check it: both runs equal,\n" +
        "                 solvable, the stored record resumes to the same level, cube references\n" +
        "                 consistent; one line per failing level, then a total\n" +
        "  screenshot N --out FILE.png [--size WxH] [--zoom Z] [--screen NAME] [--lang CODE]\n" +
        "                 render level N, once its entry animation has settled, to a PNG\n" +
        "                 (default 540x960, each side 16 to 4096; Z frames outer cube Z instead\n" +
        "                 of the starting view); --screen pause|levels|credits|languages|dev shows\n" +
        "                 that screen over the level, --lang CODE in that language (en, de, es, fr,\n" +
        "                 pt, ru)\n" +
        "  ui-gallery --out FILE.png [--lang CODE] [--size WxH]\n" +
        "                 draw every widget kind in every state into one picture, in the language\n" +
        "                 CODE (en, de, es, fr, pt, ru; default en)\n" +
        "  render-bench --level N --frames K [--size WxH] [--no-hud]\n" +
        "                 time K frames of level N (update, draw, total: median and 99th\n" +
        "                 percentile) and the bytes allocated per frame; K from 1 to 100000;\n" +
        "                 --gallery times the widget gallery instead of a level; --window times\n" +
        "                 the visible window (multisampled, swapped, vsync off) against frames\n" +
        "                 that only clear and present, for level N (if given), level 0, a nine-cube\n" +
        "                 level and the level with the most renderers in 0-999, and prints their ratio\n" +
        "  startup-bench [--seconds S]\n" +
        "                 launch the game for a new player, again for a returning one, and a bare\n" +
        "                 window, each as a child process: time to the first drawn frame, to the\n" +
        "                 level's entry, and peak resident memory over S seconds each\n" +
        "  --help         show this list\n";
}
