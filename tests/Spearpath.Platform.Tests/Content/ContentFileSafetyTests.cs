/*
 * Checks that content loading refuses odd files and escaping paths with a one-line error. Two
 * theories pair a target, a place where content is read, with a kind of odd file: Target gives the
 * path, the content and the load to run, Make puts the odd file there, and Expected holds the
 * fragments the error must contain. The scene and the odd file have to be on disk before the load
 * runs. The remaining tests feed paths in through scene JSON, scene names, the build list and
 * ContentFolder.CheckPath, or check that links which stay inside still load.
 */
using System.Diagnostics;
using Spearpath.Platform.Tests.Audio;
using Spearpath.Platform.Tests.Support;

namespace Spearpath.Platform.Tests.Content;

/// <summary>
/// Content files are plain files inside the content folder, of a sane size: pipes, devices,
/// folders, links out of the folder and huge files are refused with the one-line error before
/// anything is read, and no content path (scene, template, asset, font, texture) reaches outside.
/// </summary>
public sealed class ContentFileSafetyTests : IDisposable
{
    private readonly TempContent _content = new();
    /// <summary>
    /// A temp folder of its own, apart from the content root, so a link from content to here really
    /// leaves the folder. xUnit builds a new instance for each test case, so no case sees files
    /// left by another.
    /// </summary>
    private readonly string _outside = Directory.CreateTempSubdirectory("spearpath-outside-").FullName;

    public void Dispose()
    {
        _content.Dispose();
        // A recursive delete removes a symbolic link itself and not what it points to, so the link
        // to the content root that one test puts here needs no special care. An IOException is
        // swallowed so that a failed clean-up does not fail a passing test.
        try { Directory.Delete(_outside, true); } catch (IOException) { }
    }

    /// <summary>
    /// Make writes these bytes for a path ending in .wav, which is why the sound entry in Target
    /// leaves its good text empty.
    /// </summary>
    private static readonly byte[] GoodWav = WavFiles.Build(1, 1, 8000, 16, new byte[64]);

    // ---------------------------------------------------------------- odd files where content should be

    /// <summary>Where a file of each kind sits, what it would hold, and the load that reaches it.</summary>
    private static (string Relative, string Good, string Scene, Func<HeadlessHost, SceneLoadOperation> Load) Target(string target) => target switch
    {
        "scene" => ("scenes/far/next.json", """{ "objects": [] }""", "", h => h.Load("far/next")),
        "template" => ("templates/far/t.json", """{ "name": "T" }""", """{ "objects": [ { "name": "A", "template": "far/t" } ] }""", h => h.Load(1)),
        "json asset" => ("assets/far/m.json", """{ "type": "Material" }""",
            """{ "objects": [ { "name": "A", "components": [ { "type": "MeshRenderer", "SharedMaterial": "far/m" } ] } ] }""", h => h.Load(1)),
        "sound" => ("assets/far/s.wav", "", """{ "objects": [ { "name": "A", "components": [ { "type": "AudioSource", "Clip": "far/s.wav" } ] } ] }""", h => h.Load(1)),
        "font" => ("assets/far/f.ttf", "not checked until drawn", """{ "objects": [ { "name": "A", "components": [ { "type": "TextLabel", "Font": "far/f.ttf" } ] } ] }""", h => h.Load(1)),
        "texture" => ("assets/far/t.png", "not checked until drawn", """{ "objects": [ { "name": "A", "components": [ { "type": "Image", "Texture": "far/t.png" } ] } ] }""", h => h.Load(1)),
        "layers" => ("assets/layers.json", """{ "layers": ["Default"] }""", "", h => h.Load(0)),
        "build list" => ("build.json", """{ "scenes": ["start", "next"] }""", "", h => h.Load(0)),
        _ => throw new ArgumentException(target),
    };

    /// <summary>
    /// Replaces whatever sits at the relative path with the odd file. The good content is used only
    /// by the two outside kinds, where the location rather than the bytes must be the reason for
    /// refusal. An unknown kind throws, so a mistyped label cannot pass unnoticed.
    /// </summary>
    private void Make(string kind, string relative, string good)
    {
        var full = Path.Combine(_content.Root, relative);
        // Some targets, such as scenes/next.json or build.json, may already exist, and mkfifo and
        // the link and folder calls fail on a name that is taken.
        if (File.Exists(full)) File.Delete(full);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        byte[] goodBytes = relative.EndsWith(".wav", StringComparison.Ordinal) ? GoodWav : System.Text.Encoding.UTF8.GetBytes(good);
        switch (kind)
        {
            // Nothing ever writes to this pipe, so a plain open for reading would wait forever; a
            // regression here shows up as a hanging test rather than a failed assertion.
            case "a pipe":
                MakeFifo(full);
                break;
            // The device never reports an end, so code that read it to the end would not finish.
            // The refusal must come from the link's target, before any read.
            case "a link to /dev/zero":
                File.CreateSymbolicLink(full, "/dev/zero");
                break;
            case "a link to /dev/urandom":
                File.CreateSymbolicLink(full, "/dev/urandom");
                break;
            case "a link to a good file outside":
                var outsideFile = Path.Combine(_outside, Path.GetFileName(full));
                File.WriteAllBytes(outsideFile, goodBytes);
                File.CreateSymbolicLink(full, outsideFile);
                break;
            case "a linked folder outside":
                // Here the file is plain and only its folder is a link, so checking the last path
                // part alone would miss it. For scenes/far/next.json the link is scenes/far. The
                // real folder is deleted with everything in it to free the name, which is why
                // these targets sit in a far folder that holds nothing else.
                var folder = Path.GetDirectoryName(full)!;
                Directory.Delete(folder, true);
                var outsideFolder = Directory.CreateDirectory(Path.Combine(_outside, "folder")).FullName;
                File.WriteAllBytes(Path.Combine(outsideFolder, Path.GetFileName(full)), goodBytes);
                Directory.CreateSymbolicLink(folder, outsideFolder);
                break;
            case "a folder":
                Directory.CreateDirectory(full);
                break;
            // One byte past the limit is the smallest length that must be refused. Sounds are
            // measured against WavReader.MaxFileBytes and the rest against
            // ContentFolder.MaxJsonBytes.
            case "an oversized file":
                // Sparse: the length is set, not written, so the case costs no disk.
                using (var stream = new FileStream(full, FileMode.Create))
                    stream.SetLength((relative.EndsWith(".wav", StringComparison.Ordinal) ? WavReader.MaxFileBytes : ContentFolder.MaxJsonBytes) + 1);
                break;
            case "an empty file":
                File.WriteAllBytes(full, []);
                break;
            default:
                throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// .NET has no call that creates a named pipe at a given path, so this runs the mkfifo tool,
    /// which ties the callers to Unix.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path }, UseShellExecute = false })!;
        p.WaitForExit();
        // Without this check a failed mkfifo would leave no file at all, and a test that only asks
        // for some problem could pass for the wrong reason.
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Every fragment listed for a kind must appear in the error. The two outside kinds differ in
    /// what is named as the link: the file itself, or the far folder above it.
    /// </summary>
    private static readonly Dictionary<string, string[]> Expected = new()
    {
        ["a pipe"] = ["not a plain file (a pipe or a device)"],
        ["a link to /dev/zero"] = ["is a link to /dev/zero, outside the content folder"],
        ["a link to /dev/urandom"] = ["is a link to /dev/urandom, outside the content folder"],
        ["a link to a good file outside"] = ["the file is a link to ", "outside the content folder"],
        ["a linked folder outside"] = ["/far' is a link to ", "outside the content folder"],
        ["a folder"] = ["the path names a folder, not a file"],
        ["an oversized file"] = ["bytes; files of this kind may be at most"],
        ["an empty file"] = ["is empty"],
    };

    /// <summary>
    /// Each label is also a case in Make and a key in Expected, so a new kind has to be added in
    /// all three places.
    /// </summary>
    private static readonly string[] Kinds = ["a pipe", "a link to /dev/zero", "a link to /dev/urandom", "a link to a good file outside", "a linked folder outside", "a folder", "an oversized file", "an empty file"];

    public static TheoryData<string, string> ReadFiles()
    {
        var data = new TheoryData<string, string>();
        // Pairs every target with every kind except two. The pattern binds as target is ("layers"
        // or "build list"), so only the linked folder is skipped for them: their parent folders
        // are assets and the content root itself, which Make would delete whole.
        foreach (var target in new[] { "scene", "template", "json asset", "sound", "layers", "build list" })
            foreach (var kind in Kinds)
                if (!(kind == "a linked folder outside" && target is "layers" or "build list"))
                    data.Add(target, kind);
        return data;
    }

    [UnixTheory]
    [MemberData(nameof(ReadFiles))]
    public void A_content_file_that_is_not_a_plain_file_inside_the_folder_is_refused_with_one_line(string target, string kind)
    {
        var t = Target(target);
        // Targets reached through an object or component bring a scene that refers to them. The
        // scene, layers and build list targets have an empty one, because their load reads them
        // without a reference.
        if (t.Scene.Length > 0) _content.Write("scenes/next.json", t.Scene);
        Make(kind, t.Relative, t.Good);
        using var host = _content.Host();
        var op = t.Load(host);
        Assert.False(op.Succeeded, $"{kind} as the {target}");
        Assert.DoesNotContain('\n', op.Error!);
        // The message must name the file by its path relative to the content folder, so an author
        // can find it.
        Assert.Contains(t.Relative, op.Error);
        foreach (var part in Expected[kind]) Assert.Contains(part, op.Error);
    }

    /// <summary>
    /// Fonts and textures are not read when the scene loads, so this list keeps to links and
    /// folders and leaves out the pipe, empty and oversized kinds.
    /// </summary>
    public static TheoryData<string, string> LinkedFiles()
    {
        var data = new TheoryData<string, string>();
        foreach (var target in new[] { "font", "texture" })
            foreach (var kind in new[] { "a link to /dev/zero", "a link to a good file outside", "a linked folder outside", "a folder" })
                data.Add(target, kind);
        return data;
    }

    [UnixTheory]
    [MemberData(nameof(LinkedFiles))]
    public void A_font_or_texture_path_that_leads_out_of_the_folder_is_refused_when_the_scene_loads(string target, string kind)
    {
        var t = Target(target);
        _content.Write("scenes/next.json", t.Scene);
        Make(kind, t.Relative, t.Good);
        using var host = _content.Host();
        var op = t.Load(host);
        Assert.False(op.Succeeded, $"{kind} as the {target}");
        Assert.DoesNotContain('\n', op.Error!);
        // The blame falls on the scene field that holds the path, not on the font or texture file
        // as in the test for files that are read.
        Assert.Contains("scenes/next.json: object /A: field '", op.Error);
        foreach (var part in Expected[kind]) Assert.Contains(part, op.Error);
    }

    /// <summary>
    /// Calls ContentFolder without a host, so the refusal is shown to come from TryRead itself. A
    /// returned text is the problem, and the data must then be empty rather than partly filled.
    /// </summary>
    [UnixTheory]
    [InlineData("a pipe")]
    [InlineData("an empty file")]
    [InlineData("a link to /dev/zero")]
    public void Reading_an_odd_file_directly_is_refused_without_blocking(string kind)
    {
        Make(kind, "assets/odd.bin", "");
        var folder = new ContentFolder(_content.Root);
        var problem = folder.TryRead("assets/odd.bin", 1024, out var data);
        Assert.NotNull(problem);
        Assert.Empty(data);
    }

    [UnixTheory]
    [InlineData("file")]
    [InlineData("folder")]
    public void Links_that_stay_inside_the_folder_are_followed(string what)
    {
        if (what == "file")
        {
            _content.Write("scenes/real.json", """{ "objects": [ { "name": "Real" } ] }""");
            File.Delete(Path.Combine(_content.Root, "scenes/next.json"));
            // The link target is relative, so it resolves from the link's own folder, scenes, and
            // lands on scenes/real.json.
            File.CreateSymbolicLink(Path.Combine(_content.Root, "scenes/next.json"), "real.json");
        }
        else
        {
            _content.Write("templates/real/box.json", """{ "name": "Real" }""");
            Directory.CreateSymbolicLink(Path.Combine(_content.Root, "templates/alias"), Path.Combine(_content.Root, "templates/real"));
            // The object has no name of its own and takes the template's, so both branches end
            // with a root called Real and share the final assertion.
            _content.Write("scenes/next.json", """{ "objects": [ { "template": "alias/box" } ] }""");
        }
        using var host = _content.Host();
        var op = host.Load(1);
        Assert.True(op.Succeeded, op.Error);
        Assert.Equal("Real", host.Engine.Scenes.ActiveScene.Roots.Single().Name);
    }

    [UnixTheory]
    [InlineData("content-link")]
    public void A_content_folder_reached_through_a_link_still_loads(string linkName)
    {
        // Links above the folder are the player's business; only links from inside it to outside are refused.
        var link = Path.Combine(_outside, linkName);
        Directory.CreateSymbolicLink(link, _content.Root);
        // Written through the real root but read back below through the link, so the load passes
        // only if the library accepts a root that is itself a link.
        _content.Write("scenes/start.json", """{ "objects": [ { "name": "Here" } ] }""");
        var library = new ContentLibrary(link, new TypeResolver([typeof(ContentLibrary).Assembly]));
        Assert.Equal("Here", Assert.Single(library.BuildScene("start")).Name);
    }

    // ---------------------------------------------------------------- paths that climb or start at the root

    private static string With(string component) => $$"""{ "objects": [ { "name": "A", "components": [ {{component}} ] } ] }""";

    /// <summary>
    /// Each row holds a label, a scene and the fragments its error must contain. Most paths are
    /// absolute or climb with '..'. The missing font is a legal path with no file behind it, and
    /// shows that font paths are checked at load. The material row relies on abs.json, which the
    /// test writes: the error then carries the asset's own message inside the scene's.
    /// </summary>
    public static TheoryData<string, string, string[]> EscapingPaths => new()
    {
        { "an absolute material", With("""{ "type": "MeshRenderer", "SharedMaterial": "/etc/passwd" }"""),
            ["field 'MeshRenderer.SharedMaterial'", "'/etc/passwd' is an absolute path"] },
        { "a climbing material", With("""{ "type": "MeshRenderer", "SharedMaterial": "materials/../../../etc/passwd" }"""),
            ["field 'MeshRenderer.SharedMaterial'", "no '..'"] },
        { "an absolute sound", With("""{ "type": "AudioSource", "Clip": "/tmp/boom.wav" }"""),
            ["field 'AudioSource.Clip'", "'/tmp/boom.wav' is an absolute path"] },
        { "a climbing sound", With("""{ "type": "AudioSource", "Clip": "../sounds/boom.wav" }"""),
            ["field 'AudioSource.Clip'", "no '..'"] },
        { "an absolute controller", With("""{ "type": "Animator", "Controller": "/etc/passwd" }"""),
            ["field 'Animator.Controller'", "is an absolute path"] },
        { "an absolute font", With("""{ "type": "TextLabel", "Font": "/etc/passwd" }"""),
            ["field 'TextLabel.Font'", "'/etc/passwd' is an absolute path"] },
        { "a climbing font", With("""{ "type": "TextLabel", "Font": "../../../../../etc/passwd" }"""),
            ["field 'TextLabel.Font'", "no '..'"] },
        { "a drive-letter font", With("""{ "type": "TextLabel", "Font": "C:\\Windows\\Fonts\\arial.ttf" }"""),
            ["field 'TextLabel.Font'", "is an absolute path"] },
        { "a missing font", With("""{ "type": "TextLabel", "Font": "fonts/missing.ttf" }"""),
            ["field 'TextLabel.Font'", "asset file 'assets/fonts/missing.ttf': the file does not exist"] },
        { "an absolute texture", With("""{ "type": "Image", "Texture": "/etc/passwd" }"""),
            ["field 'Image.Texture'", "is an absolute path"] },
        { "a climbing texture", With("""{ "type": "Image", "Texture": "ui/../../x.png" }"""),
            ["field 'Image.Texture'", "no '..'"] },
        { "a material with an absolute texture", With("""{ "type": "MeshRenderer", "SharedMaterial": "materials/abs" }"""),
            ["field 'MeshRenderer.SharedMaterial'", "assets/materials/abs.json: field 'Texture': '/etc/passwd' is an absolute path"] },
        { "an absolute template", """{ "objects": [ { "name": "A", "template": "/etc/passwd" } ] }""",
            ["field 'template'", "'/etc/passwd' is an absolute path"] },
        { "a climbing template", """{ "objects": [ { "name": "A", "template": "../../etc/passwd" } ] }""",
            ["field 'template'", "no '..'"] },
        { "an absolute template in a field", With("""{ "type": "Sample", "Prefab": { "template": "/etc/passwd" } }"""),
            ["field 'Sample.Prefab'", "is an absolute path"] },
    };

    [Theory]
    [MemberData(nameof(EscapingPaths))]
    public void A_content_path_that_leaves_the_folder_is_refused_with_one_line(string kind, string json, string[] expected)
    {
        _content.Write("assets/materials/abs.json", """{ "type": "Material", "Texture": "/etc/passwd" }""");
        _content.Write("scenes/next.json", json);
        using var host = _content.Host();
        var op = host.Load(1);
        Assert.False(op.Succeeded, kind);
        Assert.DoesNotContain('\n', op.Error!);
        // Even when the bad path stands in an asset, as with abs.json, the message has to open
        // with the scene and object that led there.
        Assert.StartsWith("scenes/next.json: object /A: ", op.Error);
        foreach (var part in expected) Assert.Contains(part, op.Error);
    }

    [Theory]
    [InlineData("/etc/passwd", "is an absolute path")]
    [InlineData("../../etc/passwd", "no '..'")]
    [InlineData("a/../../b", "no '..'")]
    public void A_scene_name_that_leaves_the_folder_is_refused(string name, string expected)
    {
        using var host = _content.Host();
        var op = host.Load(name);
        Assert.False(op.Succeeded);
        Assert.DoesNotContain('\n', op.Error!);
        Assert.Contains(expected, op.Error);
    }

    [Fact]
    public void A_build_list_entry_that_leaves_the_folder_is_refused()
    {
        // The bad entry is the second, yet the load asks for index 0. The refusal shows that the
        // whole list is checked, not just the entry in use, and scenes[1] counts from zero.
        _content.Write("build.json", """{ "scenes": ["start", "../../etc/passwd"] }""");
        using var host = _content.Host();
        var op = host.Load(0);
        Assert.False(op.Succeeded);
        Assert.StartsWith("build.json: field 'scenes[1]': ", op.Error);
    }

    /// <summary>
    /// CheckPath sees only the text and no root folder, so these cases need no files and run on any
    /// platform. Drive letters and \\server\share count as absolute everywhere, while a backslash
    /// inside a relative path is refused as a character. A null problem marks a legal path.
    /// </summary>
    [Theory]
    [InlineData("", "the path is empty")]
    [InlineData("/etc/passwd", "is an absolute path")]
    [InlineData("\\\\server\\share", "is an absolute path")]
    [InlineData("C:/fonts/a.ttf", "is an absolute path")]
    [InlineData("..", "no '..'")]
    [InlineData("fonts/../../a.ttf", "no '..'")]
    [InlineData("fonts//a.ttf", "an empty or '.' part")]
    [InlineData("./a.ttf", "an empty or '.' part")]
    [InlineData("fonts\\a.ttf", "'\\'")]
    [InlineData("fonts/a\u0000.ttf", "control character")]
    [InlineData("fonts/DejaVuSans.ttf", null)]
    public void Content_paths_are_relative_and_stay_inside(string path, string? problem)
    {
        var found = ContentFolder.CheckPath(path);
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }
}
