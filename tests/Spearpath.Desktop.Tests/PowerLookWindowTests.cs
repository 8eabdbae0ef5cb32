/*
 * Runs the game on a chosen scene and judges its look by counting or sampling screenshot pixels.
 * The first test builds two boxes that differ only in position and one material float; the second
 * runs one scene with and without a switch. In both, the plain case shows that the effect comes
 * from that single difference.
 */
using Spearpath.Desktop.Tests.Support;

namespace Spearpath.Desktop.Tests;

public sealed class PowerLookWindowTests
{
    /// <summary>
    /// Runs one scene for the given number of frames and returns its last picture; a non-zero exit
    /// fails the calling test with the game's output as the message.
    /// </summary>
    private static PngImage Shot(string content, string scene, int frames, params string[] more)
    {
        var shot = Path.Combine(Directory.CreateTempSubdirectory("spearpath-shot-").FullName, "look.png");
        var args = new List<string> { "--scene", scene, "--content", content, "--screenshot", shot, "--frames", frames.ToString(),
            "--data-dir", Directory.CreateTempSubdirectory("spearpath-cli-").FullName };
        args.AddRange(more);
        var (code, stdout, stderr) = GameProcess.Run(args.ToArray());
        Assert.True(code == 0, stderr + stdout);
        return PngImage.Load(shot);
    }

    /// <summary>
    /// With two dollar signs, single braces are literal JSON and only the doubled ones insert the
    /// value, so 1 is written as "_PowerActivated": 1.
    /// </summary>
    private static string Material(float power)
        => $$"""{ "type": "Material", "Shader": "spear", "Color": [0.5, 0.5, 0.5], "Floats": { "_PowerActivated": {{power}} } }""";

    [WindowFact]
    public void A_spear_shader_surface_burns_gold_only_while_its_power_float_is_1()
    {
        const string scene = """
            { "objects": [
                { "name": "Sun", "rotation": [50, -30, 0], "components": [ { "type": "DirectionalLight" } ] },
                { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -4], "components": [ { "type": "Camera", "FieldOfView": 60 } ] },
                { "name": "Off", "position": [-1.2, 0, 0], "components": [ { "type": "MeshRenderer", "Shape": "Box", "SharedMaterial": "materials/look-off" } ] },
                { "name": "On", "position": [1.2, 0, 0], "components": [ { "type": "MeshRenderer", "Shape": "Box", "SharedMaterial": "materials/look-on" } ] } ] }
            """;
        // The file names must match the SharedMaterial paths in the scene, which leave out the
        // assets folder and the .json ending.
        var content = ContentCopy.Make(("scenes/look-check.json", scene), ("assets/materials/look-off.json", Material(0)), ("assets/materials/look-on.json", Material(1)));
        var png = Shot(content, "look-check", 10);
        // The boxes' centres: a third of the window in from either side, at mid height.
        var off = png[png.Width / 2 - 250, png.Height / 2];
        var on = png[png.Width / 2 + 250, png.Height / 2];
        // The material is an equal grey, so red and blue should stay close; the margin of 40
        // allows for the light's tint.
        Assert.True(Math.Abs(off.R - off.B) < 40, $"plain {off}");
        // Gold needs strong red, a fair amount of green and little blue. The low blue limit rules
        // out a surface that is merely bright white.
        Assert.True(on.R > 200 && on.G > 110 && on.B < 120 && on.R > on.B + 100, $"glowing {on}");
    }

    /// <summary>
    /// Counts nearly pure red pixels in columns 200 to 559 and rows 200 to 639, so the picture must
    /// be at least 560×640.
    /// </summary>
    private static int GuidePixels(PngImage png)
    {
        int red = 0;
        for (int y = 200; y < 640; y++)
            for (int x = 200; x < 560; x++)
            {
                var p = png[x, y];
                if (p.R > 200 && p.G < 60 && p.B < 60) red++;
            }
        return red;
    }

    [WindowFact]
    public void The_debug_scene_draws_the_warrior_s_bone_guides_only_with_the_tools_on()
    {
        // This test adds no files, so it reads the repository's content directly instead of a
        // copy.
        var content = Path.Combine(GameProcess.RepositoryRoot, "content");
        int on = GuidePixels(Shot(content, "debug-tools", 10, "--dev"));
        int off = GuidePixels(Shot(content, "debug-tools", 10));
        // The gap between 40 and 400 tolerates a few stray red pixels without the guides, yet
        // demands clearly drawn lines with them.
        Assert.True(on > 400 && off < 40, $"guide pixels with the tools on {on}, off {off}");
    }
}
