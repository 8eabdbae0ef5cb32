namespace Spearpath.Desktop.Tests.Support;

/// <summary>A test that needs a display; skipped, saying why, where there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!GameProcess.HasDisplay) Skip = "No display: window tests run under a display (xvfb-run -a dotnet test).";
    }
}
