/*
 * Picks the content folder from SPEARPATH_CONTENT, or else by looking for a content folder that
 * holds build.json, from the executable's folder upwards.
 */
namespace Spearpath.Platform;

/// <summary>Finds the content folder: beside the executable, else in a parent folder (development runs).</summary>
public static class ContentLocator
{
    public static string FindDefault()
    {
        var env = Environment.GetEnvironmentVariable("SPEARPATH_CONTENT");
        // An explicit setting wins without any check for build.json.
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(beside, "build.json"))) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "build.json"))) return candidate;
        }
        // Nothing was found, so the caller gets a path that lacks build.json.
        return beside;
    }
}
