/*
 * Runs the game as a process through GameProcess.Run and judges it only by its exit code and what
 * it prints. The Refused table feeds one theory, which expects code 2 and a reason on stderr. The
 * other tests let the bot or the soak really play, expect code 0 and match the report lines on
 * stdout. Every run gets its own new data folder, so no test depends on what another one saved.
 */
using Spearpath.Desktop.Tests.Support;

namespace Spearpath.Desktop.Tests;

/// <summary>The bot and the soak on the command line: nonsense refused with 2, a level cleared headless, a short soak's report.</summary>
public sealed class BotCommandLineTests
{
    /// <summary>
    /// Each call makes a uniquely named, empty folder, so the game starts without saved files.
    /// </summary>
    private static string NewDataFolder() => Directory.CreateTempSubdirectory("spearpath-bot-cli-").FullName;

    /// <summary>
    /// Each row holds the arguments and a piece of the expected message. The piece is searched for,
    /// not compared whole, so a row may give just the beginning. The refused value is echoed
    /// exactly as typed: " 5" therefore appears after two spaces in "--levels  5".
    /// </summary>
    public static TheoryData<string[], string> Refused => new()
    {
        { ["--headless", "--levels", "3"], "--levels: only the bot plays a number of levels; add --bot." },
        { ["--headless", "--bot", "--levels", "0"], "--levels 0: the bot must play at least 1 level." },
        { ["--headless", "--bot", "--retries", "-1"], "--retries -1: give 0 to 100 tries again" },
        { ["--soak", "0"], "--soak 0: give the minutes to run, more than 0" },
        { ["--soak", "-3"], "--soak -3: give the minutes to run" },
        { ["--soak", "100000"], "--soak 100000: give the minutes to run" },
        { ["--soak", "1", "--bot"], "--soak runs the bot by itself; drop --bot." },
        { ["--headless", "--bot", "--scene", "level1"], "--scene: the bot plays the levels from the start-up scene" },
        { ["--soak", "lots"], "--soak" },
        // Numbers as the invariant culture writes them, strictly: no thousands separators, signs or spaces.
        { ["--soak", "0,001"], "--soak 0,001: expected a number in digits, with a '.' before any fraction" },
        { ["--soak", "1e3"], "--soak 1e3: expected a number in digits" },
        { ["--headless", "--bot", "--levels", " 5"], "--levels  5: expected a whole number in digits" },
        { ["--headless", "--bot", "--levels", "+5"], "--levels +5: expected a whole number in digits" },
        { ["--headless", "--bot", "--retries", "1_000"], "--retries 1_000: expected a whole number in digits" },
        // Options that would do nothing together are refused rather than ignored.
        { ["--soak", "1", "--frames", "100"], "--frames: --soak runs for its minutes" },
        { ["--headless", "--frames", "5", "--retries", "3"], "--retries 3: only the bot tries a level again; add --bot." },
        { ["--headless", "--frames", "5", "--retries", "2"], "--retries 2: only the bot tries a level again; add --bot." },
        // Slowing the game is for hand play in the window only.
        { ["--game-speed", "0"], "--game-speed 0: give a fraction of normal speed from 0.02 to 1." },
        { ["--game-speed", "2"], "--game-speed 2: give a fraction of normal speed" },
        { ["--game-speed", "0.1", "--headless", "--frames", "5"], "--game-speed slows a game played by hand in the window" },
        { ["--game-speed", "0.1", "--bot"], "--game-speed slows a game played by hand in the window" },
        { ["--headless", "--bot", "--press", "F5@10"], "--press, --click and --resize are not used when the bot plays headless" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Nonsense_for_the_bot_stops_with_2_and_says_why(string[] args, string message)
    {
        // The data folder goes after the row's own arguments, so rows list only the options under
        // test.
        var (code, _, stderr) = GameProcess.Run([.. args, "--data-dir", NewDataFolder()]);
        Assert.Equal(2, code);
        Assert.Contains(message, stderr);
    }

    [Fact]
    public void The_bot_clears_the_first_level_headless_and_reports_it_in_one_line()
    {
        // The fixed seed asks for the same game on each run. The pattern below demands "0
        // retries", so a level cleared only at a second try fails this test even though it was
        // cleared.
        var (code, stdout, stderr) = GameProcess.Run("--bot", "--headless", "--levels", "1", "--seed", "7", "--data-dir", NewDataFolder());
        Assert.True(code == 0, stdout + stderr);
        Assert.Matches(@"(?m)^level 1: cleared in \d+\.\d s game time, \d+ spears, \d+ hits, \d+ coins \(X\d+\), 0 retries", stdout);
        Assert.Matches(@"(?m)^bot: 1 of 1 levels cleared", stdout);
    }

    [WindowFact]
    public void The_watched_bot_says_when_the_frame_limit_stopped_it()
    {
        // Without --headless this run needs a window. Being stopped by the frame limit still
        // counts as success, so the code is 0 and only the printed line tells that the level was
        // left unfinished.
        var (code, stdout, stderr) = GameProcess.Run("--bot", "--frames", "60", "--seed", "7", "--data-dir", NewDataFolder());
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("bot: stopped at the frame limit (60 frames) in the middle of a level.", stdout);
    }

    [Fact]
    public void A_short_soak_reports_no_exceptions_frame_times_and_memory()
    {
        // 0.2 minutes is 12 seconds of running, reported as "0.x min".
        var (code, stdout, stderr) = GameProcess.Run("--soak", "0.2", "--seed", "7", "--data-dir", NewDataFolder());
        Assert.True(code == 0, stdout + stderr);
        Assert.Matches(@"(?m)^soak: 0\.\d min, \d+ full passes, \d+ levels played, 0 failed", stdout);
        Assert.Contains("soak: exceptions 0", stdout);
        // Twelve seconds may end before a full pass does, so either the first pass or an
        // unfinished last one satisfies the pattern. For the same reason the count of full passes
        // above may be 0.
        Assert.Matches(@"(?m)^soak: (pass 1|last pass \(unfinished\)): \d+ frames, median \d+\.\d\d ms, p99 \d+\.\d\d ms, max \d+\.\d\d ms", stdout);
        Assert.Matches(@"(?m)^soak: memory .*GC heap \d+\.\d MB.*working set \d+\.\d MB", stdout);
    }
}
