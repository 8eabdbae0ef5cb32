/*
 * Finds the repository and the built game from the folder the tests run in, then runs the game
 * through the dotnet host and collects its exit code and output. Paths are worked out from the
 * folder layout, so the tests do not depend on the current directory.
 */
using System.Diagnostics;

namespace Spearpath.Desktop.Tests.Support;

/// <summary>Runs the built game executable as a separate process, as a player or CI would.</summary>
public static class GameProcess
{
    public static string RepositoryRoot
    {
        get
        {
            // Climbs from the test output folder until one holds the solution file; the parent of
            // a drive's root is null, which ends the search with the exception.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Spearpath.slnx"))) return dir.FullName;
            throw new InvalidOperationException("Cannot find the repository root above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The game's dll, built with the same configuration as these tests.</summary>
    public static string GameDll
    {
        get
        {
            // Tests live in tests/X/bin/CONFIG/TFM/; the game in src/Spearpath.Desktop/bin/CONFIG/TFM/.
            var tfm = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var config = tfm.Parent!.Name;
            return Path.Combine(RepositoryRoot, "src", "Spearpath.Desktop", "bin", config, tfm.Name, "spearpath.dll");
        }
    }

    /// <summary>
    /// Blocks for up to three minutes. A non-zero exit code is returned, not thrown, so callers
    /// must check it.
    /// </summary>
    public static (int ExitCode, string Stdout, string Stderr) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading both streams starts before the wait, since a full pipe would stop the game from
        // ever exiting.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not exit: " + string.Join(' ', args));
        }
        // Result waits until each stream has ended, so text written just before exit is included.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// True when either the X11 or the Wayland variable is set and not empty; it does not try to
    /// connect.
    /// </summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                                     || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
