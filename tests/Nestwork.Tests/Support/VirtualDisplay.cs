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
        for (var n = 90 + Environment.ProcessId % 50; n < 200; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }
            var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x1024x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            });
            if (p is null)
            {
                return "could not start Xvfb";
            }
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    _xvfb = p;
                    SetNativeEnv("DISPLAY", $":{n}");
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
                    return null;
                }
                Thread.Sleep(50);
            }
            if (!p.HasExited)
            {
                p.Kill();
            }
        }
        return "Xvfb did not start";
    }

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
