namespace Spearpath.Platform;

/// <summary>A loaded scene: its name (the scene file's name), its build index and its root objects.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    /// <summary>Index in the build list, or -1 for a scene loaded by name or the persistent scene.</summary>
    public int BuildIndex { get; }
    internal List<SceneObject> RootList { get; } = new();
    public IReadOnlyList<SceneObject> Roots => RootList;
    /// <summary>False from the moment the scene starts to unload (a load replacing it, or quitting), before its objects are destroyed.</summary>
    public bool IsLoaded { get; internal set; } = true;

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
