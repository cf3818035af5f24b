namespace Nestwork.Platform;

/// <summary>
/// The system clipboard. The window installs the real one; without a window the text is kept
/// here, so a copy is never lost and tests can see it.
/// </summary>
public static class Clipboard
{
    /// <summary>Puts text on the system clipboard; the window replaces it.</summary>
    public static Action<string> Setter = _ => { };

    /// <summary>The text copied last in this run, or null.</summary>
    public static string? LastCopied { get; private set; }

    public static void Copy(string text)
    {
        LastCopied = text;
        try
        {
            Setter(text);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            DebugLog.Log("Could not copy to the clipboard: " + e.Message);
        }
    }
}
