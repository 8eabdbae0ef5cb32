namespace Spearpath.Platform;

/// <summary>
/// A broken content file. The message is one line naming the file, the object path and the field,
/// so a person can find and fix it.
/// </summary>
public sealed class ContentError : Exception
{
    public ContentError(string file, string? objectPath, string? field, string problem, Exception? inner = null)
        : base(Format(file, objectPath, field, problem), inner)
    {
        File = file;
        ObjectPath = objectPath;
        Field = field;
        Problem = problem;
    }

    public string File { get; }
    public string? ObjectPath { get; }
    public string? Field { get; }
    public string Problem { get; }

    private static string Format(string file, string? objectPath, string? field, string problem)
    {
        var where = file;
        if (!string.IsNullOrEmpty(objectPath)) where += $": object {objectPath}";
        if (!string.IsNullOrEmpty(field)) where += $": field '{field}'";
        return $"{where}: {problem}".ReplaceLineEndings(" ");
    }
}
