/*
 * Runs the game as a child process through GameProcess.Run and judges it by exit code, printed
 * text and the files it leaves. Nearly every test begins with RecordShortRun, which plays once
 * into a fresh temporary folder, and then starts the game again with --replay on that recording or
 * on an altered copy. The link between the two runs is the state value in spearpath.log, which
 * LoggedState reads and the playback has to print again. Tests share no folder, so their order
 * does not matter.
 */
using Spearpath.Desktop.Tests.Support;

namespace Spearpath.Desktop.Tests;

/// <summary>
/// --replay on the command line: a recorded run plays back to the state it ended in, headless and
/// in the window, without touching the profile; a file that is no whole replay, or one made with
/// other content, stops with one line and 2; one from another build plays and says so.
/// </summary>
public sealed class ReplayCommandLineTests
{
    private static string NewDataFolder() => Directory.CreateTempSubdirectory("spearpath-replay-cli-").FullName;

    /// <summary>A short run from a fresh profile, ended in the middle of level 1: its replay is kept as left.</summary>
    private static (string Data, string Replay) RecordShortRun(params string[] more)
    {
        // The folder path is added as an element of its own after the split, so a temporary path
        // with spaces stays one argument. For that, --data-dir has to remain the last word of the
        // string.
        var data = NewDataFolder();
        var (code, stdout, stderr) = GameProcess.Run([.. "--headless --frames 240 --seed 3 --click 640,360@60 --data-dir".Split(' '), data, .. more]);
        Assert.True(code == 0, stdout + stderr);
        var replay = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "attempt-*.spearreplay"));
        // The name carries how the run ended. Should the 240 frames ever be enough to win or lose
        // the level, this fails here rather than in the tests that expect a run that was left.
        Assert.EndsWith("-level1-left.spearreplay", replay);
        return (data, replay);
    }

    /// <summary>
    /// Takes the last space-separated word of the one matching line, so a line ending in "replay
    /// state ab12" gives "ab12". The playback tests call this after playing back into the same
    /// folder, so a second such line in the log fails them too.
    /// </summary>
    private static string LoggedState(string data)
        => Assert.Single(File.ReadAllLines(Path.Combine(data, "spearpath.log")), l => l.Contains(" replay state ", StringComparison.Ordinal))
            .Split(' ')[^1];

    [Fact]
    public void A_recorded_run_plays_back_headless_to_the_logged_state_and_leaves_the_profile_alone()
    {
        var (data, replay) = RecordShortRun();
        // Read before the playback starts, because the comparison below is against the bytes as
        // the recording run left them.
        var profile = File.ReadAllBytes(Path.Combine(data, "playerProfile.dat"));
        var (code, stdout, stderr) = GameProcess.Run("--replay", replay, "--headless", "--data-dir", data);
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains($"replay state {LoggedState(data)}", stdout);
        Assert.Contains("replay: the state matches the recording's (level1 left", stdout);
        Assert.Equal(profile, File.ReadAllBytes(Path.Combine(data, "playerProfile.dat")));
        // The pattern has no extension, so a playback that recorded itself, or left a partly
        // written attempt under another ending, is caught as well.
        Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "attempt-*"));
    }

    [Fact]
    public void A_run_with_a_forced_spear_plays_back_with_that_spear()
    {
        var (data, replay) = RecordShortRun("--spear", "4");
        // The spear is not named on this command line, so the playback can only learn of it from
        // the replay.
        var (code, stdout, stderr) = GameProcess.Run("--replay", replay, "--headless", "--data-dir", data);
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("replay: the state matches the recording's", stdout);
    }

    [WindowFact]
    public void A_recorded_run_plays_back_in_the_window_to_the_same_state()
    {
        var (data, replay) = RecordShortRun();
        var shot = Path.Combine(data, "replay.png");
        var (code, stdout, stderr) = GameProcess.Run("--replay", replay, "--screenshot", shot, "--frames", "200", "--data-dir", data);
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains($"replay state {LoggedState(data)}", stdout);
        var image = PngImage.Load(shot);
        // The level is drawn (a sky that is not black at the top).
        var sky = image[image.Width / 2, 5];
        Assert.True(sky.B > 100, $"sky pixel {sky}");
    }

    /// <summary>
    /// Each text is both the test's label and a case in the switch below. A text without a case
    /// would create no target, and the test would run against a missing path.
    /// </summary>
    public static TheoryData<string> Damage => new() { "cut short", "one byte changed", "not a replay", "empty", "a folder" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_replay_stops_with_one_line_and_2(string damage)
    {
        var (data, replay) = RecordShortRun();
        var bytes = File.ReadAllBytes(replay);
        var target = Path.Combine(data, "damaged.spearreplay");
        switch (damage)
        {
            // Keeps the first two thirds: 900 bytes become 600, so the start of the file is still
            // genuine.
            case "cut short": File.WriteAllBytes(target, bytes[..(bytes.Length * 2 / 3)]); break;
            // Flipping the lowest bit always gives a different byte and leaves the length as it
            // was, so the damage can't be noticed by size.
            case "one byte changed": bytes[bytes.Length / 2] ^= 1; File.WriteAllBytes(target, bytes); break;
            case "not a replay": File.WriteAllText(target, "hello"); break;
            case "empty": File.WriteAllBytes(target, []); break;
            case "a folder": Directory.CreateDirectory(target); break;
        }
        var (code, stdout, stderr) = GameProcess.Run("--replay", target, "--headless", "--data-dir", data);
        Assert.Equal(2, code);
        // Empty pieces are dropped so the newline that ends the message does not count as a second
        // line.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"replay {target}: ", line);
        Assert.DoesNotContain("replay state", stdout);
    }

    [Fact]
    public void A_replay_made_with_other_content_says_so_and_stops_with_2()
    {
        var (data, replay) = RecordShortRun();
        // One added file is the whole difference from the shipped content, and it has to be enough
        // for the replay to be refused.
        var content = ContentCopy.Make(("assets/extra.txt", "not in the shipped content"));
        var (code, _, stderr) = GameProcess.Run("--replay", replay, "--headless", "--content", content, "--data-dir", data);
        Assert.Equal(2, code);
        Assert.Contains("it was recorded with other content than", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void A_replay_from_another_build_plays_and_says_whether_the_state_matched()
    {
        var (data, replay) = RecordShortRun();
        var file = ReplayFile.Read(File.ReadAllBytes(replay));
        var other = Path.Combine(data, "other-build.spearreplay");
        // Only the build in the header changes, and the file is written anew through WithHeader,
        // so it still reads as a whole replay, unlike the one-byte damage above. The run itself
        // came from this very build, which is why its state must still match.
        File.WriteAllBytes(other, file.WithHeader(file.Header with { Build = "0123456789abcdef" }));
        var (code, stdout, stderr) = GameProcess.Run("--replay", other, "--headless", "--data-dir", data);
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("replay: recorded with another build (0123456789abcdef; this is ", stdout);
        Assert.Contains("the state matches the recording's", stdout);
    }

    [Fact]
    public void Replay_with_options_that_change_the_run_is_refused()
    {
        foreach (var option in new[] { new[] { "--seed", "4" }, ["--spear", "2"] })
        {
            // No x.spearreplay is created here, so the expected message has to come from the
            // options and not from a failed read of the file.
            var (code, _, stderr) = GameProcess.Run(["--replay", "x.spearreplay", .. option, "--headless", "--data-dir", NewDataFolder()]);
            Assert.Equal(2, code);
            Assert.Contains("--replay plays a recorded run as it was", stderr);
        }
    }
}
