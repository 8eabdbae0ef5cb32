/*
 * Tests the debugging aids: the ray cast by a tap, the guide lines along a skeleton and the
 * slicing of an object at a plane. Start creates the host with the tools on or off and must come
 * before any scene object is made, because the helpers build into the running game without being
 * handed a host. Tests either load the debug-tools scene or build a small scene of their own. They
 * then step frames and read component fields, the GuideLines system or the engine log.
 */
using Spearpath.Game.Tests.Ragdoll;
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Debug;

public sealed class DebugToolsTests : IDisposable
{
    /// <summary>
    /// Stays null until Start, as each test picks its own development setting; Dispose allows for a
    /// test that ended before that.
    /// </summary>
    private GameTestHost? _game;

    public void Dispose() => _game?.Dispose();

    private GameTestHost Start(bool development)
    {
        _game = new GameTestHost(development);
        return _game;
    }

    private static Camera CameraAtOrigin()
    {
        var camera = SceneObject.Create("Main Camera");
        // Camera.Main finds the camera by this tag, and both PixelOf and the tap ray depend on it.
        camera.Tag = Camera.MainCameraTag;
        return camera.AddComponent<Camera>();
    }

    /// <summary>Presses the primary button at a pixel for one frame and lets it go in the next.</summary>
    private static void Tap(GameTestHost game, Vector2 pixel)
    {
        game.Input.MoveMouse(pixel);
        game.Input.SetMouseButton(MouseButton.Left, true);
        game.Step();
        // The release is only queued here. No frame follows, so the caller sees the state right
        // after the press, and the button goes up in the next frame it steps.
        game.Input.SetMouseButton(MouseButton.Left, false);
    }

    private static SceneObject Root(string name) => Assert.Single(PlayStage.Roots(name));

    private static Vector2 PixelOf(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private static float DistanceToRay(Ray ray, Vector3 point)
    {
        // The dot product is the distance along the ray only if the direction has unit length.
        // From the origin along +z, the point (3, 4, 10) gives along = 10 and a distance of 5.
        var along = Vector3.Dot(point - ray.Origin, ray.Direction);
        return Vector3.Distance(ray.Origin + ray.Direction * along, point);
    }

    [Fact]
    public void A_tap_on_the_warrior_s_chest_casts_the_ray_through_it_and_starts_the_chest_s_hit_reaction()
    {
        var game = Start(development: true);
        Assert.True(game.Host.Load("debug-tools").Succeeded);
        game.Step(3);
        var warrior = Root("Warrior");
        var ragdoll = warrior.GetComponent<RagdollSystem>()!;
        var chest = RagdollWarrior.Bone(warrior, HumanBone.Chest);
        // The tap aims at the middle of the collider rather than the bone's origin, which may lie
        // at its edge or outside it.
        var target = chest.GetComponent<Collider>()!.Bounds.Center;
        var tool = Root("Tools").GetComponent<InputRay>()!;

        Tap(game, PixelOf(target));

        var ray = tool.LastRay;
        var camera = Camera.Main!;
        Assert.Equal(1f, ray.Direction.Length(), 4);
        // The ray begins NearClip units from the camera, measured along its own direction.
        Assert.True(Vector3.Distance(camera.Transform.Position + ray.Direction * camera.NearClip, ray.Origin) < 1e-4f, $"{ray.Origin}");
        Assert.True(DistanceToRay(ray, target) < 0.01f, $"{DistanceToRay(ray, target)}");
        Assert.Equal(RagdollState.HitState, ragdoll.m_ragdollState);
        // The chest bone carries the body part Spine, so that is the part the hit is booked on.
        Assert.Equal(BodyPart.Spine, ragdoll.m_hitPart);
        Assert.True(Vector3.Distance(ray.Direction * tool.Hitforce, ragdoll.m_hitForce) < 1e-5f, $"{ragdoll.m_hitForce}");

        // The reaction runs its course and hands the warrior back to the animator.
        Assert.True(game.Host.StepUntil(() => ragdoll.m_ragdollState == RagdollState.Animated, 120));
        RagdollWarrior.AssertSane(warrior);
    }

    /// <summary>
    /// The first row is the only hit, and each other row changes one condition of it. At 101 the
    /// one-unit box has its near face at 100.5, still past the reach of 100.
    /// </summary>
    public static TheoryData<string, float, bool, bool> Taps => new()
    {
        { "a body part ahead", 10f, true, true },
        { "a body part beyond the reach", 101f, true, true },
        { "a collider without a body part", 10f, false, true },
        { "a body part, tools off", 10f, true, false },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void Only_a_body_part_within_100_units_takes_the_hit_and_only_with_the_tools_on(string what, float distance, bool bodyPart, bool development)
    {
        var game = Start(development);
        CameraAtOrigin();
        var enemy = SceneObject.Create("Enemy");
        var bone = SceneObject.Create("Chest", enemy.Transform);
        // A kinematic body does not fall, so the box is still in the ray's path after the two
        // frames.
        bone.AddComponent<RigidBody>().IsKinematic = true;
        bone.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        if (bodyPart) bone.AddComponent<BodyScript>().BodyPart = BodyPart.Spine;
        var ragdoll = enemy.AddComponent<RagdollSystem>();
        enemy.Transform.Position = new Vector3(0, 0, distance);
        var tool = SceneObject.Create("Tools").AddComponent<InputRay>();
        game.Step(2);

        // The middle of the picture looks straight along the camera's +z axis, where the enemy
        // stands.
        Tap(game, new Vector2(Camera.ScreenWidth / 2f, Camera.ScreenHeight / 2f));

        // The expected hit is recognised by the row's label, so rewording that label in Taps means
        // changing it here too.
        bool hit = what == "a body part ahead";
        Assert.Equal(hit ? RagdollState.HitState : RagdollState.Animated, ragdoll.m_ragdollState);
        // The force is the ray's direction times the tool's Hitforce, which is 10 when left at its
        // default.
        Assert.Equal(hit ? new Vector3(0, 0, 10f) : Vector3.Zero, ragdoll.m_hitForce);
        // The ray is cast whenever the tools are on, whatever it meets.
        Assert.Equal(development ? Vector3.UnitZ : Vector3.Zero, tool.LastRay.Direction);
    }

    /// <summary>A bone tree: root with children A (with child A1) and B, each a step further along x.</summary>
    private static (Transform Root, Transform A, Transform A1, Transform B) Tree()
    {
        // In world space A is at (1, 0, 0), A1 at (2, 1, 0) and B at (0, 0, 2), since the local
        // offsets add up down the tree.
        var root = SceneObject.Create("Root").Transform;
        var a = SceneObject.Create("A", root).Transform;
        a.LocalPosition = new Vector3(1, 0, 0);
        var a1 = SceneObject.Create("A1", a).Transform;
        a1.LocalPosition = new Vector3(1, 1, 0);
        var b = SceneObject.Create("B", root).Transform;
        b.LocalPosition = new Vector3(0, 0, 2);
        return (root, a, a1, b);
    }

    [Fact]
    public void The_bone_guides_are_red_lines_from_each_bone_to_each_child_depth_first_and_follow_the_pose()
    {
        var game = Start(development: true);
        var (root, a, a1, b) = Tree();
        root.SceneObject.AddComponent<DrawBones>();
        game.Step();
        var lines = game.Engine.GetSystem<GuideLines>().Lines.ToArray();
        Assert.Equal(
            [new GuideLine(root.Position, a.Position, Color.Red), new GuideLine(a.Position, a1.Position, Color.Red), new GuideLine(root.Position, b.Position, Color.Red)],
            lines);

        a.LocalPosition = new Vector3(-3, 0, 0);
        game.Step();
        // Still 3 and not 6: the lines of one frame replace those of the frame before.
        Assert.Equal(3, game.Engine.GetSystem<GuideLines>().Count);
        // The first line runs from Root to A, and with Root at the origin A's local position is
        // also its world position.
        Assert.Equal(new Vector3(-3, 0, 0), game.Engine.GetSystem<GuideLines>().Lines[0].To);
    }

    /// <summary>
    /// The count covers descendants, not just children: A1 is a leaf, A has A1 below it, and Root
    /// has A, A1 and B.
    /// </summary>
    [Theory]
    [InlineData("A1", true, 0)]
    [InlineData("A", true, 1)]
    [InlineData("Root", true, 3)]
    [InlineData("Root", false, 0)]
    public void A_bone_draws_one_line_per_bone_below_it_and_nothing_with_the_tools_off(string bone, bool development, int lines)
    {
        var game = Start(development);
        var tree = Tree();
        var at = bone switch { "A1" => tree.A1, "A" => tree.A, _ => tree.Root };
        at.SceneObject.AddComponent<DrawBones>();
        game.Step();
        Assert.Equal(lines, game.Engine.GetSystem<GuideLines>().Count);
    }

    [Fact]
    public void The_debug_scene_draws_the_warrior_s_whole_skeleton_below_the_hips()
    {
        var game = Start(development: true);
        Assert.True(game.Host.Load("debug-tools").Succeeded);
        game.Step(2);
        var hips = Root("Warrior").Transform.Find("Hips")!;
        // The array includes the hips themselves, and a tree of n bones has n - 1 links, hence the
        // minus one.
        Assert.Equal(hips.SceneObject.GetComponentsInChildren<Transform>(includeInactive: true).Length - 1, game.Engine.GetSystem<GuideLines>().Count);
    }

    [Fact]
    public void The_slicing_test_cuts_the_column_at_its_plane_into_two_named_pieces_and_logs_their_names()
    {
        var game = Start(development: true);
        Assert.True(game.Host.Load("debug-tools").Succeeded);
        game.Step();
        var logged = game.Engine.Log.Recent.ToList();
        int at = logged.IndexOf("Column (above)");
        Assert.True(at >= 0, string.Join(" | ", logged));
        // The lower piece's name must follow directly after the upper one's, so the order of the
        // two log lines matters.
        Assert.Equal("Column (below)", logged[at + 1]);

        var column = Root("Column");
        var above = Root("Column (above)");
        var below = Root("Column (below)");
        Assert.False(column.ActiveSelf);
        var slice = Root("Tools").GetComponent<Slice>()!;
        // Held apart along the plane's normal by the spread, each piece on its own side of the plane.
        Assert.Equal(slice.SpreadPieces, above.Transform.Position.Y - below.Transform.Position.Y, 4);
        // The spread is shared equally, each piece moving half of it away from the plane. The 1e-3
        // in the checks below allows for rounding.
        float gap = slice.SpreadPieces / 2f;
        Assert.All(WorldPoints(above), p => Assert.True(p.Y >= Slice.PlanePoint.Y + gap - 1e-3f, $"{p}"));
        Assert.All(WorldPoints(below), p => Assert.True(p.Y <= Slice.PlanePoint.Y - gap + 1e-3f, $"{p}"));
    }

    private static IEnumerable<Vector3> WorldPoints(SceneObject piece)
    {
        // The cut mesh holds vertices in the piece's own space, so they have to go through its
        // transform before they can be compared with the plane.
        var mesh = piece.GetComponent<MeshRenderer>()!.DrawMesh!;
        return mesh.Vertices.Select(v => piece.Transform.TransformPoint(v));
    }

    /// <summary>
    /// The crate is centred on the plane's x and z, so only its height decides: at 2 the plane
    /// crosses it, at 6 it does not.
    /// </summary>
    [Theory]
    [InlineData(2f, true, 2)]
    [InlineData(2f, false, 0)]
    [InlineData(6f, true, 0)]
    public void The_slicing_test_cuts_only_with_the_tools_on_and_only_what_its_plane_crosses(float height, bool development, int pieces)
    {
        var game = Start(development);
        var box = SceneObject.Create("Crate");
        box.AddComponent<MeshRenderer>().Shape = PrimitiveShape.Box;
        box.Transform.Position = new Vector3(Slice.PlanePoint.X, height, Slice.PlanePoint.Z);
        var slice = SceneObject.Create("Tools").AddComponent<Slice>();
        // The object is assigned after the component is added but before the first step, so the
        // cut has to wait for that frame.
        slice.objectToSlice = box;
        game.Step();
        var logged = game.Engine.Log.Recent.Where(l => l.StartsWith("Crate", StringComparison.Ordinal)).ToList();
        Assert.Equal(pieces == 0 ? [] : ["Crate (above)", "Crate (below)"], logged);
        // This holds for the cut crate as well: slicing adds the pieces and leaves this source
        // object active.
        Assert.True(box.ActiveSelf);
    }
}
