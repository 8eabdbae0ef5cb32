/*
 * Checks how assets/layers.json is read: which shapes are refused, how names map to layer numbers,
 * and which pairs of layers ignore each other. The broken cases go through a scene load and then
 * through the engine's Layers property, and both routes must report the same text. The good case
 * reads the layer number from a loaded scene object and the collision rules from the same Layers
 * property. A last test covers the defaults that apply when the file is absent.
 */
using Spearpath.Platform.Tests.Support;

namespace Spearpath.Platform.Tests.Content;

public sealed class LayersFileTests : IDisposable
{
    private readonly TempContent _content = new();
    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Builds a JSON array of n different names, L0 upwards. ManyLayers(33) is one more than the 32
    /// the reader accepts.
    /// </summary>
    private static string ManyLayers(int n) => "[" + string.Join(", ", Enumerable.Range(0, n).Select(i => $"\"L{i}\"")) + "]";

    /// <summary>
    /// Holds a label for the failure output, the file's text, and fragments that must all appear in
    /// the error. Positions are zero-based: in ["Default", "Player", "Player"] the repeated name is
    /// reported at 'layers[2]' as also being layer 1.
    /// </summary>
    public static TheoryData<string, string, string[]> BrokenLayers => new()
    {
        { "a null root", "null", ["assets/layers.json", "expected { \"layers\"", "found null"] },
        { "a list root", "[]", ["assets/layers.json", "found a list"] },
        { "a text root", "\"Default\"", ["assets/layers.json", "found the string \"Default\""] },
        { "a syntax error", """{ "layers": [ "Default", }""", ["assets/layers.json", "JSON syntax error"] },
        { "an unknown key", """{ "layers": ["Default"], "ignore": [] }""", ["field 'ignore'", "unknown layers key 'ignore'"] },
        { "layers that are not a list", """{ "layers": "Default" }""", ["field 'layers'", "expected a list of up to 32 layer names"] },
        { "too many layers", $$"""{ "layers": {{ManyLayers(33)}} }""", ["field 'layers'", "up to 32 layer names", "found 33 names"] },
        { "a layer name that is a number", """{ "layers": ["Default", 7] }""", ["field 'layers[1]'", "a layer name must be a string, found the number 7"] },
        { "a duplicate name", """{ "layers": ["Default", "Player", "Player"] }""", ["field 'layers[2]'", "layer 'Player' is also layer 1"] },
        { "ignore pairs that are not a list", """{ "layers": ["Default"], "ignoreCollisions": { "a": "b" } }""", ["field 'ignoreCollisions'", "expected a list of [layerA, layerB] pairs"] },
        { "a pair of numbers", """{ "layers": ["Default", "Player"], "ignoreCollisions": [[1, 2]] }""",
            ["field 'ignoreCollisions[0]'", "names two layers by name, found the number 1"] },
        { "a pair with one name", """{ "layers": ["Default", "Player"], "ignoreCollisions": [["Player"]] }""", ["field 'ignoreCollisions[0]'", "found a list of 1"] },
        { "a pair that is a name", """{ "layers": ["Default", "Player"], "ignoreCollisions": ["Player"] }""", ["field 'ignoreCollisions[0]'", "found the string \"Player\""] },
        { "a pair with null", """{ "layers": ["Default", "Player"], "ignoreCollisions": [["Player", null]] }""", ["field 'ignoreCollisions[0]'", "found null"] },
        { "an unknown layer in a pair", """{ "layers": ["Default", "Player"], "ignoreCollisions": [["Player", "Ghost"]] }""",
            ["field 'ignoreCollisions[0]'", "there is no layer named 'Ghost'"] },
    };

    [Theory]
    [MemberData(nameof(BrokenLayers))]
    public void A_broken_layers_file_stops_the_load_with_one_line_naming_the_file_and_field(string kind, string json, string[] expected)
    {
        _content.Write("assets/layers.json", json);
        using var host = _content.Host();
        var op = host.Load(0);
        // The label is passed as the assertion message, so a failing row can be told from its
        // neighbours.
        Assert.False(op.Succeeded, kind);
        Assert.DoesNotContain('\n', op.Error!);
        // The file name must open the message, while the fragments below may stand anywhere in it,
        // which leaves the wording between them free to change.
        Assert.StartsWith("assets/layers.json: ", op.Error);
        foreach (var part in expected) Assert.Contains(part, op.Error);
        // Reading the layers after the failed load must throw again with the same message, so a
        // failure is not replaced by a default or half-read table.
        var direct = Assert.Throws<ContentError>(() => host.Engine.Content.Layers);
        Assert.Equal(op.Error, direct.Message);
    }

    [Fact]
    public void A_good_layers_file_names_layers_and_the_pairs_that_never_touch()
    {
        // A name's position in the list is its layer number, which makes Player 2 and Spear 3. The
        // leading comment line in the JSON must be accepted by the reader.
        _content.Write("assets/layers.json", """
            // comments are fine
            { "layers": ["Default", "", "Player", "Spear"], "ignoreCollisions": [["Spear", "Player"], ["Spear", "Spear"]] }
            """);
        _content.Write("scenes/start.json", """{ "objects": [ { "name": "A", "layer": "Spear" } ] }""");
        using var host = _content.Host();
        var op = host.Load(0);
        Assert.True(op.Succeeded, op.Error);
        var layers = host.Engine.Content.Layers;
        // Spear is the fourth entry, so an object that names it must end up on layer 3.
        Assert.Equal(3, host.Engine.Scenes.ActiveScene.Roots.Single().Layer);
        Assert.Equal(-1, layers.NameToLayer(""));
        // The pair is written as Spear, Player (3, 2) but queried as (2, 3), so order must not
        // matter. A layer may also be paired with itself, and a pair that is not listed still
        // collides.
        Assert.False(layers.CanCollide(2, 3));
        Assert.False(layers.CanCollide(3, 3));
        Assert.True(layers.CanCollide(0, 3));
    }

    [Fact]
    public void Without_a_layers_file_every_layer_collides_and_only_Default_is_named()
    {
        using var host = _content.Host();
        Assert.True(host.Load(0).Succeeded);
        Assert.Equal(0, host.Engine.Content.Layers.NameToLayer("Default"));
        // Neither 5 nor 9 has a name here, so collision must not depend on a layer being named.
        Assert.True(host.Engine.Content.Layers.CanCollide(5, 9));
    }
}
