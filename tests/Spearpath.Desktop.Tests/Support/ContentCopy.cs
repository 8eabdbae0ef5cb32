namespace Spearpath.Desktop.Tests.Support;

/// <summary>A throw-away copy of the shipped content, so a test can change or add files without touching the real ones.</summary>
public static class ContentCopy
{
    /// <summary>Copies the content, then writes each file given (a path under content/ and its text) over or beside the copies.</summary>
    public static string Make(params (string Path, string Text)[] files)
    {
        var source = Path.Combine(GameProcess.RepositoryRoot, "content");
        var target = Directory.CreateTempSubdirectory("spearpath-content-").FullName;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest);
        }
        foreach (var (path, text) in files)
        {
            var dest = Path.Combine(target, path);
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.WriteAllText(dest, text);
        }
        return target;
    }

    /// <summary>The shipped text of a content file.</summary>
    public static string Shipped(string path) => File.ReadAllText(Path.Combine(GameProcess.RepositoryRoot, "content", path));
}
