/*
 * Starts the game through dotnet, collects its exit code and both output streams under a time
 * limit, and offers readings of the error text that tell a plain refusal from an escaped
 * exception.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Spearpath.Tools.Robustness;

/// <summary>One run of the game as its own process: its exit, what it printed, and whether it had to be stopped.</summary>
internal sealed partial record GameRun(int Exit, string Stdout, string Stderr, bool TimedOut)
{
    public static GameRun Start(string gameDll, IEnumerable<string> args, TimeSpan limit, IReadOnlyDictionary<string, string>? environment = null, IReadOnlyList<string>? prefix = null)
    {
        var psi = new ProcessStartInfo(prefix is { Count: > 0 } ? prefix[0] : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With a prefix, its first item is the program and dotnet follows its other items, as in
        // "setpriv --reuid=65534 dotnet game.dll".
        if (prefix is { Count: > 0 }) { foreach (var a in prefix.Skip(1)) psi.ArgumentList.Add(a); psi.ArgumentList.Add("dotnet"); }
        psi.ArgumentList.Add(gameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait, because a child that fills a pipe nobody drains would
        // block and look like a hang.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new GameRun(-1, "", "", true);
        }
        p.WaitForExit();
        return new GameRun(p.ExitCode, stdout.Result, stderr.Result, false);
    }

    /// <summary>A message and no sign of an exception that got away.</summary>
    public bool ClearMessage => Stderr.Trim().Length > 0 && !Stderr.Contains("Unhandled exception", StringComparison.Ordinal) && !StackLine().IsMatch(Stderr);

    /// <summary>Exactly one line on the error stream.</summary>
    public bool OneLine => ClearMessage && !Stderr.Trim().Contains('\n');

    /// <summary>
    /// Error text comes first, so it wins the three places over ordinary output.
    /// </summary>
    public string FirstLines()
    {
        var lines = (Stderr + "\n" + Stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return string.Join(" | ", lines.Take(3));
    }

    /// <summary>
    /// Matches an indented stack frame such as "   at Foo.Bar()", but not a message line that
    /// begins with "at".
    /// </summary>
    [GeneratedRegex(@"^\s+at \S", RegexOptions.Multiline)]
    private static partial Regex StackLine();
}
