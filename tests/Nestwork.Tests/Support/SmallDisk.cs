using System.Diagnostics;

namespace Nestwork.Tests.Support;

/// <summary>
/// A real small file system (tmpfs) mounted for one test: a disk that fills up, or one that is
/// read-only. Mounting needs the right to mount (root on Linux); without it the test skips.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    /// <summary>Mounts a tmpfs of <paramref name="kiloBytes"/> KB, or skips the test when this machine does not allow it.</summary>
    public static SmallDisk MountOrSkip(int kiloBytes)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "small disks are tmpfs mounts (Linux)");
        var dir = Directory.CreateTempSubdirectory("nestwork-disk-").FullName;
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kiloBytes}k,mode=0777", "tmpfs", dir) != 0)
        {
            Directory.Delete(dir);
            throw new SkipException("cannot mount a tmpfs here (needs root)");
        }
        return new SmallDisk(dir);
    }

    /// <summary>
    /// A folder nothing can be written in: read-only by its mode, or, for root (whom modes do not
    /// stop), a read-only small disk, which <paramref name="disk"/> then holds.
    /// </summary>
    public static string ReadOnlyFolderOrSkip(string parent, out IDisposable? disk)
    {
        disk = null;
        if (!OperatingSystem.IsLinux())
        {
            throw new SkipException("read-only folders are made with Unix modes or a tmpfs mount (Linux)");
        }
        var dir = System.IO.Path.Combine(parent, "locked");
        Directory.CreateDirectory(dir);
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            File.WriteAllText(System.IO.Path.Combine(dir, "probe"), "");
        }
        catch (UnauthorizedAccessException)
        {
            return dir;
        }
        var small = MountOrSkip(64);
        small.MakeReadOnly();
        disk = small;
        return small.Path;
    }

    /// <summary>Makes the disk read-only from now on.</summary>
    public void MakeReadOnly() => Assert.Equal(0, Run("mount", "-o", "remount,ro", Path));

    /// <summary>Fills the disk with a file of its own until only about <paramref name="leftBytes"/> are free.</summary>
    public void FillLeaving(long leftBytes)
    {
        var free = new DriveInfo(Path).AvailableFreeSpace;
        var filler = System.IO.Path.Combine(Path, "filler-" + Guid.NewGuid().ToString("N"));
        using var f = new FileStream(filler, FileMode.CreateNew);
        var chunk = new byte[4096];
        var want = free - leftBytes;
        long written = 0;
        try
        {
            while (written + chunk.Length <= want)
            {
                f.Write(chunk);
                written += chunk.Length;
            }
            f.Flush();
        }
        catch (IOException)
        {
        }
    }

    public long Free => new DriveInfo(Path).AvailableFreeSpace;

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static int Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}
