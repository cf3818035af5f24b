namespace Nestwork.Desktop;

/// <summary>The command line of the <c>nestwork</c> executable.</summary>
public static class Cli
{
    public static int Run(string[] args)
    {
        if (args.Length == 0)
        {
            return DesktopHost.RunGame();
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
                return Rendering.ContactSheet.Render(args[2]);
            case "level":
                return RunLevel(args);
            case "verify":
                return RunVerify(args);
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
        "  --help         show this list\n";
}
