using System.Globalization;
using System.Text.Json;

namespace Nestwork.Persistence;

/// <summary>
/// Reads the small key-value files (preferences, the games profile) entry by entry, so one bad
/// value costs that entry alone, never the whole file.
/// </summary>
internal static class JsonEntries
{
    private static readonly byte[] kBom = [0xEF, 0xBB, 0xBF];

    /// <summary>Parses a file holding one JSON object, after a UTF-8 byte-order mark if there is one.</summary>
    public static bool TryParse(byte[] bytes, out JsonDocument? doc, out string error)
    {
        var json = bytes.AsMemory();
        if (json.Span.StartsWith(kBom))
        {
            json = json[kBom.Length..];
        }
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            doc = null;
            error = e.Message;
            return false;
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            doc = null;
            error = "the file does not hold an object";
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>
    /// Offers each entry of the object <paramref name="section"/> to <paramref name="take"/>; the
    /// entries it refuses (and a section that is no object) are added to <paramref name="dropped"/>.
    /// </summary>
    public static void Read(JsonElement root, string section, List<string> dropped, Func<string, JsonElement, bool> take)
    {
        if (!root.TryGetProperty(section, out var obj) || obj.ValueKind == JsonValueKind.Null)
        {
            return;
        }
        if (obj.ValueKind != JsonValueKind.Object)
        {
            dropped.Add(section);
            return;
        }
        foreach (var p in obj.EnumerateObject())
        {
            if (!take(p.Name, p.Value))
            {
                dropped.Add(section + "." + p.Name);
            }
        }
    }

    /// <summary>A number, or one of the named values the store writes for floats ("NaN", "Infinity", "-Infinity").</summary>
    public static bool TryGetFloat(JsonElement v, out float f)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d))
        {
            f = (float)d;
            return true;
        }
        if (v.ValueKind == JsonValueKind.String && v.GetString() is "NaN" or "Infinity" or "-Infinity")
        {
            f = float.Parse(v.GetString()!, CultureInfo.InvariantCulture);
            return true;
        }
        f = 0f;
        return false;
    }

    /// <summary>The first few names of a list for a log line, each cut short.</summary>
    public static string Names(List<string> names)
    {
        const int kShown = 5;
        var shown = names.Take(kShown).Select(n => n.Length > 40 ? n[..40] + "..." : n);
        var text = string.Join(", ", shown);
        return names.Count > kShown ? text + $" and {(names.Count - kShown).ToString(CultureInfo.InvariantCulture)} more" : text;
    }
}
