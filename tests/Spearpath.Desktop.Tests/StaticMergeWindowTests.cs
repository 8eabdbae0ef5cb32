using Spearpath.Desktop.Tests.Support;

namespace Spearpath.Desktop.Tests;

/// <summary>
/// Level geometry that stands still is drawn merged; something that stood still long enough to be
/// merged and then moves must be drawn where it is, once, and what stays merged must stay drawn.
/// </summary>
public sealed class StaticMergeWindowTests
{
    // Seen from straight above: a grey floor, a blue bar that never moves, and a red bar that stands
    // still (long enough to be merged) until a tap of D at frame 80 carries it several metres right.
    private const string Scene = """
        { "objects": [
          { "name": "Lighting", "components": [ { "type": "SceneLighting", "FogEnabled": false } ] },
          { "name": "Sun", "rotation": [90, 0, 0], "components": [ { "type": "DirectionalLight", "Intensity": 1 } ] },
          { "name": "Main Camera", "tag": "MainCamera", "position": [0, 12, 0], "rotation": [90, 0, 0],
            "components": [ { "type": "Camera", "FieldOfView": 60 } ] },
          { "name": "Floor", "position": [0, -0.5, 0], "scale": [30, 1, 30],
            "components": [ { "type": "MeshRenderer", "Shape": "Box", "SharedMaterial": "materials/test-grey" } ] },
          { "name": "Still", "position": [0, 0.2, -3], "scale": [6, 0.4, 0.6],
            "components": [ { "type": "MeshRenderer", "Shape": "Box", "SharedMaterial": "materials/test-blue" } ] },
          { "name": "Mover", "position": [-5, 0.2, 2.5], "components": [ { "type": "KeyboardCharacter", "MoveSpeed": 400, "TurnSpeed": 0 } ],
            "children": [ { "name": "Bar", "scale": [3, 0.4, 0.6],
              "components": [ { "type": "MeshRenderer", "Shape": "Box", "SharedMaterial": "materials/test-red" } ] } ] }
        ] }
        """;

    private static string Content() => ContentCopy.Make(
        ("scenes/merge-check.json", Scene),
        ("assets/materials/test-grey.json", """{ "type": "Material", "Color": [0.5, 0.5, 0.5] }"""),
        ("assets/materials/test-blue.json", """{ "type": "Material", "Color": [0.1, 0.2, 1] }"""),
        ("assets/materials/test-red.json", """{ "type": "Material", "Color": [1, 0.1, 0.1] }"""));

    private static PngImage Shot(string content, int frames)
    {
        var shot = Path.Combine(Directory.CreateTempSubdirectory("spearpath-shot-").FullName, "merge.png");
        var (code, stdout, stderr) = GameProcess.Run("--scene", "merge-check", "--content", content, "--screenshot", shot, "--press", "D@80",
            "--frames", frames.ToString(), "--data-dir", Directory.CreateTempSubdirectory("spearpath-cli-").FullName);
        Assert.True(code == 0, stderr + stdout);
        return PngImage.Load(shot);
    }

    private static HashSet<(int, int)> Pixels(PngImage png, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        var found = new HashSet<(int, int)>();
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
                if (test(png[x, y])) found.Add((x, y));
        return found;
    }

    private static bool Red((byte R, byte G, byte B, byte A) p) => p.R > 150 && p.G < 90 && p.B < 90;
    private static bool Blue((byte R, byte G, byte B, byte A) p) => p.B > 150 && p.R < 90;

    [WindowFact]
    public void A_merged_object_that_moves_is_drawn_where_it_is_and_the_still_one_where_it_was()
    {
        var content = Content();
        // Frame 10: nothing merged yet. Frame 70: both merged. Frame 150: the red bar moved at frame 80 and was taken out.
        var before = Shot(content, 10);
        var merged = Shot(content, 70);
        var after = Shot(content, 150);
        Assert.True(Pixels(merged, Red).SetEquals(Pixels(before, Red)), "the red bar drawn merged covers the same pixels");

        var blueBefore = Pixels(before, Blue);
        var blueAfter = Pixels(after, Blue);
        Assert.True(blueBefore.Count > 200, $"the still bar is drawn: {blueBefore.Count}");
        Assert.True(blueAfter.SetEquals(blueBefore), $"the still bar drawn merged covers the same pixels: {blueBefore.Count} -> {blueAfter.Count}, {blueBefore.Except(blueAfter).Count()} gone");

        var redBefore = Pixels(before, Red);
        var redAfter = Pixels(after, Red);
        Assert.True(redBefore.Count > 100, $"the turning bar is drawn: {redBefore.Count}");
        // Moved: it is somewhere new, and drawn once (not also where it stood).
        int stayed = redAfter.Intersect(redBefore).Count();
        Assert.True(stayed < redBefore.Count / 2, $"{stayed} of {redBefore.Count} red pixels did not move");
        Assert.InRange(redAfter.Count, redBefore.Count * 0.7, redBefore.Count * 1.3);
    }
}
