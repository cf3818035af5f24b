/*
 * Checks how the localisation layer turns a number into text, at three levels: the plural form
 * picked for a count, the digit grouping of a bare amount, and whole terms with the number filled
 * in. The term tests read the shipped tables, so rewording a table row can fail them as surely as
 * a code change. The current language is static state on Loc, so a test sets it before it reads
 * any text. One test goes through a scene object instead, to show that a label already on display
 * follows changes of number and language.
 */
using Nestwork.Platform;
using Nestwork.Tests.Support;

namespace Nestwork.Tests.Platform;

/// <summary>Counts and amounts as a reader of each language expects them, from the shipped tables.</summary>
public sealed class CountedTermTests : EngineTest
{
    /// <summary>
    /// Russian goes by the last digits: 21 and 101 end in 1 and take kOne, 23 ends in 3 and takes
    /// kFew, but 11, 12, 14 and 111 fall in the teens and take kMany. French counts 0 as singular
    /// where the other languages tested with 0 do not. The sign plays no part: -1 in English is
    /// kOne.
    /// </summary>
    [Theory]
    [InlineData("ru", 1, PluralForm.kOne)]
    [InlineData("ru", 21, PluralForm.kOne)]
    [InlineData("ru", 101, PluralForm.kOne)]
    [InlineData("ru", 2, PluralForm.kFew)]
    [InlineData("ru", 4, PluralForm.kFew)]
    [InlineData("ru", 23, PluralForm.kFew)]
    [InlineData("ru", 0, PluralForm.kMany)]
    [InlineData("ru", 5, PluralForm.kMany)]
    [InlineData("ru", 11, PluralForm.kMany)]
    [InlineData("ru", 12, PluralForm.kMany)]
    [InlineData("ru", 14, PluralForm.kMany)]
    [InlineData("ru", 111, PluralForm.kMany)]
    [InlineData("ru", 1000, PluralForm.kMany)]
    [InlineData("fr", 0, PluralForm.kOne)]
    [InlineData("fr", 1, PluralForm.kOne)]
    [InlineData("fr", 2, PluralForm.kOther)]
    [InlineData("en", 0, PluralForm.kOther)]
    [InlineData("en", 1, PluralForm.kOne)]
    [InlineData("de", 1, PluralForm.kOne)]
    [InlineData("de", 0, PluralForm.kOther)]
    [InlineData("es", 21, PluralForm.kOther)]
    [InlineData("pt", 0, PluralForm.kOther)]
    [InlineData("en", -1, PluralForm.kOne)]
    public void EachLanguageCountsByItsOwnRule(string code, long n, PluralForm expected) =>
        Assert.Equal(expected, Plural.Of(code, n));

    [Theory]
    // English keeps the economy's own words: plain digits and the currency name, whatever the count.
    [InlineData("en", "amt_hints", 1, "1 hints")]
    [InlineData("en", "amt_hints", 25000, "25000 hints")]
    [InlineData("de", "amt_hints", 1, "1\u00A0Hinweis")]
    [InlineData("de", "amt_hints", 25000, "25.000\u00A0Hinweise")]
    [InlineData("ru", "amt_hints", 1, "1\u00A0подсказка")]
    [InlineData("ru", "amt_hints", 3, "3\u00A0подсказки")]
    [InlineData("ru", "amt_hints", 5, "5\u00A0подсказок")]
    [InlineData("ru", "amt_hints", 11, "11\u00A0подсказок")]
    [InlineData("ru", "amt_hints", 21, "21\u00A0подсказка")]
    [InlineData("ru", "amt_knowledge", 10000, "10\u00A0000\u00A0знаний")]
    [InlineData("fr", "amt_hints", 0, "0\u00A0indice")]
    [InlineData("fr", "amt_hints", 2, "2\u00A0indices")]
    [InlineData("es", "amt_hints", 5000, "5000\u00A0pistas")]
    [InlineData("es", "amt_hints", 50000, "50.000\u00A0pistas")]
    [InlineData("en", "gain_hints", 1, "+ <b><size=150%>1</size></b> hint")]
    [InlineData("en", "gain_hints", 2, "+ <b><size=150%>2</size></b> hints")]
    [InlineData("de", "gain_hints", 1, "+ <b><size=150%>1</size></b> Hinweis")]
    [InlineData("ru", "gain_hints", 5, "+ <b><size=150%>5</size></b> подсказок")]
    [InlineData("en", "games_ach_levels", 1000, "Complete 1,000 levels")]
    [InlineData("de", "games_ach_levels", 1000, "1.000 Level abschließen")]
    [InlineData("ru", "games_ach_levels", 1000, "Пройти 1\u00A0000 уровней")]
    [InlineData("ru", "games_ach_levels", 10, "Пройти 10 уровней")]
    [InlineData("en", "lvl_caption", 12345, "Level 12345")]
    [InlineData("de", "lvl_caption", 12345, "Level 12345")]
    public void CountedTermsReadAsTheLanguageWritesThem(string code, string term, long n, string expected)
    {
        // Asserted so that a refused language code fails here, not as a puzzling text mismatch
        // below.
        Assert.True(Loc.SetLanguage(code));
        Assert.Equal(expected, Loc.Count(term, n));
    }

    [Fact]
    public void AShownCountFollowsTheLanguageInFormAndGrouping()
    {
        var o = new SceneObject("Amount");
        var l = Localize.On(o, "amt_hints");
        var p = o.AddComponent<LocParams>();
        // The name has to match the {NUM} placeholder in the term's text.
        p.SetNumber("NUM", 1);
        Loc.SetLanguage("de");
        Assert.Equal("1\u00A0Hinweis", l.Target!.Value);
        p.SetNumber("NUM", 5000);
        Assert.Equal("5.000\u00A0Hinweise", l.Target.Value);
        // Only the language changes here, so the 5000 set earlier has to be kept as a number and
        // formatted afresh, not kept as German text.
        Loc.SetLanguage("ru");
        Assert.Equal("5\u00A0000\u00A0подсказок", l.Target.Value);
        p.SetNumber("NUM", 2);
        Assert.Equal("2\u00A0подсказки", l.Target.Value);
        Loc.SetLanguage("en");
        Assert.Equal("2 hints", l.Target.Value);
    }

    /// <summary>
    /// Spanish leaves four digits together (9999) and groups from five (10.000), whereas Portuguese
    /// and French already group 1000. The minus sign is not counted as a digit: -1500 becomes
    /// -1.500.
    /// </summary>
    [Theory]
    [InlineData("en", 1234567, "1,234,567")]
    [InlineData("de", 1234567, "1.234.567")]
    [InlineData("ru", 1234567, "1\u00A0234\u00A0567")]
    [InlineData("fr", 1000, "1\u00A0000")]
    [InlineData("es", 9999, "9999")]
    [InlineData("es", 10000, "10.000")]
    [InlineData("pt", 1000, "1.000")]
    [InlineData("de", 999, "999")]
    [InlineData("de", -1500, "-1.500")]
    public void AmountsAreGroupedTheLanguagesWay(string code, long n, string expected) =>
        Assert.Equal(expected, Loc.Number(n, Loc.Languages.Single(l => l.Code == code)));
}
