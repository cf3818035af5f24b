using Nestwork.Platform;
namespace Nestwork.LevelGen;

/// <summary>
/// The level generator: Knuth's subtractive method (seed constant 161803398, 55-entry state),
/// drawn exactly as the long-standing <see cref="System.Random"/>(int) sequence so that a level
/// number grows the same level on every runtime. Used for level content only; cosmetic
/// randomness goes through <see cref="EngineRandom"/>.
/// </summary>
public sealed class LevelRandom
{
    private const int kMBig = int.MaxValue;
    private const int kMSeed = 161803398;

    // Index 0 is unused: the classic formulation counts 1..55.
    private readonly int[] _seedArray = new int[56];
    private int _inext;
    private int _inextp;

    public LevelRandom(int seed)
    {
        var subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        var mj = kMSeed - subtraction;
        _seedArray[55] = mj;
        var mk = 1;
        var ii = 0;
        for (var i = 1; i < 55; i++)
        {
            ii += 21;
            if (ii >= 55)
            {
                ii -= 55;
            }
            _seedArray[ii] = mk;
            mk = mj - mk;
            if (mk < 0)
            {
                mk += kMBig;
            }
            mj = _seedArray[ii];
        }
        for (var k = 1; k < 5; k++)
        {
            for (var i = 1; i < 56; i++)
            {
                var n = i + 30;
                if (n >= 55)
                {
                    n -= 55;
                }
                _seedArray[i] -= _seedArray[1 + n];
                if (_seedArray[i] < 0)
                {
                    _seedArray[i] += kMBig;
                }
            }
        }
        _inext = 0;
        _inextp = 21;
    }

    /// <summary>Draws made so far (diagnostics and tests).</summary>
    public long NumDraws { get; private set; }

    /// <summary>The next double in [0, 1).</summary>
    public double NextDouble()
    {
        var locINext = _inext + 1;
        if (locINext >= 56)
        {
            locINext = 1;
        }
        var locINextp = _inextp + 1;
        if (locINextp >= 56)
        {
            locINextp = 1;
        }
        var retVal = _seedArray[locINext] - _seedArray[locINextp];
        if (retVal == kMBig)
        {
            retVal--;
        }
        if (retVal < 0)
        {
            retVal += kMBig;
        }
        _seedArray[locINext] = retVal;
        _inext = locINext;
        _inextp = locINextp;
        NumDraws++;
        return retVal * (1.0 / kMBig);
    }

    /// <summary>The next draw in single precision, in [0, 1).</summary>
    public float Value() => ToUnitFloat(NextDouble());

    /// <summary>min + the truncation of (max − min) × <see cref="Value"/>, in single precision.</summary>
    public int Range(int min, int max) => min + (int)((max - min) * Value());

    /// <summary>(max − min) × <see cref="Value"/> + min.</summary>
    public float Range(float min, float max) => ((max - min) * Value()) + min;

    /// <summary>
    /// Narrows a draw to single precision. The largest draws (within 2^-25 of 1) would round up to
    /// exactly 1, and an index drawn from such a value would fall one past its list; they map to
    /// the largest float below 1 instead, which changes no comparison the generator makes.
    /// </summary>
    internal static float ToUnitFloat(double d)
    {
        var f = (float)d;
        return f < 1f ? f : kLargestBelowOne;
    }

    internal const float kLargestBelowOne = 0.99999994f;
}
