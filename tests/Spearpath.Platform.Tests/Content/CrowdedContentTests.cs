/*
 * Builds scene files as JSON text, most of them sized just past a limit in ContentLimits, and
 * checks the words they are refused with. The rows of Refused go through one theory to
 * AssertNextSceneFails; the template case has its own test because it must write a second file
 * before the scene. The last test goes the other way, loading a scene inside the limits and
 * stepping it to see the physics hold.
 */
using Spearpath.Platform.Tests.Support;

namespace Spearpath.Platform.Tests.Content;

/// <summary>
/// Content the game cannot simulate at its pace (too many objects or bodies, bodies piled on one
/// spot) and joints that cannot hold (a body tied to itself, a loop of bodies) are refused with one
/// line; what stays inside the limits loads and runs.
/// </summary>
public sealed class CrowdedContentTests : IDisposable
{
    private readonly TempContent _content = new();
    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Lays the bodies on a grid 40 wide at height 1: with spread 3, B41 lands at x 3, z 3 (41 % 40
    /// = 1, 41 / 40 = 1), and spread 0 puts them all on (0, 1, 0). A culture with a decimal comma
    /// would turn 0.25 into broken JSON, hence the invariant formatting.
    /// </summary>
    private static string Bodies(int n, float spread, string extra = "")
        => string.Join(", ", Enumerable.Range(0, n).Select(i => FormattableString.Invariant(
            $$"""{ "name": "B{{i}}", "position": [{{(i % 40) * spread}}, 1, {{(i / 40) * spread}}], "components": [ { "type": "RigidBody" }, { "type": "BoxCollider" }{{extra}} ] }""")));

    private static string Scene(string objects) => $$"""{ "objects": [ {{objects}} ] }""";

    /// <summary>
    /// The expected texts spell the limits out, so a changed limit fails its row until the text
    /// follows. In the first row 49 bodies share a point and B48, the last, is named. The 1600
    /// bodies of the second stay below the 2000 per file, so the count rule cannot answer for the
    /// pairs rule.
    /// </summary>
    public static TheoryData<string, string, string[]> Refused => new()
    {
        { "bodies piled on one point", Scene(Bodies(ContentLimits.MaxBodiesInOneSpot + 1, 0f)),
            ["scenes/next.json", "object /B48", "field 'position'", "more than 48 rigid bodies start within one metre of (0, 1, 0)"] },
        { "many piles side by side", Scene(Bodies(1600, 0.25f)),
            ["scenes/next.json", "the rigid bodies start crowded together", "more than 40000 pairs"] },
        { "more bodies than the game simulates", Scene(Bodies(ContentLimits.MaxBodiesPerFile + 1, 3f)),
            ["scenes/next.json", "the file holds 2001 rigid bodies", "at most 2000 per file"] },
        { "more objects than the game simulates", Scene(string.Join(", ", Enumerable.Range(0, ContentLimits.MaxObjectsPerFile + 1).Select(i => $$"""{ "name": "O{{i}}" }"""))),
            ["scenes/next.json", "the file holds 20001 objects", "at most 20000 per file"] },
        { "a joint to its own body", Scene("""{ "name": "Link", "components": [ { "type": "RigidBody" }, { "type": "HingeJoint", "ConnectedBody": { "ref": "." } } ] }"""),
            ["object /Link", "field 'HingeJoint.ConnectedBody'", "ties its object's rigid body to itself"] },
        { "two bodies each held by the other", Scene("""
            { "name": "A", "components": [ { "type": "RigidBody" }, { "type": "HingeJoint", "ConnectedBody": { "ref": "/B" } } ] },
            { "name": "B", "position": [0, 2, 0], "components": [ { "type": "RigidBody" }, { "type": "CharacterJoint", "ConnectedBody": { "ref": "/A" } } ] }
            """),
            ["field '", "Joint.ConnectedBody'", "the joints make a loop"] },
        { "a loop of three", Scene("""
            { "name": "A", "components": [ { "type": "RigidBody" }, { "type": "HingeJoint", "ConnectedBody": { "ref": "/B" } } ] },
            { "name": "B", "position": [0, 2, 0], "components": [ { "type": "RigidBody" }, { "type": "HingeJoint", "ConnectedBody": { "ref": "/C" } } ] },
            { "name": "C", "position": [0, 4, 0], "components": [ { "type": "RigidBody" }, { "type": "HingeJoint", "ConnectedBody": { "ref": "/A" } } ] }
            """),
            ["HingeJoint.ConnectedBody'", "the joints make a loop"] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Content_the_game_cannot_simulate_is_refused_with_one_line(string kind, string json, string[] expected)
        => _content.AssertNextSceneFails(json, kind, expected);

    [Fact]
    public void Template_copies_piled_on_one_spot_are_counted_in_the_scene_that_places_them()
    {
        _content.Write("templates/crate.json", """{ "name": "Crate", "components": [ { "type": "RigidBody" }, { "type": "BoxCollider" } ] }""");
        // The 60 copies exceed the 48 allowed on one spot, yet no object here names a RigidBody:
        // the bodies come only from the template.
        var copies = string.Join(", ", Enumerable.Range(0, 60).Select(i => $$"""{ "name": "C{{i}}", "template": "crate", "position": [5, 0.5, 5] }"""));
        _content.AssertNextSceneFails(Scene(copies), "copies on one spot", ["scenes/next.json", "field 'position'", "rigid bodies start within one metre of (5, 0.5, 5)"]);
    }

    [Fact]
    public void A_chain_held_to_the_world_and_many_bodies_spread_out_load_and_run()
    {
        // A is held to the world because its joint names no body, and B is held by A, so the chain
        // ends without a loop. The trailing comma joins this text to the grid bodies.
        _content.Write("scenes/next.json", Scene("""
            { "name": "Ground", "position": [0, -0.5, 0], "scale": [100000, 1, 100000], "components": [ { "type": "BoxCollider" } ] },
            { "name": "A", "position": [0, 30, 0], "components": [ { "type": "RigidBody" }, { "type": "BoxCollider" }, { "type": "HingeJoint" } ] },
            { "name": "B", "position": [0, 28, 0], "components": [ { "type": "RigidBody" }, { "type": "BoxCollider" }, { "type": "HingeJoint", "ConnectedBody": { "ref": "/A" } } ] },
            """ + Bodies(1000, 3f)));
        using var host = _content.Host();
        var op = host.Load(1);
        Assert.True(op.Succeeded, op.Error);
        host.Step(120);
        // The ground, the largest box content may make, holds what falls on it.
        var first = host.Engine.Scenes.ActiveScene.Roots.Single(r => r.Name == "B0");
        // The ground's top is at y 0 (centre -0.5, height 1), so a one-unit box dropped from y 1
        // rests with its centre near 0.5.
        Assert.InRange(first.Transform.Position.Y, 0.3f, 0.7f);
    }
}
