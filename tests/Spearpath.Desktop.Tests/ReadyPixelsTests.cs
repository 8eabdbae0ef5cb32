/*
 * Covers the ready-pixels file format, the making of mip levels and the store that decides between
 * a kept file and making a new one. The format tests encode a small sample, damage it and read the
 * reason Decode gives. The store tests count calls to the maker and log lines to tell which way
 * the store went. Key ties the two together: it is built from the same recipe and source bytes
 * that the store tests pass in, so a file the store wrote can be decoded directly. The last test
 * applies the same key check to the shipped content.
 */
using Spearpath.Desktop.Rendering;
using Spearpath.Desktop.Rendering.Ready;
using Spearpath.Desktop.Tests.Support;
using Spearpath.Platform;

namespace Spearpath.Desktop.Tests;

/// <summary>Fonts and images kept ready to upload: a damaged or stale file is never used, and is made again with one log line.</summary>
public sealed class ReadyPixelsTests : IDisposable
{
    private static readonly byte[] Source = "the source file's bytes"u8.ToArray();
    private static readonly byte[] Key = ReadyPixelsFile.Key("recipe", Source);
    private readonly string _dir = Directory.CreateTempSubdirectory("spearpath-ready-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The data length comes from the same width, height, format and mip count, so the encoded
    /// sizes add up. Glyph B's rectangle starts at x 2 and is 2 wide and 2 high, ending exactly on
    /// the 4 × 2 atlas edge, which is allowed. Each call builds a new object, so a test cannot
    /// spoil another's sample.
    /// </summary>
    private static ReadyPixels Sample() => new()
    {
        Width = 4, Height = 2, Format = 2, Mipmaps = 3, BaseSize = 96, Padding = 4,
        Data = Enumerable.Range(0, ReadyPixelsFile.DataLength(4, 2, 2, 3)).Select(i => (byte)i).ToArray(),
        Glyphs = [new ReadyGlyph('A', 1, 2, 30, 0, 0, 2, 1), new ReadyGlyph('B', 0, 0, 28, 2, 0, 2, 2)],
    };

    [Fact]
    public void Pixels_and_glyphs_come_back_as_they_were_kept()
    {
        var back = ReadyPixelsFile.Decode(ReadyPixelsFile.Encode(Sample(), Key), Key, out var problem);
        Assert.True(back != null, problem);
        var sample = Sample();
        Assert.Equal((sample.Width, sample.Height, sample.Format, sample.Mipmaps, sample.BaseSize, sample.Padding), (back.Width, back.Height, back.Format, back.Mipmaps, back.BaseSize, back.Padding));
        Assert.Equal(sample.Data, back.Data);
        Assert.Equal(sample.Glyphs, back.Glyphs);
    }

    /// <summary>
    /// Each row changes a freshly encoded file and names the reason expected for it. The reasons
    /// are distinct, so Decode must tell a wrong version, source or length apart from a plain
    /// checksum failure. The offsets 4, 8 and 40 follow the file's layout and have to move with it.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "empty", _ => [], "not a ready-pixels file" },
        { "truncated", f => f[..(f.Length - 40)], "truncated" },
        { "one pixel changed", f => { f[^40] ^= 1; return f; }, "checksum" },
        { "from another source", f => { f[8] ^= 1; return f; }, "another source" },
        { "another version", f => { f[4] = 99; return f; }, "another version" },
        { "a huge width", f => { BitConverter.GetBytes(100_000).CopyTo(f, 40); return f; }, "header is damaged" },
        { "longer than its sizes", f => [.. f, 0], "do not add up" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_stale_file_is_turned_away_with_the_reason(string kind, Func<byte[], byte[]> damage, string expected)
    {
        var file = damage(ReadyPixelsFile.Encode(Sample(), Key));
        Assert.True(ReadyPixelsFile.Decode(file, Key, out var problem) == null, kind);
        Assert.Contains(expected, problem);
    }

    [Fact]
    public void A_glyph_outside_the_atlas_is_turned_away()
    {
        var sample = Sample();
        // The glyph starts at x 3 and is 2 wide, so it ends at 5 in an atlas 4 wide. The sizes and
        // data are the sample's, which leaves the glyph as the thing to reject.
        var bad = new ReadyPixels { Width = 4, Height = 2, Format = 2, Mipmaps = 3, Data = sample.Data, Glyphs = [new ReadyGlyph('A', 0, 0, 1, 3, 0, 2, 1)] };
        Assert.Null(ReadyPixelsFile.Decode(ReadyPixelsFile.Encode(bad, Key), Key, out var problem));
        Assert.Contains("outside the atlas", problem);
    }

    /// <summary>
    /// The first case gives (0 + 100 + 200 + 255) / 4 = 138.75, rounded to 139. In the other two
    /// the odd last column or row is left out: 10 and 30 average to 20 without the 200, and the two
    /// 255s stay 255 without the 0.
    /// </summary>
    [Theory]
    [InlineData(2, 2, new byte[] { 0, 100, 200, 255 }, new byte[] { 139 })]
    [InlineData(3, 1, new byte[] { 10, 30, 200 }, new byte[] { 20 })]
    [InlineData(1, 3, new byte[] { 255, 255, 0 }, new byte[] { 255 })]
    public void Each_mip_level_averages_two_by_two_pixels_of_the_one_before(int width, int height, byte[] first, byte[] second)
    {
        var data = new byte[first.Length + second.Length];
        first.CopyTo(data, 0);
        // Both levels lie one after the other in a single array; the call reads the first and
        // fills the space behind it. The level count includes the first.
        ReadyPixelsMaker.BoxMipmaps(data, width, height, channels: 1, levels: 2);
        Assert.Equal(second, data[first.Length..]);
    }

    [Fact]
    public void Made_pixels_are_kept_in_the_data_folder_and_a_damaged_kept_file_is_made_again_with_one_line()
    {
        var content = Path.Combine(_dir, "content");
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(content);
        var lines = new List<string>();
        int made = 0;
        ReadyPixels Make() { made++; return Sample(); }
        // A new store for each call means that only the file on disk can carry pixels from one Get
        // to the next.
        ReadyPixels? Get() => new ReadyPixelsStore(new ContentFolder(content), data, lines.Add).Get("fonts/A.ttf", "recipe", Source, Make);

        Assert.Equal(Sample().Data, Get()!.Data);
        Assert.Equal((1, 1), (made, lines.Count));
        Assert.Contains("fonts/A.ttf", lines[0]);
        var kept = Path.Combine(data, ReadyPixelsStore.FolderName, ReadyPixelsStore.FileName("fonts/A.ttf"));
        Assert.True(File.Exists(kept));

        Assert.Equal(Sample().Data, Get()!.Data);
        // Unchanged counts show that the second Get read the kept file, and did so without
        // logging.
        Assert.Equal((1, 1), (made, lines.Count));

        var bytes = File.ReadAllBytes(kept);
        // Flipping the last byte leaves the length and header as they were, so only the checksum
        // can give the damage away.
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(kept, bytes);
        Assert.Equal(Sample().Data, Get()!.Data);
        Assert.Equal((2, 2), (made, lines.Count));
        Assert.Contains("checksum", lines[1]);
        // The remade pixels must also have replaced the damaged file, or each later start would
        // make them again.
        Assert.NotNull(ReadyPixelsFile.Decode(File.ReadAllBytes(kept), Key, out _));
    }

    [Fact]
    public void Pixels_shipped_in_the_content_folder_are_used_without_making_anything()
    {
        var content = Path.Combine(_dir, "content");
        // The test does not create the content folder, so it relies on Write to do so.
        ReadyPixelsStore.Write(Path.Combine(content, ReadyPixelsStore.FolderName), "ui/b.png", "recipe", Source, Sample());
        var lines = new List<string>();
        // The maker throws, so falling back to it would fail the test at once.
        var got = new ReadyPixelsStore(new ContentFolder(content), Path.Combine(_dir, "data"), lines.Add)
            .Get("ui/b.png", "recipe", Source, () => throw new InvalidOperationException("nothing should be made"));
        Assert.Equal(Sample().Data, got!.Data);
        Assert.Empty(lines);
    }

    [Fact]
    public void The_shipped_content_has_ready_pixels_for_every_font_and_image_made_from_the_files_as_they_are()
    {
        var content = Path.Combine(GameProcess.RepositoryRoot, "content");
        var folder = new ContentFolder(content);
        var sources = ReadyPixelsBuild.Sources(content).ToList();
        // The fallback font must be among the sources, which also keeps an empty list from passing
        // the loop unchecked.
        Assert.Contains(sources, s => s.AssetPath == FontCache.FallbackPath);
        foreach (var (assetPath, recipe, source, _) in sources)
        {
            // Out of date after a font or image changed: run the game with --make-ready-pixels --content content.
            Assert.True(folder.TryRead(ReadyPixelsStore.FolderName + "/" + ReadyPixelsStore.FileName(assetPath), 1 << 28, out var file) == null, assetPath);
            // The key is worked out from the recipe and the source bytes as they are now, so a
            // font or image edited without remaking its pixels no longer matches and Decode
            // returns null with the reason.
            Assert.True(ReadyPixelsFile.Decode(file, ReadyPixelsFile.Key(recipe, source), out var problem) != null, $"{assetPath}: {problem}");
        }
    }
}
