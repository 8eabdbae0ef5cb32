namespace Spearpath.Platform;

/// <summary>The persistent data folder: option, then SPEARPATH_DATA, then XDG_DATA_HOME, then ~/.local/share.</summary>
public static class DataDirectory
{
    public const string EnvironmentVariable = "SPEARPATH_DATA";

    public static string Resolve(string? explicitPath)
    {
        if (!string.IsNullOrWhiteSpace(explicitPath)) return Path.GetFullPath(explicitPath);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "spearpath");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "spearpath");
    }
}
