using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Spearpath.Desktop;

/// <summary>
/// Seconds since the process started at each step of the start-up, written to the log as one line
/// once the first frame is on screen, so a slow start can be read off any player's log.
/// </summary>
internal static class StartupClock
{
    private static readonly DateTime ProcessStart = StartTime();
    private static readonly StringBuilder Steps = new();

    /// <summary>Seconds from the process's start to now.</summary>
    public static double Now => (DateTime.Now - ProcessStart).TotalSeconds;

    /// <summary>Notes that <paramref name="step"/> is done.</summary>
    public static void Mark(string step)
    {
        lock (Steps) Append(step);
    }

    private static void Append(string step)
    {
        if (Steps.Length > 0) Steps.Append(", ");
        Steps.Append(step).Append(' ').Append(Now.ToString("F3", CultureInfo.InvariantCulture))
            .Append(" (").Append(System.Runtime.JitInfo.GetCompiledMethodCount()).Append(" jit ")
            .Append(System.Runtime.JitInfo.GetCompilationTime().TotalSeconds.ToString("F3", CultureInfo.InvariantCulture)).Append(')');
    }

    /// <summary>The steps noted so far, in order ("window 0.212, engine 0.240, …").</summary>
    public static string Summary { get { lock (Steps) return Steps.ToString(); } }

    private static DateTime StartTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime;
    }
}
