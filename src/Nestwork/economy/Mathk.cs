namespace Nestwork.Economy;

/// <summary>Number helpers shared by every subsystem: remainders, markers and more in other parts of this class.</summary>
public static partial class Mathk
{
    /// <summary>Marks an absent integer id or index.</summary>
    public const int kIndexNone = int.MinValue;

    /// <summary>The non-negative remainder for a positive modulus: ModX(-1, 5) = 4.</summary>
    public static int ModX(int toMod, int theMod) => ((toMod % theMod) + theMod) % theMod;

    /// <summary>The same for floats, with the floating-point remainder.</summary>
    public static float ModX(float toMod, float theMod) => ((toMod % theMod) + theMod) % theMod;
}
