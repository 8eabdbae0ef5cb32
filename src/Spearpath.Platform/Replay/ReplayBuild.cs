namespace Spearpath.Platform;

/// <summary>
/// Names the build that runs: the module ids of the assemblies a run depends on. Builds are
/// deterministic, so the same sources give the same ids and any change to the code gives others.
/// </summary>
public static class ReplayBuild
{
    public static string Of(IEnumerable<System.Reflection.Assembly> assemblies)
    {
        var ids = assemblies.Distinct().Select(a => a.GetName().Name + ":" + a.ManifestModule.ModuleVersionId.ToString("N")).Order(StringComparer.Ordinal);
        var bytes = System.Text.Encoding.UTF8.GetBytes(string.Join(";", ids));
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes))[..16];
    }
}
