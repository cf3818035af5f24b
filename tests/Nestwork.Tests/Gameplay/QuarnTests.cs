using Nestwork.Gameplay;
using Nestwork.Platform;

namespace Nestwork.Tests.Gameplay;

public class QuarnTests
{
    [Fact]
    public void TableHoldsExactly379Phrases()
    {
        Assert.Equal(379, QuarnMgr.kIdioms.Length);
    }

    [Theory]
    [InlineData(0, "Get Your Quarn Together")]
    [InlineData(1, "A Quarn in Disguise")]
    [InlineData(2, "A Quarn a Dozen")]
    [InlineData(3, "Beating Around the Quarn")]
    [InlineData(4, "Better Quarn than Never")]
    public void FirstRowsAreFixed(int idx, string phrase)
    {
        Assert.Equal(phrase, QuarnMgr.kIdioms[idx]);
    }

    [Fact]
    public void NoPhraseRepeats()
    {
        var dupes = QuarnMgr.kIdioms.GroupBy(p => p, StringComparer.OrdinalIgnoreCase).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(dupes);
    }

    [Fact]
    public void EveryPhraseIsCleanForTheQuotedLoadingCard()
    {
        // The loading card wraps the phrase in straight quotes, so a quote or stray space inside would show.
        var baked = Fonts.Codepoints().ToHashSet();
        var bad = QuarnMgr.kIdioms
            .Where(p => string.IsNullOrWhiteSpace(p) || p != p.Trim() || p.Contains('"') || !p.Contains("Quarn", StringComparison.Ordinal)
                || p.Any(c => !baked.Contains(c)))
            .ToList();
        Assert.Empty(bad);
    }
}
