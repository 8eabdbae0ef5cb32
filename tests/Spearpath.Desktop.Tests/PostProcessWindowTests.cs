using Spearpath.Desktop.Tests.Support;

namespace Spearpath.Desktop.Tests;

public sealed class PostProcessWindowTests
{
    private const string Scene = """
        { "objects": [
            { "name": "Sun", "rotation": [0, 0, 0], "components": [ { "type": "DirectionalLight" } ] },
            { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -4], "components": [ { "type": "Camera", "FieldOfView": 60 } ] },
            { "name": "Tile", "rotation": [0, 0, TILT], "scale": [2, 2, 0.2], "components": [ { "type": "MeshRenderer", "Shape": "Box" } ] }
            VOLUME ] }
        """;

    // A look that changes nothing, so the picture is the scene as drawn and only its edges tell.
    private const string NeutralVolume = """
        , { "name": "Look", "components": [ { "type": "PostProcessVolume", "Weight": 1,
            "Look": { "Tint": [1, 1, 1], "Exposure": 1, "Contrast": 1, "Saturation": 1, "Glow": 0, "Vignette": 0, "ChromaticAberration": 0 } } ] }
        """;

    // Only the glow: bright parts spread around themselves, nothing else changes.
    private const string GlowVolume = """
        , { "name": "Look", "components": [ { "type": "PostProcessVolume", "Weight": 1,
            "Look": { "Tint": [1, 1, 1], "Exposure": 1, "Contrast": 1, "Saturation": 1, "Glow": 1, "GlowThreshold": 0.8, "Vignette": 0, "ChromaticAberration": 0 } } ] }
        """;

    private static PngImage Shot(bool volume, int tilt = 20) => Shot(volume ? NeutralVolume : "", tilt);

    private static PngImage Shot(string volume, int tilt)
    {
        var content = ContentCopy.Make(("scenes/edge-check.json", Scene.Replace("VOLUME", volume).Replace("TILT", tilt.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        var shot = Path.Combine(Directory.CreateTempSubdirectory("spearpath-shot-").FullName, "edge.png");
        var (code, stdout, stderr) = GameProcess.Run("--scene", "edge-check", "--content", content, "--screenshot", shot, "--frames", "5",
            "--width", "1280", "--height", "720", "--data-dir", Directory.CreateTempSubdirectory("spearpath-cli-").FullName);
        Assert.True(code == 0, stderr + stdout);
        return PngImage.Load(shot);
    }

    private static int Distance((byte R, byte G, byte B, byte A) a, (byte R, byte G, byte B, byte A) b)
        => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>Per row across the tile's slanted left edge: where the tile begins, and whether a pixel there is part sky, part tile.</summary>
    private static (int Start, bool Smoothed)[] LeftEdge(PngImage png)
    {
        var rows = new (int, bool)[120];
        for (int i = 0; i < rows.Length; i++)
        {
            int y = 300 + i;
            var sky = png[250, y];
            var tile = png[640, y];
            int span = Distance(sky, tile);
            int start = -1;
            bool smoothed = false;
            for (int x = 251; x < 640; x++)
            {
                var p = png[x, y];
                int toSky = Distance(p, sky), toTile = Distance(p, tile);
                if (toSky > span / 5 && toTile > span / 5) smoothed = true;
                if (start < 0 && toTile < toSky) start = x;
            }
            rows[i] = (start, smoothed);
        }
        return rows;
    }

    [WindowFact]
    public void Under_a_volume_whose_look_changes_nothing_the_picture_stays_as_drawn_with_smoothed_edges()
    {
        var plain = Shot(volume: false);
        var graded = Shot(volume: true);
        Assert.True(plain[640, 360].R > 240 && plain[100, 360].B > plain[100, 360].R + 30, $"tile {plain[640, 360]}, sky {plain[100, 360]}");

        // The multisampled scene is resolved for the look, so its edges keep their in-between pixels.
        // Four samples resolve an edge leaning one way a little more finely than its mirror image (which
        // way is the driver's sample pattern), so the tile is tilted both ways and the rows counted together.
        var edge = LeftEdge(graded);
        var mirrored = LeftEdge(Shot(volume: true, tilt: -20));
        int smoothed = edge.Count(r => r.Smoothed) + mirrored.Count(r => r.Smoothed);
        Assert.True(smoothed > 160, $"rows with a smoothed edge under the volume, both tilts: {smoothed} of {edge.Length + mirrored.Length}");
        // Nothing moved: the edge is where the plain picture has it.
        var plainEdge = LeftEdge(plain);
        for (int i = 0; i < edge.Length; i++)
            Assert.True(Math.Abs(edge[i].Start - plainEdge[i].Start) <= 1, $"row {300 + i}: the tile starts at {edge[i].Start}, drawn at {plainEdge[i].Start}");

        // Away from edges the neutral look changes no pixel.
        int off = 0, total = 0;
        for (int y = 0; y < plain.Height; y += 2)
            for (int x = 0; x < plain.Width; x += 2)
            {
                total++;
                if (Distance(plain[x, y], graded[x, y]) > 6) off++;
            }
        Assert.True(off <= total / 200, $"{off} of {total} pixels differ under a neutral volume");
    }

    [WindowFact]
    public void The_glow_spreads_evenly_round_a_bright_tile_and_fades_with_distance()
    {
        var plain = Shot("", tilt: 0);
        var glowing = Shot(GlowVolume, tilt: 0);
        // The untilted tile's edges, found in the plain picture along the middle row and column.
        int left = 0, right = 0, top = 0, bottom = 0;
        for (int x = 1; x < plain.Width; x++)
        {
            if (left == 0 && plain[x, 360].R > 200) left = x;
            if (plain[x, 360].R > 200) right = x;
        }
        for (int y = 1; y < plain.Height; y++)
        {
            if (top == 0 && plain[640, y].R > 200) top = y;
            if (plain[640, y].R > 200) bottom = y;
        }
        Assert.True(left > 300 && right < 980 && top > 100 && bottom < 620, $"tile at x {left}-{right}, y {top}-{bottom}");

        int Gain(int x, int y) => glowing[x, y].R + glowing[x, y].G + glowing[x, y].B - plain[x, y].R - plain[x, y].G - plain[x, y].B;
        // Just outside each edge the tile's glow lifts the sky; its four sides alike, so the halo sits
        // where the tile is, neither shifted nor scaled.
        int[] near = [Gain(left - 6, 360), Gain(right + 6, 360), Gain(640, top - 6), Gain(640, bottom + 6)];
        int far = Gain(100, 360);
        foreach (int g in near)
        {
            Assert.True(g > far + 20, $"glow just outside the tile {string.Join(", ", near)}, far away {far}");
            Assert.True(Math.Abs(g - near[0]) <= Math.Max(12, near[0] / 3), $"glow just outside the tile's four sides: {string.Join(", ", near)}");
        }
        // It fades: nearer the tile is brighter than further out, and beyond its reach the sky is as far away.
        Assert.True(Gain(left - 6, 360) > Gain(left - 14, 360), $"6 px out {Gain(left - 6, 360)}, 14 px out {Gain(left - 14, 360)}");
        Assert.True(Math.Abs(Gain(left - 60, 360) - far) <= 6, $"60 px out {Gain(left - 60, 360)}, far away {far}");
    }
}
