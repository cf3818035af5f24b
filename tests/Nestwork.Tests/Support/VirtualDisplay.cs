using System.Diagnostics;

namespace Nestwork.Tests.Support;

/// <summary>
/// Gives window tests a display: the one already set, or a virtual X server started here when
/// none is set and Xvfb is installed. Shared by every test in the run and stopped at exit.
/// </summary>
public static class VirtualDisplay
{
    private static readonly object _gate = new();
    private static bool _tried;
    private static string? _why;
    private static Process? _xvfb;

    /// <summary>True when a display is available; otherwise <paramref name="why"/> says what is missing.</summary>
    public static bool Ensure(out string? why)
    {
        lock (_gate)
        {
            if (!_tried)
            {
                _tried = true;
                _why = Start();
            }
            why = _why;
            return _why is null;
        }
    }

    private static string? Start()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            return "no DISPLAY and no Xvfb on PATH";
        }
        return Start(xvfb, TimeSpan.FromSeconds(10));
    }

    /// <summary>Starts <paramref name="xvfb"/> and waits up to <paramref name="timeout"/> for its display number; null when it runs.</summary>
    internal static string? Start(string xvfb, TimeSpan timeout)
    {
        // The server picks a free display number itself and reports it on standard output. A
        // small watcher ends it when this process is gone, even if this process was killed.
        var script = $"\"{xvfb}\" -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp & x=$!; echo pid $x; " +
            $"while kill -0 {Environment.ProcessId} 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 1; done; kill $x 2>/dev/null";
        var psi = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        var p = Process.Start(psi);
        if (p is null)
        {
            return "could not start Xvfb";
        }
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        int n = -1, pid = -1;
        var deadline = DateTime.UtcNow + timeout;
        while (n < 0 || pid < 0)
        {
            // Measured once: the deadline may pass between a check and the wait.
            var left = Remaining(deadline, DateTime.UtcNow);
            if (left == TimeSpan.Zero)
            {
                break;
            }
            var line = p.StandardOutput.ReadLineAsync();
            if (!line.Wait(left) || line.Result is null)
            {
                break;
            }
            var text = line.Result.Trim();
            // A failed parse writes 0, which would pass for display :0; only a number counts.
            if (text.StartsWith("pid ", StringComparison.Ordinal))
            {
                if (int.TryParse(text.AsSpan(4), out var id))
                {
                    pid = id;
                }
            }
            else if (int.TryParse(text, out var display))
            {
                n = display;
            }
        }
        if (n < 0 || pid < 0)
        {
            try
            {
                p.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
            return "Xvfb did not start";
        }
        _xvfb = Process.GetProcessById(pid);
        SetNativeEnv("DISPLAY", $":{n}");
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
        AppDomain.CurrentDomain.ProcessExit += OnExit;
        return null;
    }

    /// <summary>Time left until <paramref name="deadline"/>, never negative.</summary>
    internal static TimeSpan Remaining(DateTime deadline, DateTime now) => deadline > now ? deadline - now : TimeSpan.Zero;

    private static void OnExit(object? sender, EventArgs e) => Stop();

    // The window library reads the C environment, which Environment.SetEnvironmentVariable does not change on Unix.
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv(string name, string value, int overwrite);

    private static void SetNativeEnv(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        _ = NativeSetEnv(name, value, 1);
    }

    private static void Stop()
    {
        try
        {
            if (_xvfb is { HasExited: false })
            {
                _xvfb.Kill();
            }
        }
        catch (InvalidOperationException)
        {
        }
    }

    private static string? FindOnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var full = Path.Combine(dir, exe);
            if (File.Exists(full))
            {
                return full;
            }
        }
        return null;
    }
}
