/*
 * Checks that a pair of numbers tied by ContentNotAbove stops the load when its lower end is above
 * its upper end. The values compared are those the component ends up with, so defaults and
 * template values count as much as numbers in the scene. OrderedSample and OrderedWindow supply
 * the pairs, and some expected messages quote their defaults.
 */
using Spearpath.Platform.Tests.Support;

namespace Spearpath.Platform.Tests.Content;

public sealed class ContentRangeOrderTests : IDisposable
{
    private readonly TempContent _content = new();
    public void Dispose() => _content.Dispose();

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and only the doubled ones insert the
    /// component.
    /// </summary>
    private static string Scene(string component) => $$"""{ "objects": [ { "name": "Look", "components": [ {{component}} ] } ] }""";

    /// <summary>
    /// The marked lower field is the one named, even when the upper end is written first. A lone
    /// Lowest of 90 fails against the default Highest of 45.
    /// </summary>
    public static TheoryData<string, string, string[]> WrongWayRound => new()
    {
        { "both ends in one entry", Scene("""{ "type": "OrderedSample", "Lowest": 400, "Highest": 360 }"""),
            ["scenes/next.json: object /Look: field 'OrderedSample.Lowest': 400 is above Highest (360)"] },
        { "the upper end written first", Scene("""{ "type": "OrderedSample", "Highest": -10.5, "Lowest": 0.25 }"""),
            ["field 'OrderedSample.Lowest': 0.25 is above Highest (-10.5)"] },
        { "only the lower end, above the default upper end", Scene("""{ "type": "OrderedSample", "Lowest": 90 }"""),
            ["field 'OrderedSample.Lowest': 90 is above Highest (45)"] },
        { "whole numbers", Scene("""{ "type": "OrderedSample", "Fewest": 3, "Most": 2 }"""),
            ["field 'OrderedSample.Fewest': 3 is above Most (2)"] },
        { "in a data class", Scene("""{ "type": "OrderedSample", "Window": { "From": 5, "To": 1 } }"""),
            ["field 'OrderedSample.Window.From': 5 is above To (1)"] },
    };

    [Theory]
    [MemberData(nameof(WrongWayRound))]
    public void A_range_whose_lower_end_is_above_its_upper_end_stops_the_load_with_one_line_naming_file_object_and_field(string kind, string json, string[] expected)
    {
        _content.AssertNextSceneFails(json, kind, expected);
    }

    /// <summary>
    /// Equal ends are allowed: 30 with 30, and 2 with 2.
    /// </summary>
    [Fact]
    public void A_range_of_one_value_loads()
    {
        _content.Write("scenes/next.json", Scene("""{ "type": "OrderedSample", "Lowest": 30, "Highest": 30, "Fewest": 2, "Most": 2 }"""));
        using var host = _content.Host();
        var op = host.Load(1);
        Assert.True(op.Succeeded, op.Error);
        Assert.Equal(30f, host.Engine.Scenes.ActiveScene.Roots.Single().GetComponent<OrderedSample>()!.Lowest);
    }

    /// <summary>
    /// The template's 10 to 20 is valid by itself. The scene lowers Highest to 5, so the scene file
    /// is blamed, though the field named is Lowest.
    /// </summary>
    [Fact]
    public void An_override_that_turns_a_template_s_range_round_names_the_scene_file()
    {
        _content.Write("templates/look.json", """{ "name": "Look", "components": [ { "type": "OrderedSample", "Lowest": 10, "Highest": 20 } ] }""");
        _content.Write("scenes/next.json", """{ "objects": [ { "name": "A", "template": "look", "components": [ { "type": "OrderedSample", "Highest": 5 } ] } ] }""");
        using var host = _content.Host();
        var op = host.Load(1);
        Assert.False(op.Succeeded);
        Assert.Contains("scenes/next.json: object /A: field 'OrderedSample.Lowest': 10 is above Highest (5)", op.Error);
    }
}

/// <summary>A component with ranges whose ends are both content's: two numbers, two whole numbers, and a pair in a data class.</summary>
public sealed class OrderedSample : Behaviour
{
    /// <summary>
    /// The attribute sits on the lower end and names its upper partner.
    /// </summary>
    [ContentNotAbove(nameof(Highest))] public float Lowest = -45f;
    public float Highest = 45f;
    [ContentNotAbove(nameof(Most))] public int Fewest;
    public int Most = 10;
    public OrderedWindow Window = new();
}

[Serializable]
public sealed class OrderedWindow
{
    /// <summary>
    /// The defaults, 0 and 1, are in order themselves, so a Window left out of the JSON passes.
    /// </summary>
    [ContentNotAbove(nameof(To))] public float From;
    public float To = 1f;
}
