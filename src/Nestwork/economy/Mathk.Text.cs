using System.Text;
using Nestwork.Platform;

namespace Nestwork.Economy;

/// <summary>Roman numerals and abbreviated numbers.</summary>
public static partial class Mathk
{
    private static readonly int[] kRomanValues = [1000, 900, 500, 400, 100, 90, 50, 40, 10, 9, 5, 4, 1];
    private static readonly string[] kRomanLetters = ["M", "CM", "D", "CD", "C", "XC", "L", "XL", "X", "IX", "V", "IV", "I"];

    /// <summary>Greedy Roman numeral with no upper limit (4000 is MMMM); empty for 0 or less.</summary>
    public static string ToRoman(int number)
    {
        if (number <= 0)
        {
            return string.Empty;
        }
        var sb = new StringBuilder();
        for (var i = 0; i < kRomanValues.Length; i++)
        {
            while (number >= kRomanValues[i])
            {
                sb.Append(kRomanLetters[i]);
                number -= kRomanValues[i];
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Grouped digits below a thousand (of num / margin), then one decimal with K or M. There is no
    /// billions form: from a thousand million on the number itself shows with one decimal.
    /// </summary>
    public static string GetTruncatedString(int num, int margin = 1)
    {
        // A margin of 0 or less would divide by zero; it means no margin.
        var m = num / (margin >= 1 ? margin : 1);
        // The player's language decides the separators, whatever thread asks.
        var culture = Loc.Current.Culture;
        if (m < kKLimit)
        {
            return num.ToString("N0", culture);
        }
        if (m < kMLimit)
        {
            return ((float)num / kKDivisor).ToString("F1", culture) + "K";
        }
        if (m < kBLimit)
        {
            return ((float)num / kMDivisor).ToString("F1", culture) + "M";
        }
        return ((float)num).ToString("F1", culture);
    }

    /// <summary>Rounds down to the precision <see cref="GetTruncatedString"/> shows.</summary>
    public static int RoundToNearestTruncation(int num)
    {
        if (num < kKLimit)
        {
            return num;
        }
        var step = num < kMLimit ? 100 : num < kBLimit ? 100000 : 100000000;
        return num - num % step;
    }
}
