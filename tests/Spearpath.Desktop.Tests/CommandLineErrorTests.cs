/*
 * Checks the limits of the game's command line from both sides by running it as a process. The
 * Refused rows must end with code 2, a reason on stderr and no scene loaded; the Accepted rows,
 * which sit on the allowed edges, must run and end with 0. Separate tests cover arguments
 * beginning with "@" and paths that must be made on disk first. The last test covers a failure
 * after the options were accepted, which gives code 1 instead of 2.
 */
using Spearpath.Desktop.Tests.Support;

namespace Spearpath.Desktop.Tests;

/// <summary>Options that make no sense stop the game with 2 and one clear line, before anything starts; nothing is quietly corrected.</summary>
public sealed class CommandLineErrorTests
{
    /// <summary>
    /// Gives a new, empty, uniquely named folder, used both as the game's data folder and as a
    /// place for the files and folders some tests prepare.
    /// </summary>
    private static string NewDataFolder() => Directory.CreateTempSubdirectory("spearpath-cli-").FullName;

    /// <summary>
    /// Rows pair arguments with a piece of the message. Several stand one step outside a limit:
    /// width 799 and height 449 are refused here, while 800 and 450 run in Accepted. 99999999999
    /// consists of digits only but exceeds 2147483647, the largest 32-bit integer, so it gets its
    /// own message instead of the one about digits.
    /// </summary>
    public static TheoryData<string[], string> Refused => new()
    {
        { ["--headless", "--frames", "0"], "--frames 0: the number of frames must be at least 1" },
        { ["--headless", "--frames", "-1"], "--frames -1: the number of frames must be at least 1" },
        { ["--headless", "--frames", "many"], "--frames" },
        { ["--headless", "--width", "100"], "--width 100: the window width must be between 800 and 7680 pixels" },
        // Below 800×450 the HUD's smaller texts cannot be read.
        { ["--headless", "--width", "799"], "--width 799: the window width must be between 800 and 7680 pixels" },
        { ["--headless", "--width", "9000"], "--width 9000" },
        { ["--headless", "--height", "100"], "--height 100: the window height must be between 450 and 4320 pixels" },
        { ["--headless", "--height", "449"], "--height 449: the window height must be between 450 and 4320 pixels" },
        { ["--headless", "--height", "5000"], "--height 5000" },
        { ["--headless", "--resize", "320x240@10"], "--resize 320x240@10: expected WIDTHxHEIGHT@FRAME within 800x450 to 7680x4320" },
        { ["--headless", "--data-dir", ""], "--data-dir: the folder name is empty" },
        { ["--headless", "--data-dir", "   "], "--data-dir: the folder name is empty" },
        { ["--headless", "--scene", "no-such-scene"], "--scene no-such-scene: there is no scene file" },
        { ["--headless", "--scene", "../startup"], "--scene '../startup': a scene is named by its file" },
        { ["--headless", "--content", "/no/such/content/folder"], "--content /no/such/content/folder: there is no such folder" },
        { ["--headless", "--screenshot", "shot.png"], "--screenshot needs a window" },
        { ["--screenshot", "shot.bmp", "--frames", "5"], "--screenshot shot.bmp: the file name must end in .png" },
        { ["--screenshot", "/proc/no-such/folder/shot.png", "--frames", "5"], "--screenshot /proc/no-such/folder/shot.png: its folder cannot be created" },
        { ["--headless", "--no-such-option"], "--no-such-option" },
        { ["--headless", "--spear", "7"], "--spear 7: there is no such spear; the armoury has 1, 2, 3, 4, 5, 6" },
        { ["--headless", "--spear", "0"], "--spear 0: there is no such spear" },
        { ["--headless", "--frames", " 5"], "--frames  5: expected a whole number in digits" },
        { ["--headless", "--frames", "+5"], "--frames +5: expected a whole number in digits" },
        { ["--headless", "--frames", "5.0"], "--frames 5.0: expected a whole number in digits" },
        { ["--headless", "--frames", "99999999999"], "--frames 99999999999: the number is too large" },
        { ["--headless", "--width", "1,280"], "--width 1,280: expected a whole number in digits" },
        { ["--headless", "--seed", "--7"], "--seed" },
    };

    /// <summary>The game reads no response files: whatever "@" names (a device, a folder, a file of the machine) is never opened.</summary>
    [Theory]
    [InlineData("@/dev/zero")]
    [InlineData("@/etc/passwd")]
    [InlineData("@/tmp")]
    [InlineData("@")]
    [InlineData("@no-such-file")]
    public void An_argument_beginning_with_at_is_one_line_and_exit_2(string argument)
    {
        // /dev/zero never ends, so a game that tried to read it would not come back with an
        // answer. The comparison below covers the whole of stderr, so a second line of output
        // would fail the test as well.
        var (code, stdout, stderr) = GameProcess.Run("--headless", "--frames", "3", argument);
        Assert.Equal(2, code);
        Assert.Equal($"{argument}: arguments cannot begin with '@' (the game reads no response files).", stderr.Trim());
        // Lines of /etc/passwd begin with a user name, so "root:" in the output would show that
        // the file had been read and echoed.
        Assert.DoesNotContain("root:", stdout + stderr);
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Options_that_make_no_sense_exit_2_with_a_clear_message(string[] args, string message)
    {
        // The arguments go in exactly as the row gives them, with no data folder added, because
        // some rows test --data-dir itself.
        var (code, stdout, stderr) = GameProcess.Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, stderr);
        // Refused before anything started.
        Assert.DoesNotContain("Scene loaded", stdout);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_refused()
    {
        // The name is taken by an ordinary file, so the path exists but cannot serve as a folder.
        var file = Path.Combine(NewDataFolder(), "not-a-folder");
        File.WriteAllText(file, "");
        var (code, _, stderr) = GameProcess.Run("--headless", "--data-dir", file);
        Assert.Equal(2, code);
        Assert.Contains($"--data-dir {file}: that is a file, not a folder.", stderr);
    }

    [Fact]
    public void A_screenshot_path_that_is_a_folder_is_refused()
    {
        // The folder's name ends in .png so that it passes the check on the file ending; what
        // remains to refuse is that it is a folder.
        var folder = Directory.CreateDirectory(Path.Combine(NewDataFolder(), "shots.png")).FullName;
        var (code, _, stderr) = GameProcess.Run("--screenshot", folder, "--frames", "5");
        Assert.Equal(2, code);
        Assert.Contains("that is a folder", stderr);
    }

    /// <summary>
    /// Each row sits on an edge: one frame, the smallest and largest 32-bit seed, the smallest and
    /// largest window size, and spear 6, the last one the armoury lists. A limit tightened by one
    /// breaks a row here; a loosened one shows up in Refused.
    /// </summary>
    public static TheoryData<string[]> Accepted => new()
    {
        { ["--frames", "1"] },
        { ["--frames", "3", "--seed", "-2147483648"] },
        { ["--frames", "3", "--seed", "2147483647"] },
        { ["--frames", "3", "--width", "800", "--height", "450"] },
        { ["--frames", "3", "--width", "7680", "--height", "4320"] },
        { ["--frames", "3", "--scene", "ui-sandbox"] },
        { ["--frames", "3", "--spear", "6"] },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Values_at_the_edges_of_what_makes_sense_run(string[] args)
    {
        // The common options come first and the row's follow, so rows need not repeat --headless
        // or name a folder.
        var (code, stdout, stderr) = GameProcess.Run(["--headless", "--data-dir", NewDataFolder(), .. args]);
        Assert.True(code == 0, stderr + stdout);
        // Code 0 alone would not show that frames were played; the closing "Ran " line does.
        Assert.Contains("Ran ", stdout);
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_exits_1_and_says_so()
    {
        if (!OperatingSystem.IsLinux()) return; // /proc takes no new files, even from root
        // The name ends in .png and its folder, /proc, exists, so the options pass and the failure
        // comes only when the picture is written. That is why the code is 1 here, while the
        // /proc/no-such/folder row in Refused gives 2.
        var (code, _, stderr) = GameProcess.Run("--screenshot", "/proc/spearpath-shot.png", "--frames", "5", "--data-dir", NewDataFolder());
        Assert.Equal(1, code);
        Assert.Contains("Screenshot could not be written to /proc/spearpath-shot.png", stderr);
    }
}
