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
            default:
                Console.Error.WriteLine($"nestwork: unknown command '{args[0]}'. Try 'nestwork --help'.");
                return 2;
        }
    }

    public const string Usage =
        "usage: nestwork [command]\n" +
        "\n" +
        "  (no command)   open the game window\n" +
        "  --quit-after FRAMES\n" +
        "                 open the game window and close it after FRAMES frames (smoke tests)\n" +
        "  pictures --out FILE.png\n" +
        "                 draw every path picture in every line style into one image\n" +
        "  --help         show this list\n";
}
