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

    public PrefStore(string path)
    {
        Path = path;
        _rec = Read(path);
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

    private static PrefRecord Read(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return new PrefRecord();
            }
            var rec = JsonSerializer.Deserialize(File.ReadAllBytes(path), PrefJsonContext.Default.PrefRecord);
            return new PrefRecord { Ints = rec?.Ints ?? [], Floats = rec?.Floats ?? [], Strings = rec?.Strings ?? [] };
        }
        catch (Exception e)
        {
            // Settings fall back to their defaults; the unreadable file is kept for inspection.
            DebugLog.Log("Trouble loading preferences: " + e.Message);
            try
            {
                File.Move(path, path + ".damaged", overwrite: true);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
            }
            return new PrefRecord();
        }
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
