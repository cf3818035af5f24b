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

    public bool HasKey(string key) => _rec.Ints.ContainsKey(key) || _rec.Floats.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _rec.Ints.TryGetValue(key, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _rec.Floats.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _rec.Floats.Remove(key);
        _rec.Ints[key] = value;
        _dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        _rec.Ints.Remove(key);
        _rec.Floats[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        _dirty |= _rec.Ints.Remove(key) | _rec.Floats.Remove(key);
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
            return new PrefRecord { Ints = rec?.Ints ?? [], Floats = rec?.Floats ?? [] };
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
}

[JsonSourceGenerationOptions(WriteIndented = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(PrefRecord))]
internal sealed partial class PrefJsonContext : JsonSerializerContext
{
}
