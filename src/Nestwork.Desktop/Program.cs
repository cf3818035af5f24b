namespace Nestwork.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Printing a level plays no sound: synthesising the game's clips would be most of its time.
        if (args is ["level", ..])
        {
            Nestwork.UI.Sound.SfxBank.UseSilence();
        }
        return Cli.Run(args);
    }
}
