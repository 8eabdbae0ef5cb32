namespace Spearpath.Tests.Shared;

/// <summary>A fact about Unix files (named pipes, links to devices, permissions); skipped on Windows, which has none of them.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix file kinds and permissions only.";
    }
}
