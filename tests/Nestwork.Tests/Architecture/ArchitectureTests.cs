using System.Text.RegularExpressions;

namespace Nestwork.Tests.Architecture;

/// <summary>
/// The few rules between the layers, checked on the sources: the platform layer (engine, widgets,
/// localisation) uses nothing of the game; the UI toolkit uses nothing of the puzzle or the economy
/// beyond the shared helper types and the preferences and haptics its controls read; the game
/// library never uses the desktop project.
/// </summary>
public sealed partial class ArchitectureTests
{
    /// <summary>What a folder of the library may use from outside its own namespace.</summary>
    private sealed record Rule(string Folder, string[] AllowedNamespaces, string[] AllowedTypes);

    private static readonly Rule[] kRules =
    [
        new("platform", ["Nestwork.Platform"], []),
        new("ui/toolkit", ["Nestwork.Platform", "Nestwork.UI"],
            // Shared helpers every layer may use, and the settings and services the controls read.
            ["CardinalDir", "Mathk", "PlayerPrefsMgr", "DeviceAspect", "Haptics"]),
    ];

    private static readonly Lazy<Dictionary<string, string>> _typeNamespaces = new(LoadTypes);

    [Fact]
    public void TheSourcesKeepTheRulesBetweenTheLayers()
    {
        var root = Path.Combine(RepoRoot(), "src", "Nestwork");
        var violations = new List<string>();
        foreach (var rule in kRules)
        {
            var folder = Path.Combine(root, rule.Folder);
            Assert.True(Directory.Exists(folder), folder);
            var files = Directory.GetFiles(folder, "*.cs", SearchOption.AllDirectories);
            Assert.NotEmpty(files);
            foreach (var f in files)
            {
                violations.AddRange(Check(rule, Path.GetRelativePath(root, f), File.ReadAllText(f)));
            }
        }
        Assert.Empty(violations);
    }

    [Theory]
    // folder, planted source, the reference that must be reported
    [InlineData("platform", "using Nestwork.Gameplay;\nnamespace Nestwork.Platform;\nclass X { void F() { } }", "Nestwork.Gameplay")]
    [InlineData("platform", "namespace Nestwork.Platform;\nclass X { void F() => Nestwork.LevelGen.CubeMgr.I.ClearLevel(); }", "CubeMgr")]
    [InlineData("platform", "namespace Nestwork.Platform;\nclass X { int F() => SaveMgr.kSavePath.Length; }", "SaveMgr")]
    [InlineData("ui/toolkit", "using Nestwork.Economy;\nnamespace Nestwork.UI;\nclass X { void F() => HintMgr.I.AddCurrency(0, 1); }", "HintMgr")]
    [InlineData("ui/toolkit", "namespace Nestwork.UI;\nclass X { bool F() => GameMgr.I.IsInputAllowed(); }", "GameMgr")]
    public void APlantedForbiddenReferenceIsReported(string folder, string source, string offender)
    {
        var rule = kRules.Single(r => r.Folder == folder);
        var found = Check(rule, folder + "/Planted.cs", source);
        Assert.Contains(found, v => v.Contains(offender, StringComparison.Ordinal));
    }

    [Fact]
    public void AllowedUsesAndMentionsInCommentsOrTextsAreNotReported()
    {
        var rule = kRules.Single(r => r.Folder == "ui/toolkit");
        const string source = "using Nestwork.Persistence;\nnamespace Nestwork.UI;\n// GameMgr blocks input here\nclass X { string S = \"HintMgr\"; float F() => PlayerPrefsMgr.sPixelDensity; }";
        Assert.Empty(Check(rule, "ui/toolkit/Ok.cs", source));
    }

    [Fact]
    public void TheGameLibraryReferencesNeitherTheWindowBackendNorRaylib()
    {
        var refs = typeof(Nestwork.Platform.Widgets).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.DoesNotContain("nestwork", refs);
        Assert.DoesNotContain(refs, r => r!.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
        var root = Path.Combine(RepoRoot(), "src", "Nestwork");
        var mentions = Directory.GetFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Where(f => Regex.IsMatch(StripCommentsAndStrings(File.ReadAllText(f)), @"\b(Raylib_cs|Nestwork\.Desktop)\b"))
            .ToList();
        Assert.Empty(mentions);
    }

    /// <summary>Every reference in <paramref name="source"/> that the rule forbids, as readable lines.</summary>
    private static List<string> Check(Rule rule, string file, string source)
    {
        var found = new List<string>();
        var code = StripCommentsAndStrings(source);
        foreach (Match m in UsingRegex().Matches(code))
        {
            var ns = m.Groups[1].Value;
            if (ns.StartsWith("Nestwork", StringComparison.Ordinal) && !IsAllowedNamespace(rule, ns) && !UsedOnlyForAllowedTypes(rule, code, ns))
            {
                found.Add($"{file}: using {ns}");
            }
        }
        foreach (Match m in IdentifierRegex().Matches(code))
        {
            var name = m.Value;
            if (_typeNamespaces.Value.TryGetValue(name, out var ns) && !IsAllowedNamespace(rule, ns) && !rule.AllowedTypes.Contains(name))
            {
                found.Add($"{file}: {name} ({ns})");
            }
        }
        return found.Distinct().ToList();
    }

    private static bool IsAllowedNamespace(Rule rule, string ns) => rule.AllowedNamespaces.Contains(ns);

    // A using of another namespace is fine when everything the file takes from it is on the allowed list.
    private static bool UsedOnlyForAllowedTypes(Rule rule, string code, string ns) =>
        rule.AllowedTypes.Any(t => _typeNamespaces.Value.TryGetValue(t, out var tn) && tn == ns && Regex.IsMatch(code, $@"\b{t}\b"));

    private static string StripCommentsAndStrings(string s)
    {
        s = Regex.Replace(s, @"//[^\n]*", "");
        s = Regex.Replace(s, @"/\*.*?\*/", "", RegexOptions.Singleline);
        s = Regex.Replace(s, "\"\"\".*?\"\"\"", "\"\"", RegexOptions.Singleline);
        s = Regex.Replace(s, "@?\\$?\"(?:[^\"\\\\\\n]|\\\\.)*\"", "\"\"");
        return s;
    }

    /// <summary>Simple names of the library's own types, by namespace (nested types are reached through their outer type).</summary>
    private static Dictionary<string, string> LoadTypes()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var t in typeof(Nestwork.Platform.Widgets).Assembly.GetTypes())
        {
            if (t.IsNested || t.Namespace is null || !t.Namespace.StartsWith("Nestwork", StringComparison.Ordinal) || t.Name.Contains('<'))
            {
                continue;
            }
            var name = t.Name.Split('`')[0];
            // A name defined in two namespaces cannot be told apart by its spelling: leave it out.
            if (map.TryGetValue(name, out var other) && other != t.Namespace)
            {
                map[name] = "";
                continue;
            }
            map[name] = t.Namespace;
        }
        foreach (var k in map.Where(kv => kv.Value.Length == 0).Select(kv => kv.Key).ToList())
        {
            map.Remove(k);
        }
        return map;
    }

    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Nestwork.sln")))
            {
                return d.FullName;
            }
        }
        throw new DirectoryNotFoundException("Nestwork.sln not found above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"^\s*using\s+(?:static\s+)?([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingRegex();

    [GeneratedRegex(@"\b[A-Z]\w*\b")]
    private static partial Regex IdentifierRegex();
}
