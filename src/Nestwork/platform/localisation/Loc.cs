using System.Globalization;
using System.Text;

namespace Nestwork.Platform;

/// <summary>An offered language: its ISO 639-1 code and its name as the game shows and compares it ("English").</summary>
public sealed record Language(string Code, string Name, CultureInfo Culture);

/// <summary>
/// The localisation layer. Terms live in CSV tables (a key column, then one column per language,
/// written by translators in the usual spreadsheet form) carried as resources of the library and
/// read once at start-up. A term may hold named parameters in braces ("Level {NUM}"); a number
/// parameter is written with the language's digit grouping, or as plain digits where the text says
/// "{NUM:plain}". A term that depends on a count has one row per plural form ("gain_hints.one",
/// "gain_hints.other", Russian also ".few" and ".many"; see <see cref="Plural"/>), and
/// <see cref="Get(string, long)"/> picks the form the count takes in the current language.
/// Switching the language raises <see cref="OnLanguageChanged"/>, and every <see cref="Localize"/>
/// text on screen re-applies itself at once. A term that is missing shows as its own key and is
/// logged once, so plain sentences passed where a term is expected reach the screen as written.
/// </summary>
public static class Loc
{
    public const string kDefaultCode = "en";

    private static readonly Dictionary<string, string[]> _terms = new(StringComparer.Ordinal);
    private static readonly HashSet<string> _pluralTerms = new(StringComparer.Ordinal);
    private static readonly List<string> _tableProblems = [];
    private static readonly HashSet<string> _missingLogged = new(StringComparer.Ordinal);
    private static readonly List<Language> _languages = [];
    private static int _current;
    private static bool _loaded;

    /// <summary>Raised after the language changed.</summary>
    public static event Action? OnLanguageChanged;

    /// <summary>The offered languages, in the tables' column order.</summary>
    public static IReadOnlyList<Language> Languages
    {
        get
        {
            EnsureLoaded();
            return _languages;
        }
    }

    public static Language Current
    {
        get
        {
            EnsureLoaded();
            return _languages[_current];
        }
    }

    /// <summary>The current language's name, as the game compares it ("English").</summary>
    public static string CurrentLanguage => Current.Name;

    public static string CurrentCode => Current.Code;

    /// <summary>Number of terms loaded.</summary>
    public static int TermCount
    {
        get
        {
            EnsureLoaded();
            return _terms.Count;
        }
    }

    public static IEnumerable<string> Keys
    {
        get
        {
            EnsureLoaded();
            return _terms.Keys;
        }
    }

    /// <summary>Whether the term exists (in any language); a plural term counts by its base key.</summary>
    public static bool Has(string term)
    {
        EnsureLoaded();
        return _terms.ContainsKey(term) || _pluralTerms.Contains(term);
    }

    /// <summary>Whether the term has plural forms ("gain_hints" for the rows "gain_hints.one", ...).</summary>
    public static bool IsPlural(string term)
    {
        EnsureLoaded();
        return _pluralTerms.Contains(term);
    }

    /// <summary>What the tables' check found wrong when they were read (empty for good tables); each is also logged.</summary>
    public static IReadOnlyList<string> TableProblems
    {
        get
        {
            EnsureLoaded();
            return _tableProblems;
        }
    }

    /// <summary>Switches by code ("de") or name ("Deutsch"); false (and nothing changes) when not offered.</summary>
    public static bool SetLanguage(string codeOrName)
    {
        EnsureLoaded();
        for (var i = 0; i < _languages.Count; i++)
        {
            var l = _languages[i];
            if (string.Equals(l.Code, codeOrName, StringComparison.OrdinalIgnoreCase) || l.Name == codeOrName)
            {
                var changed = i != _current;
                _current = i;
                CultureInfo.CurrentCulture = l.Culture;
                if (changed)
                {
                    OnLanguageChanged?.Invoke();
                }
                return true;
            }
        }
        return false;
    }

    /// <summary>The term in the current language, or the key itself when it is not a term.</summary>
    public static string Get(string? term)
    {
        if (string.IsNullOrEmpty(term))
        {
            return "";
        }
        EnsureLoaded();
        if (_terms.TryGetValue(term, out var row))
        {
            var s = row[_current];
            return s.Length > 0 ? s : row[0];
        }
        if (_pluralTerms.Contains(term))
        {
            return GetForm(term, Plural.General(Current.Code), _current);
        }
        if (_missingLogged.Add(term))
        {
            DebugLog.Log("Missing term: " + term);
        }
        return term;
    }

    /// <summary>The term in the form <paramref name="count"/> takes in the current language; a term without plural forms as <see cref="Get(string)"/>.</summary>
    public static string Get(string? term, long count)
    {
        if (string.IsNullOrEmpty(term))
        {
            return "";
        }
        EnsureLoaded();
        return _pluralTerms.Contains(term) ? GetForm(term, Plural.Of(Current.Code, count), _current) : Get(term);
    }

    /// <summary>The counted term with its {NUM} set to the count: "1 Hinweis", "5 подсказок".</summary>
    public static string Count(string term, long count) => Format(Get(term, count), [LocArg.Number("NUM", count)]);

    private static string GetForm(string term, PluralForm form, int col)
    {
        if (_terms.TryGetValue(term + "." + Plural.kSuffixes[(int)form], out var row))
        {
            if (row[col].Length > 0)
            {
                return row[col];
            }
            // A form the table lacks in this language: the language's own general form, then the first language's.
            var general = Plural.General(_languages[col].Code);
            if (general != form && _terms.TryGetValue(term + "." + Plural.kSuffixes[(int)general], out var g) && g[col].Length > 0)
            {
                return g[col];
            }
        }
        var first = Plural.General(_languages[0].Code);
        return _terms.TryGetValue(term + "." + Plural.kSuffixes[(int)first], out var r0) ? r0[0] : term;
    }

    /// <summary>The term in one language by code, or null when either is missing (tools and tests).</summary>
    public static string? GetIn(string term, string code)
    {
        EnsureLoaded();
        var col = _languages.FindIndex(l => l.Code == code);
        return col >= 0 && _terms.TryGetValue(term, out var row) ? row[col] : null;
    }

    /// <summary>A counted term in one language by code, or null when either is missing (tools and tests).</summary>
    public static string? GetIn(string term, string code, long count)
    {
        EnsureLoaded();
        var col = _languages.FindIndex(l => l.Code == code);
        if (col < 0)
        {
            return null;
        }
        if (!_pluralTerms.Contains(term))
        {
            return GetIn(term, code);
        }
        return _terms.TryGetValue(term + "." + Plural.kSuffixes[(int)Plural.Of(code, count)], out var row) ? row[col] : null;
    }

    /// <summary>A whole number the way the current language writes amounts: 1,000 / 1.000 / 1 000.</summary>
    public static string Number(long n) => Number(n, Current);

    /// <summary>A whole number with the language's digit grouping (Spanish leaves four-digit numbers whole).</summary>
    public static string Number(long n, Language language)
    {
        ArgumentNullException.ThrowIfNull(language);
        var smallest = language.Code == "es" ? 10000 : 1000;
        return n > -smallest && n < smallest ? n.ToString(CultureInfo.InvariantCulture) : n.ToString("N0", language.Culture);
    }

    /// <summary>
    /// Replaces each {NAME} by its value: a number in the current language's grouping, or in plain
    /// digits where the text writes {NAME:plain}; names without a value stay as they are.
    /// </summary>
    public static string Format(string text, IReadOnlyList<LocArg>? parameters)
    {
        if (parameters is null || parameters.Count == 0 || text.IndexOf('{') < 0)
        {
            return text;
        }
        var sb = new StringBuilder(text.Length + 16);
        var i = 0;
        while (i < text.Length)
        {
            var open = text.IndexOf('{', i);
            if (open < 0)
            {
                sb.Append(text, i, text.Length - i);
                break;
            }
            var close = text.IndexOf('}', open + 1);
            if (close < 0)
            {
                sb.Append(text, i, text.Length - i);
                break;
            }
            sb.Append(text, i, open - i);
            var inner = text.AsSpan(open + 1, close - open - 1);
            var colon = inner.IndexOf(':');
            var name = colon >= 0 ? inner[..colon] : inner;
            var plain = colon >= 0 && inner[(colon + 1)..].SequenceEqual(kPlainDigits);
            var found = false;
            for (var p = 0; p < parameters.Count; p++)
            {
                var arg = parameters[p];
                if (name.SequenceEqual(arg.Name))
                {
                    if (arg.IsNumber)
                    {
                        sb.Append(plain ? arg.Num.ToString(CultureInfo.InvariantCulture) : Number(arg.Num));
                    }
                    else
                    {
                        sb.Append(arg.Value);
                    }
                    found = true;
                    break;
                }
            }
            if (!found)
            {
                sb.Append(text, open, close - open + 1);
            }
            i = close + 1;
        }
        return sb.ToString();
    }

    /// <summary>The format that writes a number parameter in plain digits, whatever the language ("{NUM:plain}").</summary>
    public const string kPlainDigits = "plain";

    /// <summary>The parameter names a text uses, in order of first use.</summary>
    public static List<string> ParameterNames(string text)
    {
        var names = new List<string>();
        var i = 0;
        while ((i = text.IndexOf('{', i)) >= 0)
        {
            var close = text.IndexOf('}', i + 1);
            if (close < 0)
            {
                break;
            }
            var n = text.Substring(i + 1, close - i - 1);
            var colon = n.IndexOf(':', StringComparison.Ordinal);
            if (colon >= 0)
            {
                n = n[..colon];
            }
            if (n.Length > 0 && !names.Contains(n))
            {
                names.Add(n);
            }
            i = close + 1;
        }
        return names;
    }

    /// <summary>Reads every table the library carries; safe to call again (it reloads).</summary>
    public static void Load()
    {
        _terms.Clear();
        _pluralTerms.Clear();
        _languages.Clear();
        _missingLogged.Clear();
        _tableProblems.Clear();
        var asm = typeof(Loc).Assembly;
        var names = asm.GetManifestResourceNames().Where(n => n.StartsWith("loc/", StringComparison.Ordinal) && n.EndsWith(".csv", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
        var tables = names.Select(n => (n, Encoding.UTF8.GetString(Fonts.ReadResource(n)))).ToList();
        foreach (var (n, text) in tables)
        {
            LoadTable(n, text);
        }
        foreach (var problem in LocCheck.Problems(tables))
        {
            _tableProblems.Add(problem);
            DebugLog.Log("Localisation table fault: " + problem);
        }
        if (_languages.Count == 0)
        {
            _languages.Add(new Language(kDefaultCode, "English", MakeCulture(kDefaultCode)));
        }
        _current = Math.Clamp(_current, 0, _languages.Count - 1);
        _loaded = true;
    }

    /// <summary>Adds one table; the first table read fixes the language columns, later ones must match them.</summary>
    public static void LoadTable(string name, string csv)
    {
        var rows = Csv.Parse(csv);
        if (rows.Count == 0)
        {
            return;
        }
        var header = rows[0];
        if (header.Count < 2 || header[0] != "key")
        {
            DebugLog.Log($"Localisation table {name} has no key column; skipped");
            return;
        }
        if (_languages.Count == 0)
        {
            for (var c = 1; c < header.Count; c++)
            {
                _languages.Add(new Language(header[c], LanguageName(header[c]), MakeCulture(header[c])));
            }
        }
        for (var r = 1; r < rows.Count; r++)
        {
            var row = rows[r];
            if (row.Count == 0 || (row.Count == 1 && row[0].Length == 0))
            {
                continue;
            }
            var key = Unescape(row[0]);
            var values = new string[_languages.Count];
            for (var l = 0; l < _languages.Count; l++)
            {
                var col = header.IndexOf(_languages[l].Code);
                values[l] = col > 0 && col < row.Count ? Unescape(row[col]) : "";
            }
            if (Plural.TrySplit(key, out var baseKey, out _))
            {
                _pluralTerms.Add(baseKey);
            }
            if (!_terms.TryAdd(key, values))
            {
                DebugLog.Log($"Localisation term '{key}' defined twice ({name}); the first is kept");
            }
        }
    }

    private static void EnsureLoaded()
    {
        if (!_loaded)
        {
            Load();
        }
    }

    /// <summary>Backslash-n in a table cell stands for a line break.</summary>
    private static string Unescape(string s) => s.Contains("\\n", StringComparison.Ordinal) ? s.Replace("\\n", "\n", StringComparison.Ordinal) : s;

    /// <summary>A language's own name for the codes the game offers.</summary>
    public static string LanguageName(string code) => code switch
    {
        "en" => "English",
        "de" => "Deutsch",
        "es" => "Español",
        "fr" => "Français",
        "pt" => "Português",
        "ru" => "Русский",
        _ => code,
    };

    /// <summary>
    /// Number and date conventions of a language, built from our own table so they hold on every
    /// machine (the runtime carries no locale data of its own).
    /// </summary>
    public static CultureInfo MakeCulture(string code)
    {
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        var nf = c.NumberFormat;
        var df = c.DateTimeFormat;
        (string group, string dec, string[] months, string time) = code switch
        {
            "de" => (".", ",", new[] { "Jan.", "Feb.", "März", "Apr.", "Mai", "Juni", "Juli", "Aug.", "Sept.", "Okt.", "Nov.", "Dez.", "" }, "HH:mm"),
            "es" => (".", ",", new[] { "ene", "feb", "mar", "abr", "may", "jun", "jul", "ago", "sept", "oct", "nov", "dic", "" }, "H:mm"),
            "fr" => ("\u00A0", ",", new[] { "janv.", "févr.", "mars", "avr.", "mai", "juin", "juil.", "août", "sept.", "oct.", "nov.", "déc.", "" }, "HH:mm"),
            "pt" => (".", ",", new[] { "jan.", "fev.", "mar.", "abr.", "mai.", "jun.", "jul.", "ago.", "set.", "out.", "nov.", "dez.", "" }, "HH:mm"),
            "ru" => ("\u00A0", ",", new[] { "янв.", "февр.", "мар.", "апр.", "мая", "июн.", "июл.", "авг.", "сент.", "окт.", "нояб.", "дек.", "" }, "HH:mm"),
            _ => (",", ".", new[] { "Jan", "Feb", "Mar", "Apr", "May", "Jun", "Jul", "Aug", "Sep", "Oct", "Nov", "Dec", "" }, "hh:mm tt"),
        };
        // French and Russian group with a no-break space: the narrow one is not among the glyphs the game bakes.
        nf.NumberGroupSeparator = group;
        nf.NumberDecimalSeparator = dec;
        nf.CurrencyGroupSeparator = group;
        nf.CurrencyDecimalSeparator = dec;
        nf.PercentGroupSeparator = group;
        nf.PercentDecimalSeparator = dec;
        df.AbbreviatedMonthNames = months;
        df.AbbreviatedMonthGenitiveNames = months;
        df.ShortTimePattern = time;
        return CultureInfo.ReadOnly(c);
    }
}

/// <summary>A parameter of a term: a text, or a number written the way the language writes numbers.</summary>
public readonly record struct LocArg(string Name, string Value, long Num = 0, bool IsNumber = false)
{
    public static LocArg Number(string name, long n) => new(name, "", n, true);
}

/// <summary>A small RFC 4180 reader: commas, double-quoted fields with doubled quotes and line breaks inside.</summary>
public static class Csv
{
    public static List<List<string>> Parse(string text)
    {
        var rows = new List<List<string>>();
        var row = new List<string>();
        var field = new StringBuilder();
        var i = 0;
        var quoted = false;
        var any = false;
        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            i = 1;
        }
        while (i < text.Length)
        {
            var c = text[i];
            if (quoted)
            {
                if (c == '"')
                {
                    if (i + 1 < text.Length && text[i + 1] == '"')
                    {
                        field.Append('"');
                        i += 2;
                        continue;
                    }
                    quoted = false;
                    i++;
                    continue;
                }
                field.Append(c);
                i++;
                continue;
            }
            switch (c)
            {
                case '"' when field.Length == 0:
                    quoted = true;
                    any = true;
                    break;
                case ',':
                    row.Add(field.ToString());
                    field.Clear();
                    any = true;
                    break;
                case '\r':
                    break;
                case '\n':
                    if (any || field.Length > 0)
                    {
                        row.Add(field.ToString());
                        rows.Add(row);
                    }
                    row = [];
                    field.Clear();
                    any = false;
                    break;
                default:
                    field.Append(c);
                    any = true;
                    break;
            }
            i++;
        }
        if (any || field.Length > 0)
        {
            row.Add(field.ToString());
            rows.Add(row);
        }
        return rows;
    }
}
