/*
 * Tests ReplayWindowLauncher at three levels: the start information it builds, the problem text it
 * makes from a finished copy, and a real second process. The first two only pass made-up values
 * and start nothing. The last one records a replay, takes the lock on that data folder in the test
 * process, and then starts a copy on a separate scratch folder, which must reach the recorded
 * state while the lock is held.
 */
using System.Diagnostics;
using Spearpath.Desktop.Tests.Support;
using Spearpath.Platform;

namespace Spearpath.Desktop.Tests;

/// <summary>
/// The second copy of the game that shows a replay for the level select: its arguments, handed
/// over one by one (a name with spaces or shell characters stays one argument), the dotnet host
/// when the game runs through it, a real copy that plays beside a locked data folder, and when
/// its end counts as a problem to tell the player.
/// </summary>
public sealed class ReplayWindowLauncherTests
{
    /// <summary>
    /// Only ever compared as text. A shell would split it at the space and treat the semicolon as
    /// the end of a command.
    /// </summary>
    private const string Replay = "/home/p/my replays/best-level1;rm -rf ~.spearreplay";

    /// <summary>
    /// With the game's own executable the dll is left out. With dotnet as the program the dll has
    /// to come first, and when no dll is known the list starts directly at --replay.
    /// </summary>
    public static TheoryData<string, string?, string[]> Starts => new()
    {
        { "/opt/spearpath/spearpath", "/opt/spearpath/spearpath.dll", ["--replay", Replay, "--data-dir", "/tmp/w", "--content", "/opt/c"] },
        { "/usr/share/dotnet/dotnet", "/opt/spearpath/spearpath.dll", ["/opt/spearpath/spearpath.dll", "--replay", Replay, "--data-dir", "/tmp/w", "--content", "/opt/c"] },
        { "/usr/share/dotnet/dotnet", null, ["--replay", Replay, "--data-dir", "/tmp/w", "--content", "/opt/c"] },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_copy_is_started_without_a_shell_with_each_argument_whole(string program, string? entry, string[] expected)
    {
        var start = ReplayWindowLauncher.StartInfo(program, entry, Replay, "/tmp/w", "/opt/c");
        Assert.Equal(program, start.FileName);
        Assert.False(start.UseShellExecute);
        // Process.Start refuses start information that fills both Arguments and ArgumentList, so
        // the string form has to stay empty.
        Assert.Empty(start.Arguments);
        Assert.Equal(expected, start.ArgumentList);
    }

    /// <summary>
    /// Exit code 0 or a printed verdict gives no problem, whatever was last written to the error
    /// stream. Otherwise that last line is the problem, and without one the exit code is put into
    /// words, as for 134.
    /// </summary>
    [Theory]
    [InlineData(0, false, "ALSA lib confmisc.c: cannot find card '0'", null)]
    [InlineData(1, true, "ALSA lib confmisc.c: cannot find card '0'", null)]
    [InlineData(2, false, "replay x: it was recorded with other content", "replay x: it was recorded with other content")]
    [InlineData(1, false, "Spearpath could not open a window.", "Spearpath could not open a window.")]
    [InlineData(134, false, null, "it stopped with exit code 134")]
    public void Only_a_copy_that_stopped_before_its_verdict_is_a_problem(int exitCode, bool verdict, string? lastError, string? problem)
        => Assert.Equal(problem, ReplayWindowLauncher.Problem(exitCode, verdict, lastError));

    [Fact]
    public async Task A_copy_started_so_plays_a_replay_while_the_game_holds_its_own_data_folder()
    {
        var data = Directory.CreateTempSubdirectory("spearpath-watch-test-").FullName;
        var scratch = Directory.CreateTempSubdirectory("spearpath-watch-test-scratch-").FullName;
        // Awaited inside the try, so the folders are deleted only once PlaysBeside has ended and
        // released its lock.
        try { await PlaysBeside(data, scratch); }
        finally
        {
            Directory.Delete(data, recursive: true);
            Directory.Delete(scratch, recursive: true);
        }
    }

    private static async Task PlaysBeside(string data, string scratch)
    {
        var (code, stdout, stderr) = GameProcess.Run("--headless", "--frames", "200", "--seed", "4", "--click", "640,360@50", "--data-dir", data);
        Assert.True(code == 0, stdout + stderr);
        var replay = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "attempt-*.spearreplay"));
        // Taken after the recording run has exited, since that run uses the same folder, and held
        // to the end of the method, so across the whole playback.
        using var held = DataDirectory.TryLock(data, out bool inUse, out string? lockProblem);
        Assert.True(held != null, lockProblem);
        Assert.False(inUse);

        var content = Path.Combine(Path.GetDirectoryName(GameProcess.GameDll)!, "content");
        var start = ReplayWindowLauncher.StartInfo("dotnet", GameProcess.GameDll, replay, scratch, content);
        start.ArgumentList.Add("--headless");
        // Only the output stream is redirected here. Reading StandardError below throws unless
        // StartInfo has already redirected that one.
        start.RedirectStandardOutput = true;
        using var copy = Process.Start(start)!;
        // Both reads begin before the wait, because a copy that fills a pipe nobody reads would
        // block and never exit.
        var output = copy.StandardOutput.ReadToEndAsync();
        var errors = copy.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await copy.WaitForExitAsync(limit.Token);
        string printed = await output, complaints = await errors;
        Assert.True(copy.ExitCode == 0, printed + complaints);
        Assert.Contains("replay: the state matches the recording's (level1 left", printed);
        Assert.Empty(Directory.GetFiles(scratch, DataDirectory.LockFileName));
    }
}
