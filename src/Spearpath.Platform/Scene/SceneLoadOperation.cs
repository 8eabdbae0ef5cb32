namespace Spearpath.Platform;

/// <summary>A scene load in progress. It completes at the start of a later frame.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, int buildIndex)
    {
        SceneName = sceneName;
        BuildIndex = buildIndex;
    }

    public string SceneName { get; }
    public int BuildIndex { get; }
    /// <summary>0 when requested, 1 when the scene is live (or the load failed).</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>Why the load failed, if it did; the previous scene then stays.</summary>
    public string? Error { get; internal set; }
    public bool Succeeded => IsDone && Error == null;
    public event Action<SceneLoadOperation>? Completed;

    internal void Finish(string? error)
    {
        Error = error;
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
