/*
 * Checks that malformed content files make a scene load fail with a single-line error. Both
 * theories write broken JSON into a temporary content folder, start a headless host on it, load a
 * scene by index and compare the start of the error with the expected text. One table breaks
 * build.json, which turns the index into a scene; the other breaks scenes/next.json, either
 * directly or through a template or asset it refers to. ThrowingAsset supplies the case where the
 * validation code itself throws.
 */
using Spearpath.Platform.Tests.Support;

namespace Spearpath.Platform.Tests.Content;

/// <summary>Files of the wrong shape (a null or list where an object belongs, a number where a name belongs) fail with the one-line error, never a raw trace.</summary>
public sealed class ContentShapeTests : IDisposable
{
    private readonly TempContent _content = new();
    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Builds a JSON array of n distinct names, so Names(2) gives ["s0", "s1"]. Its length is then
    /// the only thing wrong with an over-long list.
    /// </summary>
    private static string Names(int n) => "[" + string.Join(", ", Enumerable.Range(0, n).Select(i => $"\"s{i}\"")) + "]";

    /// <summary>
    /// Pairs the text of build.json with the start of its error. The field path points at the
    /// fault: 'scenes' when the root or the list itself is wrong, 'scenes[1]' when the second entry
    /// is. Names(1001) goes one past the limit of 1000 that the message quotes.
    /// </summary>
    public static TheoryData<string, string> BrokenBuildLists => new()
    {
        { "null", "build.json: field 'scenes': expected { \"scenes\"" },
        { "[]", "build.json: field 'scenes': expected { \"scenes\"" },
        { """{ "scenes": "start" }""", "build.json: field 'scenes': expected { \"scenes\"" },
        { """{ "scenes": [] }""", "build.json: field 'scenes': the build list is empty" },
        { """{ "scenes": ["start", 2] }""", "build.json: field 'scenes[1]': a scene is named by its file name" },
        { """{ "scenes": ["start", null] }""", "build.json: field 'scenes[1]'" },
        { """{ "scenes": ["start"], "extra": 1 }""", "build.json: field 'extra': unknown build list key 'extra'" },
        { $$"""{ "scenes": {{Names(1001)}} }""", "build.json: field 'scenes': the build list has 1001 scenes; at most 1000" },
        { "", "build.json: the file is empty" },
        { "\u00ff\u00fe{", "build.json: " },
    };

    [Theory]
    [MemberData(nameof(BrokenBuildLists))]
    public void A_broken_build_list_fails_every_load_by_index_with_one_line(string json, string expected)
    {
        _content.Write("build.json", json);
        using var host = _content.Host();
        // Index 0 is the good name "start" in the rows whose second entry is bad, and the load
        // must still fail. The list is therefore checked as a whole, not just at the entry asked
        // for.
        var op = host.Load(0);
        Assert.False(op.Succeeded);
        Assert.DoesNotContain('\n', op.Error!);
        Assert.StartsWith(expected, op.Error);
    }

    /// <summary>
    /// Gives the file, its text and the start of the error. Once an object has a name the message
    /// carries its path, such as /A. A fault in a referenced file is nested: the scene, object and
    /// field come first, then the template or asset file with its own error, so the reader can
    /// follow the reference down.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { "scenes/next.json", "null", "scenes/next.json: field 'objects': a scene file is" },
        { "scenes/next.json", "[]", "scenes/next.json: field 'objects': a scene file is" },
        { "scenes/next.json", """{ "objects": {} }""", "scenes/next.json: field 'objects': a scene file is" },
        { "scenes/next.json", """{ "objects": [ null ] }""", "scenes/next.json: an object entry must be a JSON object, found null" },
        { "scenes/next.json", """{ "objects": [ 3 ] }""", "scenes/next.json: an object entry must be a JSON object, found the number 3" },
        { "scenes/next.json", """{ "objects": [ { "name": 3 } ] }""", "scenes/next.json: field 'name': an object name must be a non-empty string" },
        { "scenes/next.json", """{ "objects": [ { "name": "A", "components": [ null ] } ] }""", "scenes/next.json: object /A: field 'components[0]'" },
        { "scenes/next.json", """{ "objects": [ { "name": "A", "components": [ { "type": 4 } ] } ] }""", "scenes/next.json: object /A: field 'components[0]'" },
        { "scenes/next.json", """{ "objects": [ { "name": "A", "children": {} } ] }""", "scenes/next.json: object /A: field 'children'" },
        { "scenes/next.json", """{ "objects": [ { "name": "A", "layer": 40 } ] }""", "scenes/next.json: object /A: field 'layer'" },
        { "scenes/next.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "Target": 5 } ] } ] }""", "scenes/next.json: object /A: field 'Sample.Target': expected a reference" },
        { "scenes/next.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "Waypoints": [[1, 2, "x"]] } ] } ] }""", "scenes/next.json: object /A: field 'Sample.Waypoints[0]': expected numbers" },
        { "scenes/next.json", """{ "objects": [ { "name": "A", "template": "t" } ] }""", "scenes/next.json: object /A: field 'template': template 't' cannot be loaded: templates/t.json: an object entry must be a JSON object, found a list" },
        { "scenes/next.json", """{ "objects": [ { "name": "A", "components": [ { "type": "MeshRenderer", "SharedMaterial": "m" } ] } ] }""",
            "scenes/next.json: object /A: field 'MeshRenderer.SharedMaterial': asset 'm' cannot be loaded: assets/m.json: an asset file is a JSON object" },
        { "scenes/next.json", """{ "objects": [ { "name": "A", "components": [ { "type": "MeshRenderer", "SharedMaterial": "throws" } ] } ] }""",
            "scenes/next.json: object /A: field 'MeshRenderer.SharedMaterial': asset 'throws' cannot be loaded: assets/throws.json: the file cannot be loaded (InvalidOperationException: the check itself broke)" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_file_of_the_wrong_shape_stops_the_load_with_one_line(string file, string json, string expected)
    {
        // These three files are written for every row, because some rows refer to them as 't', 'm'
        // and 'throws'. The first two have a list at the root where an object belongs.
        _content.Write("templates/t.json", "[]");
        _content.Write("assets/m.json", "[1, 2]");
        _content.Write("assets/throws.json", """{ "type": "ThrowingAsset" }""");
        _content.Write(file, json);
        using var host = _content.Host();
        // Index 1 must lead to scenes/next.json, the file the rows break; at any other index the
        // expected prefix would not match.
        var op = host.Load(1);
        Assert.False(op.Succeeded);
        Assert.DoesNotContain('\n', op.Error!);
        Assert.StartsWith(expected, op.Error);
    }
}

/// <summary>An asset whose own check fails with an exception rather than a message.</summary>
public sealed class ThrowingAsset : Asset, IContentValidated
{
    /// <summary>
    /// Throwing instead of returning a message takes the loader down its exception path, where the
    /// exception's type and message end up in parentheses inside the one-line error.
    /// </summary>
    public string? Validate() => throw new InvalidOperationException("the check itself broke");
}
