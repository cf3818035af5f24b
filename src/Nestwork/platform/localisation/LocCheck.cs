namespace Nestwork.Platform;

/// <summary>
/// The faults a set of localisation tables can have, one line each naming the table, the row, the
/// key and the language: a header unlike the first table's, a row with too few or too many cells,
/// an empty key, a key defined twice, an empty text, a text whose parameters differ from the first
/// language's, and plural terms whose forms do not match each language's rules (a missing form, or
/// a form filled for a language that never uses it).
/// </summary>
public static class LocCheck
{
    /// <summary>The faults of <paramref name="tables"/> (name and CSV text); the language columns are <paramref name="codes"/>, or the first table's.</summary>
    public static List<string> Problems(IEnumerable<(string Name, string Text)> tables, IReadOnlyList<string>? codes = null)
    {
        var problems = new List<string>();
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        // Plural terms: base key -> where first seen, the texts of each form per language and the parameters to match.
        var plurals = new Dictionary<string, (string At, string?[,] Cells)>(StringComparer.Ordinal);
        var plainKeys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, text) in tables)
        {
            var rows = Csv.Parse(text);
            if (rows.Count == 0 || rows[0].Count < 2 || rows[0][0] != "key")
            {
                problems.Add($"{name}: no header row starting with a key column");
                continue;
            }
            var header = rows[0].Skip(1).ToList();
            if (codes is null)
            {
                codes = header;
            }
            else if (!header.SequenceEqual(codes))
            {
                problems.Add($"{name}: header is not key,{string.Join(",", codes)}");
                continue;
            }
            for (var r = 1; r < rows.Count; r++)
            {
                var row = rows[r];
                var at = $"{name} row {r + 1}";
                if (row.Count != codes.Count + 1)
                {
                    problems.Add($"{at}: {row.Count} fields, not {codes.Count + 1}");
                    continue;
                }
                var key = row[0];
                if (key.Length == 0)
                {
                    problems.Add($"{at}: empty key");
                    continue;
                }
                if (!keys.TryAdd(key, name))
                {
                    problems.Add($"{at}: key '{key}' already in {keys[key]}");
                    continue;
                }
                if (Plural.TrySplit(key, out var baseKey, out var form))
                {
                    if (!plurals.TryGetValue(baseKey, out var entry))
                    {
                        entry = (at, new string?[codes.Count, (int)PluralForm.kNum]);
                        plurals.Add(baseKey, entry);
                    }
                    for (var c = 0; c < codes.Count; c++)
                    {
                        var v = row[c + 1];
                        var uses = Plural.FormsOf(codes[c]).Contains(form);
                        if (!uses && v.Trim().Length > 0)
                        {
                            problems.Add($"{at} '{key}' {codes[c]}: {codes[c]} has no {Plural.kSuffixes[(int)form]} form; leave it empty");
                        }
                        entry.Cells[c, (int)form] = uses ? v : null;
                    }
                    continue;
                }
                plainKeys.Add(key);
                var reference = ParamNames(row[1]);
                for (var c = 0; c < codes.Count; c++)
                {
                    var v = row[c + 1];
                    var cell = $"{at} '{key}' {codes[c]}";
                    if (v.Trim().Length == 0)
                    {
                        problems.Add($"{cell}: empty");
                    }
                    else if (!ParamNames(v).SequenceEqual(reference))
                    {
                        problems.Add($"{cell}: parameters {Show(ParamNames(v))} differ from {codes[0]} {Show(reference)}");
                    }
                }
            }
        }
        foreach (var (baseKey, (at, cells)) in plurals)
        {
            if (plainKeys.Contains(baseKey))
            {
                problems.Add($"{at} '{baseKey}': both a plain term and plural forms");
            }
            List<string>? reference = null;
            for (var c = 0; c < codes!.Count; c++)
            {
                foreach (var form in Plural.FormsOf(codes[c]))
                {
                    var v = cells[c, (int)form];
                    var cell = $"{at} '{baseKey}.{Plural.kSuffixes[(int)form]}' {codes[c]}";
                    if (v is null || v.Trim().Length == 0)
                    {
                        problems.Add($"{cell}: missing (every {codes[c]} plural needs {string.Join(", ", Plural.FormsOf(codes[c]).Select(f => Plural.kSuffixes[(int)f]))})");
                        continue;
                    }
                    var names = ParamNames(v);
                    if (reference is null)
                    {
                        reference = names;
                    }
                    else if (!names.SequenceEqual(reference))
                    {
                        problems.Add($"{cell}: parameters {Show(names)} differ from {codes[0]} {Show(reference)}");
                    }
                }
            }
        }
        return problems;
    }

    private static List<string> ParamNames(string s) => Loc.ParameterNames(s).Order(StringComparer.Ordinal).ToList();

    private static string Show(List<string> names) => "{" + string.Join(",", names) + "}";
}
