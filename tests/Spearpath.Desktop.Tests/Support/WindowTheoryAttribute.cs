namespace Spearpath.Desktop.Tests.Support;

/// <summary>A table of cases that needs a display; skipped, saying why, where there is none.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!GameProcess.HasDisplay) Skip = "No display: window tests run under a display (xvfb-run -a dotnet test).";
    }
}
