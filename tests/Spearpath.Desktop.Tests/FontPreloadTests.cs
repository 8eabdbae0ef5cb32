using Spearpath.Desktop.Rendering;
using Spearpath.Desktop.Rendering.Ready;
using Spearpath.Platform;

namespace Spearpath.Desktop.Tests;

/// <summary>
/// Fonts read ahead while the window opens are the fonts the renderer would have read itself, say
/// what their loading would have logged, and are handed out once; a broken one comes with its reason.
/// </summary>
public sealed class FontPreloadTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("spearpath-font-preload-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_font_read_ahead_is_the_font_read_when_drawn_and_is_handed_out_once()
    {
        var content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "assets", "fonts"));
        File.Copy(Path.Combine(ContentLocator.FindDefault(), "assets", FontCache.FallbackPath), Path.Combine(content, "assets", "fonts", "Good.ttf"));
        File.WriteAllText(Path.Combine(content, "assets", "fonts", "Broken.ttf"), "not a font at all");

        // No ready-made atlas in this content folder: both ways make it, and say so once.
        var preload = FontPreload.Begin(content, Path.Combine(_dir, "ahead"), ["fonts/Good.ttf", "fonts/Broken.ttf"]);
        var folder = new ContentFolder(content);
        var said = new List<string>();
        var direct = FontCache.Prepare(folder, new ReadyPixelsStore(folder, Path.Combine(_dir, "direct"), said.Add), "fonts/Good.ttf", out var directProblem);
        Assert.True(direct != null, directProblem);

        var early = preload.Take("fonts/Good.ttf");
        Assert.NotNull(early?.Pixels);
        Assert.Equal(direct.Data, early.Pixels.Data);
        Assert.Equal(direct.Glyphs, early.Pixels.Glyphs);
        Assert.Equal((direct.Width, direct.Height, direct.BaseSize), (early.Pixels.Width, early.Pixels.Height, early.Pixels.BaseSize));
        Assert.Single(said);
        Assert.Equal(said, early.Log);

        var broken = preload.Take("fonts/Broken.ttf");
        Assert.NotNull(broken);
        Assert.Null(broken.Pixels);
        FontCache.Prepare(folder, new ReadyPixelsStore(folder, null, _ => { }), "fonts/Broken.ttf", out var brokenProblem);
        Assert.Equal(brokenProblem, broken.Problem);

        Assert.Null(preload.Take("fonts/Good.ttf"));
        Assert.Null(preload.Take("fonts/Other.ttf"));
    }
}
