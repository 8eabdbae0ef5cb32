/*
 * Tests the handling of bad fonts and textures at two levels. The theories give raw bytes to
 * FontCache.FontFileProblem and TextureCache.PngProblem, which return null for a usable file and
 * otherwise the reason. The window test then builds a content folder with broken files, runs the
 * game on it, and checks the log lines and the pixels of a screenshot. Broken samples are mostly
 * cut or altered copies of shipped files, so the damage is the one thing wrong with them.
 */
using System.Buffers.Binary;
using Spearpath.Desktop.Rendering;
using Spearpath.Desktop.Tests.Support;

namespace Spearpath.Desktop.Tests;

/// <summary>A broken font or texture is drawn with the shipped font or plain white, with one log line, and never stops the game.</summary>
public sealed class FontTextureFallbackTests
{
    private static readonly string Shipped = Path.Combine(GameProcess.RepositoryRoot, "content", "assets");

    private static byte[] ShippedBytes(string path) => File.ReadAllBytes(Path.Combine(Shipped, path));

    /// <summary>A PNG signature and header that claim a picture far too big to decode.</summary>
    private static byte[] HugePngHeader()
    {
        // Starts from a real PNG so that the signature stays valid. The 8-byte signature, a 4-byte
        // length and a 4-byte chunk type put the width at byte 16 and the height at byte 20, both
        // big-endian. The chunk's checksum is not renewed, yet the size is still the problem the
        // tests expect to be named.
        var png = ShippedBytes("ui/coin.png");
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), 100_000);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), 100_000);
        return png;
    }

    /// <summary>
    /// The first value only labels a failure. The cuts fall in different places: a tenth of the
    /// file keeps its beginning but loses most of the data, while 40 bytes hold the 12-byte header
    /// and not quite two of the 16-byte table records after it.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenFonts => new()
    {
        { "empty", [], "too short" },
        { "text", "not a font at all, just words"u8.ToArray(), "not a TrueType or OpenType font" },
        { "truncated to a tenth", ShippedBytes("fonts/DejaVuSans-Bold.ttf")[..(ShippedBytes("fonts/DejaVuSans-Bold.ttf").Length / 10)], "truncated" },
        { "truncated in the table directory", ShippedBytes("fonts/DejaVuSans-Bold.ttf")[..40], "truncated" },
        { "a collection", [0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 12], "collections" },
    };

    [Theory]
    [MemberData(nameof(BrokenFonts))]
    public void A_broken_font_file_is_turned_away_before_raylib_reads_it(string kind, byte[] data, string expected)
    {
        var problem = FontCache.FontFileProblem(data);
        // Checked for null first so that a wrongly accepted font fails with the name of its row.
        Assert.True(problem != null, kind);
        Assert.Contains(expected, problem);
    }

    [Fact]
    public void The_shipped_fonts_pass()
    {
        // The counterpart to the broken rows: a check that refused everything would satisfy those,
        // but not this.
        Assert.Null(FontCache.FontFileProblem(ShippedBytes("fonts/DejaVuSans.ttf")));
        Assert.Null(FontCache.FontFileProblem(ShippedBytes("fonts/DejaVuSans-Bold.ttf")));
    }

    /// <summary>
    /// A null third value means the picture must be accepted; otherwise it is a piece of the
    /// reason.
    /// </summary>
    public static TheoryData<string, byte[], string?> Pngs => new()
    {
        { "the coin", ShippedBytes("ui/coin.png"), null },
        { "empty", [], "not a PNG image" },
        { "text", "GIF89a, or rather not"u8.ToArray(), "not a PNG image" },
        { "a huge header", HugePngHeader(), "100000×100000 pixels" },
    };

    [Theory]
    [MemberData(nameof(Pngs))]
    public void A_texture_is_turned_away_unless_it_starts_as_a_png_of_a_drawable_size(string kind, byte[] data, string? expected)
    {
        var problem = TextureCache.PngProblem(data);
        if (expected == null) Assert.True(problem == null, $"{kind}: {problem}");
        else Assert.Contains(expected, problem);
    }

    [WindowFact]
    public void Broken_fonts_and_textures_draw_with_the_shipped_font_and_plain_white_and_say_so_once()
    {
        // The content folder is made from nothing and holds just what the scene below needs, so
        // the log lines about fonts and textures come from these files.
        var content = Directory.CreateTempSubdirectory("spearpath-fallback-").FullName;
        void Write(string relative, byte[] bytes)
        {
            var full = Path.Combine(content, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        Write("build.json", """{ "scenes": ["startup"] }"""u8.ToArray());
        // The one sound font in the folder. Both broken labels fall back to it, so without it
        // there would be no text to measure.
        Write("assets/fonts/DejaVuSans.ttf", ShippedBytes("fonts/DejaVuSans.ttf"));
        Write("assets/fonts/empty.ttf", []);
        var bold = ShippedBytes("fonts/DejaVuSans-Bold.ttf");
        Write("assets/fonts/half.ttf", bold[..(bold.Length / 2)]);
        Write("assets/ui/words.png", "these are words, not pixels"u8.ToArray());
        var coin = ShippedBytes("ui/coin.png");
        // Half the picture keeps its signature and header, so the damage lies in the data behind
        // them. The reason is left open in the expected line below for that file.
        Write("assets/ui/half.png", coin[..(coin.Length / 2)]);
        Write("assets/ui/huge.png", HugePngHeader());
        // Dark background; two labels in broken fonts (the one in the middle is what is measured) and three broken images.
        Write("scenes/startup.json", """
            { "objects": [
              { "name": "Main Camera", "tag": "MainCamera", "components": [ { "type": "Camera", "BackgroundColor": [0.05, 0.05, 0.08] } ] },
              { "name": "Lighting", "components": [ { "type": "SceneLighting", "SkyColor": [0.05, 0.05, 0.08], "FogEnabled": false } ] },
              { "name": "HUD", "components": [ { "type": "Canvas", "ReferenceResolution": [1280, 720] } ], "children": [
                { "name": "Empty", "components": [ { "type": "RectTransform", "AnchoredPosition": [0, 40], "SizeDelta": [1000, 120] },
                    { "type": "TextLabel", "Text": "EMPTY FONT", "FontSize": 90, "OutlineWidth": 0, "Font": "fonts/empty.ttf" } ] },
                { "name": "Half", "components": [ { "type": "RectTransform", "AnchoredPosition": [0, 220], "SizeDelta": [1000, 120] },
                    { "type": "TextLabel", "Text": "HALF FONT", "FontSize": 60, "Font": "fonts/half.ttf" } ] },
                { "name": "Words", "components": [ { "type": "RectTransform", "AnchoredPosition": [-300, -220], "SizeDelta": [120, 120] }, { "type": "Image", "Texture": "ui/words.png" } ] },
                { "name": "Halved", "components": [ { "type": "RectTransform", "AnchoredPosition": [0, -220], "SizeDelta": [120, 120] }, { "type": "Image", "Texture": "ui/half.png" } ] },
                { "name": "Huge", "components": [ { "type": "RectTransform", "AnchoredPosition": [300, -220], "SizeDelta": [120, 120] }, { "type": "Image", "Texture": "ui/huge.png" } ] } ] } ] }
            """u8.ToArray());

        var shot = Path.Combine(Directory.CreateTempSubdirectory("spearpath-shot-").FullName, "fallback.png");
        var (code, stdout, stderr) = GameProcess.Run("--content", content, "--screenshot", shot, "--frames", "12",
            "--data-dir", Directory.CreateTempSubdirectory("spearpath-cli-").FullName);
        Assert.True(code == 0, stderr + stdout);

        foreach (var (path, line) in new[]
                 {
                     ("fonts/empty.ttf", "Font 'fonts/empty.ttf' cannot be used (the file is empty"),
                     ("fonts/half.ttf", "Font 'fonts/half.ttf' cannot be used (the font is truncated"),
                     ("ui/words.png", "Texture 'ui/words.png' cannot be used (the file is not a PNG image); drawing it plain white instead"),
                     ("ui/half.png", "Texture 'ui/half.png' cannot be used ("),
                     ("ui/huge.png", "Texture 'ui/huge.png' cannot be used (the image is 100000×100000 pixels"),
                 })
        {
            // Twelve frames are drawn, but a file may be reported just once; a warning repeated
            // per frame would give more lines and fail here.
            var lines = stdout.Split('\n').Where(l => l.Contains($"'{path}' cannot be used", StringComparison.Ordinal)).ToList();
            Assert.True(lines.Count == 1, $"{path}: {lines.Count} lines\n{stdout}");
            Assert.Contains(line, lines[0]);
            // Fonts must also name the font used instead.
            if (path.EndsWith(".ttf", StringComparison.Ordinal)) Assert.EndsWith("drawing with fonts/DejaVuSans.ttf instead", lines[0].TrimEnd());
        }

        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // The label in the middle is white text in the fallback font; the images are plain white squares.
        int text = 0;
        // The canvas is as large as the window, so a unit is a pixel, and positions count upwards
        // from the centre. The label at 40 is centred on row 360 - 40 = 320, and rows 270 to 369
        // cover its middle. The other label, centred on row 140, stays outside.
        for (int y = 270; y < 370; y++)
            for (int x = 200; x < 1080; x++)
            {
                var p = png[x, y];
                // The background's 0.05 is about 13 of 255, far below this limit, so bright pixels
                // here belong to the text.
                if (p.R > 200 && p.G > 200 && p.B > 200) text++;
            }
        Assert.True(text > 2000, $"{text} white pixels of text");
        // Image centres: 640 - 300, 640 and 640 + 300 across, and 360 + 220 = 580 down.
        foreach (int cx in new[] { 340, 640, 940 })
        {
            var p = png[cx, 580];
            Assert.True(p.R > 240 && p.G > 240 && p.B > 240, $"image at {cx}: {p}");
        }
    }
}
