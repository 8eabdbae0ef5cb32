namespace Spearpath.Tests.Shared;

/// <summary>A theory about Unix files (named pipes, links to devices, permissions); skipped on Windows, which has none of them.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix file kinds and permissions only.";
    }
}
