/*
 * Tests the shipped CSV tables both as raw files and through the loader. Problems is the centre:
 * it joins the faults LocCheck reports with a markup check of each cell, and the same method is
 * run on the shipped files, on small broken tables that must each yield a given message, and on
 * good tables that must yield none. Further tests compare each loaded cell with its file, look for
 * characters the fonts cannot draw, and confirm that a list of needed terms exists. The files are
 * found by walking up from the test's output folder, so the tests need the source tree around
 * them.
 */
using System.Text;
using System.Text.RegularExpressions;
using Nestwork.Platform;

namespace Nestwork.Tests.Platform;

/// <summary>Checks the shipped localisation tables as files, so a broken row fails here and not on a player's screen.</summary>
public partial class LocTableFileTests
{
    /// <summary>
    /// The column order is a contract: tests skip the first name to get the language codes and pair
    /// code c with cell c + 1. Adding a language means changing this line, the tables and the
    /// sample rows below together.
    /// </summary>
    private const string kHeader = "key,en,de,es,fr,pt,ru";

    // The tags the text layout draws; anything else would show as literal text.
    private static readonly string[] kTagNames = ["b", "size", "color", "link"];

    /// <summary>
    /// Group 1 is the slash of a closing tag, group 2 the name, group 3 the value with its leading
    /// "=". A "&lt;" that does not begin this shape is not matched, so it passes as ordinary text.
    /// </summary>
    [GeneratedRegex(@"<(/?)([A-Za-z]+)(=[^<>]*)?>")]
    private static partial Regex TagRx();

    private static List<string> ParamNames(string s) => Loc.ParameterNames(s).Order(StringComparer.Ordinal).ToList();

    /// <summary>Null when every tag is known and closed in order; otherwise what is wrong.</summary>
    private static string? TagFault(string s)
    {
        // Holds the names of open tags, innermost on top. Scanning stops at the first fault, so a
        // cell yields one message at most from here.
        var open = new Stack<string>();
        foreach (Match m in TagRx().Matches(s))
        {
            var closing = m.Groups[1].Value == "/";
            var name = m.Groups[2].Value;
            if (!kTagNames.Contains(name))
            {
                return $"unknown tag {m.Value}";
            }
            if (closing)
            {
                if (m.Groups[3].Success)
                {
                    return $"closing tag with a value {m.Value}";
                }
                // The count is tested first because Pop throws on an empty stack. Crossed tags are
                // caught by the name: in <b><color=#ffffff>A</b></color> the </b> pops "color",
                // which does not match.
                if (open.Count == 0 || open.Pop() != name)
                {
                    return $"{m.Value} closes nothing open";
                }
                continue;
            }
            // The value still carries "=" and its quotes, so the pattern includes them. This has
            // its own message, and the switch below lets link through as already checked.
            if (name == "link" && !Regex.IsMatch(m.Groups[3].Value, "^=\"https://[^\"\\s]+\"$"))
            {
                return $"link without a quoted https address {m.Value}";
            }
            var arg = m.Groups[3].Value;
            // A size is a plain or decimal number with an optional percent sign, so "=40%" passes
            // and "=40 %" does not. A colour needs exactly six or eight hex digits after the "#".
            // A b tag takes no value.
            var argOk = name switch
            {
                "b" => arg.Length == 0,
                "size" => Regex.IsMatch(arg, @"^=[0-9]+(\.[0-9]+)?%?$"),
                "color" => Regex.IsMatch(arg, "^=#([0-9a-fA-F]{6}|[0-9a-fA-F]{8})$"),
                _ => true,
            };
            if (!argOk)
            {
                return $"bad value in {m.Value}";
            }
            open.Push(name);
        }
        return open.Count == 0 ? null : $"<{open.Peek()}> left open";
    }

    /// <summary>Every fault of a set of tables (file name to text), one line each: the reader's own check, then the markup of each text.</summary>
    internal static List<string> Problems(IEnumerable<(string Name, string Text)> files)
    {
        // Copied to a list because the files are gone through twice, once by LocCheck and once by
        // the loop below.
        var list = files.ToList();
        var problems = LocCheck.Problems(list, kHeader.Split(',').Skip(1).ToList());
        foreach (var (name, text) in list)
        {
            var rows = Csv.Parse(text);
            // Starts at 1 to pass over the header. The message adds 1 to the index, so the header
            // is row 1 and the first term is row 2.
            for (var r = 1; r < rows.Count; r++)
            {
                // Bounded by both the row and the header, so a row with too few or too many fields
                // does not throw here; the wrong field count is reported by LocCheck.
                for (var c = 1; c < rows[r].Count && c < rows[0].Count; c++)
                {
                    if (TagFault(rows[r][c]) is { } fault)
                    {
                        problems.Add($"{name} row {r + 1} '{rows[r][0]}' {rows[0][c]}: {fault}");
                    }
                }
            }
        }
        return problems;
    }

    private static string LocDir()
    {
        // Climbs from the folder the tests run in until a parent contains the assets path. Parent
        // is null at the drive's root, which ends the loop and leads to the exception naming the
        // starting folder.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var loc = Path.Combine(d.FullName, "src", "Nestwork", "assets", "loc");
            if (Directory.Exists(loc))
            {
                return loc;
            }
        }
        throw new DirectoryNotFoundException("src/Nestwork/assets/loc above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Sorted by ordinal path so that fault lists come out in the same order on every machine,
    /// whatever order the file system gives.
    /// </summary>
    private static List<(string Name, string Text)> ShippedFiles() =>
        Directory.GetFiles(LocDir(), "*.csv").Order(StringComparer.Ordinal)
            .Select(p => (Path.GetFileName(p), File.ReadAllText(p, Encoding.UTF8))).ToList();

    /// <summary>Backslash-n in a cell is a line break once loaded.</summary>
    private static string Unescape(string s) => s.Replace("\\n", "\n", StringComparison.Ordinal);

    [Fact]
    public void ShippedTablesHaveNoFaults()
    {
        var files = ShippedFiles();
        // The first argument is the larger set: these four files must be there, and others may be.
        // Without this, an empty folder would pass the check below.
        Assert.Subset(files.Select(f => f.Name).ToHashSet(), new HashSet<string> { "common.csv", "credits.csv", "intro.csv", "tutorial.csv" });
        Assert.Empty(Problems(files));
    }

    [Fact]
    public void LoaderReadsEveryCellAsWritten()
    {
        var codes = kHeader.Split(',').Skip(1).ToList();
        // Order is compared too, since the loop below matches codes to cells by position.
        Assert.Equal(codes, Loc.Languages.Select(l => l.Code));
        var wrong = new List<string>();
        foreach (var (name, text) in ShippedFiles())
        {
            // Rows with the wrong number of fields are passed over because their cells cannot be
            // matched to languages; ShippedTablesHaveNoFaults is the test that reports them.
            foreach (var row in Csv.Parse(text).Skip(1).Where(r => r.Count == codes.Count + 1))
            {
                for (var c = 0; c < codes.Count; c++)
                {
                    // Key and cell are both unescaped before the comparison, as the loaded table
                    // holds real line breaks where the file has backslash-n.
                    if (Loc.GetIn(Unescape(row[0]), codes[c]) != Unescape(row[c + 1]))
                    {
                        wrong.Add($"{name} '{row[0]}' {codes[c]}");
                    }
                }
            }
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void EveryCharacterHasAGlyphInBothFaces()
    {
        // The glyph atlas bakes a fixed set of code points; anything outside it would draw as nothing.
        var baked = Fonts.Codepoints().ToHashSet();
        // Keys are skipped, as only the texts are drawn, and so are line breaks, which need no
        // glyph. A character must be in the baked set and in both the regular and bold faces.
        // Distinct keeps one line per file and character, however often it occurs.
        var missing = ShippedFiles()
            .SelectMany(f => Csv.Parse(f.Text).Skip(1).SelectMany(r => r.Skip(1)).SelectMany(v => Unescape(v)).Select(c => (f.Name, c)))
            .Where(x => x.c != '\n' && (!baked.Contains(x.c) || !Fonts.Regular.HasGlyph(x.c) || !Fonts.Bold.HasGlyph(x.c)))
            .Select(x => $"{x.Name}: U+{(int)x.c:X4}")
            .Distinct()
            .ToList();
        Assert.Empty(missing);
    }

    /// <summary>
    /// The list is kept by hand, so a key renamed in the tables has to be renamed here as well. The
    /// dotted "loading" keys are separate terms, not one term with dots added.
    /// </summary>
    public static TheoryData<string> RequiredTerms() =>
    [
        "ok", "cancel", "cool", "yes", "no", "loading", "loading.", "loading..", "loading...", "error", "not_enough",
        "skip_confirm", "hit_ad_limit", "video_rewarded", "restart_confirm", "select_lvl_confirm", "lvl_caption",
        "lang_en", "lang_de", "lang_es", "lang_fr", "lang_pt", "lang_ru",
        "search_title", "search_dots_0", "search_dots_1", "search_dots_2", "search_dots_3",
        "search_result_1", "search_result_2", "search_result_3", "search_result_4", "search_result_5",
        "search_result_6", "search_result_7", "search_result_8", "search_result_9",
        "amt_hints", "amt_knowledge", "amt_experience", "amt_insight", "amt_judgment", "amt_wisdom", "gain_hints", "gain_know",
        "tut_swipe", "tut_zoom", "tut_goal", "tut_target_ind", "tut_hint_or_skip", "tut_hint_menu", "tut_close",
        "intro_quote", "intro_by", "credits_body",
    ];

    [Theory]
    [MemberData(nameof(RequiredTerms))]
    public void EveryTermTheScreensAskForIsPresent(string key)
    {
        Assert.True(Loc.Has(key), $"missing term '{key}'");
    }

    [Fact]
    public void LanguageNamesMatchTheLoadersOwnNames()
    {
        foreach (var lang in Loc.Languages)
        {
            // A language's name must read the same in every column, so that it can be recognised
            // whatever language is being shown.
            foreach (var shownIn in Loc.Languages)
            {
                Assert.Equal(Loc.LanguageName(lang.Code), Loc.GetIn("lang_" + lang.Code, shownIn.Code));
            }
        }
    }

    [Fact]
    public void LevelCaptionCarriesTheLevelNumber()
    {
        // Exactly one parameter, NUM, in each language: a translation that dropped it would show a
        // caption with no number.
        Assert.All(Loc.Languages, l => Assert.Equal(["NUM"], Loc.ParameterNames(Loc.GetIn("lvl_caption", l.Code)!)));
    }

    private const string kOkRow = "ok,OK,OK,Aceptar,OK,OK,ОК\n";

    // A counted term with every form each language needs.
    private const string kCountOne = "n.one,{NUM} hint,{NUM} Hinweis,{NUM} pista,{NUM} indice,{NUM} dica,{NUM} подсказка\n";
    /// <summary>
    /// Empty cells are correct here, as only Russian has a "few" form among these languages.
    /// Filling one in is itself a fault, which the "de has no few form" case below relies on.
    /// </summary>
    private const string kCountFew = "n.few,,,,,,{NUM} подсказки\n";
    private const string kCountMany = "n.many,,,,,,{NUM} подсказок\n";
    /// <summary>
    /// Russian is left empty because its whole numbers are covered by one, few and many.
    /// </summary>
    private const string kCountOther = "n.other,{NUM} hints,{NUM} Hinweise,{NUM} pistas,{NUM} indices,{NUM} dicas,\n";

    /// <summary>
    /// Each table has a defect in a known place, and the expected text is the part of the message
    /// that names it. In the "2 fields" case an unclosed quote swallows the commas and the next
    /// line, leaving just the key and one long cell.
    /// </summary>
    [Theory]
    [InlineData("key,en,de,es,fr,pt\nok,OK,OK,OK,OK,OK\n", "header")]
    [InlineData(kHeader + "\nok,OK,OK,OK,OK,OK\n", "6 fields")]
    [InlineData(kHeader + "\nok,OK,OK,,OK,OK,OK\n", "es: empty")]
    [InlineData(kHeader + "\nok,OK,OK,OK,OK,OK, \n", "ru: empty")]
    [InlineData(kHeader + "\nlvl,Level {NUM},Level {NUM},Nivel {NIM},Niveau {NUM},Nível {NUM},Уровень {NUM}\n", "es: parameters")]
    [InlineData(kHeader + "\nlvl,Level {NUM},Level,Nivel {NUM},Niveau {NUM},Nível {NUM},Уровень {NUM}\n", "de: parameters")]
    [InlineData(kHeader + "\nt,<b>A</b>,<b>A,<b>A</b>,<b>A</b>,<b>A</b>,<b>A</b>\n", "de: <b> left open")]
    [InlineData(kHeader + "\nt,<b>A</b>,<b>A</b>,A</b>,<b>A</b>,<b>A</b>,<b>A</b>\n", "es: </b> closes nothing")]
    [InlineData(kHeader + "\nt,<b><color=#ffffff>A</color></b>,<b><color=#ffffff>A</b></color>,A,A,A,A\n", "de: </b> closes nothing")]
    [InlineData(kHeader + "\nt,<size=40%>A</size>,<sise=40%>A</size>,A,A,A,A\n", "de: unknown tag")]
    [InlineData(kHeader + "\nt,\"<link=\"\"http://x.org\"\">x</link>\",A,A,A,A,A\n", "en: link without")]
    [InlineData(kHeader + "\nt,<color=#ffffff>A</color>,<color=#fffff>A</color>,A,A,A,A\n", "de: bad value")]
    [InlineData(kHeader + "\nt,<size=40%>A</size>,A,<size=40 %>A</size>,A,A,A\n", "es: bad value")]
    [InlineData(kHeader + "\nok,\"OK,OK,OK,OK,OK,OK\nyes,Yes,Ja,Sí,Oui,Sim,Да\n", "2 fields")]
    [InlineData(kHeader + "\n" + kCountOne + kCountMany + kCountOther, "'n.few' ru: missing")]
    [InlineData(kHeader + "\n" + kCountOne + kCountFew + kCountOther, "'n.many' ru: missing")]
    [InlineData(kHeader + "\n" + kCountOne + kCountFew + kCountMany, "'n.other' de: missing")]
    [InlineData(kHeader + "\n" + kCountOne + "n.few,,{NUM} Hinweise,,,,{NUM} подсказки\n" + kCountMany + kCountOther, "'n.few' de: de has no few form")]
    [InlineData(kHeader + "\n" + kCountOne + kCountFew + "n.many,,,,,,подсказок\n" + kCountOther, "'n.many' ru: parameters")]
    [InlineData(kHeader + "\n" + kCountOne + kCountFew + kCountMany + kCountOther + "n,x,x,x,x,x,x\n", "'n': both a plain term and plural forms")]
    public void CheckerNamesEachFault(string csv, string expected)
    {
        var problems = Problems([("bad.csv", csv)]);
        // Looks for a part of any message, because one defect may set off more than one.
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void CheckerFindsAKeyRepeatedInAnotherFile()
    {
        var problems = Problems([("a.csv", kHeader + "\n" + kOkRow), ("b.csv", kHeader + "\n" + kOkRow)]);
        // Compares the whole list: the repeat is reported once, against the later file, with the
        // earlier one named. Row 2 is the first row after the header.
        Assert.Equal(["b.csv row 2: key 'ok' already in a.csv"], problems);
    }

    [Fact]
    public void CheckerAcceptsAWellFormedTable()
    {
        // The cells are quoted because they contain commas, and the last row ends in \r\n while
        // the others end in \n, so both line endings must be accepted in one file.
        var csv = kHeader + "\n" + kOkRow
            + "t,\"<b>Hi</b>, {NUM}\",\"<b>Hallo</b>, {NUM}\",\"<b>Hola</b>, {NUM}\",\"<b>Salut</b>, {NUM}\",\"<b>Olá</b>, {NUM}\",\"<b>Привет</b>, {NUM}\"\r\n";
        Assert.Empty(Problems([("good.csv", csv)]));
        Assert.Empty(Problems([("counted.csv", kHeader + "\n" + kCountOne + kCountFew + kCountMany + kCountOther)]));
    }

    [Fact]
    public void TheReaderFoundNothingWrongWithTheShippedTables()
    {
        // Loads explicitly, so the result does not depend on another test having loaded the tables
        // first.
        Loc.Load();
        Assert.Empty(Loc.TableProblems);
    }
}
