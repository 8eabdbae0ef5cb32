/*
 * Checks that JSON content either loads into the right live objects or stops with an error saying
 * where the fault lies. Tests write scene, template, asset or build list files through a
 * TempContent and then make a host from it. Scene tests load index 1, which reads
 * scenes/next.json, and judge the operation by Succeeded and Error; build list tests call
 * CheckBuildList directly, which throws a ContentError. The Sample component at the end is the
 * target of most JSON here, so its member names, types and enum names are part of the expected
 * messages.
 */
using Spearpath.Platform.Tests.Support;

namespace Spearpath.Platform.Tests.Content;

public sealed class ContentErrorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every row of a theory starts
    /// with its own TempContent and disposes it afterwards.
    /// </summary>
    private readonly TempContent _content = new();
    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Each row holds a label, the JSON of the scene and the fragments expected in the error.
    /// Object paths run from the root by name, so B inside A is /A/B, while entries of a JSON list
    /// count from zero, as in overrides[0]. Component fields are written Type.Field, but the
    /// object's own keys, such as position or layer, stand alone. A reference can fail in two ways:
    /// nothing is at the path, or the object is there without the component that the field's type
    /// asks for.
    /// </summary>
    public static TheoryData<string, string, string[]> BrokenScenes => new()
    {
        { "syntax", """{ "objects": [ { "name": "A", } """, ["scenes/next.json", "JSON syntax error at line 1"] },
        { "unknown component", """{ "objects": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "Wobbler" } ] } ] } ] }""",
            ["scenes/next.json", "object /A/B", "unknown component", "Wobbler"] },
        { "unknown field", """{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "Speeed": 3 } ] } ] }""",
            ["scenes/next.json", "object /A", "field 'Sample.Speeed'", "no field named 'Speeed'"] },
        { "wrong value type", """{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "Speed": "fast" } ] } ] }""",
            ["object /A", "field 'Sample.Speed'", "expected a number, found the string \"fast\""] },
        { "wrong vector length", """{ "objects": [ { "name": "A", "position": [1, 2] } ] }""",
            ["object /A", "field 'position'", "expected 3 numbers, found 2"] },
        { "unknown enum value", """{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "Mode": "Sideways" } ] } ] }""",
            ["field 'Sample.Mode'", "expected one of Slow, Fast"] },
        { "dangling reference", """{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "Target": { "ref": "/Nowhere/Else" } } ] } ] }""",
            ["object /A", "field 'Sample.Target'", "reference '/Nowhere/Else' points at no object"] },
        { "reference to a missing component", """{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "Buddy": { "ref": "/B" } } ] }, { "name": "B" } ] }""",
            ["object /A", "field 'Sample.Buddy'", "has no Sample component"] },
        { "missing template", """{ "objects": [ { "name": "A", "template": "ghost" } ] }""",
            ["object /A", "field 'template'", "template 'ghost' cannot be loaded", "templates/ghost.json"] },
        { "missing template in a field", """{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "Prefab": { "template": "ghost" } } ] } ] }""",
            ["object /A", "field 'Sample.Prefab'", "template 'ghost' cannot be loaded"] },
        { "missing asset", """{ "objects": [ { "name": "A", "components": [ { "type": "MeshRenderer", "SharedMaterial": "materials/none" } ] } ] }""",
            ["object /A", "field 'MeshRenderer.SharedMaterial'", "asset 'materials/none' cannot be loaded"] },
        { "runtime field", """{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "Counter": 3 } ] } ] }""",
            ["field 'Sample.Counter'", "runtime state"] },
        { "unknown layer", """{ "objects": [ { "name": "A", "layer": "Nope" } ] }""",
            ["object /A", "field 'layer'", "no layer named 'Nope'"] },
        { "override of a missing descendant", """{ "objects": [ { "name": "A", "template": "rig", "overrides": [ { "path": "Arm/Nope" } ] } ] }""",
            ["object /A", "field 'overrides[0]'", "no descendant 'Arm/Nope'"] },
        { "overrides on a plain object", """{ "objects": [ { "name": "A", "overrides": [] } ] }""",
            ["object /A", "field 'overrides'", "only a copy of a template"] },
        { "asset path climbing out", """{ "objects": [ { "name": "A", "components": [ { "type": "MeshRenderer", "SharedMaterial": "../../etc/passwd" } ] } ] }""",
            ["field 'MeshRenderer.SharedMaterial'", "no '..'"] },
    };

    /// <summary>
    /// The label goes to the assertion helper along with the JSON and the fragments, so that one
    /// method serves every kind of fault.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void Every_kind_of_broken_scene_stops_the_load_with_one_line_naming_file_object_and_field(string kind, string json, string[] expected)
    {
        // Written for every row, though only the override row uses it. Arm has to exist here, so
        // that 'Arm/Nope' fails on its last step and not on its first.
        _content.Write("templates/rig.json", """{ "name": "Rig", "children": [ { "name": "Arm", "children": [ { "name": "Hand" } ] } ] }""");
        _content.AssertNextSceneFails(json, kind, expected);
    }

    /// <summary>
    /// A fault inside a template is reported through the scene that asked for it. The inner part
    /// uses the template's own root name, /Bad, and not /A, the name of the copy in the scene.
    /// </summary>
    [Fact]
    public void A_broken_template_names_its_own_file_inside_the_scene_message()
    {
        _content.Write("templates/bad.json", """{ "name": "Bad", "components": [ { "type": "Sample", "Speed": true } ] }""");
        _content.Write("scenes/next.json", """{ "objects": [ { "name": "A", "template": "bad" } ] }""");
        // The host is disposed when the method ends, which is before xUnit disposes the test class
        // and its TempContent.
        using var host = _content.Host();
        var op = host.Load(1);
        Assert.Contains("scenes/next.json", op.Error);
        Assert.Contains("templates/bad.json: object /Bad: field 'Sample.Speed': expected a number, found the flag true", op.Error);
    }

    /// <summary>
    /// An override finds its target by a path relative to the root of the copy, so Arm is written
    /// without Enemy in front. A component type the target already has is changed in place; one it
    /// lacks, such as the Camera on Hand, is added.
    /// </summary>
    [Fact]
    public void Overrides_change_descendants_of_a_template_copy_without_touching_the_template()
    {
        _content.Write("templates/rig.json", """
            { "name": "Rig", "children": [ { "name": "Arm", "components": [ { "type": "Sample", "Speed": 1 } ],
                                             "children": [ { "name": "Hand" } ] } ] }
            """);
        // References start from the object that holds the component. On Arm, './Hand' goes down to
        // its child; on Club, '../..' climbs first to Hand and then to Arm.
        _content.Write("scenes/next.json", """
            { "objects": [ { "name": "Enemy", "template": "rig", "overrides": [
                { "path": "Arm", "layer": 8, "components": [ { "type": "Sample", "Speed": 5, "Target": { "ref": "./Hand" } } ] },
                { "path": "Arm/Hand", "tag": "Weapon", "position": [0, -1, 0], "components": [ { "type": "Camera" } ],
                  "children": [ { "name": "Club", "components": [ { "type": "Sample", "Target": { "ref": "../.." } } ] } ] } ] } ] }
            """);
        using var host = _content.Host();
        var op = host.Load(1);
        // The error is passed as the assertion message, so a failed load shows the content error
        // in the test output.
        Assert.True(op.Succeeded, op.Error);
        var arm = host.Engine.Scenes.ActiveScene.Roots.Single().Transform.Find("Arm")!.SceneObject;
        // Exactly one Sample shows that the override was merged into the template's component; a
        // second one would mean it had been added beside it.
        var sample = Assert.Single(arm.GetComponents<Sample>());
        Assert.Equal(5f, sample.Speed);
        Assert.Equal(8, arm.Layer);
        Assert.Equal("Hand", sample.Target!.Name);
        var hand = arm.Transform.Find("Hand")!.SceneObject;
        Assert.Equal("Weapon", hand.Tag);
        Assert.Equal(new Vector3(0, -1, 0), hand.Transform.LocalPosition);
        Assert.NotNull(hand.GetComponent<Camera>());
        var club = Assert.Single(hand.Transform.Children).SceneObject;
        Assert.Equal("Club", club.Name);
        Assert.Same(arm, club.GetComponent<Sample>()!.Target);
        // The template is looked at after the copy was changed. Had the copy shared objects or
        // components with it, Speed would be 5 here and Hand would have a Camera and a Club.
        var template = host.Engine.Content.GetTemplate("rig");
        Assert.Equal(1f, template.Transform.Find("Arm")!.SceneObject.GetComponent<Sample>()!.Speed);
        Assert.Null(template.Transform.Find("Arm/Hand")!.SceneObject.GetComponent<Camera>());
        Assert.Empty(template.Transform.Find("Arm/Hand")!.Children);
    }

    /// <summary>
    /// One scene covers the accepted forms together: plain values, enum names, vectors, lists,
    /// references, templates and assets.
    /// </summary>
    [Fact]
    public void Good_content_sets_fields_references_templates_and_assets()
    {
        _content.Write("assets/materials/red.json", """{ "type": "Material", "Color": "#FF0000" }""");
        _content.Write("templates/box.json", """
            { "name": "Box", "components": [ { "type": "Sample", "Speed": 2, "Mode": "Fast" } ],
              "children": [ { "name": "Lid" } ] }
            """);
        // The comment and the comma after the last root are part of the test: both must be
        // accepted. A also refers to B and to B's Lid, which come later in the file, so a
        // reference must not depend on the order of the objects. Lid exists only through the box
        // template, so template children must be reachable by path too.
        _content.Write("scenes/next.json", """
            // comments are fine
            { "objects": [
              { "name": "A", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
                "components": [ { "type": "Sample", "Speed": 1.5, "Count": 4, "Mode": "Fast", "Tint": [0, 1, 0],
                                  "Target": { "ref": "./Child" }, "Buddy": { "ref": "/B" }, "Prefab": { "template": "box" },
                                  "Waypoints": [[0, 0, 0], [1, 0, 1]], "Lids": [ { "ref": "/B/Lid" } ] },
                                { "type": "MeshRenderer", "SharedMaterial": "materials/red", "enabled": false } ],
                "children": [ { "name": "Child" } ] },
              { "name": "B", "template": "box", "components": [ { "type": "Sample", "Speed": 9 } ] },
            ] }
            """);
        using var host = _content.Host();
        var op = host.Load(1);
        Assert.True(op.Succeeded, op.Error);
        var a = host.Engine.Scenes.ActiveScene.Roots.Single(r => r.Name == "A");
        var s = a.GetComponent<Sample>()!;
        Assert.Equal(1.5f, s.Speed);
        Assert.Equal(4, s.Count);
        Assert.Equal(SampleMode.Fast, s.Mode);
        Assert.Equal(new Color(0, 1, 0), s.Tint);
        Assert.Equal("Child", s.Target!.Name);
        // A single number for scale is spread over all three axes.
        Assert.Equal(new Vector3(2, 2, 2), a.Transform.LocalScale);
        Assert.Equal(2, s.Waypoints.Length);
        Assert.Equal("Lid", s.Lids.Single().Name);
        // A template named in a field stays a template and is not put into the scene as a live
        // object.
        Assert.False(s.Prefab!.IsLive);
        Assert.Equal(new Color(1, 0, 0), a.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        Assert.False(a.GetComponent<MeshRenderer>()!.Enabled);
        var b = host.Engine.Scenes.ActiveScene.Roots.Single(r => r.Name == "B");
        // B's own entry replaces the 2 from its template with 9, in the same component, as the
        // single Sample below confirms.
        Assert.Equal(9f, b.GetComponent<Sample>()!.Speed);
        Assert.Same(b.GetComponent<Sample>(), s.Buddy);
        Assert.Single(b.GetComponents<Sample>());
        // The box template held by A still says 2, although B, a copy of it, was given 9.
        Assert.Equal(2f, s.Prefab.GetComponent<Sample>()!.Speed);
    }

    /// <summary>
    /// The field names the missing entry by its index from zero: 'gone' is third, hence scenes[2].
    /// A slash in a scene name becomes a folder in the file path.
    /// </summary>
    [Theory]
    [InlineData("""{ "scenes": ["start", "next", "gone"] }""", "scenes[2]", "there is no scene file scenes/gone.json")]
    [InlineData("""{ "scenes": ["start", "missing/level", "next"] }""", "scenes[1]", "there is no scene file scenes/missing/level.json")]
    public void A_build_list_naming_a_missing_scene_is_refused_at_start(string buildList, string field, string problem)
    {
        _content.Write("build.json", buildList);
        using var host = _content.Host();
        var error = Assert.Throws<ContentError>(() => host.Engine.Content.CheckBuildList());
        Assert.Contains($"build.json: field '{field}': {problem}", error.Message);
        // The message has to stay on one line, so a line break anywhere in it fails the test.
        Assert.DoesNotContain('\n', error.Message);
    }

    /// <summary>
    /// Nothing is written first, so this runs on the files TempContent starts with. There is no
    /// assertion because an exception from the check is itself the failure.
    /// </summary>
    [Fact]
    public void A_build_list_whose_scenes_are_all_there_passes()
    {
        using var host = _content.Host();
        host.Engine.Content.CheckBuildList();
    }
}

/// <summary>
/// Content writes these names as text, and the error for an unknown name is expected to list them
/// in this order.
/// </summary>
public enum SampleMode { Slow, Fast }

/// <summary>
/// Scenes name this class in "type" and its members as keys, so renaming any of them means changing
/// the JSON and the expected messages as well.
/// </summary>
public sealed class Sample : Behaviour
{
    public float Speed;
    public int Count;
    public SampleMode Mode;
    public Color Tint;
    /// <summary>
    /// The field's type decides what a reference yields: the object itself here, its Sample
    /// component for Buddy, and its Transform for the entries of Lids.
    /// </summary>
    public SceneObject? Target;
    public Sample? Buddy;
    public SceneObject? Prefab;
    public Vector3[] Waypoints = [];
    public List<Transform> Lids = new();
    /// <summary>
    /// Public, yet closed to content: the attribute marks it as runtime state, and a scene that
    /// sets it is refused.
    /// </summary>
    [NonSerialized] public int Counter;
}
