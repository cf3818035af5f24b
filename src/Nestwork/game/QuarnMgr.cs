using Nestwork.Economy;
using Nestwork.Platform;

namespace Nestwork.Gameplay;

/// <summary>
/// The joke phrases of the loading card: everyday sayings with their key word swapped for "Quarn".
/// Each language has its own sayings in the localisation table (keys quarn_000 on), not a
/// translation of the English ones, so index i need not be the same saying in every language.
/// </summary>
public static class QuarnMgr
{
    private const int kCount = 379;

    private static readonly string[] _keys = MakeKeys();

    /// <summary>One phrase per level, repeating every 379 levels; the order is fixed so a level always shows the same one.</summary>
    public static readonly string[] kIdioms = Array.ConvertAll(_keys, k => Loc.GetIn(k, Loc.kDefaultCode) ?? k);

    /// <summary>The phrase of a level in the current language.</summary>
    public static string Phrase(int lvl) => Loc.Get(_keys[Mathk.ModX(lvl, kCount)]);

    private static string[] MakeKeys()
    {
        var keys = new string[kCount];
        for (var i = 0; i < kCount; i++)
        {
            keys[i] = "quarn_" + i.ToString("000", System.Globalization.CultureInfo.InvariantCulture);
        }
        return keys;
    }
}
