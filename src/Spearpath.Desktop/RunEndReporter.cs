using System.Runtime.InteropServices;
using Spearpath.Platform;

namespace Spearpath.Desktop;

/// <summary>
/// Makes the ways a run can end early leave their line in the log: a fault nothing caught, and the
/// signals that end a process politely (a terminal's Ctrl+C, a session closing, kill). What cannot
/// be caught (SIGKILL, the out-of-memory killer, a power cut) is reported by the next start, which
/// finds the run's opening line without its closing one.
/// </summary>
internal static class RunEndReporter
{
    private static readonly List<PosixSignalRegistration> Registrations = new();

    public static void Install()
    {
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            var log = Engine.CurrentOrNull?.Log;
            log?.Error("The game stopped on a fault nothing caught", e.ExceptionObject as Exception);
            log?.EndRun("on a fault");
        };
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP, PosixSignal.SIGQUIT })
        {
            try { Registrations.Add(PosixSignalRegistration.Create(signal, Ended)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    private static void Ended(PosixSignalContext context)
    {
        var log = Engine.CurrentOrNull?.Log;
        log?.Warning($"The game was ended by {context.Signal}.");
        log?.EndRun($"on {context.Signal}");
    }
}
