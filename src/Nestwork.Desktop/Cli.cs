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
        "  pictures --out FILE.png\n" +
        "                 draw every path picture in every line style into one image\n" +
        "  --help         show this list\n";
}
