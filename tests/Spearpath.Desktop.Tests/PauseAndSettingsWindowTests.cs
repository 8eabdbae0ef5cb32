/*
 * Each test starts the real game as a child process with scripted input, then judges it from
 * outside: by exit code, console text, pixels of a saved screenshot and files in its data folder.
 * GameProcess.Run blocks until the game has exited, so the screenshot and the saved files are
 * complete when they are read. A fresh data folder per test keeps settings and profiles apart; the
 * fullscreen test reuses its folder on purpose, to carry a setting into a second run.
 */
using System.Text.Json;
using Spearpath.Desktop.Tests.Support;

namespace Spearpath.Desktop.Tests;

/// <summary>
/// The pause menu and the settings in the real window, driven by scripted key presses and clicks
/// (window pixels from the top-left of a 1280×720 window). Presses wait for the loading overlay
/// to fade, as a player's do.
/// </summary>
public sealed class PauseAndSettingsWindowTests
{
    /// <summary>
    /// Creates a new, uniquely named folder on each call, so a test that needs to look inside
    /// afterwards must keep the returned path.
    /// </summary>
    private static string NewDataFolder() => Directory.CreateTempSubdirectory("spearpath-cli-").FullName;
    private static string NewShot(string name) => Path.Combine(Directory.CreateTempSubdirectory("spearpath-shot-").FullName, name);

    // Where the menus' buttons sit in a 1280×720 window.
    private const string Settings = "640,410", Quit = "640,490", MasterVolumeDown = "670,190";

    /// <summary>
    /// Compares red, green and blue separately, limits included, and ignores alpha. With the
    /// default of 40, a red of 53 accepts 13 to 93, which leaves room for shading and blending but
    /// still tells the button colours apart.
    /// </summary>
    private static bool Near((byte R, byte G, byte B, byte A) p, int r, int g, int b, int within = 40)
        => Math.Abs(p.R - r) <= within && Math.Abs(p.G - g) <= within && Math.Abs(p.B - b) <= within;

    [WindowFact]
    public void Esc_opens_the_pause_menu_over_the_dimmed_game()
    {
        // Escape comes at 150 and the run ends at 170, which gives the menu time to appear before
        // the picture is judged.
        var shot = NewShot("pause.png");
        var (code, stdout, stderr) = GameProcess.Run("--press", "Escape@150", "--screenshot", shot, "--frames", "170", "--data-dir", NewDataFolder());
        Assert.True(code == 0, stderr + stdout);
        var png = PngImage.Load(shot);
        // Resume is green, restart orange, quit red, one above the other in the middle.
        Assert.True(Near(png[490, 250], 53, 194, 107), $"resume {png[490, 250]}");
        Assert.True(Near(png[490, 330], 255, 138, 61), $"restart {png[490, 330]}");
        Assert.True(Near(png[490, 490], 229, 72, 77), $"quit {png[490, 490]}");
        // The sky behind is dimmed.
        var sky = png[20, 200];
        // Upper limits only: the check asks that the sky is dark, not that it has an exact shade.
        Assert.True(sky.R < 60 && sky.G < 70 && sky.B < 110, $"sky {sky}");
    }

    [WindowFact]
    public void Quit_in_the_pause_menu_closes_the_game_cleanly_and_keeps_the_saved_profile()
    {
        var data = NewDataFolder();
        // The click comes 15 after Escape because the button can only be hit once the menu is
        // open. The limit of 1000 is far beyond the click, so a Quit that did nothing would run on
        // and be caught below.
        var (code, stdout, stderr) = GameProcess.Run("--press", "Escape@150", "--click", $"{Quit}@165", "--frames", "1000", "--data-dir", data);
        Assert.True(code == 0, stderr + stdout);
        Assert.Contains("Quit chosen in the pause menu; quitting.", stdout);
        // It quit there, long before the last frame asked for.
        Assert.DoesNotContain("frames allocated", stdout);
        Assert.True(File.Exists(Path.Combine(data, "playerProfile.dat")));
    }

    [WindowFact]
    public void A_setting_changed_in_the_window_applies_and_is_saved()
    {
        var data = NewDataFolder();
        var shot = NewShot("settings.png");
        // The order matters: Escape opens the menu, the click at 165 opens the settings from it,
        // and only then does the click at 180 land on the volume button. Ending at 200 leaves the
        // settings card open for the screenshot.
        var (code, stdout, stderr) = GameProcess.Run("--press", "Escape@150", "--click", $"{Settings}@165", "--click", $"{MasterVolumeDown}@180",
            "--screenshot", shot, "--frames", "200", "--data-dir", data);
        Assert.True(code == 0, stderr + stdout);
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        // One click down must leave 0.9. The comparison is to three decimals, since 0.9 has no
        // exact binary form and may be stored with a rounding error.
        Assert.Equal(0.9, saved.RootElement.GetProperty("masterVolume").GetDouble(), 3);
        // The settings card's gold ribbon is up.
        var png = PngImage.Load(shot);
        Assert.True(Near(png[500, 60], 255, 200, 61), $"ribbon {png[500, 60]}");
    }

    /// <summary>
    /// Each row holds the text of settings.json, extra command-line options and the expected width
    /// and height. The first row shows the saved size being used, the second the command line
    /// winning over it, and the third that a file which is not valid JSON still lets the game
    /// start, at 1280×720.
    /// </summary>
    public static TheoryData<string, string[], int, int> WindowSizes => new()
    {
        // Sizes that fit the smallest display the tests run on (Xvfb's default is 1280×1024).
        { "{ \"windowWidth\": 1100, \"windowHeight\": 640 }", [], 1100, 640 },
        { "{ \"windowWidth\": 1100, \"windowHeight\": 640 }", ["--width", "1280", "--height", "720"], 1280, 720 },
        { "{ broken", [], 1280, 720 },
    };

    [WindowTheory]
    [MemberData(nameof(WindowSizes))]
    public void The_window_opens_at_the_saved_size_unless_the_command_line_says_otherwise(string settings, string[] options, int width, int height)
    {
        var data = NewDataFolder();
        // Written before the game starts, since the window size is decided from it at start-up.
        File.WriteAllText(Path.Combine(data, "settings.json"), settings);
        var shot = NewShot("size.png");
        // The row's options go after the common ones; an empty array adds nothing, so the saved
        // size alone decides.
        var (code, stdout, stderr) = GameProcess.Run(["--screenshot", shot, "--frames", "20", "--data-dir", data, .. options]);
        Assert.True(code == 0, stderr + stdout);
        var png = PngImage.Load(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
    }

    [WindowFact]
    public void F11_goes_fullscreen_and_the_next_start_remembers_it()
    {
        var data = NewDataFolder();
        var first = NewShot("first.png");
        var (code, stdout, stderr) = GameProcess.Run("--press", "F11@30", "--screenshot", first, "--frames", "60", "--data-dir", data);
        Assert.True(code == 0, stderr + stdout);
        var full = PngImage.Load(first);
        // The fullscreen size depends on the display, so the test only asks for more pixels than
        // the 1280×720 window and no smaller side. A 1280×1024 display passes with 1,310,720
        // against 921,600; the test needs a display larger than the window.
        Assert.True(full.Width >= 1280 && full.Height >= 720 && full.Width * full.Height > 1280 * 720, $"{full.Width}×{full.Height}");
        using (var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json"))))
            Assert.True(saved.RootElement.GetProperty("fullscreen").GetBoolean());

        // The second run uses the same data folder but no F11 press, so only the saved setting can
        // bring the fullscreen size back.
        var second = NewShot("second.png");
        (code, stdout, stderr) = GameProcess.Run("--screenshot", second, "--frames", "20", "--data-dir", data);
        Assert.True(code == 0, stderr + stdout);
        var again = PngImage.Load(second);
        Assert.Equal((full.Width, full.Height), (again.Width, again.Height));
    }
}
