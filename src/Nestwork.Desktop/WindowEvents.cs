using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Nestwork.Desktop;

/// <summary>
/// Every left-button press and release the window system reports, in order, with where the
/// pointer was. Raylib keeps only each frame's last button state, so a click shorter than a
/// frame (a touchpad tap sends one) would vanish; the window library's button callback sees
/// each event, so this one is put in front of Raylib's own, which it still calls.
/// </summary>
/// <remarks>
/// The window library's functions are not exported by the Raylib build, so the callback setter is
/// found in the library file's symbol table; the address is trusted only when the same table also
/// places an exported function exactly where the loader put it. Where that fails (another build,
/// another system) <see cref="IsHooked"/> stays false and the host reads the per-frame state alone.
/// </remarks>
public static unsafe class WindowEvents
{
    public readonly record struct Button(bool Down, Vector2 Position);

    private static readonly List<Button> _pending = new(Nestwork.Platform.Input.kMaxQueuedEvents);
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibCallback;

    public static bool IsHooked { get; private set; }

    /// <summary>Puts the button callback in place for the open window; false (and why) when it cannot.</summary>
    public static bool Hook(out string why)
    {
        why = "";
        if (IsHooked)
        {
            return true;
        }
        try
        {
            var setter = FindFunction("glfwSetMouseButtonCallback", out why);
            if (setter == 0)
            {
                return false;
            }
            var set = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setter;
            var window = (nint)Raylib.GetWindowHandle();
            if (window == 0)
            {
                why = "no window";
                return false;
            }
            _raylibCallback = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)set(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
            IsHooked = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>Forgets the hook; called after the window closed (its callbacks went with it).</summary>
    public static void Unhook()
    {
        IsHooked = false;
        _raylibCallback = null;
        _pending.Clear();
    }

    /// <summary>The events since the last call, oldest first, in window pixels from the top-left.</summary>
    public static void Drain(List<Button> into)
    {
        into.AddRange(_pending);
        _pending.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // 0 is the left button; 1 a press, 0 a release.
        if (button == 0 && action is 0 or 1 && _pending.Count < Nestwork.Platform.Input.kMaxQueuedEvents)
        {
            _pending.Add(new Button(action == 1, Raylib.GetMousePosition()));
        }
        if (_raylibCallback is not null)
        {
            _raylibCallback(window, button, action, mods);
        }
    }

    /// <summary>The address of a function of the loaded Raylib library that it does not export, or 0.</summary>
    internal static nint FindFunction(string name, out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux())
        {
            why = "only looked up on Linux";
            return 0;
        }
        var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        const string kProbe = "GetKeyPressed";
        var probe = NativeLibrary.GetExport(lib, kProbe);
        var (path, start) = Mapping(probe);
        if (path is null)
        {
            why = "the Raylib library is not among this process's mappings";
            return 0;
        }
        var symbols = ElfSymbols.Read(path, [name, kProbe]);
        if (!symbols.TryGetValue(kProbe, out var probeAt) || !symbols.TryGetValue(name, out var at))
        {
            why = $"{Path.GetFileName(path)} has no symbol table entry for {name}";
            return 0;
        }
        var baseAddress = probe - (nint)probeAt;
        if (baseAddress != start)
        {
            why = $"{Path.GetFileName(path)} is not laid out as its symbol table says";
            return 0;
        }
        return baseAddress + (nint)at;
    }

    /// <summary>The file mapped around <paramref name="address"/> and where its first page was mapped.</summary>
    private static (string? Path, nint Start) Mapping(nint address)
    {
        string? file = null;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6)
            {
                continue;
            }
            var range = parts[0].Split('-');
            var lo = (nint)Convert.ToInt64(range[0], 16);
            var hi = (nint)Convert.ToInt64(range[1], 16);
            if (address >= lo && address < hi)
            {
                file = parts[5].Trim();
                break;
            }
        }
        if (file is null)
        {
            return (null, 0);
        }
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 6 && parts[5].Trim() == file && Convert.ToInt64(parts[2], 16) == 0)
            {
                return (file, (nint)Convert.ToInt64(parts[0].Split('-')[0], 16));
            }
        }
        return (null, 0);
    }
}

/// <summary>Reads function symbols from a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> wanted)
    {
        var found = new Dictionary<string, ulong>();
        var bytes = File.ReadAllBytes(path);
        var span = bytes.AsSpan();
        if (bytes.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1)
        {
            return found;
        }
        var shoff = (long)U64(span, 0x28);
        var shentsize = U16(span, 0x3A);
        var shnum = U16(span, 0x3C);
        if (shoff <= 0 || shentsize < 64 || shoff + ((long)shnum * shentsize) > bytes.Length)
        {
            return found;
        }
        for (var i = 0; i < shnum; i++)
        {
            var sh = span.Slice((int)(shoff + ((long)i * shentsize)), 64);
            // SHT_SYMTAB and SHT_DYNSYM; sh_link is the string table.
            var type = U32(sh, 4);
            if (type is not (2 or 11))
            {
                continue;
            }
            var off = (long)U64(sh, 0x18);
            var size = (long)U64(sh, 0x20);
            var link = (int)U32(sh, 0x28);
            var entsize = (long)U64(sh, 0x38);
            if (entsize < 24 || off + size > bytes.Length || link >= shnum)
            {
                continue;
            }
            var strSh = span.Slice((int)(shoff + ((long)link * shentsize)), 64);
            var strOff = (long)U64(strSh, 0x18);
            var strSize = (long)U64(strSh, 0x20);
            if (strOff + strSize > bytes.Length)
            {
                continue;
            }
            var strings = span.Slice((int)strOff, (int)strSize);
            for (long e = 0; e + entsize <= size; e += entsize)
            {
                var sym = span.Slice((int)(off + e), 24);
                var info = sym[4];
                var value = U64(sym, 8);
                // Functions only (STT_FUNC), defined here.
                if ((info & 0xF) != 2 || value == 0)
                {
                    continue;
                }
                var nameAt = (int)U32(sym, 0);
                if (nameAt >= strings.Length)
                {
                    continue;
                }
                var end = strings[nameAt..].IndexOf((byte)0);
                if (end < 0)
                {
                    continue;
                }
                var name = System.Text.Encoding.ASCII.GetString(strings.Slice(nameAt, end));
                if (wanted.Contains(name))
                {
                    found[name] = value;
                }
            }
        }
        return found;
    }

    private static ushort U16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);

    private static uint U32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);

    private static ulong U64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
}
