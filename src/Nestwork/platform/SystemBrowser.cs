using System.Diagnostics;

namespace Nestwork.Platform;

/// <summary>
/// Opens web addresses in the system's browser. Only absolute http and https addresses are
/// accepted, and the address reaches the platform's opener as one argument of its own, never
/// through a shell, so no text in a link can become a command.
/// </summary>
public static class SystemBrowser
{
    /// <summary>Starts the opener with the address as its only argument; tests replace it to see what would open.</summary>
    public static Action<string, string> Launcher = DefaultLaunch;

    /// <summary>Seconds in which one address opens at most once: a burst of clicks opens one browser window.</summary>
    public const double kMinReopenSeconds = 1.0;

    /// <summary>Seconds on a steady clock; tests replace it to move time on.</summary>
    public static Func<double> Clock = static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private static readonly Dictionary<string, double> _lastOpened = [];

    /// <summary>Whether the address is one we open: absolute, http or https, with a host.</summary>
    public static bool IsOpenable(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>How long the opener may take to give up before the address counts as opened.</summary>
    public const int kOutcomeWaitMs = 4000;

    private static readonly System.Collections.Concurrent.ConcurrentQueue<(string Address, bool Opened)> _outcomes = new();

    /// <summary>
    /// Opens the address; false (and nothing happens) when it is not a web address or no opener
    /// runs. The same address asked for again within a second is not opened again.
    /// </summary>
    public static bool Open(string? address)
    {
        if (!IsOpenable(address))
        {
            DebugLog.Log("Refused to open a link that is not a web address: " + address);
            return false;
        }
        var uri = new Uri(address!).AbsoluteUri;
        var now = Clock();
        if (_lastOpened.TryGetValue(uri, out var last) && now - last < kMinReopenSeconds)
        {
            // Already on its way to the browser; the repeated click is taken as that one.
            return true;
        }
        if (_lastOpened.Count > 64)
        {
            _lastOpened.Clear();
        }
        _lastOpened[uri] = now;
        try
        {
            Launcher(Opener(), uri);
            if (Launcher != DefaultLaunch)
            {
                _outcomes.Enqueue((uri, true));
            }
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            DebugLog.Log("Could not open the browser: " + e.Message);
            _outcomes.Enqueue((uri, false));
            return false;
        }
    }

    /// <summary>
    /// The next known outcome of an address handed to the opener: whether a browser took it. An
    /// opener that started but gave up (no browser on the machine) reports false a moment later.
    /// </summary>
    public static bool TryTakeOutcome(out string address, out bool opened)
    {
        if (_outcomes.TryDequeue(out var o))
        {
            (address, opened) = o;
            return true;
        }
        (address, opened) = ("", false);
        return false;
    }

    /// <summary>Forgets which addresses were opened lately (tests).</summary>
    public static void ForgetRecent() => _lastOpened.Clear();

    private static string Opener() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    private static void DefaultLaunch(string opener, string uri)
    {
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(uri);
        var p = Process.Start(psi) ?? throw new InvalidOperationException(opener + " did not start");
        // The opener hands the address on and ends; one that ends in failure found no browser.
        // It is watched off the main thread so the game never waits for it.
        _ = Task.Run(() =>
        {
            using (p)
            {
                var ended = p.WaitForExit(kOutcomeWaitMs);
                var opened = !ended || p.ExitCode == 0;
                if (!opened)
                {
                    DebugLog.Log("The browser opener gave up on " + uri + " with code " + p.ExitCode);
                }
                _outcomes.Enqueue((uri, opened));
            }
        });
    }
}
