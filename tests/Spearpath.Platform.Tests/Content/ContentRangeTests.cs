/*
 * Checks that numbers in content are held to the ranges declared on the members they set, and that
 * a refusal names the file, the object and the field. One table feeds broken scenes through the
 * load of scenes/next.json, another feeds broken assets through GetAsset, and single tests cover
 * the ends of ranges, templates and overrides. The last test uses reflection to check the range
 * attributes themselves in the assembly that holds ContentLibrary. RangedSample adds ranges on a
 * list, a dictionary and a property, plus a setter that refuses values by itself.
 */
using System.Reflection;
using Spearpath.Platform.Tests.Support;

namespace Spearpath.Platform.Tests.Content;

public sealed class ContentRangeTests : IDisposable
{
    private readonly TempContent _content = new();
    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Wraps one component in a scene with a single object, which is why the expected messages
    /// speak of /Fx. The doubled braces insert the component; single ones are literal JSON.
    /// </summary>
    private static string Scene(string component) => $$"""{ "objects": [ { "name": "Fx", "components": [ {{component}} ] } ] }""";

    /// <summary>
    /// Builds a JSON list of n identical points, so that a list can go one past its limit (10001
    /// against 10000) without being written out.
    /// </summary>
    private static string Points(int n) => "[" + string.Join(", ", Enumerable.Repeat("[0, 0, 0]", n)) + "]";

    /// <summary>
    /// Does the same for bursts. Each entry is valid by itself, so with 65 of them only the length
    /// of the list can be at fault.
    /// </summary>
    private static string Bursts(int n) => "[" + string.Join(", ", Enumerable.Repeat("""{ "Time": 0, "Count": 1 }""", n)) + "]";

    /// <summary>
    /// Three refusals are kept apart. 1e400 is beyond even a double and is 'not a finite number';
    /// 1e39 fits a double but not a float and is 'too large for a number'; 2e9 is an ordinary
    /// number that is 'out of range'. Numbers are quoted as the file spells them, so 2e9 stays 2e9.
    /// Positions inside a vector count from one ('number 2 of the list'), while entries of a list
    /// count from zero (Bursts[1]). NavAgent's speed is tried under both its property and its field
    /// name, so that neither spelling gets round the range.
    /// </summary>
    public static TheoryData<string, string, string[]> OutOfRange => new()
    {
        { "a rate that would never finish a frame", Scene("""{ "type": "ParticleSystem", "EmissionRate": 2e9 }"""),
            ["scenes/next.json", "object /Fx", "field 'ParticleSystem.EmissionRate'", "2e9 is out of range", "from 0 to 1000"] },
        { "a rate read as infinity", Scene("""{ "type": "ParticleSystem", "EmissionRate": 1e400 }"""),
            ["object /Fx", "field 'ParticleSystem.EmissionRate'", "1e400 is not a finite number"] },
        { "a rate of minus infinity", Scene("""{ "type": "ParticleSystem", "EmissionPerUnit": -1e400 }"""),
            ["field 'ParticleSystem.EmissionPerUnit'", "-1e400 is not a finite number"] },
        { "NaN written as text", Scene("""{ "type": "ParticleSystem", "EmissionRate": "NaN" }"""),
            ["field 'ParticleSystem.EmissionRate'", "expected a number, found the string \"NaN\""] },
        { "a float beyond single precision", Scene("""{ "type": "Sample", "Speed": 1e39 }"""),
            ["field 'Sample.Speed'", "1e39 is too large for a number"] },
        { "the most particles an int holds", Scene("""{ "type": "ParticleSystem", "MaxParticles": 2147483647 }"""),
            ["field 'ParticleSystem.MaxParticles'", "2147483647 is out of range", "from 0 to 10000"] },
        { "more particles than an int holds", Scene("""{ "type": "ParticleSystem", "MaxParticles": 2147483648 }"""),
            ["field 'ParticleSystem.MaxParticles'", "2147483648 is out of range"] },
        { "a negative particle count", Scene("""{ "type": "ParticleSystem", "MaxParticles": -5 }"""),
            ["field 'ParticleSystem.MaxParticles'", "-5 is out of range"] },
        { "a negative burst", Scene("""{ "type": "ParticleSystem", "Bursts": [ { "Time": 0, "Count": 4 }, { "Time": 0.5, "Count": -1 } ] }"""),
            ["object /Fx", "field 'ParticleSystem.Bursts[1].Count'", "-1 is out of range"] },
        { "a huge burst", Scene("""{ "type": "ParticleSystem", "Bursts": [ { "Time": 0, "Count": 2000000000 } ] }"""),
            ["field 'ParticleSystem.Bursts[0].Count'", "2000000000 is out of range", "from 0 to 1000"] },
        { "too many bursts", Scene($$"""{ "type": "ParticleSystem", "Bursts": {{Bursts(65)}} }"""),
            ["field 'ParticleSystem.Bursts'", "the list has 65 entries; at most 64"] },
        { "one end of a lifetime", Scene("""{ "type": "ParticleSystem", "Lifetime": [0.5, 1e9] }"""),
            ["field 'ParticleSystem.Lifetime'", "1e9 (number 2 of the list) is out of range", "from 0 to 600"] },
        { "a negative start delay", Scene("""{ "type": "ParticleSystem", "StartDelay": -1 }"""),
            ["field 'ParticleSystem.StartDelay'", "-1 is out of range"] },
        { "too many line points", Scene($$"""{ "type": "LineRenderer", "Points": {{Points(10001)}} }"""),
            ["field 'LineRenderer.Points'", "10001 entries; at most 10000"] },
        { "a line point count", Scene("""{ "type": "LineRenderer", "PositionCount": 2147483647 }"""),
            ["field 'LineRenderer.PositionCount'", "is out of range"] },
        { "an agent's speed by its property", Scene("""{ "type": "NavAgent", "Speed": 1e7 }"""),
            ["field 'NavAgent.Speed'", "1e7 is out of range", "from 0 to 1000"] },
        { "an agent's speed by its field", Scene("""{ "type": "NavAgent", "speed": 1e7 }"""),
            ["field 'NavAgent.speed'", "1e7 is out of range", "from 0 to 1000"] },
        { "a negative stopping distance", Scene("""{ "type": "NavAgent", "StoppingDistance": -1 }"""),
            ["field 'NavAgent.StoppingDistance'", "-1 is out of range"] },
        { "a link jump height", Scene("""{ "type": "NavMeshSurface", "Links": [ { "Start": [0, 0, 0], "End": [1, 0, 0], "JumpHeight": 1e6 } ] }"""),
            ["field 'NavMeshSurface.Links[0].JumpHeight'", "is out of range"] },
        { "a body's mass", Scene("""{ "type": "RigidBody", "Mass": 0 }"""),
            ["field 'RigidBody.Mass'", "0 is out of range"] },
        { "a body's starting velocity by its field", Scene("""{ "type": "RigidBody", "velocity": [0, 1e9, 0] }"""),
            ["field 'RigidBody.velocity'", "(number 2 of the list) is out of range"] },
        { "a box of negative size", Scene("""{ "type": "BoxCollider", "Size": [1, -1, 1] }"""),
            ["field 'BoxCollider.Size'", "-1 (number 2 of the list) is out of range"] },
        { "a sphere radius", Scene("""{ "type": "SphereCollider", "Radius": 1e400 }"""),
            ["field 'SphereCollider.Radius'", "not a finite number"] },
        { "a volume", Scene("""{ "type": "AudioSource", "Volume": -1 }"""),
            ["field 'AudioSource.Volume'", "-1 is out of range"] },
        { "a field of view", Scene("""{ "type": "Camera", "FieldOfView": 0 }"""),
            ["field 'Camera.FieldOfView'", "0 is out of range", "from 1 to 179"] },
        { "a fog end", Scene("""{ "type": "SceneLighting", "FogEnd": 1e400 }"""),
            ["field 'SceneLighting.FogEnd'", "not a finite number"] },
        { "a reference resolution of zero", Scene("""{ "type": "Canvas", "ReferenceResolution": [0, 720] }"""),
            ["field 'Canvas.ReferenceResolution'", "0 (number 1 of the list) is out of range"] },
        { "a font size", Scene("""{ "type": "TextLabel", "FontSize": 100000 }"""),
            ["field 'TextLabel.FontSize'", "100000 is out of range"] },
        { "a corner radius", Scene("""{ "type": "Image", "CornerRadius": -3 }"""),
            ["field 'Image.CornerRadius'", "-3 is out of range"] },
        { "a camera damping", Scene("""{ "type": "VirtualCamera", "Body": { "Damping": 1e5 } }"""),
            ["field 'VirtualCamera.Body.Damping'", "is out of range"] },
        { "an animator speed", Scene("""{ "type": "Animator", "Speed": 1e9 }"""),
            ["field 'Animator.Speed'", "is out of range"] },
        { "a position at infinity", """{ "objects": [ { "name": "Far", "position": [0, 1e400, 0] } ] }""",
            ["object /Far", "field 'position'", "not a finite number"] },
        { "a scale at infinity", """{ "objects": [ { "name": "Huge", "scale": 1e400 } ] }""",
            ["object /Huge", "field 'scale'", "1e400 is not a finite number"] },
        // Finite but enormous, or vanishing: refused where they are written, not found later as a frozen frame.
        { "a position at the float limit", """{ "objects": [ { "name": "Far", "position": [3.4028235e38, 0, 0] } ] }""",
            ["object /Far", "field 'position'", "3.4028235e38 (number 1 of the list) is out of range", "from -100000 to 100000"] },
        { "a position beyond 100 km", """{ "objects": [ { "name": "Far", "position": [0, 0, -100001] } ] }""",
            ["object /Far", "field 'position'", "-100001 (number 3 of the list) is out of range"] },
        { "a scale at the float limit", """{ "objects": [ { "name": "Ground", "scale": 3.4028235e38 } ] }""",
            ["object /Ground", "field 'scale'", "3.4028235e38 is out of range", "from 0.0001 to 100000"] },
        { "a scale of zero", """{ "objects": [ { "name": "Flat", "scale": [1, 0, 1] } ] }""",
            ["object /Flat", "field 'scale'", "0 (number 2 of the list) is out of range"] },
        { "a negative scale", """{ "objects": [ { "name": "Mirror", "scale": -1 } ] }""",
            ["object /Mirror", "field 'scale'", "-1 is out of range"] },
        { "a vanishing scale", """{ "objects": [ { "name": "Dust", "scale": [1e-30, 1, 1] } ] }""",
            ["object /Dust", "field 'scale'", "1e-30 (number 1 of the list) is out of range"] },
        { "a rotation of enormous degrees", """{ "objects": [ { "name": "Spun", "rotation": [0, 3e38, 0] } ] }""",
            ["object /Spun", "field 'rotation'", "3e38 (number 2 of the list) is out of range"] },
        { "a box of zero size", Scene("""{ "type": "BoxCollider", "Size": [1, 0, 1] }"""),
            ["field 'BoxCollider.Size'", "0 (number 2 of the list) is out of range"] },
        { "a box of vanishing size", Scene("""{ "type": "BoxCollider", "Size": [1e-30, 1, 1] }"""),
            ["field 'BoxCollider.Size'", "1e-30 (number 1 of the list) is out of range"] },
        { "a box of enormous size", Scene("""{ "type": "BoxCollider", "Size": [3.4028235e38, 1, 1] }"""),
            ["field 'BoxCollider.Size'", "(number 1 of the list) is out of range"] },
        { "a sphere of radius zero", Scene("""{ "type": "SphereCollider", "Radius": 0 }"""),
            ["field 'SphereCollider.Radius'", "0 is out of range"] },
        { "a capsule of vanishing radius", Scene("""{ "type": "CapsuleCollider", "Radius": 1e-30 }"""),
            ["field 'CapsuleCollider.Radius'", "1e-30 is out of range"] },
        { "a capsule of negative height", Scene("""{ "type": "CapsuleCollider", "Height": -2 }"""),
            ["field 'CapsuleCollider.Height'", "-2 is out of range"] },
        { "a quaternion of zeros", """{ "objects": [ { "name": "Lost", "rotation": [0, 0, 0, 0] } ] }""",
            ["object /Lost", "field 'rotation'", "has no direction"] },
        { "an undefined enum number", Scene("""{ "type": "ParticleSystem", "Shape": 7 }"""),
            ["field 'ParticleSystem.Shape'", "expected one of Cone, Sphere, Hemisphere"] },
        { "an element of a ranged list", Scene("""{ "type": "RangedSample", "Stages": [1, 2, 300] }"""),
            ["field 'RangedSample.Stages[2]'", "300 is out of range", "from 0 to 100"] },
        { "a value of a ranged dictionary", Scene("""{ "type": "RangedSample", "Weights": { "a": 0.5, "b": 2 } }"""),
            ["field 'RangedSample.Weights.b'", "2 is out of range", "from 0 to 1"] },
        { "a ranged property", Scene("""{ "type": "RangedSample", "Level": 11 }"""),
            ["field 'RangedSample.Level'", "11 is out of range", "from 1 to 10"] },
        { "a property setter that refuses", Scene("""{ "type": "RangedSample", "Picky": 4 }"""),
            ["field 'RangedSample.Picky'", "RangedSample.Picky refuses the value", "odd numbers only"] },
    };

    /// <summary>
    /// Rows differ only in their data; the label tells them apart and the fragments say what the
    /// message must contain.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void An_out_of_range_number_stops_the_load_with_one_line_naming_file_object_and_field(string kind, string json, string[] expected)
    {
        _content.AssertNextSceneFails(json, kind, expected);
    }

    /// <summary>
    /// Both ends of a range belong to it, so a value equal to a bound must load.
    /// </summary>
    [Fact]
    public void Numbers_at_the_ends_of_their_ranges_load()
    {
        // Lower and upper ends are mixed on purpose: a Lifetime of 0 to 600, Stages of 0 and 100,
        // Weights of 0 and 1. Picky has no range but needs an odd number, hence 5.
        _content.Write("scenes/next.json", """
            { "objects": [ { "name": "Fx", "components": [
                { "type": "ParticleSystem", "EmissionRate": 1000, "MaxParticles": 10000, "Duration": 0, "Lifetime": [0, 600],
                  "Bursts": [ { "Time": 600, "Count": 1000 } ] },
                { "type": "RangedSample", "Stages": [0, 100], "Weights": { "a": 0, "b": 1 }, "Level": 10, "Picky": 5 } ] } ] }
            """);
        using var host = _content.Host();
        var op = host.Load(1);
        // The operation's error serves as the assertion message, so a bound that wrongly refuses
        // its own end is named in the output.
        Assert.True(op.Succeeded, op.Error);
        var fx = host.Engine.Scenes.ActiveScene.Roots.Single();
        Assert.Equal(10000, fx.GetComponent<ParticleSystem>()!.MaxParticles);
        Assert.Equal(10, fx.GetComponent<RangedSample>()!.Level);

        // The bound holds for the number as written, though 0.01 as a float is a shade less.
        _content.Write("assets/short.json", """{ "type": "AnimationClip", "Length": 0.01, "Tracks": [ { "Bone": "", "Rotation": [[0, 0, 0, 0]] } ] }""");
        // The asset file was written after the host had loaded its scene, so it is read when asked
        // for. The name 'short' stands for assets/short.json, without folder or extension. The
        // bound is checked against the written number, but the stored Length is the float nearest
        // to it, hence the comparison with 0.01f.
        Assert.Equal(0.01f, host.Engine.Content.GetAsset<AnimationClip>("short").Length);
    }

    /// <summary>
    /// The scene is faultless and only its template is out of range. The message therefore has to
    /// carry the template's file and its own root, /Spray, instead of leaving the reader to search
    /// the scene.
    /// </summary>
    [Fact]
    public void A_template_s_out_of_range_number_names_the_template_file_inside_the_scene_message()
    {
        _content.Write("templates/spray.json", """{ "name": "Spray", "components": [ { "type": "ParticleSystem", "EmissionRate": 2e9 } ] }""");
        _content.Write("scenes/next.json", """{ "objects": [ { "name": "A", "template": "spray" } ] }""");
        using var host = _content.Host();
        var op = host.Load(1);
        Assert.False(op.Succeeded);
        Assert.Contains("templates/spray.json: object /Spray: field 'ParticleSystem.EmissionRate': 2e9 is out of range", op.Error);
    }

    /// <summary>
    /// The template's rate of 5 is valid, so the load can only fail on what the scene adds. The
    /// fault belongs to the scene file and to /A, the reverse of a fault inside the template.
    /// </summary>
    [Fact]
    public void An_override_on_a_template_copy_is_held_to_the_same_range()
    {
        _content.Write("templates/spray.json", """{ "name": "Spray", "components": [ { "type": "ParticleSystem", "EmissionRate": 5 } ] }""");
        _content.Write("scenes/next.json", """{ "objects": [ { "name": "A", "template": "spray", "components": [ { "type": "ParticleSystem", "MaxParticles": 2147483647 } ] } ] }""");
        using var host = _content.Host();
        var op = host.Load(1);
        Assert.False(op.Succeeded);
        Assert.Contains("scenes/next.json: object /A: field 'ParticleSystem.MaxParticles': 2147483647 is out of range", op.Error);
    }

    /// <summary>
    /// Each row holds the asset's JSON, the full path of the field and a part of the problem. Paths
    /// start at the asset itself, with no object or component in front. For animation keys both
    /// indexes count from zero, so Rotation[0][1] is the second number of the first key; a colour
    /// is named as a whole, without an index.
    /// </summary>
    public static TheoryData<string, string, string> BrokenAssets => new()
    {
        { """{ "type": "AnimationClip", "Length": 1e9, "Tracks": [ { "Bone": "Arm", "Rotation": [[0, 0, 0, 0]] } ] }""", "Length", "1e9 is out of range" },
        { """{ "type": "AnimationClip", "Length": 0, "Tracks": [ { "Bone": "Arm", "Rotation": [[0, 0, 0, 0]] } ] }""", "Length", "0 is out of range" },
        { """{ "type": "AnimationClip", "Length": 1, "Tracks": [ { "Bone": "Arm", "Rotation": [[0, 1e400, 0, 0]] } ] }""", "Tracks[0].Rotation[0][1]", "1e400 is not a finite number" },
        { """{ "type": "AnimationController", "Layers": [ { "Name": "Base", "States": [ { "Name": "A", "Speed": 1e6 } ] } ] }""", "Layers[0].States[0].Speed", "1e6 is out of range" },
        { """{ "type": "AnimationController", "Layers": [ { "Name": "Base", "States": [ { "Name": "A", "Transitions": [ { "To": "A", "HasExitTime": true, "Duration": -1 } ] } ] } ] }""",
            "Layers[0].States[0].Transitions[0].Duration", "-1 is out of range" },
        { """{ "type": "Material", "Color": [1, 1e400, 1] }""", "Color", "not a finite number" },
    };

    /// <summary>
    /// An asset is loaded directly and not through a scene, so the ContentError is thrown to the
    /// caller instead of ending up in an operation's Error.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenAssets))]
    public void An_out_of_range_number_in_an_asset_names_the_asset_file_and_field(string json, string field, string problem)
    {
        _content.Write("assets/bad.json", json);
        using var host = _content.Host();
        // Asking for the base type lets one call serve clips, controllers and materials, since the
        // "type" in the JSON says which kind it is.
        var error = Assert.Throws<ContentError>(() => host.Engine.Content.GetAsset<Asset>("bad"));
        Assert.DoesNotContain('\n', error.Message);
        // The message must begin with the file, and the closing quote and colon pin the whole
        // path, so a longer or shorter field name does not match.
        Assert.StartsWith($"assets/bad.json: field '{field}': ", error.Message);
        Assert.Contains(problem, error.Message);
    }

    /// <summary>
    /// Guards the attributes and not the content: a range with its ends reversed, on a member
    /// content cannot set, or with an item limit on a single value would be a mistake in the
    /// declaration. New ranges in that assembly are covered without a change here.
    /// </summary>
    [Fact]
    public void Every_range_on_an_engine_member_is_a_real_range_on_something_content_can_set()
    {
        // Problems are gathered and not asserted one by one, so a single run reports all of them.
        var problems = new List<string>();
        // DeclaredOnly shows each member on the type that declares it and not again on every
        // derived type. Private members are included because a range may sit on a private field;
        // static ones are left out.
        foreach (var type in typeof(ContentLibrary).Assembly.GetTypes())
            foreach (var member in type.GetMembers(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var range = member.GetCustomAttribute<ContentRangeAttribute>();
                if (range == null) continue;
                var where = $"{type.Name}.{member.Name}";
                // Written as a negated comparison so that a bound that is NaN is caught too: every
                // comparison with NaN is false, and a plain Min > Max would let it pass. Equal
                // bounds are accepted.
                if (!(range.Min <= range.Max)) problems.Add($"{where}: {range.Min} > {range.Max}");
                // A ranged member is taken to be a field or a property; a range on any other kind
                // would end the test with a cast exception.
                var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
                // The member table is looked up by the member's own name. A range on a member
                // missing from it would sit where content has no way to set a value.
                if (!MemberTable.For(type).ContainsKey(member.Name)) problems.Add($"{where}: content cannot set it");
                // Only a MaxItems above zero is examined. It makes sense where there are items to
                // count, so the type must have either a list element type or a dictionary value
                // type; a plain number has neither and is reported.
                if (range.MaxItems > 0 && ContentTypes.ElementType(memberType) == null && ContentTypes.DictionaryValueType(memberType) == null)
                    problems.Add($"{where}: MaxItems on a {memberType.Name}, which is not a list");
            }
        Assert.Empty(problems);
    }
}

/// <summary>A component whose ranges reach into a list, a dictionary and a property.</summary>
public sealed class RangedSample : Behaviour
{
    /// <summary>
    /// The range applies to each element and not to the array: in [1, 2, 300] only the last is
    /// refused, as Stages[2].
    /// </summary>
    [ContentRange(0, 100)] public int[] Stages = [];
    /// <summary>
    /// The values are ranged and the key becomes part of the path, so a 2 under "b" is reported as
    /// Weights.b.
    /// </summary>
    [ContentRange(0, 1)] public Dictionary<string, float> Weights = new();
    /// <summary>
    /// Both backing fields start at 1, which lies within Level's range and is odd as Picky demands,
    /// so a component that leaves them out is valid.
    /// </summary>
    private int _level = 1;
    private int _picky = 1;

    /// <summary>
    /// The setter stores whatever it gets. The range is enforced when content is read, so code that
    /// assigns 11 directly is not stopped here.
    /// </summary>
    [ContentRange(1, 10)]
    public int Level { get => _level; set => _level = value; }

    /// <summary>
    /// Has no range attribute, so that a refusal can only come from the setter. The load must turn
    /// that exception into an ordinary content error that keeps its text, 'odd numbers only'.
    /// </summary>
    public int Picky
    {
        get => _picky;
        // 5 % 2 is 1, so 5 is stored; 4 % 2 is 0, so the throw happens before the assignment and
        // the old value stays.
        set => _picky = value % 2 == 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), "odd numbers only");
    }
}
