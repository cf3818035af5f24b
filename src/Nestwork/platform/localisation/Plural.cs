namespace Nestwork.Platform;

/// <summary>The plural forms a term can have; a table row of one is keyed "term.one", "term.few", ...</summary>
public enum PluralForm
{
    kOne = 0,
    kFew = 1,
    kMany = 2,
    kOther = 3,
    kNum = 4,
}

/// <summary>
/// Which plural form a whole number takes in each language. Only whole numbers are counted in the
/// game, so each language needs just the forms its integers use: Russian one, few and many;
/// every other language one and other (French counts 0 as one too).
/// </summary>
public static class Plural
{
    /// <summary>Key suffixes of the forms, indexed by <see cref="PluralForm"/>.</summary>
    public static readonly string[] kSuffixes = ["one", "few", "many", "other"];

    private static readonly PluralForm[] kOneFewMany = [PluralForm.kOne, PluralForm.kFew, PluralForm.kMany];
    private static readonly PluralForm[] kOneOther = [PluralForm.kOne, PluralForm.kOther];

    /// <summary>The forms a language's table cells must fill, in key-suffix order.</summary>
    public static IReadOnlyList<PluralForm> FormsOf(string code) => code == "ru" ? kOneFewMany : kOneOther;

    /// <summary>The form a count takes; a negative count reads like its size.</summary>
    public static PluralForm Of(string code, long n)
    {
        var a = n < 0 ? -n : n;
        switch (code)
        {
            case "ru":
                var d = a % 10;
                var dd = a % 100;
                if (d == 1 && dd != 11)
                {
                    return PluralForm.kOne;
                }
                return d is >= 2 and <= 4 && dd is < 12 or > 14 ? PluralForm.kFew : PluralForm.kMany;
            case "fr":
                return a <= 1 ? PluralForm.kOne : PluralForm.kOther;
            default:
                return a == 1 ? PluralForm.kOne : PluralForm.kOther;
        }
    }

    /// <summary>The form a language uses for a count that is not known (its most general one).</summary>
    public static PluralForm General(string code) => code == "ru" ? PluralForm.kMany : PluralForm.kOther;

    /// <summary>"term.few" → ("term", kFew); false for a key that is not a plural form.</summary>
    public static bool TrySplit(string key, out string baseKey, out PluralForm form)
    {
        var dot = key.LastIndexOf('.');
        if (dot > 0)
        {
            var suffix = key.AsSpan(dot + 1);
            for (var f = 0; f < kSuffixes.Length; f++)
            {
                if (suffix.SequenceEqual(kSuffixes[f]))
                {
                    baseKey = key[..dot];
                    form = (PluralForm)f;
                    return true;
                }
            }
        }
        baseKey = key;
        form = PluralForm.kNum;
        return false;
    }
}
