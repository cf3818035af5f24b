/*
 * Checks the table of phrases behind QuarnMgr: its size, a few fixed English rows, how an index
 * wraps, and the quality of the phrases in six languages. PhrasesIn does the shared work by
 * switching the global language, reading one full cycle of phrases and switching back to the
 * default. The tests that compare languages work on the list it returns.
 */
using Nestwork.Gameplay;
using Nestwork.Platform;

namespace Nestwork.Tests.Gameplay;

public class QuarnTests
{
    /// <summary>
    /// Written out here, not read from the table, so a row added or lost makes the size test fail.
    /// </summary>
    private const int kPhrases = 379;

    /// <summary>Each language with the flavour word as it is spelt there.</summary>
    public static TheoryData<string, string> Languages() => new()
    {
        { "en", "Quarn" },
        { "de", "Quarn" },
        { "es", "Quarn" },
        { "fr", "Quarn" },
        { "pt", "Quarn" },
        { "ru", "Кварн" },
    };

    /// <summary>
    /// The language is global state, so the finally block restores the default even when a lookup
    /// throws; otherwise later tests would read the wrong language.
    /// </summary>
    private static List<string> PhrasesIn(string code)
    {
        Assert.True(Loc.SetLanguage(code));
        try
        {
            // ToList must run inside the try: Select is lazy, and without it the phrases would be
            // looked up after the language had been switched back.
            return Enumerable.Range(0, kPhrases).Select(QuarnMgr.Phrase).ToList();
        }
        finally
        {
            Loc.SetLanguage(Loc.kDefaultCode);
        }
    }

    [Fact]
    public void TableHoldsExactly379Phrases()
    {
        Assert.Equal(kPhrases, QuarnMgr.kIdioms.Length);
    }

    [Theory]
    [InlineData(0, "Get Your Quarn Together")]
    [InlineData(1, "A Quarn in Disguise")]
    [InlineData(2, "A Quarn a Dozen")]
    [InlineData(3, "Beating Around the Quarn")]
    [InlineData(4, "Better Quarn than Never")]
    [InlineData(100, "Birds of a Feather Quarn Together")]
    [InlineData(378, "A Bird in the Hand Is Worth Two in the Quarn")]
    public void EnglishRowsAreFixed(int idx, string phrase)
    {
        Assert.Equal(phrase, QuarnMgr.kIdioms[idx]);
        Assert.Equal(phrase, PhrasesIn("en")[idx]);
    }

    [Fact]
    public void TheTableRepeatsEvery379Levels()
    {
        // Index 379 wraps to row 0 and index -1 to row 378, so negative numbers wrap as well.
        Assert.Equal(QuarnMgr.Phrase(0), QuarnMgr.Phrase(kPhrases));
        Assert.Equal(QuarnMgr.Phrase(kPhrases - 1), QuarnMgr.Phrase(-1));
        Assert.NotEqual(QuarnMgr.Phrase(0), QuarnMgr.Phrase(1));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryLanguageHasItsOwn379DistinctPhrases(string code, string flavour)
    {
        var phrases = PhrasesIn(code);
        // Case is ignored, so two phrases that differ just in capitals count as duplicates.
        var dupes = phrases.GroupBy(p => p, StringComparer.OrdinalIgnoreCase).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(dupes);
        Assert.All(phrases, p => Assert.Contains(flavour, p, StringComparison.Ordinal));
        if (code != Loc.kDefaultCode)
        {
            // A missing cell falls back to English; a language must never show an English phrase.
            var english = QuarnMgr.kIdioms.ToHashSet(StringComparer.OrdinalIgnoreCase);
            Assert.DoesNotContain(phrases, english.Contains);
        }
    }

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("es")]
    [InlineData("fr")]
    [InlineData("pt")]
    [InlineData("ru")]
    public void EveryPhraseIsCleanForTheQuotedLoadingCard(string code)
    {
        // The loading card wraps the phrase in straight quotes, so a quote or stray space inside would show.
        var baked = Fonts.Codepoints().ToHashSet();
        // Offending phrases are gathered into a list, so a failure shows the phrases themselves. A
        // character absent from the baked font set also counts as bad.
        var bad = PhrasesIn(code)
            .Where(p => string.IsNullOrWhiteSpace(p) || p != p.Trim() || p.Contains('"') || p.Contains("  ", StringComparison.Ordinal)
                || p.Any(c => !baked.Contains(c)))
            .ToList();
        Assert.Empty(bad);
    }
}
