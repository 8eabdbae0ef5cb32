/*
 * Loads the shipped content through a headless engine and, for bad numbers, a throwaway content
 * folder holding one broken scene. Tests on shipped content reach the engine through Library or
 * Shipped, which starts it on first use; the range tests call Start on their own folder and leave
 * Shipped alone, so a test holds one engine at a time. xUnit builds a new instance for each test
 * case, so neither the engine nor the data folder is carried over. The last test starts no engine:
 * it reflects over the game assembly and checks the range attributes themselves.
 */
using System.Reflection;
using Spearpath.Desktop.Rendering;
using Spearpath.Desktop.Tests.Support;

namespace Spearpath.Desktop.Tests;

/// <summary>
/// The game's content under the loader's checks: every shipped scene, template and asset loads,
/// and the game's own numbers that size loops, counts and times are held to their ranges.
/// </summary>
public sealed class GameContentTests : IDisposable
{
    private static readonly string Content = Path.Combine(GameProcess.RepositoryRoot, "content");
    private readonly string _data = Directory.CreateTempSubdirectory("spearpath-shipped-").FullName;
    private HeadlessHost? _shipped;

    /// <summary>
    /// The engine goes first because _data is its data folder. An IOException while deleting is
    /// swallowed, so a file still held open there does not fail a test whose checks passed.
    /// </summary>
    public void Dispose()
    {
        _shipped?.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private HeadlessHost Start(string content)
    {
        // The fixed seed gives random choices the same start in each run, and rethrowing makes an
        // error in a behaviour fail the test that steps it.
        var options = new EngineOptions { ContentDirectory = content, DataDirectory = _data, LogToConsole = false, RethrowBehaviourErrors = true, Seed = 3 };
        options.ContentAssemblies.Add(Game.GameAssembly.Assembly);
        return new HeadlessHost(options);
    }

    /// <summary>An engine on the shipped content, made on first use (one engine at a time).</summary>
    private HeadlessHost Shipped => _shipped ??= Start(Content);

    private ContentLibrary Library => Shipped.Engine.Content;

    /// <summary>Paths under a content folder, without the extension, with '/' separators.</summary>
    private static IEnumerable<string> Names(string folder, string pattern, bool keepExtension = false)
    {
        var root = Path.Combine(Content, folder);
        // Ordinal order takes the files in the same sequence whatever the file system or culture,
        // so the first failure is repeatable.
        foreach (var f in Directory.EnumerateFiles(root, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(root, f).Replace('\\', '/');
            // The extension's length counts its dot: "a/b.json" loses five characters and becomes
            // "a/b".
            yield return keepExtension ? relative : relative[..^Path.GetExtension(relative).Length];
        }
    }

    [Fact]
    public void Every_scene_of_the_build_list_starts_and_runs()
    {
        var list = Library.LoadBuildList();
        Assert.True(list.Count >= 6, string.Join(", ", list));
        // The scenes load one after another into the same engine, so each also has to start after
        // what the one before it left behind.
        for (int i = 0; i < list.Count; i++)
        {
            var op = Shipped.Load(i);
            Assert.True(op.Succeeded, op.Error);
            // The start-up scene moves on to a level by itself; that load must succeed too.
            Shipped.Step(10);
            Assert.Null(Shipped.Engine.Scenes.LastError);
        }
    }

    [Fact]
    public void Every_scene_file_builds()
    {
        var names = Names("scenes", "*.json").ToList();
        // An empty list would let the loop pass without checking anything; a name known to exist
        // rules that out.
        Assert.Contains("startup", names);
        foreach (var name in names)
        {
            var error = Record.Exception(() => Library.BuildScene(name));
            Assert.True(error == null, $"{name}: {error?.Message}");
        }
    }

    [Fact]
    public void Every_template_builds()
    {
        var names = Names("templates", "*.json").ToList();
        Assert.Contains("player", names);
        foreach (var name in names)
        {
            var error = Record.Exception(() => Library.GetTemplate(name));
            Assert.True(error == null, $"{name}: {error?.Message}");
        }
    }

    [Fact]
    public void Every_asset_loads_and_every_font_and_texture_passes_the_renderer_s_checks()
    {
        int loaded = 0, fonts = 0, textures = 0;
        foreach (var path in Names("assets", "*", keepExtension: true))
        {
            var ext = Path.GetExtension(path);
            // The layer table is not loaded as an asset here; it is checked through Library.Layers
            // at the end. Text files are passed over.
            if (path == "layers.json" || ext == ".txt") continue;
            if (ext is ".ttf" or ".png")
            {
                // TryRead gives null on success and a problem otherwise, and the size limit
                // differs for fonts and textures. The bytes then go to the renderer's own static
                // checks, which need no window.
                Assert.True(Library.Folder.TryRead("assets/" + path, ext == ".ttf" ? FontCache.MaxFontBytes : TextureCache.MaxTextureBytes, out var bytes) == null, path);
                Assert.Null(ext == ".ttf" ? FontCache.FontFileProblem(bytes) : TextureCache.PngProblem(bytes));
                if (ext == ".ttf") fonts++; else textures++;
                continue;
            }
            // JSON assets are asked for without their extension, so the five characters of ".json"
            // come off; other kinds keep theirs.
            var assetPath = ext == ".json" ? path[..^5] : path;
            var error = Record.Exception(() => Library.GetAsset<Asset>(assetPath));
            Assert.True(error == null, $"{path}: {error?.Message}");
            loaded++;
        }
        // These floors catch a folder that has lost files or a filter above that skips too much,
        // either of which would otherwise pass quietly.
        Assert.True(loaded > 50 && fonts >= 2 && textures >= 5, $"{loaded} assets, {fonts} fonts, {textures} textures");
        // FinalSpear has to sit at layer index 17, since 17 + 1 = 18.
        Assert.Equal(18, Library.Layers.NameToLayer("FinalSpear") + 1);
    }

    /// <summary>
    /// Each row pairs a component's JSON with the message text that follows "field '", which is why
    /// the expected strings hold a closing quote but no opening one. 2147483647 is the largest int,
    /// and 1e400 is beyond what a double can hold, so it is reported as not finite rather than out
    /// of range.
    /// </summary>
    public static TheoryData<string, string> GameNumbers => new()
    {
        { """{ "type": "Spear", "maxSegmentCount": 2147483647 }""", "Spear.maxSegmentCount': 2147483647 is out of range: the value must be from 1 to 10000" },
        { """{ "type": "Spear", "maxIterations": -1 }""", "Spear.maxIterations': -1 is out of range" },
        { """{ "type": "Spear", "segmentStepModulo": 0 }""", "Spear.segmentStepModulo': 0 is out of range" },
        { """{ "type": "Spear", "Force": 1e400 }""", "Spear.Force': 1e400 is not a finite number" },
        { """{ "type": "Spear", "FireRate": -0.5 }""", "Spear.FireRate': -0.5 is out of range" },
        { """{ "type": "SpawnEnemies", "m_SpawnInterval": 1e9 }""", "SpawnEnemies.m_SpawnInterval': 1e9 is out of range" },
        { """{ "type": "UIManager", "coinsToanimate": 2000000000 }""", "UIManager.coinsToanimate': 2000000000 is out of range: the value must be from 0 to 200" },
        { """{ "type": "PowerManager", "PowerTime": 1e400 }""", "PowerManager.PowerTime': 1e400 is not a finite number" },
        { """{ "type": "TimeManager", "m_SlowDownFactor": 5 }""", "TimeManager.m_SlowDownFactor': 5 is out of range: the value must be from 0 to 1" },
        { """{ "type": "Movement", "moveSpeed": 2e9 }""", "Movement.moveSpeed': 2e9 is out of range" },
        { """{ "type": "EnemyHealth", "maxHp": -10 }""", "EnemyHealth.maxHp': -10 is out of range" },
        { """{ "type": "Rock", "firingAngle": 120 }""", "Rock.firingAngle': 120 is out of range: the value must be from 0 to 90" },
        { """{ "type": "LoadingScreen", "FadeTime": 1e9 }""", "LoadingScreen.FadeTime': 1e9 is out of range" },
    };

    [Theory]
    [MemberData(nameof(GameNumbers))]
    public void A_game_number_out_of_range_stops_the_load_with_one_line_naming_file_object_and_field(string component, string expected)
    {
        var content = Directory.CreateTempSubdirectory("spearpath-game-range-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(content, "scenes"));
            File.WriteAllText(Path.Combine(content, "build.json"), """{ "scenes": ["startup"] }""");
            // With two dollar signs only the doubled braces are filled in, so the single ones stay
            // as JSON.
            File.WriteAllText(Path.Combine(content, "scenes", "startup.json"), $$"""{ "objects": [ { "name": "Player", "components": [ {{component}} ] } ] }""");
            // Declared inside the try, the engine is disposed before the finally block deletes the
            // folder it reads from.
            using var host = Start(content);
            var op = host.Load(0);
            Assert.False(op.Succeeded, component);
            Assert.DoesNotContain('\n', op.Error!);
            Assert.Contains("scenes/startup.json: object /Player: field '" + expected, op.Error);
        }
        finally { Directory.Delete(content, true); }
    }

    /// <summary>
    /// The second case sets only maximumX, yet the message reports -360 for minimumX: the pair is
    /// compared after defaults are in place, so setting one end alone can also break the range.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "MouseLook", "minimumX": 400, "maximumX": 360 }""", "MouseLook.minimumX': 400 is above maximumX (360)")]
    [InlineData("""{ "type": "MouseLook", "maximumX": -400 }""", "MouseLook.minimumX': -360 is above maximumX (-400)")]
    public void A_yaw_range_whose_minimum_is_above_its_maximum_stops_the_load_with_one_line_naming_file_object_and_field(string component, string expected)
    {
        // Aiming would throw from the clamp in every frame of the drag instead.
        A_game_number_out_of_range_stops_the_load_with_one_line_naming_file_object_and_field(component, expected);
    }

    [Fact]
    public void Every_content_range_in_the_game_is_a_real_range_on_something_content_can_set()
    {
        var problems = new List<string>();
        int ranges = 0;
        // DeclaredOnly reports an inherited member once, at the type that declares it, and
        // NonPublic brings in private fields that carry a range.
        foreach (var type in Game.GameAssembly.Assembly.GetTypes())
            foreach (var member in type.GetMembers(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var range = member.GetCustomAttribute<ContentRangeAttribute>();
                if (range == null) continue;
                ranges++;
                var where = $"{type.Name}.{member.Name}";
                var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
                // Written as a negated <= so that a NaN bound, which fails any comparison, would
                // be listed too; equal bounds pass.
                if (!(range.Min <= range.Max)) problems.Add($"{where}: {range.Min} > {range.Max}");
                if (!MemberTable.For(type).ContainsKey(member.Name)) problems.Add($"{where}: content cannot set it");
                // A limit on the number of items only means something where the member has an
                // element type or a dictionary value type.
                if (range.MaxItems > 0 && ContentTypes.ElementType(memberType) == null && ContentTypes.DictionaryValueType(memberType) == null)
                    problems.Add($"{where}: MaxItems on a {memberType.Name}, which is not a list");
            }
        Assert.Empty(problems);
        // Without a floor, a search that found no attributes would have no problems to list and
        // would pass.
        Assert.True(ranges > 50, $"{ranges} ranges");
    }
}
