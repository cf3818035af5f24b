namespace Nestwork.Platform;

/// <summary>
/// The engine's global random source for everything cosmetic (animations, shakes, shuffles).
/// It never feeds level generation, which has its own seeded generator.
/// </summary>
public static class EngineRandom
{
    private static Random _rand = new();

    /// <summary>Reseeds the global source; tests use it to make cosmetic draws repeatable.</summary>
    public static void InitState(int seed)
    {
        _rand = new Random(seed);
        Draws = 0;
    }

    /// <summary>Number of draws taken since the last reseed (lets tests see that nothing was drawn).</summary>
    public static long Draws { get; private set; }

    /// <summary>A float in [0, 1] inclusive.</summary>
    public static float Value
    {
        get
        {
            Draws++;
            return (float)(_rand.Next(0, 16_777_217) / 16_777_216.0);
        }
    }

    /// <summary>A float in [min, max] inclusive.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An integer in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int min, int max)
    {
        Draws++;
        return max <= min ? min : _rand.Next(min, max);
    }
}
