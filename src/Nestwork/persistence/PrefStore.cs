using System.Text.Json;
using System.Text.Json.Serialization;
using Nestwork.Platform;

namespace Nestwork.Persistence;

/// <summary>
/// The key-value preference store: integers and floats by key, kept in a small JSON file.
/// Each key holds one kind of value; asking for the other kind yields the default.
/// </summary>
public sealed class PrefStore
{
    public const string kFileName = "prefs.json";

    private readonly PrefRecord _rec;
    private bool _dirty;
    private bool _writeFailing;

    /// <param name="path">The preference file.</param>
    /// <param name="knownKeys">The keys of the game's settings, always kept; null counts every key as known.</param>
    public PrefStore(string path, IReadOnlySet<string>? knownKeys = null)
    {
        Path = path;
        _rec = Read(path, knownKeys);
    }

    public string Path { get; }

    public static string DefaultPath() => System.IO.Path.Combine(AppPaths.DataDir, kFileName);

    public bool HasKey(string key) => _rec.Ints.ContainsKey(key) || _rec.Floats.ContainsKey(key) || _rec.Strings.ContainsKey(key);

    /// <summary>Whether a change is waiting to be written.</summary>
    public bool IsDirty => _dirty;

    /// <summary>Writes that reached the file (tests count them).</summary>
    public int WriteCount { get; private set; }

    public string GetString(string key, string defaultValue = "") => _rec.Strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        if (_rec.Strings.TryGetValue(key, out var old) && old == value)
        {
            return;
        }
        _rec.Strings[key] = value;
        _dirty = true;
    }

    public int GetInt(string key, int defaultValue = 0) => _rec.Ints.TryGetValue(key, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _rec.Floats.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (_rec.Ints.TryGetValue(key, out var old) && old == value)
        {
            return;
        }
        _rec.Floats.Remove(key);
        _rec.Ints[key] = value;
        _dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        if (_rec.Floats.TryGetValue(key, out var old) && old.Equals(value))
        {
            return;
        }
        _rec.Ints.Remove(key);
        _rec.Floats[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        _dirty |= _rec.Ints.Remove(key) | _rec.Floats.Remove(key) | _rec.Strings.Remove(key);
    }

    /// <summary>Writes changes to the file. A failure is logged once and retried at the next flush.</summary>
    public void Flush()
    {
        if (!_dirty)
        {
            return;
        }
        var bytes = JsonSerializer.SerializeToUtf8Bytes(_rec, PrefJsonContext.Default.PrefRecord);
        if (AtomicFile.TryWrite(Path, bytes, out var error))
        {
            _dirty = false;
            _writeFailing = false;
            WriteCount++;
            return;
        }
        if (!_writeFailing)
        {
            _writeFailing = true;
            DebugLog.Log("Trouble writing preferences: " + error);
        }
    }

    /// <summary>A preference file larger than this holds no settings of ours: it is set aside unread.</summary>
    public const long kMaxFileBytes = 1 << 20;

    /// <summary>Keys of no setting this game knows are kept up to this many (older versions, tools); the rest are dropped.</summary>
    public const int kMaxUnknownKeys = 32;

    /// <summary>No setting's text is longer (a language code is a few letters); a longer one is dropped.</summary>
    public const int kMaxStringLength = 256;

    /// <summary>Damaged or repaired preference files kept aside; older ones go.</summary>
    public const int kKeepAside = 3;

    private bool _keptAside;

    /// <summary>The file's bytes as they were read, for a copy kept aside after a repair.</summary>
    private byte[]? _asRead;

    /// <summary>
    /// Keeps the file as it was read under a dated name (once per store): a value in it was
    /// repaired, and the repaired store replaces it at the next write.
    /// </summary>
    public void KeepReadCopyAside(string why)
    {
        DebugLog.Log("Trouble loading preferences: " + why);
        _dirty = true;
        if (_keptAside || _asRead is null)
        {
            return;
        }
        _keptAside = true;
        var dest = AsideFiles.Write(Path, _asRead, kKeepAside, out var error);
        _asRead = null;
        DebugLog.Log(dest is null ? "Could not keep a copy of the preference file aside: " + error : "Kept the preference file as read aside as " + System.IO.Path.GetFileName(dest));
    }

    /// <summary>Lets go of the bytes as read once nothing more will be repaired (the start-up load is done).</summary>
    public void ForgetAsRead() => _asRead = null;

    private PrefRecord Read(string path, IReadOnlySet<string>? knownKeys)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return new PrefRecord();
            }
            var size = new FileInfo(path).Length;
            if (size > kMaxFileBytes)
            {
                return SetAside(path, $"the file is {size} bytes, more than settings take");
            }
            bytes = File.ReadAllBytes(path);
            _asRead = bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable where it lies (a folder in its place, no permission): defaults, the file left alone.
            DebugLog.Log("Trouble loading preferences: " + e.Message);
            return new PrefRecord();
        }
        if (!JsonEntries.TryParse(bytes, out var root, out var parseError))
        {
            return SetAside(path, parseError);
        }
        using (root)
        {
            var rec = new PrefRecord();
            var dropped = new List<string>();
            var unknown = 0;
            bool Admit(string key)
            {
                if (knownKeys is null || knownKeys.Contains(key) || unknown++ < kMaxUnknownKeys)
                {
                    return true;
                }
                dropped.Add(key);
                return false;
            }
            JsonEntries.Read(root!.RootElement, nameof(PrefRecord.Ints), dropped, (key, v) =>
            {
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i))
                {
                    if (Admit(key))
                    {
                        rec.Ints[key] = i;
                    }
                    return true;
                }
                return false;
            });
            JsonEntries.Read(root.RootElement, nameof(PrefRecord.Floats), dropped, (key, v) =>
            {
                if (!JsonEntries.TryGetFloat(v, out var f) || rec.Ints.ContainsKey(key))
                {
                    return false;
                }
                if (Admit(key))
                {
                    rec.Floats[key] = f;
                }
                return true;
            });
            JsonEntries.Read(root.RootElement, nameof(PrefRecord.Strings), dropped, (key, v) =>
            {
                if (v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: <= kMaxStringLength } text)
                {
                    return false;
                }
                if (Admit(key))
                {
                    rec.Strings[key] = text;
                }
                return true;
            });
            if (dropped.Count > 0)
            {
                KeepReadCopyAside("entries dropped: " + JsonEntries.Names(dropped));
            }
            return rec;
        }
    }

    /// <summary>Settings fall back to their defaults; the unreadable file is kept aside for inspection.</summary>
    private static PrefRecord SetAside(string path, string why)
    {
        DebugLog.Log("Trouble loading preferences: " + why);
        AsideFiles.MoveAndLog(path, kKeepAside, "preference file");
        return new PrefRecord();
    }
}

internal sealed class PrefRecord
{
    public Dictionary<string, int> Ints { get; set; } = [];

    public Dictionary<string, float> Floats { get; set; } = [];

    public Dictionary<string, string> Strings { get; set; } = [];
}

[JsonSourceGenerationOptions(WriteIndented = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(PrefRecord))]
internal sealed partial class PrefJsonContext : JsonSerializerContext
{
}
