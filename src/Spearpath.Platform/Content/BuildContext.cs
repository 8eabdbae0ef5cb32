namespace Spearpath.Platform;

/// <summary>State of building one content file: where errors point, and references still to resolve.</summary>
internal sealed class BuildContext
{
    public BuildContext(ContentLibrary library, string file)
    {
        Library = library;
        File = file;
    }

    public ContentLibrary Library { get; }
    public string File { get; }
    public List<SceneObject> Roots { get; } = new();
    public List<PendingReference> Pending { get; } = new();

    public ContentError Error(string? objectPath, string? field, string problem) => new(File, objectPath, field, problem);
}

/// <summary>A reference written in content, resolved once every object of the file exists.</summary>
internal sealed record PendingReference(
    string Path, string? ComponentName, Type TargetType, SceneObject From, string ObjectPath, string Field, Action<object?> Assign);
