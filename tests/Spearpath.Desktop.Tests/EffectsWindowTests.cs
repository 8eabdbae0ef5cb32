/*
 * Renders the showcase scene in a real window and judges the saved screenshot by its colours.
 * ContentCopy makes a content folder with an edited scene, Shot runs the game on it and loads the
 * picture, and the tests compare mean brightness or count pixels in colour ranges.
 */
using Spearpath.Desktop.Tests.Support;

namespace Spearpath.Desktop.Tests;

public sealed class EffectsWindowTests
{
    /// <summary>The shipped content with the showcase scene changed.</summary>
    private static string ContentCopy(Func<string, string> editShowcase)
        => Support.ContentCopy.Make(("scenes/showcase.json", editShowcase(Support.ContentCopy.Shipped("scenes/showcase.json"))));

    private static PngImage Shot(string content, int frames)
    {
        var shot = Path.Combine(Directory.CreateTempSubdirectory("spearpath-shot-").FullName, "fx.png");
        var (code, stdout, stderr) = GameProcess.Run("--scene", "showcase", "--content", content, "--screenshot", shot,
            "--frames", frames.ToString(), "--data-dir", Directory.CreateTempSubdirectory("spearpath-cli-").FullName);
        Assert.True(code == 0, stderr + stdout);
        return PngImage.Load(shot);
    }

    /// <summary>
    /// Mean of the three channels over a rectangle, from 0 to 255: a single pixel of 30, 60, 90
    /// gives 180 / 3 = 60. The rectangle must lie inside the picture and not be empty.
    /// </summary>
    private static double Brightness(PngImage png, int x0, int y0, int w, int h)
    {
        double sum = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var p = png[x, y];
                sum += p.R + p.G + p.B;
            }
        return sum / (w * h * 3);
    }

    [WindowFact]
    public void The_post_processing_look_darkens_the_corners_only_when_its_volume_has_weight()
    {
        // Relies on the scene holding this exact text. Without it both pictures would show the
        // same scene, and the darkening asserted below would not appear.
        var plain = Shot(ContentCopy(s => s.Replace("\"Weight\": 0.5", "\"Weight\": 0")), 20);
        var graded = Shot(ContentCopy(s => s), 20);
        // Bottom-right corner: ground, no HUD. The vignette darkens it; the centre changes far less.
        double cornerPlain = Brightness(plain, 1180, 640, 90, 70), cornerGraded = Brightness(graded, 1180, 640, 90, 70);
        Assert.True(cornerGraded < cornerPlain - 4, $"corner {cornerPlain:F1} -> {cornerGraded:F1}");
    }

    [WindowFact]
    public void The_showcase_draws_characters_effects_shadows_and_the_hud()
    {
        var png = Shot(ContentCopy(s => s), 90);
        int reddish = 0, confetti = 0, shadow = 0;
        // Steps of 2 both ways look at one pixel in four, so the limits below count samples, not
        // pixels.
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var p = png[x, y];
                if (p.R > 150 && p.G < 110 && p.B < 100) reddish++;
                // Two confetti colours: green and blue high with little red, or red and blue high
                // with little green.
                if ((p.G > 150 && p.B > 150 && p.R < 120) || (p.R > 180 && p.B > 150 && p.G < 120)) confetti++;
                // Dark pixels count from below row 380, which keeps the upper part of the picture
                // out of the shadow count.
                if (p.R < 110 && p.G < 110 && p.B < 110 && y > 380) shadow++;
            }
        Assert.True(reddish > 500, $"enemy mannequins and the aim line: {reddish}");
        Assert.True(confetti > 20, $"confetti: {confetti}");
        Assert.True(shadow > 100, $"blob shadows on the ground: {shadow}");
        // The HUD panel in the top-left corner is a dark blue rounded rectangle.
        var panel = png[200, 120];
        Assert.True(panel.B > panel.R && panel.R < 90, $"panel {panel}");
    }
}
