/*
 * Reads the library's sources as text and fails when a folder names a namespace or type that its
 * rule does not list. The table in kRules holds the permitted edges, and Check judges one source
 * text against one rule: it strips comments and strings, looks for dotted names that begin with a
 * known namespace, then for single identifiers that spell a library type. Both passes rely on
 * _typeNamespaces, a map built by reflection over the two library assemblies, and leave the
 * verdict to MayUse. Planted snippets exercise both outcomes of Check, and a last test inspects
 * the assembly references themselves.
 */
using System.Text.RegularExpressions;

namespace Nestwork.Tests.Architecture;

/// <summary>
/// The rules between the folders of the game library, checked on the sources: every folder may use
/// its own namespace, the platform layer and the edges written down for it, each with the reason the
/// game needs it; everything else is forbidden. The platform layer (engine, widgets, localisation)
/// uses nothing of the game at all, and the game library never uses the desktop project.
/// </summary>
public sealed partial class ArchitectureTests
{
    /// <summary>A folder's use of another namespace: the whole namespace, or only <paramref name="Types"/> when some are listed.</summary>
    private sealed record Edge(string Namespace, string Why, params string[] Types);

    /// <summary>What a folder of the library (with its subfolders) may use from outside its own namespace.</summary>
    private sealed record Rule(string Folder, string Namespace, Edge[] Edges);

    /// <summary>
    /// These strings are compared exactly with the namespaces found by reflection, so renaming a
    /// namespace in the library means changing it here too; otherwise its uses from other folders
    /// are reported as forbidden.
    /// </summary>
    private const string kCube = "Nestwork.CubeModel", kPaths = "Nestwork.Paths", kGen = "Nestwork.LevelGen",
        kGame = "Nestwork.Gameplay", kEco = "Nestwork.Economy", kSave = "Nestwork.Persistence",
        kSvc = "Nestwork.Services", kKit = "Nestwork.UI.Toolkit", kScreens = "Nestwork.UI.Screens", kSound = "Nestwork.UI.Sound";

    // Shared helpers that every layer above the platform may use.
    private static readonly Edge kDirections = new(kCube, "the four screen directions are the cube's own", "CardinalDir");
    /// <summary>
    /// An edge with listed types still lets a using of the whole namespace pass, because that check
    /// asks about no type; the identifier pass then judges the types one by one. With this edge,
    /// ui/toolkit may write using Nestwork.Economy, yet HintMgr is reported there.
    /// </summary>
    private static readonly Edge kMaths = new(kEco, "the numbers, angles, colours and random helpers", "Mathk", "BoolOverride");
    private static readonly Edge kFrameTasks = new(kKit, "frame tasks, the tweens that step animations inside them, pools and notification kinds", "MECUtl", "Tween", "Tweens", "ObjectPool", "ListUtl", "NoArgsEvent", "IntChangedEvent", "EventList", "DelegateUtl");

    /// <summary>
    /// Static fields are initialised in the order they are written, so the shared edges have to
    /// stay above this table; below it they would still be null here. Folder is relative to
    /// src/Nestwork and uses forward slashes. An edge without types opens its whole namespace, and
    /// several edges to one namespace add up.
    /// </summary>
    private static readonly Rule[] kRules =
    [
        new("platform", "Nestwork.Platform", []),
        new("ui/toolkit", kKit,
        [
            kDirections, kMaths,
            new(kSave, "controls follow the window's shape, density and the shake setting", "PlayerPrefsMgr", "DeviceAspect"),
            new(kSvc, "buttons ask for a light tap of the haptics", "Haptics"),
            new(kSound, "overlays play the panel slide and ride the shared panel curves", "AudioMgr", "SFXType", "AnimCurveMgr"),
        ]),
        new("ui/sound", kSound,
        [
            kFrameTasks, kMaths,
            new(kSave, "the sound volume is a setting", "PlayerPrefsMgr"),
            new(kGen, "the turning sound's pitch follows the cube being turned", "CubeMgr"),
        ]),
        new("ui/screens", kScreens,
        [
            kDirections,
            new(kKit, "screens are built from the toolkit's overlays, buttons and motions"),
            new(kSound, "screens play their sounds and use the shared curves"),
            new(kEco, "the HUD and the dialogs show and spend the currencies, and open the hint and upgrade screens"),
            new(kGame, "screens pause and resume the game, follow its state and show the loading phrases"),
            new(kGen, "the HUD, the level list and the gains read and load the current level", "CubeMgr"),
            new(kSave, "the level list, settings and dialogs read and write the save and the preferences"),
            new(kSvc, "the HUD shows the banner's room and rewarded videos; the settings reach achievements and analytics"),
        ]),
        new("core/cube", kCube,
        [
            kFrameTasks, kMaths,
            new(kPaths, "cube faces carry the path slots and their pictures"),
            new(kGen, "a cube asks the cube manager for its neighbours, the path mode and the level's colours"),
            new(kGame, "a turn shakes the camera, checks the game state and the heartbeat, and makes the target markers"),
            new(kSave, "a turn is written into the level's save", "SaveMgr", "CubeSave", "FaceSave"),
            new(kEco, "the automatic solver sets the speed of a turn", "HintMgr"),
            new(kScreens, "the cube tells the tutorial that a face turned", "TutMgr", "TutStep"),
            new(kSound, "the win pulse rides a shared curve", "AnimCurveMgr"),
        ]),
        new("core/paths", kPaths,
        [
            kFrameTasks, kMaths,
            new(kCube, "paths sit on the cube's faces, edges and centre"),
            new(kGen, "a path asks the cube manager about the level it belongs to", "CubeMgr"),
            new(kGame, "a path that becomes solved shakes the camera during play and lights its target marker", "CamMgr", "GameMgr", "GameState", "TargetParts", "TargetPathInd"),
            new(kSound, "a solved path plays its sound", "AudioMgr", "SFXType"),
        ]),
        new("levelgen", kGen,
        [
            kFrameTasks, kMaths,
            new(kCube, "the generator builds the cubes"),
            new(kPaths, "the generator places the paths"),
            new(kEco, "a level's rewards, hints and upgrades come from the economy"),
            new(kGame, "the level tools build the game scene and follow the game's state"),
            new(kSave, "a level is restored from and written to the save"),
            new(kSvc, "a new level refreshes the banner and may ask for a review", "AdMgr", "iOSReviewRequest"),
            new(kScreens, "a level start shows the tutorial and the currency gains", "TutMgr", "TutStep", "UIMgr", "CurrencyGainUI"),
            new(kSound, "growth and hints play their sounds", "AudioMgr", "SFXType"),
        ]),
        new("game", kGame,
        [
            new(kKit, "the game loop runs as frame tasks and builds the start-up card from the toolkit"),
            new(kCube, "gestures turn the cubes"),
            new(kPaths, "the win sequence and the target strip follow the paths"),
            new(kGen, "the game drives the cube manager through a level"),
            new(kEco, "the game pays rewards, builds the ending scene and follows the upgrades"),
            new(kSave, "the game reads and writes the save and the preferences"),
            new(kSvc, "the game reports achievements, scores and analytics, shows adverts and the games overlay"),
            new(kScreens, "the game scene builds the screens and the game shows dialogs, the tutorial and the HUD"),
            new(kSound, "the game scene makes the sound and curve managers and the game plays its sounds"),
        ]),
        new("economy", kEco,
        [
            kDirections,
            new(kKit, "the hint panel and the upgrade screen are built from the toolkit"),
            // The ending's cube factory is a field named like the cube template; a check by names cannot tell them apart.
            new(kCube, "the ending's cube factory shares its name with the cube template", "CubeTemplate"),
            new(kGame, "economy screens block the game's input and the ending is a scene of the game", "GameMgr", "SceneIdx"),
            new(kGen, "hints and knowledge are applied to the current level", "CubeMgr"),
            new(kSave, "currencies and upgrades live in the save", "SaveMgr", "SaveData", "PlayerPrefsMgr"),
            new(kSvc, "rewards earn achievements and analytics, and outside purchases remove the adverts"),
            new(kScreens, "the economy opens dialogs and the HUD's rewards, and the ending fades in through the screens"),
            new(kSound, "the economy's screens and the ending play sounds, music and shared curves"),
        ]),
        new("persistence", kSave,
        [
            kFrameTasks, kMaths,
            new(kCube, "a saved face is a cube face, and a saved turn of the undo history turns one way", "CubeFace", "RotDir"),
            new(kPaths, "a saved path slot is a path instance", "PathInst", "PathType"),
            new(kEco, "a completed level pays its rewards and the save holds the upgrades", "HintMgr", "UpgradeType"),
            new(kSvc, "a completed level earns its achievements and scores", "AchMgr", "LBType"),
        ]),
        new("services", kSvc,
        [
            kFrameTasks, kMaths,
            new(kKit, "the house adverts and the games overlay are built from the toolkit's buttons, kit, palette and text styles", "CoolButton", "CoolButtonViz", "UiKit", "Palette", "TextStyle", "TextStyles"),
            new(kEco, "rewarded videos and purchases pay the currencies and upgrades", "HintMgr", "CurrencyType", "PassiveType", "UpgradeType"),
            new(kGame, "full-screen adverts and the overlay block the game's input", "GameMgr"),
            new(kSave, "the ads' limits, the games service and the clock keep their records and read the preferences; the games profile is read entry by entry and bounded by what the save can count", "SaveMgr", "SaveData", "PlayerPrefsMgr", "AtomicFile", "JsonEntries", "CalendarDate"),
        ]),
    ];

    /// <summary>
    /// Filled on first use and then kept, so the reflection runs once for the whole test class
    /// rather than once per checked source.
    /// </summary>
    private static readonly Lazy<Dictionary<string, string>> _typeNamespaces = new(LoadTypes);

    /// <summary>
    /// The layer test walks just the folders named in kRules, so a new folder without a rule would
    /// go unchecked; this test makes adding one fail until a rule is written.
    /// </summary>
    [Fact]
    public void EveryFolderOfTheLibraryHasARule()
    {
        var root = Path.Combine(RepoRoot(), "src", "Nestwork");
        // A source lying directly in the root gives the folder ".", which no rule matches, so it
        // fails the test. Backslashes are replaced so that Windows paths compare equal to the
        // table.
        var folders = SourceFiles(root).Select(f => Path.GetRelativePath(root, Path.GetDirectoryName(f)!).Replace('\\', '/')).Distinct();
        // The slash added to the prefix keeps the match on whole folder names: "ui/sound/x" is
        // covered by "ui/sound", while "ui/soundtrack" is not.
        var uncovered = folders.Where(d => !kRules.Any(r => d == r.Folder || d.StartsWith(r.Folder + "/", StringComparison.Ordinal))).ToList();
        Assert.Empty(uncovered);
    }

    /// <summary>
    /// Violations from the whole library are gathered before the assertion, so a single run lists
    /// them together instead of stopping at the first file.
    /// </summary>
    [Fact]
    public void TheSourcesKeepTheRulesBetweenTheLayers()
    {
        var root = Path.Combine(RepoRoot(), "src", "Nestwork");
        var violations = new List<string>();
        foreach (var rule in kRules)
        {
            var folder = Path.Combine(root, rule.Folder);
            // A missing or empty folder would give its rule nothing to check and let it pass
            // unnoticed, so a renamed folder fails here with its path and an emptied one two lines
            // below.
            Assert.True(Directory.Exists(folder), folder);
            var files = SourceFiles(folder).ToList();
            Assert.NotEmpty(files);
            foreach (var f in files)
            {
                violations.AddRange(Check(rule, Path.GetRelativePath(root, f), File.ReadAllText(f)));
            }
        }
        Assert.True(violations.Count == 0, "forbidden references:\n" + string.Join("\n", violations));
    }

    /// <summary>
    /// Shows that Check can fail at all, which a clean source tree cannot show. The cases vary how
    /// a reference is spelled: plain using, qualified name, bare type, global:: prefix and alias,
    /// plus a type name that starts with a lower-case letter.
    /// </summary>
    [Theory]
    // folder, planted source, the reference that must be reported
    [InlineData("platform", "using Nestwork.Gameplay;\nnamespace Nestwork.Platform;\nclass X { void F() { } }", "Nestwork.Gameplay")]
    [InlineData("platform", "namespace Nestwork.Platform;\nclass X { void F() => Nestwork.LevelGen.CubeMgr.I.ClearLevel(); }", "CubeMgr")]
    [InlineData("platform", "namespace Nestwork.Platform;\nclass X { int F() => SaveMgr.kSavePath.Length; }", "SaveMgr")]
    [InlineData("platform", "namespace Nestwork.Platform;\nclass X { void F() => Nestwork.Services.iOSReviewRequest.Request(); }", "iOSReviewRequest")]
    [InlineData("platform", "namespace Nestwork.Platform;\nclass X { void F() => global::Nestwork.Services.iOSReviewRequest.Request(); }", "Nestwork.Services")]
    [InlineData("platform", "using Review = Nestwork.Services.iOSReviewRequest;\nnamespace Nestwork.Platform;\nclass X { }", "Nestwork.Services")]
    [InlineData("ui/toolkit", "using Nestwork.Economy;\nnamespace Nestwork.UI.Toolkit;\nclass X { void F() => HintMgr.I.AddCurrency(0, 1); }", "HintMgr")]
    [InlineData("ui/toolkit", "namespace Nestwork.UI.Toolkit;\nclass X { bool F() => GameMgr.I.IsInputAllowed(); }", "GameMgr")]
    [InlineData("ui/toolkit", "namespace Nestwork.UI.Toolkit;\nclass X { void F() => Nestwork.UI.Screens.UIMgr.I.ShowPause(); }", "UIMgr")]
    [InlineData("ui/sound", "namespace Nestwork.UI.Sound;\nclass X { void F() => Nestwork.UI.Screens.DialogMgr.I.Hide(); }", "DialogMgr")]
    [InlineData("persistence", "using Nestwork.UI.Screens;\nnamespace Nestwork.Persistence;\nclass X { }", "Nestwork.UI.Screens")]
    [InlineData("core/cube", "namespace Nestwork.CubeModel;\nclass X { void F() => UIMgr.I.ShowPause(); }", "UIMgr")]
    [InlineData("services", "namespace Nestwork.Services;\nclass X { void F() => CubeMgr.I.ClearLevel(); }", "CubeMgr")]
    public void APlantedForbiddenReferenceIsReported(string folder, string source, string offender)
    {
        // Single throws when the folder has no rule or more than one, so a renamed folder in the
        // table breaks the case instead of weakening it.
        var rule = kRules.Single(r => r.Folder == folder);
        var found = Check(rule, folder + "/Planted.cs", source);
        // The offender may come from either pass. The planted LevelGen call in platform, for
        // instance, yields "platform/Planted.cs: Nestwork.LevelGen" and "platform/Planted.cs:
        // CubeMgr (Nestwork.LevelGen)", and the second line satisfies the case.
        Assert.Contains(found, v => v.Contains(offender, StringComparison.Ordinal));
    }

    /// <summary>
    /// Guards against false alarms. In the first case GameMgr stands in a comment and HintMgr in a
    /// string, both forbidden to ui/toolkit as code, while PlayerPrefsMgr is on its list. The
    /// second uses two listed types by qualified name, the third a namespace opened as a whole.
    /// </summary>
    [Theory]
    [InlineData("ui/toolkit", "using Nestwork.Persistence;\nnamespace Nestwork.UI.Toolkit;\n// GameMgr blocks input here\nclass X { string S = \"HintMgr\"; float F() => PlayerPrefsMgr.sPixelDensity; }")]
    [InlineData("core/cube", "namespace Nestwork.CubeModel;\nclass X { bool F() => Nestwork.UI.Screens.TutMgr.I.ShouldShowTut(Nestwork.UI.Screens.TutStep.kZoom); }")]
    [InlineData("ui/screens", "using Nestwork.Economy;\nnamespace Nestwork.UI.Screens;\nclass X { void F() => HintMgr.I.AddCurrency(0, 1); }")]
    public void AllowedUsesAndMentionsInCommentsOrTextsAreNotReported(string folder, string source)
    {
        var rule = kRules.Single(r => r.Folder == folder);
        Assert.Empty(Check(rule, folder + "/Ok.cs", source));
    }

    /// <summary>
    /// Looks at the boundary from two sides: the references recorded in the built assemblies, then
    /// the names written in the sources. Comments and strings are stripped before the text search,
    /// so mentioning the backend in a comment is allowed.
    /// </summary>
    [Fact]
    public void TheGameLibraryReferencesNeitherTheWindowBackendNorRaylib()
    {
        foreach (var asm in LibraryAssemblies())
        {
            var refs = asm.GetReferencedAssemblies().Select(a => a.Name).ToList();
            Assert.DoesNotContain("nestwork", refs);
            Assert.DoesNotContain(refs, r => r!.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
        }
        // Keeps the dependency between the two assemblies one-way: the one holding Widgets must
        // not refer to the one holding GameMgr. Taking the name from a type spares this line a
        // change when the assembly is renamed.
        Assert.DoesNotContain(typeof(Nestwork.Platform.Widgets).Assembly.GetReferencedAssemblies(), a => a.Name == typeof(Nestwork.Gameplay.GameMgr).Assembly.GetName().Name);
        var root = Path.Combine(RepoRoot(), "src", "Nestwork");
        var mentions = SourceFiles(root)
            .Where(f => Regex.IsMatch(StripCommentsAndStrings(File.ReadAllText(f)), @"\b(Raylib_cs|Nestwork\.Desktop)\b"))
            .ToList();
        Assert.Empty(mentions);
    }

    /// <summary>
    /// One known type stands for each assembly. LoadTypes reads the same list, so types of a
    /// further library assembly would be unknown to the rules until it is added here.
    /// </summary>
    private static IEnumerable<System.Reflection.Assembly> LibraryAssemblies() =>
        [typeof(Nestwork.Platform.Widgets).Assembly, typeof(Nestwork.Gameplay.GameMgr).Assembly];

    /// <summary>The C# sources under <paramref name="folder"/>, without the build's own output.</summary>
    private static IEnumerable<string> SourceFiles(string folder) =>
        Directory.GetFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !Regex.IsMatch(f, @"[\\/](obj|bin)[\\/]"));

    /// <summary>Every reference in <paramref name="source"/> that the rule forbids, as readable lines.</summary>
    private static List<string> Check(Rule rule, string file, string source)
    {
        var found = new List<string>();
        // Stripping comes first because both passes match on spelling alone and would otherwise
        // count words in comments and texts as uses.
        var code = StripCommentsAndStrings(source);
        // Namespaces named anywhere: usings (plain, static, aliases), qualified and global:: names.
        foreach (Match m in QualifiedRegex().Matches(code))
        {
            // The pattern allows white space around the dots, so a name broken over several lines
            // matches as well; removing the space makes it comparable with the known namespaces.
            var ns = KnownNamespace(Regex.Replace(m.Value, @"\s", ""));
            // A file's own namespace declaration is matched too and passes because MayUse accepts
            // the rule's namespace. Null means that the name begins with no known namespace, and
            // it is then left to the identifier pass.
            if (ns is not null && !MayUse(rule, ns))
            {
                found.Add($"{file}: {ns}");
            }
        }
        // Type names of any case, simple or at the end of a qualified name.
        foreach (Match m in IdentifierRegex().Matches(code))
        {
            var name = m.Value;
            // Any word counts here, including members and locals, so a field spelled like a
            // library type is treated as a use of that type. Either an edge or a different name
            // settles such a clash.
            if (_typeNamespaces.Value.TryGetValue(name, out var ns) && !MayUse(rule, ns, name))
            {
                found.Add($"{file}: {name} ({ns})");
            }
        }
        // A name used many times in one file is reported once.
        return found.Distinct().ToList();
    }

    /// <summary>Whether a file under <paramref name="rule"/> may use namespace <paramref name="ns"/> (or its type <paramref name="type"/>).</summary>
    private static bool MayUse(Rule rule, string ns, string? type = null)
    {
        // Both comparisons are exact, not by prefix: a namespace nested below either of these
        // would need an edge of its own.
        if (ns == rule.Namespace || ns == "Nestwork.Platform")
        {
            return true;
        }
        // A folder may hold several edges to one namespace, and their type lists are joined. In
        // economy, CardinalDir comes from the shared edge and CubeTemplate from another, so both
        // pass, while CubeFace from the same namespace does not.
        var edges = rule.Edges.Where(e => e.Namespace == ns).ToList();
        return edges.Count > 0 && (type is null || edges.Any(e => e.Types.Length == 0 || e.Types.Contains(type)));
    }

    /// <summary>The longest namespace of the library that <paramref name="dotted"/> begins with, if any.</summary>
    private static string? KnownNamespace(string dotted)
    {
        // Known namespaces are the values of the type map, so one without any type left in that
        // map is not recognised.
        var known = _typeNamespaces.Value.Values.ToHashSet();
        for (var s = dotted; s.Length > 0; s = s.Contains('.') ? s[..s.LastIndexOf('.')] : "")
        {
            if (known.Contains(s))
            {
                return s;
            }
        }
        return null;
    }

    /// <summary>
    /// Works by patterns, without parsing C#, and the order matters. Raw strings go before ordinary
    /// ones because the ordinary pattern stops at a line end and would leave the inner lines of a
    /// multi-line raw string standing as code. Literals shrink to an empty pair of quotes rather
    /// than vanishing, so the words around them do not run together.
    /// </summary>
    private static string StripCommentsAndStrings(string s)
    {
        s = Regex.Replace(s, @"//[^\n]*", "");
        s = Regex.Replace(s, @"/\*.*?\*/", "", RegexOptions.Singleline);
        s = Regex.Replace(s, "\"\"\".*?\"\"\"", "\"\"", RegexOptions.Singleline);
        // A backslash is consumed together with the character after it, so an escaped quote does
        // not end the literal early.
        s = Regex.Replace(s, "@?\\$?\"(?:[^\"\\\\\\n]|\\\\.)*\"", "\"\"");
        return s;
    }

    /// <summary>Simple names of the library's own types, by namespace (nested types are reached through their outer type).</summary>
    private static Dictionary<string, string> LoadTypes()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var t in LibraryAssemblies().SelectMany(a => a.GetTypes()))
        {
            // Names containing '<' cannot be written as identifiers in source, so they could not
            // match anything; types outside the Nestwork namespaces are not subject to the rules.
            if (t.IsNested || t.Namespace is null || !t.Namespace.StartsWith("Nestwork", StringComparison.Ordinal) || t.Name.Contains('<'))
            {
                continue;
            }
            // Reflection adds a backtick and the number of type parameters to a generic type's
            // name, while sources write the bare name. Cutting it off lets a generic and a plain
            // type of one namespace share an entry.
            var name = t.Name.Split('`')[0];
            // A name defined in two namespaces cannot be told apart by its spelling: leave it out.
            if (map.TryGetValue(name, out var other) && other != t.Namespace)
            {
                // The ambiguous name stays in the map with an empty mark instead of being removed
                // at once. Otherwise a third type of that name would enter as if it were unique.
                map[name] = "";
                continue;
            }
            map[name] = t.Namespace;
        }
        // The marked keys are copied to a list first, so the map is not changed while it is being
        // enumerated. Once they are gone, the lookup in Check simply misses these names.
        foreach (var k in map.Where(kv => kv.Value.Length == 0).Select(kv => kv.Key).ToList())
        {
            map.Remove(k);
        }
        return map;
    }

    /// <summary>
    /// Climbs from the test's output directory to the first parent holding Nestwork.sln, so the
    /// tests need the source tree around them and do not depend on the working directory. Reaching
    /// the drive's root without a match throws rather than returning null.
    /// </summary>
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

    /// <summary>
    /// Requires at least one part after "Nestwork", so the bare word does not match. The word
    /// boundary also holds after "global::", which is how such names are caught without a pattern
    /// of their own.
    /// </summary>
    [GeneratedRegex(@"\bNestwork(?:\s*\.\s*\w+)+")]
    private static partial Regex QualifiedRegex();

    /// <summary>
    /// Takes words of any case, since a library type such as iOSReviewRequest does not begin with a
    /// capital.
    /// </summary>
    [GeneratedRegex(@"\b[A-Za-z_]\w*\b")]
    private static partial Regex IdentifierRegex();
}
