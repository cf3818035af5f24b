using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Nestwork.CubeModel;
using Nestwork.Paths;

namespace Nestwork.Persistence;

/// <summary>
/// The save file's encoding: readable JSON holding the record's object graph, every object with
/// its type name ("$type") and its fields by name, in declaration order. Reading starts every
/// object blank, so a field missing from an older file reads as zero or none; unknown fields
/// (from a newer version) are skipped. Built on generated metadata, so nothing is discovered by
/// reflection at run time.
/// </summary>
public static class SaveFile
{
    internal const string kTypeKey = "$type";

    private static readonly byte[] kUtf8Bom = [0xEF, 0xBB, 0xBF];

    private static readonly JsonSerializerOptions _options = new()
    {
        TypeInfoResolver = SaveJsonContext.Default.WithAddedModifier(AddTypeNames),
        IncludeFields = true,
        WriteIndented = true,
        // A non-finite amount in memory must not make every write fail; the load repairs it.
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new PathInstConverter() },
    };

    private static readonly JsonTypeInfo<SaveData> _recordInfo = (JsonTypeInfo<SaveData>)_options.GetTypeInfo(typeof(SaveData));

    public static byte[] Serialize(SaveData data) => JsonSerializer.SerializeToUtf8Bytes(data, _recordInfo);

    /// <summary>Reads one record; throws <see cref="JsonException"/> (or another exception) when the bytes are not one.</summary>
    public static SaveData Deserialize(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(kUtf8Bom))
        {
            bytes = bytes[kUtf8Bom.Length..];
        }
        return JsonSerializer.Deserialize(bytes, _recordInfo) ?? throw new JsonException("the file holds no record");
    }

    /// <summary>Blank construction and the type name for each record type of the file.</summary>
    private static void AddTypeNames(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }
        string name;
        if (info.Type == typeof(SaveData))
        {
            info.CreateObject = SaveData.CreateBlank;
            name = nameof(SaveData);
        }
        else if (info.Type == typeof(LevelSave))
        {
            info.CreateObject = LevelSave.CreateBlank;
            name = nameof(LevelSave);
        }
        else if (info.Type == typeof(CubeSave))
        {
            info.CreateObject = CubeSave.CreateBlank;
            name = nameof(CubeSave);
        }
        else if (info.Type == typeof(FaceSave))
        {
            info.CreateObject = FaceSave.CreateBlank;
            name = nameof(FaceSave);
        }
        else if (info.Type == typeof(CalendarDate))
        {
            name = nameof(CalendarDate);
        }
        else if (info.Type == typeof(FaceTurn))
        {
            name = nameof(FaceTurn);
        }
        else
        {
            return;
        }
        // Built the way the generated metadata builds its own fields, so a trimmed, ahead-of-time
        // compiled build needs no reflection for it.
        var typeProp = JsonMetadataServices.CreatePropertyInfo(info.Options, new JsonPropertyInfoValues<string>
        {
            IsProperty = true,
            IsPublic = true,
            DeclaringType = info.Type,
            PropertyName = kTypeKey,
            PropertyTypeInfo = SaveJsonContext.Default.String,
            Getter = _ => name,
            Setter = (_, value) => CheckTypeName(name, value),
        });
        info.Properties.Insert(0, typeProp);
    }

    internal static void CheckTypeName(string expected, string? found)
    {
        if (found != expected)
        {
            throw new JsonException($"expected a {expected}, found a {found ?? "nameless object"}");
        }
    }
}

/// <summary>
/// Writes a path slot's saved fields and nothing else: the slot also holds links to pieces and
/// visuals that are rebuilt when the level is restored.
/// </summary>
internal sealed class PathInstConverter : JsonConverter<PathInst>
{
    public override PathInst Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("a PathInst must be an object");
        }
        var p = new PathInst
        {
            OwnerId = 0,
            InfoId = 0,
            Face = 0,
            Type = 0,
            Position = 0,
            Rotation = 0,
            SolvedRotation = 0,
            IsTargetPath = false,
        };
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject)
            {
                return p;
            }
            if (reader.TokenType != JsonTokenType.PropertyName)
            {
                throw new JsonException("a PathInst field has no name");
            }
            var field = reader.GetString();
            reader.Read();
            switch (field)
            {
                case SaveFile.kTypeKey:
                    SaveFile.CheckTypeName(nameof(PathInst), reader.TokenType == JsonTokenType.String ? reader.GetString() : null);
                    break;
                case nameof(PathInst.OwnerId):
                    p.OwnerId = reader.GetInt32();
                    break;
                case nameof(PathInst.InfoId):
                    p.InfoId = reader.GetInt32();
                    break;
                case nameof(PathInst.Face):
                    p.Face = (CubeFace)reader.GetInt32();
                    break;
                case nameof(PathInst.Type):
                    p.Type = (PathType)reader.GetInt32();
                    break;
                case nameof(PathInst.Position):
                    p.Position = reader.GetInt32();
                    break;
                case nameof(PathInst.Rotation):
                    p.Rotation = reader.GetInt32();
                    break;
                case nameof(PathInst.SolvedRotation):
                    p.SolvedRotation = reader.GetInt32();
                    break;
                case nameof(PathInst.IsTargetPath):
                    p.IsTargetPath = reader.GetBoolean();
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }
        throw new JsonException("a PathInst is cut short");
    }

    public override void Write(Utf8JsonWriter writer, PathInst value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteString(SaveFile.kTypeKey, nameof(PathInst));
        writer.WriteNumber(nameof(PathInst.OwnerId), value.OwnerId);
        writer.WriteNumber(nameof(PathInst.InfoId), value.InfoId);
        writer.WriteNumber(nameof(PathInst.Face), (int)value.Face);
        writer.WriteNumber(nameof(PathInst.Type), (int)value.Type);
        writer.WriteNumber(nameof(PathInst.Position), value.Position);
        writer.WriteNumber(nameof(PathInst.Rotation), value.Rotation);
        writer.WriteNumber(nameof(PathInst.SolvedRotation), value.SolvedRotation);
        writer.WriteBoolean(nameof(PathInst.IsTargetPath), value.IsTargetPath);
        writer.WriteEndObject();
    }
}

[JsonSourceGenerationOptions(
    IncludeFields = true,
    WriteIndented = true,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    Converters = [typeof(PathInstConverter)])]
[JsonSerializable(typeof(SaveData))]
[JsonSerializable(typeof(string))]
internal sealed partial class SaveJsonContext : JsonSerializerContext
{
}
