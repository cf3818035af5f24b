using System.Numerics;
using Nestwork.Platform;
namespace Nestwork.Economy;

/// <summary>
/// Unseeded randomness for cosmetic choices. <see cref="RndGen"/> is independent of the level
/// generator and of the engine's global source, so drawing here never disturbs either.
/// </summary>
public static partial class Mathk
{
    /// <summary>Seeded from the clock once per process, so sequences differ between runs.</summary>
    public static readonly Random RndGen = new(unchecked((int)DateTime.Now.Ticks ^ Environment.TickCount));

    /// <summary>A float in [0, 1).</summary>
    public static float GetUnseededRandomNumber() => RndGen.NextSingle();

    public static int RandomSignUnseeded() => GetUnseededRandomNumber() < 0.5f ? 1 : -1;

    /// <summary>+1 or -1 from the engine's global random source.</summary>
    public static int RandomSign() => EngineRandom.Value < 0.5f ? 1 : -1;

    public static Vector2 UnseededRandomOnUnitCircle()
    {
        var theta = GetUnseededRandomNumber() * MathF.PI * 2f;
        return new Vector2(MathF.Cos(theta), MathF.Sin(theta));
    }
}
