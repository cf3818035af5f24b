using System.Numerics;
namespace Nestwork.Platform;

/// <summary>
/// A material: a shader name and named colour and float properties ("_Color", "_GradDir", ...).
/// Colours are RGBA in 0..1. Renderers share a material unless given their own copy.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Vector4> _colors = [];
    private readonly Dictionary<string, float> _floats = [];

    public Material(string shader, string name = "")
    {
        Shader = shader;
        Name = name;
    }

    /// <summary>Which of the backend's shaders draws it ("cube", "path", "background", "unlit", ...).</summary>
    public string Shader { get; }

    public string Name;

    /// <summary>Rises on every change, so a backend can cache what it uploads.</summary>
    public int Version { get; private set; }

    public void SetColor(string name, Vector4 value)
    {
        _colors[name] = value;
        Version++;
    }

    public Vector4 GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Vector4.One;

    public bool HasColor(string name) => _colors.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        Version++;
    }

    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var f) ? f : fallback;

    public bool HasFloat(string name) => _floats.ContainsKey(name);

    /// <summary>"_Color", the main colour.</summary>
    public Vector4 Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    /// <summary>A copy with the same shader and properties.</summary>
    public Material Clone(string? name = null)
    {
        var m = new Material(Shader, name ?? Name + " (copy)");
        foreach (var (k, v) in _colors)
        {
            m._colors[k] = v;
        }
        foreach (var (k, v) in _floats)
        {
            m._floats[k] = v;
        }
        return m;
    }

    public IReadOnlyDictionary<string, Vector4> Colors => _colors;

    public IReadOnlyDictionary<string, float> Floats => _floats;

    /// <summary>Allocation-free walk over the colours (backends do this every frame).</summary>
    public Dictionary<string, Vector4>.Enumerator EnumerateColors() => _colors.GetEnumerator();

    /// <summary>Allocation-free walk over the floats.</summary>
    public Dictionary<string, float>.Enumerator EnumerateFloats() => _floats.GetEnumerator();

    public override string ToString() => $"{Name} [{Shader}]";
}

/// <summary>Shader values shared by every material (global shader properties).</summary>
public static class GlobalShader
{
    private static readonly Dictionary<string, float> _floats = [];
    private static readonly Dictionary<string, Vector4> _colors = [];

    public static void SetFloat(string name, float value) => _floats[name] = value;

    public static float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var f) ? f : fallback;

    public static void SetColor(string name, Vector4 value) => _colors[name] = value;

    public static Vector4 GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Vector4.One;

    public static void Clear()
    {
        _floats.Clear();
        _colors.Clear();
    }
}
