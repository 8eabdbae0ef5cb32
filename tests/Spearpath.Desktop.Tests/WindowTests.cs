using Spearpath.Desktop.Tests.Support;

namespace Spearpath.Desktop.Tests;

public sealed class WindowTests
{
    [WindowFact]
    public void A_screenshot_of_the_test_level_shows_sky_ground_lit_props_and_the_title_text()
    {
        var shot = Path.Combine(Directory.CreateTempSubdirectory("spearpath-shot-").FullName, "level.png");
        var (code, stdout, stderr) = GameProcess.Run("--screenshot", shot, "--frames", "30",
            "--data-dir", Directory.CreateTempSubdirectory("spearpath-cli-").FullName);
        Assert.True(code == 0, stderr + stdout);
        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        var sky = png[20, 20];
        Assert.True(sky.B > sky.R + 40 && sky.B > 150, $"sky {sky}");
        var ground = png[60, 680];
        Assert.True(ground.G > ground.R + 20 && ground.G > ground.B + 20, $"ground {ground}");

        // The title is white text with a dark outline near the top centre.
        int white = 0, dark = 0;
        for (int y = 20; y < 90; y++)
            for (int x = 500; x < 780; x++)
            {
                var p = png[x, y];
                if (p.R > 235 && p.G > 235 && p.B > 235) white++;
                if (p.R < 60 && p.G < 60 && p.B < 60) dark++;
            }
        Assert.True(white > 300 && dark > 100, $"white {white}, dark {dark}");

        // The red capsule far down the path is drawn and shaded.
        bool red = false;
        for (int y = 200; y < 300 && !red; y++)
            for (int x = 600; x < 680 && !red; x++)
            {
                var p = png[x, y];
                red = p.R > 120 && p.G < 90 && p.B < 90;
            }
        Assert.True(red, "the red target is not visible");
    }
}
