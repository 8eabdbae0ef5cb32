/*
 * Turns JSON and binary files under the content folder into scene object trees, template
 * prototypes, assets and layer settings. Each kind takes the same path: check the name, read the
 * file, build through a BuildContext that carries this library, validate, and only then cache or
 * return. Templates, assets and layers are kept for the library's lifetime, while the build list
 * and scenes are read anew on each call. Two sets of names in progress catch content that leads
 * back to itself. The caches have no locks, so calls must come from one thread at a time.
 */
using System.Text.Json;

namespace Spearpath.Platform;

/// <summary>
/// Reads content: the build list, scenes, templates (built once, copied on use) and assets
/// (loaded once, shared). Every failure is a <see cref="ContentError"/>; nothing half-loads.
/// Files are read through <see cref="ContentFolder"/>, so they stay inside the content folder.
/// </summary>
public sealed class ContentLibrary
{
    /// <summary>Templates inside templates inside templates…: deeper than this is a mistake, and would exhaust the stack.</summary>
    private const int MaxTemplateDepth = 32;
    /// <summary>
    /// Compared with the array's length before any entry is read, so an oversized build list is
    /// refused without being walked.
    /// </summary>
    private const int MaxScenes = 1000;
    private const int MaxLayerNameLength = 64;

    /// <summary>
    /// Finished prototypes by template name. An entry is added only after its references and checks
    /// have passed, so a failed template is never served from here.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    /// <summary>
    /// Prototypes whose tree is built but whose references and checks are still running. An entry
    /// lives only while its GetTemplate call is on the stack.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _partialTemplates = new(StringComparer.Ordinal);
    /// <summary>
    /// Names of the templates being built now. Membership detects a cycle, and the count is the
    /// current nesting depth.
    /// </summary>
    private readonly HashSet<string> _buildingTemplates = new(StringComparer.Ordinal);
    /// <summary>
    /// Loaded assets, keyed by the path exactly as it was asked for: "sword" and "sword.json" read
    /// the same file but are held as two entries.
    /// </summary>
    private readonly Dictionary<string, Asset> _assets = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loadingAssets = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until Layers is first read. A load that throws leaves it null, so the next read tries
    /// the file again.
    /// </summary>
    private LayerSet? _layers;

    public ContentLibrary(string root, TypeResolver types)
    {
        Folder = new ContentFolder(root);
        Types = types;
    }

    public string Root => Folder.Root;
    public ContentFolder Folder { get; }
    public TypeResolver Types { get; }

    /// <summary>Layer names and the collision matrix (assets/layers.json; defaults when missing).</summary>
    public LayerSet Layers => _layers ??= LoadLayers();

    public IReadOnlyList<string> LoadBuildList() => Guard("build.json", LoadBuildListUnguarded);

    /// <summary>
    /// Returns scene names in file order, because a scene's position in the list is its index.
    /// Repeated names are kept.
    /// </summary>
    private IReadOnlyList<string> LoadBuildListUnguarded()
    {
        const string file = "build.json";
        using var doc = JsonContent.Read(Folder, file, file);
        var root = doc.RootElement;
        // The kind must be tested first: TryGetProperty throws on anything but an object, and that
        // would lose this message for the vaguer one from Guard.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
            throw new ContentError(file, null, "scenes", "expected { \"scenes\": [\"startup\", \"level1\", …] }");
        // Unknown keys are errors, so a misspelt key is reported by name instead of being silently
        // ignored.
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("scenes" or "description"))
                throw new ContentError(file, null, p.Name, $"unknown build list key '{p.Name}'");
        if (scenes.GetArrayLength() > MaxScenes) throw new ContentError(file, null, "scenes", $"the build list has {scenes.GetArrayLength()} scenes; at most {MaxScenes} are allowed");
        var list = new List<string>();
        int i = 0;
        foreach (var s in scenes.EnumerateArray())
        {
            // Dots are not allowed here, so "level1.json" is refused while "level1" and
            // "caves/level1" pass.
            if (s.ValueKind != JsonValueKind.String || !IsSafeName(s.GetString()))
                throw new ContentError(file, null, $"scenes[{i}]", "a scene is named by its file name under scenes/, without .json, in letters, digits, '-', '_' and '/'");
            list.Add(s.GetString()!);
            i++;
        }
        if (list.Count == 0) throw new ContentError(file, null, "scenes", "the build list is empty; index 0 must be the start-up scene");
        return list;
    }

    /// <summary>
    /// Checks that every scene the build list names is there, so a missing level stops the game at
    /// start rather than after the level before it is won (with the profile already pointing at it).
    /// </summary>
    public void CheckBuildList()
    {
        var list = LoadBuildList();
        for (int i = 0; i < list.Count; i++)
        {
            var file = $"scenes/{list[i]}.json";
            // Only the file's presence and place are checked; its JSON is not parsed until
            // BuildScene. With "level2" second in the list and no such file, the error names
            // build.json and scenes[1].
            if (Folder.Locate(file, out _) is { } problem)
                throw new ContentError("build.json", null, $"scenes[{i}]", problem == ContentFolder.MissingFile ? $"there is no scene file {file}" : $"{file}: {problem}");
        }
    }

    /// <summary>Builds the objects of a scene file, not yet live. Throws on any error, leaving nothing behind.</summary>
    public List<SceneObject> BuildScene(string sceneName)
    {
        var file = $"scenes/{sceneName}.json";
        // The name is checked before the path made from it reaches the folder; until then the path
        // serves only to name the file in the error.
        if (!IsSafeName(sceneName)) throw new ContentError(file, null, null, NameProblem(sceneName, "a scene name may use letters, digits, '-', '_' and '/' only"));
        // Every scene needs the layers; a broken layers file stops the load here rather than half-way.
        _ = Layers;
        return Guard(file, () => BuildSceneUnguarded(sceneName, file));
    }

    private List<SceneObject> BuildSceneUnguarded(string sceneName, string file)
    {
        using var doc = JsonContent.Read(Folder, file, file);
        var ctx = new BuildContext(this, file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw ctx.Error(null, "objects", "a scene file is { \"objects\": [ … ] }");
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("objects" or "description"))
                throw ctx.Error(null, p.Name, $"unknown scene key '{p.Name}'");
        // All roots are built and added before references are resolved, so that step sees the
        // whole file and the order of objects in it does not matter.
        foreach (var o in objects.EnumerateArray()) ctx.Roots.Add(ObjectBuilder.Build(o, ctx, null, ""));
        // Must come before references are resolved, because a path whose first name fits two roots
        // would be ambiguous.
        CheckUniqueRootNames(ctx);
        ObjectBuilder.ResolveReferences(ctx);
        BuiltFileChecks.Check(ctx);
        return ctx.Roots;
    }

    /// <summary>The template's prototype tree: never live, copied by <see cref="SceneObject.Copy(SceneObject, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>.</summary>
    public SceneObject GetTemplate(string name)
    {
        if (_templates.TryGetValue(name, out var t)) return t;
        // Looked up before the cycle check below. While references are being resolved, a request
        // for the same name gets the tree under construction; one that comes earlier, while the
        // tree is still being built, finds nothing here and is refused as a template containing
        // itself.
        if (_partialTemplates.TryGetValue(name, out var partial)) return partial;
        var file = $"templates/{name}.json";
        if (!IsSafeName(name)) throw new ContentError(file, null, null, NameProblem(name, "a template name may use letters, digits, '-', '_' and '/' only"));
        if (_buildingTemplates.Contains(name)) throw new ContentError(file, null, null, "the template contains itself");
        // Names leave the set when their build ends, so the count is the depth of nesting, not a
        // total. With 32 templates in progress, a 33rd inside them is refused.
        if (_buildingTemplates.Count >= MaxTemplateDepth) throw new ContentError(file, null, null, $"templates nest more than {MaxTemplateDepth} deep");
        // Added only after every refusal above and just before the try, so a refused inner request
        // cannot remove the entry of the outer build that owns it.
        _buildingTemplates.Add(name);
        try
        {
            return Guard(file, () =>
            {
                using var doc = JsonContent.Read(Folder, file, file);
                var ctx = new BuildContext(this, file);
                var prototype = ObjectBuilder.Build(doc.RootElement, ctx, null, "");
                ctx.Roots.Add(prototype);
                // Published before references are resolved, so a lookup of this template by its
                // own name ends at this tree instead of starting a second build.
                _partialTemplates[name] = prototype;
                ObjectBuilder.ResolveReferences(ctx);
                BuiltFileChecks.Check(ctx);
                // The last step, so a prototype that fails to resolve or fails a check is not
                // cached.
                _templates[name] = prototype;
                return prototype;
            });
        }
        finally
        {
            // Runs on failure too, so a later request builds from the file again rather than
            // finding a broken tree or a false cycle.
            _partialTemplates.Remove(name);
            _buildingTemplates.Remove(name);
        }
    }

    /// <summary>
    /// The type is tested after the load because the cache, or a "type" key in the file, may yield
    /// another class than the one asked for.
    /// </summary>
    public T GetAsset<T>(string path) where T : Asset
    {
        var a = GetAsset(path, typeof(T));
        return a as T ?? throw new ContentError($"assets/{path}", null, null, $"the asset is a {a.GetType().Name}, not a {typeof(T).Name}");
    }

    /// <summary>Loads an asset by its path under assets/: "name.json" files name their type; other files load by extension.</summary>
    public Asset GetAsset(string path, Type expected)
    {
        // A hit is returned whatever the expected type is; that type matters only on the first
        // load of a JSON file.
        if (_assets.TryGetValue(path, out var cached)) return cached;
        if (AssetPathProblem(path) is { } shape) throw new ContentError($"assets/{path}", null, null, shape);
        var ext = Path.GetExtension(path);
        // A path without an extension means JSON: "items/sword" becomes "assets/items/sword.json",
        // while "fonts/DejaVuSans.ttf" keeps its own ending.
        var file = "assets/" + (ext.Length == 0 ? path + ".json" : path);
        if (Folder.Locate(file, out _) is { } problem)
            throw new ContentError(file, null, null, problem == ContentFolder.MissingFile ? $"asset '{path}' does not exist" : problem);
        // Add returns false when this path is already loading further up the stack, as when asset
        // a needs b and b needs a. It stands outside the try so that the refusal leaves the outer
        // load's entry in place.
        if (!_loadingAssets.Add(path)) throw new ContentError(file, null, null, "the asset refers to itself");
        try
        {
            var asset = Guard(file, () => LoadAssetFile(path, ext, file, expected));
            // Path and cache entry are set only once the load has succeeded, so a failed asset is
            // read again on the next request.
            asset.AssetPath = path;
            _assets[path] = asset;
            return asset;
        }
        finally { _loadingAssets.Remove(path); }
    }

    private Asset LoadAssetFile(string path, string ext, string file, Type expected)
    {
        if (ext.Length == 0 || ext.Equals(".json", StringComparison.OrdinalIgnoreCase)) return LoadJsonAsset(file, expected);
        var loader = AssetFileLoaders.Find(ext) ?? throw new ContentError(file, null, null, $"no loader reads '{ext}' files");
        // The size limit comes from the loader, so each kind of binary file has its own bound,
        // checked before the bytes are read into memory.
        if (Folder.TryRead(file, loader.MaxBytes, out var bytes) is { } problem) throw new ContentError(file, null, null, problem);
        // Whatever a loader throws on malformed bytes becomes a content error naming the file.
        // Running out of memory is let through, as it says nothing about the content.
        try { return loader.Load(bytes, path); }
        catch (ContentError) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ContentError(file, null, null, $"the file cannot be read: {e.Message}");
        }
    }

    private Asset LoadJsonAsset(string file, Type expected)
    {
        using var doc = JsonContent.Read(Folder, file, file);
        var ctx = new BuildContext(this, file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw ctx.Error(null, null, "an asset file is a JSON object");
        // The caller's type is the default, and a "type" key in the file replaces it.
        Type type = expected;
        if (root.TryGetProperty("type", out var typeEl))
        {
            if (typeEl.ValueKind != JsonValueKind.String) throw ctx.Error(null, "type", "expected an asset class name");
            type = Types.Find(typeEl.GetString()!, typeof(Asset), out var problem) ?? throw ctx.Error(null, "type", problem!);
        }
        // Reached when the caller asked for an abstract class and the file names no concrete one;
        // there would be nothing to instantiate.
        if (type.IsAbstract) throw ctx.Error(null, "type", "the asset file must name its class with \"type\"");
        Asset asset;
        // A non-public parameterless constructor is accepted. An exception thrown inside a
        // constructor arrives wrapped by reflection, so the inner message is preferred as the one
        // that tells the cause.
        try { asset = (Asset)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (Exception e) { throw ctx.Error(null, "type", $"{type.Name} cannot be created: {e.InnerException?.Message ?? e.Message}"); }
        // "type" is skipped because it chose the class above and is not a member to set.
        ValueReader.ApplyMembers(root, asset, ctx, null, "", "", static k => k == "type");
        // Runs after the members are applied, so the asset can judge its values together.
        if (asset is IContentValidated v && v.Validate() is { } problemText) throw ctx.Error(null, null, problemText);
        return asset;
    }

    /// <summary>
    /// Only a missing file gives the default layers. A file that is present but refused, such as a
    /// link leading out of the folder, is an error, so a broken setup is not mistaken for none.
    /// </summary>
    private LayerSet LoadLayers()
    {
        const string file = "assets/layers.json";
        if (Folder.Locate(file, out _) is { } problem)
        {
            if (problem == ContentFolder.MissingFile) return new LayerSet();
            throw new ContentError(file, null, null, problem);
        }
        return Guard(file, () =>
        {
            using var doc = JsonContent.Read(Folder, file, file);
            return ReadLayers(doc.RootElement, file);
        });
    }

    private static LayerSet ReadLayers(JsonElement root, string file)
    {
        var set = new LayerSet();
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentError(file, null, null, $"expected {{ \"layers\": [names by number], \"ignoreCollisions\": [[\"A\", \"B\"], …] }}, found {ValueReader.Describe(root)}");
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("layers" or "ignoreCollisions" or "description"))
                throw new ContentError(file, null, p.Name, $"unknown layers key '{p.Name}' (the file has layers and ignoreCollisions)");
        if (root.TryGetProperty("layers", out var layers))
        {
            if (layers.ValueKind != JsonValueKind.Array || layers.GetArrayLength() > LayerSet.Count)
                throw new ContentError(file, null, "layers", $"expected a list of up to {LayerSet.Count} layer names, by number, found {(layers.ValueKind == JsonValueKind.Array ? $"{layers.GetArrayLength()} names" : ValueReader.Describe(layers))}");
            var seen = new Dictionary<string, int>(StringComparer.Ordinal);
            int i = 0;
            foreach (var l in layers.EnumerateArray())
            {
                if (l.ValueKind != JsonValueKind.String) throw new ContentError(file, null, $"layers[{i}]", $"a layer name must be a string, found {ValueReader.Describe(l)}");
                var name = l.GetString()!;
                if (name.Length > MaxLayerNameLength) throw new ContentError(file, null, $"layers[{i}]", $"a layer name may have at most {MaxLayerNameLength} characters");
                // "" leaves a layer unnamed, so later layers keep their numbers.
                if (name.Length > 0 && !seen.TryAdd(name, i))
                    throw new ContentError(file, null, $"layers[{i}]", $"layer '{name}' is also layer {seen[name]}; names must be unique");
                // The position in the list is the layer number: in ["Default", "", "Spear"],
                // "Spear" is layer 2. The index moves on for blank names too.
                set.SetName(i++, name);
            }
        }
        // Handled after the names, whatever the order of keys in the file, because each pair is
        // looked up among the names just set.
        if (root.TryGetProperty("ignoreCollisions", out var ignore))
        {
            if (ignore.ValueKind != JsonValueKind.Array) throw new ContentError(file, null, "ignoreCollisions", $"expected a list of [layerA, layerB] pairs, found {ValueReader.Describe(ignore)}");
            int i = 0;
            foreach (var pair in ignore.EnumerateArray())
            {
                var field = $"ignoreCollisions[{i}]";
                if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
                    throw new ContentError(file, null, field, $"expected a pair of layer names like [\"Spear\", \"Player\"], found {(pair.ValueKind == JsonValueKind.Array ? $"a list of {pair.GetArrayLength()}" : ValueReader.Describe(pair))}");
                // Both names must resolve before the matrix is touched. The two may be the same,
                // which turns off collisions within one layer.
                int a = PairLayer(set, pair[0], file, field), b = PairLayer(set, pair[1], file, field);
                set.SetCollision(a, b, false);
                i++;
            }
        }
        return set;
    }

    private static int PairLayer(LayerSet set, JsonElement name, string file, string field)
    {
        if (name.ValueKind != JsonValueKind.String)
            throw new ContentError(file, null, field, $"a pair names two layers by name, found {ValueReader.Describe(name)}");
        int layer = set.NameToLayer(name.GetString()!);
        // A negative number is how the lookup reports an unknown name; passing it on would index
        // the matrix with no layer.
        if (layer < 0) throw new ContentError(file, null, field, $"there is no layer named '{name.GetString()}' in the layers list");
        return layer;
    }

    /// <summary>
    /// Runs a load so that whatever goes wrong is a content error naming the file: the shape checks
    /// give the precise message, and this is the promise that nothing else escapes as a raw trace.
    /// </summary>
    private static T Guard<T>(string file, Func<T> load)
    {
        // A content error passes unchanged, so when loads nest, the message names the inner file
        // that is broken and not the outer one that needed it. Other exceptions are wrapped and
        // kept as the inner exception.
        try { return load(); }
        catch (ContentError) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ContentError(file, null, null, $"the file cannot be loaded ({e.GetType().Name}: {e.Message})", e);
        }
    }

    private static void CheckUniqueRootNames(BuildContext ctx)
    {
        // Comparison is by exact case, so "Door" and "door" may stand side by side at the top
        // level.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in ctx.Roots)
            if (!seen.Add(r.Name)) throw ctx.Error("/" + r.Name, "name", $"two top-level objects are named '{r.Name}'; paths need unique names");
    }

    /// <summary>Why an asset path from content cannot be used, or null.</summary>
    internal static string? AssetPathProblem(string? path)
    {
        // The general path check goes first for its more specific message. The second is stricter:
        // "fonts/My Font.ttf" passes the first and is refused for its space.
        if (ContentFolder.CheckPath(path) is { } shape) return shape;
        if (!IsSafeName(path, allowDot: true)) return "an asset path may use letters, digits, '-', '_', '.' and '/' only, and no '..'";
        return null;
    }

    /// <summary>The clearest reason a scene or template name is refused.</summary>
    private static string NameProblem(string? name, string rule) => ContentFolder.CheckPath(name) is { } shape ? $"{shape}; {rule}" : rule;

    /// <summary>Names from content become file paths, so they may not climb out of the content folder.</summary>
    internal static bool IsSafeName(string? name, bool allowDot = false)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200 || name.StartsWith('/')) return false;
        // Empty parts cover "a//b" and a trailing slash. The dot parts matter when dots are
        // allowed, since the character test below would then let ".." through.
        foreach (var part in name.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        // The && binds tighter than the ||, so allowDot governs only the dot. Letters and digits
        // are ASCII only, so an accented letter is refused.
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '/' || allowDot && c == '.')) return false;
        return true;
    }
}
