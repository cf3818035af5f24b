/*
 * Turns the arguments of the executable into one action and gives back its result as an int. Run
 * looks at the first argument and either answers by itself or passes the whole array, command name
 * included, to a private method that checks the rest and then calls the game, a picture renderer,
 * a level tool or a benchmark. Arguments refused here put a usage line or an unknown-command
 * message on standard error and return 2, before any work starts. The parsing helpers near the end
 * hold the shared rules for numbers, sizes and PNG names. No state is kept between calls.
 */
namespace Nestwork.Desktop;

/// <summary>The command line of the <c>nestwork</c> executable.</summary>
public static partial class Cli
{
    /// <summary>
    /// Command names are compared exactly, so case matters. The handlers get the array unshifted:
    /// args[0] is still the command, and their own arguments start at index 1.
    /// </summary>
    public static int Run(string[] args)
    {
        // Must come before args[0] is read, which would throw on an empty array.
        if (args.Length == 0)
        {
            return DesktopHost.RunGame();
        }
        // Taken before the switch and left out of Usage. The handler itself demands exactly six
        // arguments, counting the command name.
        if (args[0] == "upgrade-shot")
        {
            return RunUpgradeShot(args);
        }
        switch (args[0])
        {
            // Zero is refused because RunGame takes 0 as "run until closed", so a smoke test
            // started with it would not end by itself. This is the plain int.TryParse, which lets
            // through a leading plus sign or spaces around the number, unlike TryParseLevel.
            case "--quit-after":
                if (args.Length != 2 || !int.TryParse(args[1], out var frames) || frames <= 0)
                {
                    Console.Error.WriteLine("usage: nestwork --quit-after FRAMES");
                    return 2;
                }
                return DesktopHost.RunGame(frames);
            // The guard is part of the match: with anything after it, --version falls through to
            // the unknown-command answer.
            case "--version" when args.Length == 1:
                Console.Out.WriteLine("nestwork " + ReleaseLayout.VersionLine());
                return 0;
            case "icon":
                return RunIcon(args);
            case "--help":
            case "-h":
            case "help":
                // Write, not WriteLine, as Usage already ends in a line break. Asked-for help goes
                // to standard output and returns 0, while usage lines after a mistake go to
                // standard error. Further arguments are ignored.
                Console.Out.Write(Usage);
                return 0;
            case "pictures":
                if (args.Length != 3 || args[1] != "--out")
                {
                    Console.Error.WriteLine("usage: nestwork pictures --out FILE.png");
                    return 2;
                }
                // Checked apart from the argument count so that the message can name the cause:
                // "pictures --out a.jpg" has the right shape but the wrong ending.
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
            case "gen-bench":
                return RunGenBench(args);
            // Takes exactly four numbers, which go to RunChild in the order given, the last of
            // them above zero. The order of the first two is not compared here, and when a guard
            // fails the answer is the unknown-command message, not a usage line.
            case GenBench.kChildArg when args.Length == 5 && TryParseLevel(args[1], out var gf) && TryParseLevel(args[2], out var gt)
                && TryParseLevel(args[3], out var gs) && TryParseLevel(args[4], out var gj) && gj > 0:
                return GenBench.RunChild(gf, gt, gs, gj);
            case "startup-bench":
                return RunStartupBench(args);
            // The first argument goes on to RunProbe as it stands; only the seconds are checked,
            // and they must be above zero.
            case StartupBench.kProbeArg when args.Length == 3 && int.TryParse(args[2], out var secs) && secs > 0:
                return StartupBench.RunProbe(args[1], secs);
            case "bake-glyphs":
                return RunBakeGlyphs(args);
            case "ui-gallery":
                return RunGallery(args);
            case "ui-shot":
                return RunUiShot(args);
            // Also reached by known names whose guard failed, such as "--version extra".
            default:
                Console.Error.WriteLine($"nestwork: unknown command '{args[0]}'. Try 'nestwork --help'.");
                return 2;
        }
    }

    private const string kBakeGlyphsUsage = "usage: nestwork bake-glyphs --out FILE";

    /// <summary>Bakes the glyph atlas from the fonts afresh and writes it as the program carries it.</summary>
    private static int RunBakeGlyphs(string[] args)
    {
        if (args.Length != 3 || args[1] != "--out")
        {
            Console.Error.WriteLine(kBakeGlyphsUsage);
            return 2;
        }
        // Baked before the output file is created, so a bake that throws leaves an earlier file
        // untouched. The atlas lives until the method returns, because the summary line below
        // still reads its size, glyph count and key.
        using var atlas = Rendering.GlyphAtlas.Bake(Nestwork.Platform.Fonts.Regular, Nestwork.Platform.Fonts.Bold, Nestwork.Platform.Fonts.Codepoints());
        // The inner block closes the file before the summary is printed, so that line appears only
        // once the data is written out. File.Create empties a file that already exists.
        using (var f = File.Create(args[2]))
        {
            atlas.Write(f);
        }
        Console.Out.WriteLine($"{args[2]}: {atlas.Width}x{atlas.Height}, {atlas.Glyphs.Length} glyphs, key {atlas.Key:x16}");
        return 0;
    }

    private const string kLevelUsage = "usage: nestwork level N [--json]   (N a level number, 0 or more)";
    private const string kVerifyUsage = "usage: nestwork verify FROM TO   (level numbers, FROM not above TO)";

    private static int RunLevel(string[] args)
    {
        // True only for the full three-argument form. "level 5 --xml" leaves it false, and with
        // three arguments the next test then refuses the command.
        var json = args.Length == 3 && args[2] == "--json";
        // The count is tested first, which keeps args[1] from being read when "level" stands
        // alone.
        if ((args.Length != 2 && !json) || !TryParseLevel(args[1], out var n))
        {
            Console.Error.WriteLine(kLevelUsage);
            return 2;
        }
        return Nestwork.LevelGen.LevelTool.PrintLevel(n, json, Console.Out);
    }

    private static int RunVerify(string[] args)
    {
        // Equal ends are allowed: "verify 7 7" checks just level 7. The count comes first because
        // the later tests index into the array.
        if (args.Length != 3 || !TryParseLevel(args[1], out var from) || !TryParseLevel(args[2], out var to) || from > to)
        {
            Console.Error.WriteLine(kVerifyUsage);
            return 2;
        }
        return Nestwork.LevelGen.LevelTool.Verify(from, to, Console.Out);
    }

    /// <summary>
    /// The limits 1 to 64 and the default 4 are plain text here and literals in RunGenBench; change
    /// them together.
    /// </summary>
    private const string kGenBenchUsage = "usage: nestwork gen-bench FROM TO [--jobs J]   (level numbers, FROM not above TO; J processes at once, 1 to 64, default 4)";

    private static int RunGenBench(string[] args)
    {
        var jobs = 4;
        // Set beforehand because the && chain below may stop before either number is parsed, and
        // the compiler wants both assigned by the later use.
        int from = 0, to = 0;
        var ok = args.Length is 3 or 5 && TryParseLevel(args[1], out from) && TryParseLevel(args[2], out to);
        // With three arguments jobs keeps its 4. With five, the fourth must be --jobs and the
        // parse overwrites jobs; a failed parse leaves 0 there, but ok is then false and the value
        // is not used.
        ok = ok && from <= to && (args.Length == 3 || (args[3] == "--jobs" && int.TryParse(args[4], out jobs) && jobs is >= 1 and <= 64));
        if (!ok)
        {
            Console.Error.WriteLine(kGenBenchUsage);
            return 2;
        }
        return GenBench.Run(from, to, jobs);
    }

    /// <summary>
    /// The range repeats kMaxSide and the literal 16 in TryParseSize, so a new limit needs this
    /// text changed too.
    /// </summary>
    private const string kScreenshotUsage = "usage: nestwork screenshot N --out FILE.png [--size WxH] [--zoom Z] [--screen NAME] [--lang CODE]   (sides 16 to 4096)";
    private const string kRenderBenchUsage = "usage: nestwork render-bench (--level N [--no-hud] | --gallery | --window [--level N] [--scene NAME]) --frames K [--size WxH]   (NAME rest, motion, turn, zoom, complete, pause, panels or ending; K 1 to 100000, sides 16 to 4096)";

    private static int RunScreenshot(string[] args)
    {
        // The level number has a fixed place right after the command, so the option loop below
        // starts at index 2.
        if (args.Length < 2 || !TryParseLevel(args[1], out var n))
        {
            Console.Error.WriteLine(kScreenshotUsage);
            return 2;
        }
        string? outPath = null;
        // A zoom of -1 means that none was asked for. TryParseLevel accepts no sign, so the user
        // cannot enter it and cube 0 stays a real choice.
        int w = 540, h = 960, zoom = -1;
        string? screen = null, lang = null;
        for (var i = 2; i < args.Length; i++)
        {
            // Tells whether a value can follow. A trailing "--out" fails its guard and ends in the
            // default case instead of reading past the array.
            var more = i + 1 < args.Length;
            switch (args[i])
            {
                case "--out" when more:
                    outPath = args[++i];
                    break;
                // The guard parses the next argument in place, and the body then steps over it. A
                // failed parse may already have changed w and h, which does no harm: the default
                // case returns before they are used.
                case "--size" when more && TryParseSize(args[i + 1], out w, out h):
                    i++;
                    break;
                case "--zoom" when more && TryParseLevel(args[i + 1], out zoom):
                    i++;
                    break;
                // The name is not checked here but handed on as typed. When an option is repeated,
                // the last one wins.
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
        // Reached with null when --out was not given, which makes that option required although
        // the loop does not insist on it.
        if (string.IsNullOrWhiteSpace(outPath) || !IsPngName(outPath))
        {
            Console.Error.WriteLine(kScreenshotUsage);
            return 2;
        }
        // Either option alone picks the screen-over-level picture. "--lang de" without --screen
        // shows "pause", and --screen without --lang passes a null language on. The zoom goes only
        // to the plain level picture below.
        if (screen is not null || lang is not null)
        {
            return Shots.ScreenShots.Screenshot(n, outPath, w, h, screen ?? "pause", lang);
        }
        return Shots.LevelShots.Screenshot(n, outPath, w, h, zoom);
    }

    private static int RunRenderBench(string[] args)
    {
        // Both -1 values mean "not given". They lie outside the accepted ranges, so the checks
        // after the loop catch a missing --frames or --level without separate flags.
        int level = -1, frames = -1, w = 540, h = 960;
        var gallery = false;
        var window = false;
        var hud = true;
        string? only = null;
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
                case "--scene" when more:
                    only = args[++i];
                    break;
                // Three labels share one body, since each guard has already stored its value and
                // only the step over it remains. A value that does not parse fails its guard and
                // reaches the default case.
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
        // Comes first because the window run alone may go without a level: level may still be -1
        // here and is passed on so. A frame count out of range skips this branch and is refused by
        // the last check below.
        if (window && frames is > 0 and <= kMaxBenchFrames && !gallery)
        {
            return Shots.WindowBench.Run(level, frames, w, h, only);
        }
        // A scene has meaning only for the window run, so once that branch is passed over --scene
        // is an error rather than being silently dropped.
        if (only is not null)
        {
            Console.Error.WriteLine(kRenderBenchUsage);
            return 2;
        }
        // Needs level still at -1, meaning that no --level was given.
        if (gallery && frames is > 0 and <= kMaxBenchFrames && level < 0)
        {
            return Shots.GalleryShot.Bench(frames, w, h);
        }
        // What is left is the plain level run, where both numbers are required: 100000 frames
        // pass, 100001 do not, and a missing --frames fails as -1.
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
        // Options start at index 1, as this command has no fixed argument before them. The out
        // values are used only after a true result.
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
        // The tests run left to right: the length guards args[1], the kind must be one that
        // EndingShots lists, and only then are the options read, from index 2 after the kind.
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
        // An out parameter needs a value on each way out, including the early false returns. The
        // path is gathered in a nullable local, so that null can still mean "no --out seen".
        outPath = "";
        for (var i = from; i < args.Length; i++)
        {
            var more = i + 1 < args.Length;
            switch (args[i])
            {
                case "--out" when more:
                    path = args[++i];
                    break;
                // The code is checked against the offered languages while parsing, so "xx" fails
                // the whole command. The comparison is exact: "EN" does not match "en".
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
        // Makes --out required and accepts the ending in any case, such as .PNG.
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

    private const string kStartupUsage = "usage: nestwork startup-bench [--seconds S] [--published PATH] [--jit PATH]   (S from 5 to 600, default 60)";

    private static int RunStartupBench(string[] args)
    {
        var seconds = 60;
        string? published = null, jit = null;
        for (var i = 1; i < args.Length; i++)
        {
            var more = i + 1 < args.Length;
            switch (args[i])
            {
                // The range belongs to the guard: "--seconds 4" parses, fails the lower bound and
                // lands in the default case, which prints the usage and returns.
                case "--seconds" when more && TryParseLevel(args[i + 1], out seconds) && seconds is >= 5 and <= 600:
                    i++;
                    break;
                case "--published" when more:
                    published = args[++i];
                    break;
                case "--jit" when more:
                    jit = args[++i];
                    break;
                default:
                    Console.Error.WriteLine(kStartupUsage);
                    return 2;
            }
        }
        // A path that was not given goes on as null; neither path is checked here.
        return StartupBench.Run(seconds, published, jit);
    }

    private const string kIconUsage = "usage: nestwork icon --out FILE.png [--size N]   (N from 16 to 1024, default 256)";

    private static int RunIcon(string[] args)
    {
        string? outPath = null;
        var side = 256;
        for (var i = 1; i < args.Length; i++)
        {
            var more = i + 1 < args.Length;
            switch (args[i])
            {
                case "--out" when more:
                    outPath = args[++i];
                    break;
                // One number, as the icon is square. It has its own limits, 16 to 1024, narrower
                // than those of TryParseSize.
                case "--size" when more && TryParseLevel(args[i + 1], out side) && side is >= 16 and <= 1024:
                    i++;
                    break;
                default:
                    Console.Error.WriteLine(kIconUsage);
                    return 2;
            }
        }
        if (outPath is null || !IsPngName(outPath))
        {
            Console.Error.WriteLine(kIconUsage);
            return 2;
        }
        // A picture that could not be saved returns 1, which keeps it apart from the 2 for wrong
        // arguments.
        if (!Rendering.AppIcon.Save(outPath, side))
        {
            Console.Error.WriteLine($"nestwork: cannot write {outPath}");
            return 1;
        }
        return 0;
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
        // Both are set first because the chain below can stop before parsing either. After a false
        // result they may hold 0 or a number that was out of range, so callers must not use them.
        w = h = 0;
        var parts = s.Split('x', 'X');
        // "540x960" splits into 540 and 960 and passes. "540" gives one part and "1x2x3" three, so
        // both fail on the count; "x960" fails on its empty first part, and "8x100" on the lower
        // limit.
        return parts.Length == 2 && TryParseLevel(parts[0], out w) && TryParseLevel(parts[1], out h)
            && w is >= 16 and <= kMaxSide && h is >= 16 and <= kMaxSide;
    }

    /// <summary>
    /// The second test refuses a bare extension: for "shots/.png" the name without its extension is
    /// empty. The ending may be in any case.
    /// </summary>
    private static bool IsPngName(string path) =>
        path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && Path.GetFileNameWithoutExtension(path).Length > 0;

    /// <summary>A level number: decimal digits only, no sign.</summary>
    internal static bool TryParseLevel(string s, out int n) =>
        int.TryParse(s, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out n);

    /// <summary>
    /// Kept by hand beside the shorter usage constants and the checks in the code. The sizes,
    /// ranges, defaults and language codes are repeated here as text, so changing one in the code
    /// means changing it here as well.
    /// </summary>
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
        "                 of the starting view); --screen pause|levels|credits|languages|controls|dev\n" +
        "                 shows that screen over the level, --lang CODE in that language (en, de,\n" +
        "                 es, fr, pt, ru)\n" +
        "  ui-shot hint|search|zoom|credits|loading --out FILE.png [--lang CODE] [--size WxH]\n" +
        "                 draw one screen over a level: the hint panel, the search for\n" +
        "                 enlightenment, the zoom card, the ending's credits or the loading card\n" +
        "  ui-gallery --out FILE.png [--lang CODE] [--size WxH]\n" +
        "                 draw every widget kind in every state into one picture, in the language\n" +
        "                 CODE (en, de, es, fr, pt, ru; default en)\n" +
        "  render-bench --level N --frames K [--size WxH] [--no-hud]\n" +
        "                 time K frames of level N (update, draw, total: median and 99th\n" +
        "                 percentile) and the bytes allocated per frame; K from 1 to 100000;\n" +
        "                 --gallery times the widget gallery instead of a level; --window times\n" +
        "                 the visible window (multisampled, swapped, vsync off) against two floors\n" +
        "                 in the same run, frames that only clear and present and the picture\n" +
        "                 floor (clear, one opaque depth-tested layer over the window, soft\n" +
        "                 textured pictures blended over half of it, present): level N (if given),\n" +
        "                 level 0, a nine-cube level and the level with the most renderers in 0-999\n" +
        "                 at rest, then scenes in motion fed through the input, each over at least\n" +
        "                 600 frames: turn, zoom, complete, pause, panels, ending; median, 99th\n" +
        "                 percentile, longest frame, bytes per frame and ratios to the picture\n" +
        "                 floor; --scene NAME runs only that scene (rest: the levels at rest,\n" +
        "                 motion: every scene in motion)\n" +
        "  gen-bench FROM TO [--jobs J]\n" +
        "                 time the generation of every level from FROM to TO (J processes at\n" +
        "                 once, default 4): median, 99th percentile, slowest, set against the\n" +
        "                 minimum load time the loading card shows anyway\n" +
        "  startup-bench [--seconds S] [--published PATH] [--jit PATH]\n" +
        "                 launch the published binary and the JIT build, each for a new player,\n" +
        "                 again for a returning one and as a bare window, as child processes: time\n" +
        "                 to the first drawn frame, to the level's entry, peak resident memory over S\n" +
        "                 seconds each, and the time of 'level 5'; the builds are looked for where\n" +
        "                 tools/release.sh and 'dotnet build -c Release' leave them\n" +
        "  bake-glyphs --out FILE\n" +
        "                 bake the glyph atlas from the fonts afresh and write it as the program\n" +
        "                 carries it (src/Nestwork.Desktop/baked/glyph-atlas.bin)\n" +
        "  icon --out FILE.png [--size N]\n" +
        "                 draw the game's icon, N pixels square (default 256)\n" +
        "  --version      print the version and the commit this binary was built from\n" +
        "  --help         show this list\n";
}
