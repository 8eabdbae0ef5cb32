namespace Spearpath.Platform;

/// <summary>
/// The build list, the active scene and scene loads. A load replaces the active scene at the
/// start of the next frame; objects kept across loads live on in the persistent scene.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Scene _persistent = new("(persistent)", -1);
    private readonly Scene[] _loaded = new Scene[2];
    private SceneLoadOperation? _pending;
    private IReadOnlyList<string>? _buildList;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        ActiveScene = new Scene("(empty)", -1);
    }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene => _persistent;
    internal IReadOnlyList<Scene> LoadedScenes { get { _loaded[0] = ActiveScene; _loaded[1] = _persistent; return _loaded; } }

    /// <summary>Scene names by build index, from content/build.json.</summary>
    public IReadOnlyList<string> BuildList => _buildList ??= _engine.Content.LoadBuildList();
    public int SceneCount => BuildList.Count;

    /// <summary>Raised after a loaded scene's objects are live.</summary>
    public event Action<Scene>? SceneLoaded;
    /// <summary>Raised when a load fails; the message names the file, object and field.</summary>
    public event Action<string>? LoadFailed;
    /// <summary>The message of the last failed load, if any.</summary>
    public string? LastError { get; private set; }
    public SceneLoadOperation? PendingLoad => _pending;

    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        IReadOnlyList<string> list;
        try { list = BuildList; }
        catch (ContentError e) { return Fail(new SceneLoadOperation("?", buildIndex), e.Message); }
        if (buildIndex < 0 || buildIndex >= list.Count)
            return Fail(new SceneLoadOperation("?", buildIndex),
                $"build.json: there is no scene with build index {buildIndex} (the build list has {list.Count}).");
        return Queue(new SceneLoadOperation(list[buildIndex], buildIndex));
    }

    /// <summary>Loads a scene file by name (development and tools); its build index is looked up, else -1.</summary>
    public SceneLoadOperation LoadSceneAsync(string sceneName)
    {
        int index = -1;
        try
        {
            var list = BuildList;
            for (int i = 0; i < list.Count; i++) if (list[i] == sceneName) { index = i; break; }
        }
        catch (ContentError) { }
        return Queue(new SceneLoadOperation(sceneName, index));
    }

    private SceneLoadOperation Queue(SceneLoadOperation op)
    {
        // The last request wins, as when a player taps "next" twice.
        if (_pending != null && !_pending.IsDone) _pending.Finish("superseded by a later load");
        _pending = op;
        return op;
    }

    private SceneLoadOperation Fail(SceneLoadOperation op, string message)
    {
        LastError = message;
        _engine.Log.Error($"Scene load failed: {message}");
        op.Finish(message);
        LoadFailed?.Invoke(message);
        return op;
    }

    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.Scene == _persistent) return;
        root.Scene?.RootList.Remove(root);
        if (root.IsLive) _persistent.RootList.Add(root);
        ObjectRegistry.SetSceneOfTree(root, _persistent);
    }

    /// <summary>
    /// Builds the objects of the scene waiting to load now, ahead of the frame that brings them into
    /// play: a host may call this on another thread while its window opens, so the first frame does
    /// not wait for the scene files. Nothing else may use the engine until it returns. The scene comes
    /// into play at the next frame as it would have, in the same order.
    /// </summary>
    public void BuildPendingLoad()
    {
        var op = _pending;
        if (op == null || op.IsDone || _built?.Op == op) return;
        try { _built = (op, _engine.Content.BuildScene(op.SceneName), null); }
        catch (ContentError e) { _built = (op, null, e.Message); }
    }

    private (SceneLoadOperation Op, List<SceneObject>? Roots, string? Error)? _built;

    internal void CompletePendingLoad()
    {
        var op = _pending;
        if (op == null) return;
        _pending = null;
        if (op.IsDone) return;

        List<SceneObject> roots;
        var built = _built is { } b && b.Op == op ? b : default;
        _built = null;
        if (built.Error != null)
        {
            Fail(op, built.Error);
            return;
        }
        try
        {
            roots = built.Roots ?? _engine.Content.BuildScene(op.SceneName);
        }
        catch (ContentError e)
        {
            Fail(op, e.Message);
            return;
        }

        var old = ActiveScene;
        var oldRoots = old.RootList.ToArray();
        // Marked first, so what its objects do while they are destroyed can tell an unload from play.
        old.IsLoaded = false;
        foreach (var r in oldRoots)
            if (r.Scene != _persistent) _engine.Objects.DestroyNow(r);
        old.RootList.Clear();

        var scene = new Scene(op.SceneName, op.BuildIndex);
        ActiveScene = scene;
        _engine.Objects.MakeLive(roots, scene);
        _engine.Log.Info($"Scene loaded: {scene.Name} (build index {scene.BuildIndex})");
        op.Finish(null);
        SceneLoaded?.Invoke(scene);
    }
}
