using System.Text.Json;

namespace Spearpath.Platform;

/// <summary>
/// Reads content: the build list, scenes, templates (built once, copied on use) and assets
/// (loaded once, shared). Every failure is a <see cref="ContentError"/>; nothing half-loads.
/// </summary>
public sealed class ContentLibrary
{
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _partialTemplates = new(StringComparer.Ordinal);
    private readonly HashSet<string> _buildingTemplates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Asset> _assets = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loadingAssets = new(StringComparer.Ordinal);
    private LayerSet? _layers;

    public ContentLibrary(string root, TypeResolver types)
    {
        Root = Path.GetFullPath(root);
        Types = types;
    }

    public string Root { get; }
    public TypeResolver Types { get; }

    /// <summary>Layer names and the collision matrix (assets/layers.json; defaults when missing).</summary>
    public LayerSet Layers => _layers ??= LoadLayers();

    public IReadOnlyList<string> LoadBuildList()
    {
        const string file = "build.json";
        using var doc = JsonContent.Parse(Path.Combine(Root, file), file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
            throw new ContentError(file, null, "scenes", "expected { \"scenes\": [\"startup\", \"level1\", …] }");
        var list = new List<string>();
        int i = 0;
        foreach (var s in scenes.EnumerateArray())
        {
            if (s.ValueKind != JsonValueKind.String || !IsSafeName(s.GetString()))
                throw new ContentError(file, null, $"scenes[{i}]", "a scene is named by its file name under scenes/, without .json");
            list.Add(s.GetString()!);
            i++;
        }
        if (list.Count == 0) throw new ContentError(file, null, "scenes", "the build list is empty; index 0 must be the start-up scene");
        return list;
    }

    /// <summary>Builds the objects of a scene file, not yet live. Throws on any error, leaving nothing behind.</summary>
    public List<SceneObject> BuildScene(string sceneName)
    {
        if (!IsSafeName(sceneName)) throw new ContentError($"scenes/{sceneName}.json", null, null, "a scene name may use letters, digits, '-', '_' and '/' only");
        var file = $"scenes/{sceneName}.json";
        using var doc = JsonContent.Parse(Path.Combine(Root, "scenes", sceneName + ".json"), file);
        var ctx = new BuildContext(this, file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw ctx.Error(null, "objects", "a scene file is { \"objects\": [ … ] }");
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("objects" or "description"))
                throw ctx.Error(null, p.Name, $"unknown scene key '{p.Name}'");
        foreach (var o in objects.EnumerateArray()) ctx.Roots.Add(ObjectBuilder.Build(o, ctx, null, ""));
        CheckUniqueRootNames(ctx);
        ObjectBuilder.ResolveReferences(ctx);
        return ctx.Roots;
    }

    /// <summary>The template's prototype tree: never live, copied by <see cref="SceneObject.Copy(SceneObject, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>.</summary>
    public SceneObject GetTemplate(string name)
    {
        if (_templates.TryGetValue(name, out var t)) return t;
        if (_partialTemplates.TryGetValue(name, out var partial)) return partial;
        var file = $"templates/{name}.json";
        if (!IsSafeName(name)) throw new ContentError(file, null, null, "a template name may use letters, digits, '-', '_' and '/' only");
        if (!_buildingTemplates.Add(name)) throw new ContentError(file, null, null, "the template contains itself");
        try
        {
            using var doc = JsonContent.Parse(Path.Combine(Root, "templates", name + ".json"), file);
            var ctx = new BuildContext(this, file);
            var prototype = ObjectBuilder.Build(doc.RootElement, ctx, null, "");
            ctx.Roots.Add(prototype);
            _partialTemplates[name] = prototype;
            ObjectBuilder.ResolveReferences(ctx);
            _templates[name] = prototype;
            return prototype;
        }
        finally
        {
            _partialTemplates.Remove(name);
            _buildingTemplates.Remove(name);
        }
    }

    public T GetAsset<T>(string path) where T : Asset
    {
        var a = GetAsset(path, typeof(T));
        return a as T ?? throw new ContentError($"assets/{path}", null, null, $"the asset is a {a.GetType().Name}, not a {typeof(T).Name}");
    }

    /// <summary>Loads an asset by its path under assets/: "name.json" files name their type; other files load by extension.</summary>
    public Asset GetAsset(string path, Type expected)
    {
        if (_assets.TryGetValue(path, out var cached)) return cached;
        if (!IsSafeName(path, allowDot: true)) throw new ContentError($"assets/{path}", null, null, "an asset path may use letters, digits, '-', '_', '.' and '/' only, and no '..'");
        var ext = Path.GetExtension(path);
        var full = Path.Combine(Root, "assets", ext.Length == 0 ? path + ".json" : path);
        var file = "assets/" + (ext.Length == 0 ? path + ".json" : path);
        if (!File.Exists(full)) throw new ContentError(file, null, null, $"asset '{path}' does not exist");
        if (!_loadingAssets.Add(path)) throw new ContentError(file, null, null, "the asset refers to itself");
        try
        {
            Asset asset;
            if (ext.Length == 0 || ext.Equals(".json", StringComparison.OrdinalIgnoreCase)) asset = LoadJsonAsset(full, file, expected);
            else
            {
                var loader = AssetFileLoaders.Find(ext) ?? throw new ContentError(file, null, null, $"no loader reads '{ext}' files");
                try { asset = loader(full, path); }
                catch (ContentError) { throw; }
                catch (Exception e) { throw new ContentError(file, null, null, $"the file cannot be read: {e.Message}"); }
            }
            asset.AssetPath = path;
            _assets[path] = asset;
            return asset;
        }
        finally { _loadingAssets.Remove(path); }
    }

    private Asset LoadJsonAsset(string full, string file, Type expected)
    {
        using var doc = JsonContent.Parse(full, file);
        var ctx = new BuildContext(this, file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw ctx.Error(null, null, "an asset file is a JSON object");
        Type type = expected;
        if (root.TryGetProperty("type", out var typeEl))
        {
            if (typeEl.ValueKind != JsonValueKind.String) throw ctx.Error(null, "type", "expected an asset class name");
            type = Types.Find(typeEl.GetString()!, typeof(Asset), out var problem) ?? throw ctx.Error(null, "type", problem!);
        }
        if (type.IsAbstract) throw ctx.Error(null, "type", "the asset file must name its class with \"type\"");
        Asset asset;
        try { asset = (Asset)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (Exception e) { throw ctx.Error(null, "type", $"{type.Name} cannot be created: {e.InnerException?.Message ?? e.Message}"); }
        ValueReader.ApplyMembers(root, asset, ctx, null, "", "", static k => k == "type");
        if (asset is IContentValidated v && v.Validate() is { } problemText) throw ctx.Error(null, null, problemText);
        return asset;
    }

    private LayerSet LoadLayers()
    {
        var set = new LayerSet();
        var full = Path.Combine(Root, "assets", "layers.json");
        if (!File.Exists(full)) return set;
        const string file = "assets/layers.json";
        using var doc = JsonContent.Parse(full, file);
        var root = doc.RootElement;
        if (root.TryGetProperty("layers", out var layers))
        {
            if (layers.ValueKind != JsonValueKind.Array || layers.GetArrayLength() > LayerSet.Count)
                throw new ContentError(file, null, "layers", "expected a list of up to 32 layer names, by number");
            int i = 0;
            foreach (var l in layers.EnumerateArray())
            {
                if (l.ValueKind != JsonValueKind.String) throw new ContentError(file, null, $"layers[{i}]", "a layer name must be a string");
                set.SetName(i++, l.GetString()!);
            }
        }
        if (root.TryGetProperty("ignoreCollisions", out var ignore))
        {
            if (ignore.ValueKind != JsonValueKind.Array) throw new ContentError(file, null, "ignoreCollisions", "expected a list of [layerA, layerB] pairs");
            int i = 0;
            foreach (var pair in ignore.EnumerateArray())
            {
                if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
                    throw new ContentError(file, null, $"ignoreCollisions[{i}]", "expected a pair of layer names");
                int a = set.NameToLayer(pair[0].GetString() ?? ""), b = set.NameToLayer(pair[1].GetString() ?? "");
                if (a < 0 || b < 0) throw new ContentError(file, null, $"ignoreCollisions[{i}]", $"unknown layer in {pair.GetRawText()}");
                set.SetCollision(a, b, false);
                i++;
            }
        }
        return set;
    }

    private static void CheckUniqueRootNames(BuildContext ctx)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in ctx.Roots)
            if (!seen.Add(r.Name)) throw ctx.Error("/" + r.Name, "name", $"two top-level objects are named '{r.Name}'; paths need unique names");
    }

    /// <summary>Names from content become file paths, so they may not climb out of the content folder.</summary>
    internal static bool IsSafeName(string? name, bool allowDot = false)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200 || name.StartsWith('/')) return false;
        foreach (var part in name.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '/' || allowDot && c == '.')) return false;
        return true;
    }
}
