namespace Spearpath.Game.Tests.Support;

/// <summary>The desktop game's dll, built beside these tests with the same configuration (see the project reference).</summary>
public static class GameBinary
{
    public static string Dll
    {
        get
        {
            var tfm = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var config = tfm.Parent!.Name;
            for (var dir = tfm; dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Spearpath.slnx")))
                    return Path.Combine(dir.FullName, "src", "Spearpath.Desktop", "bin", config, tfm.Name, "spearpath.dll");
            throw new InvalidOperationException("Cannot find the repository root above " + AppContext.BaseDirectory);
        }
    }
}
