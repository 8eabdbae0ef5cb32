using System.Diagnostics;

namespace Spearpath.Desktop.Tests.Support;

/// <summary>A test that sends real pointer events to the window with xdotool; skipped, saying why, without a display or xdotool.</summary>
public sealed class WindowInputFactAttribute : FactAttribute
{
    public WindowInputFactAttribute()
    {
        if (!GameProcess.HasDisplay) Skip = "No display: window tests run under a display (xvfb-run -a dotnet test).";
        else if (!HasXdotool) Skip = "No xdotool: real pointer events need it (apt-get install xdotool).";
    }

    public static bool HasXdotool
    {
        get
        {
            try
            {
                using var p = Process.Start(new ProcessStartInfo("xdotool", "version") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
                p.WaitForExit();
                return p.ExitCode == 0;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return false;
            }
        }
    }
}
