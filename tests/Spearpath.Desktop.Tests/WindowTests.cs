using Spearpath.Desktop.Tests.Support;

namespace Spearpath.Desktop.Tests;

public sealed class WindowTests
{
    [WindowFact]
    public void A_screenshot_of_the_first_level_shows_sky_ground_lit_props_and_the_start_prompt()
    {
        var shot = Path.Combine(Directory.CreateTempSubdirectory("spearpath-shot-").FullName, "level.png");
        // Past the loading overlay, which fades out within the first two seconds.
        var (code, stdout, stderr) = GameProcess.Run("--screenshot", shot, "--frames", "150",
            "--data-dir", Directory.CreateTempSubdirectory("spearpath-cli-").FullName);
        Assert.True(code == 0, stderr + stdout);
        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        var sky = png[20, 20];
        Assert.True(sky.B > sky.R + 40 && sky.B > 150, $"sky {sky}");
        var ground = png[60, 680];
        Assert.True(ground.G > ground.R + 20 && ground.G > ground.B + 20, $"ground {ground}");

        // The start prompt is white text with a dark outline low in the middle.
        int white = 0, dark = 0;
        for (int y = 525; y < 580; y++)
            for (int x = 400; x < 880; x++)
            {
                var p = png[x, y];
                if (p.R > 235 && p.G > 235 && p.B > 235) white++;
                if (p.R < 60 && p.G < 60 && p.B < 60) dark++;
            }
        Assert.True(white > 300 && dark > 100, $"white {white}, dark {dark}");

        // The first guard stands on the path ahead, warm red against the pale path.
        bool red = false;
        for (int y = 330; y < 420 && !red; y++)
            for (int x = 610; x < 670 && !red; x++)
            {
                var p = png[x, y];
                red = p.R > 140 && p.R > p.G + 50 && p.R > p.B + 60;
            }
        Assert.True(red, "the first guard is not visible");
    }

    [WindowFact]
    public void After_the_window_is_resized_the_hud_keeps_its_corners()
    {
        var shot = Path.Combine(Directory.CreateTempSubdirectory("spearpath-shot-").FullName, "resized.png");
        var (code, stdout, stderr) = GameProcess.Run("--resize", "1000x750@100", "--screenshot", shot, "--frames", "160",
            "--data-dir", Directory.CreateTempSubdirectory("spearpath-cli-").FullName);
        Assert.True(code == 0, stderr + stdout);
        var png = PngImage.Load(shot);
        Assert.Equal((1000, 750), (png.Width, png.Height));

        // The gold coin of the counter sits in the top-right corner, within its reference margins.
        int gold = 0;
        for (int y = 0; y < 130; y++)
            for (int x = png.Width - 300; x < png.Width; x++)
            {
                var p = png[x, y];
                if (p.R > 200 && p.G > 140 && p.B < 90) gold++;
            }
        Assert.True(gold > 200, $"gold coin pixels in the top-right corner: {gold}");

        // The power button is a dark disc whose centre stays 104 reference pixels from the bottom-right
        // corner, scaled by the smaller of the width and height ratios.
        float scale = MathF.Min(png.Width / 1280f, png.Height / 720f);
        var button = png[(int)(png.Width - 104 * scale), (int)(png.Height - 104 * scale + 28 * scale)];
        Assert.True(button.R < 60 && button.G < 60 && button.B < 80, $"power button centre {button}");
    }
}
