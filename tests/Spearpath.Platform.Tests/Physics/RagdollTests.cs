/*
 * Checks the humanoid ragdoll template: how its bones are joined, that a dropped copy settles
 * without coming apart, and that transforms agree with the physics while it tumbles. Each test
 * copies the template into a fresh PhysicsStage and gathers the bodies from the copy's hierarchy.
 * Composed recomputes a world pose from local values as an independent check on the transform's
 * own answer, and Near compares positions to within a millimetre-sized 0.001 units.
 */
namespace Spearpath.Platform.Tests.Physics;

public class RagdollTests
{
    private static readonly string[] Bones =
    [
        "Hips", "Spine", "Head", "Left Upper Arm", "Left Forearm", "Right Upper Arm", "Right Forearm",
        "Left Thigh", "Left Shin", "Right Thigh", "Right Shin",
    ];

    [Fact]
    public void The_humanoid_template_has_eleven_jointed_bones_with_colliders_and_visuals()
    {
        using var stage = new PhysicsStage();
        var ragdoll = SceneObject.Copy(stage.Engine.Content.GetTemplate("ragdoll-humanoid"), Vector3.Zero, Quaternion.Identity);

        var bodies = ragdoll.GetComponentsInChildren<RigidBody>();
        Assert.Equal(11, bodies.Length);
        foreach (var name in Bones)
        {
            // Single throws if the name is missing or occurs twice, so with the count of 11 above
            // the bones are exactly the listed ones.
            var bone = bodies.Single(b => b.SceneObject.Name == name).SceneObject;
            Assert.NotNull(bone.GetComponent<Collider>());
            Assert.Contains(bone.Transform.Children, c => c.SceneObject.GetComponent<MeshRenderer>() != null);
            var joint = bone.GetComponent<CharacterJoint>();
            if (name == "Hips") Assert.Null(joint);
            else
            {
                Assert.NotNull(joint);
                // The joints must follow the hierarchy: each bone is joined to the body of its
                // direct parent.
                Assert.Same(bone.Transform.Parent!.SceneObject.GetComponent<RigidBody>(), joint!.ConnectedBody);
                // No step has run yet, so the joints must hold as soon as the copy exists.
                Assert.True(joint.IsHolding);
            }
        }
    }

    [Fact]
    public void A_ragdoll_dropped_from_standing_settles_to_rest_without_blowing_up()
    {
        using var stage = new PhysicsStage();
        stage.Floor();
        var template = stage.Engine.Content.GetTemplate("ragdoll-humanoid");
        var ragdoll = SceneObject.Copy(template, new Vector3(0, 1.02f, 0), Quaternion.Identity);
        var hips = ragdoll.GetComponent<RigidBody>()!;
        var bodies = ragdoll.GetComponentsInChildren<RigidBody>();
        // A nudge so that it topples rather than balancing.
        ragdoll.Transform.Find("Spine")!.SceneObject.GetComponent<RigidBody>()!.AddForce(new Vector3(0.6f, 0, 0.4f), ForceMode.VelocityChange);

        int frames = 0;
        bool rested = false;
        // Allows up to 1000 frames, 20 seconds, and checks the bounds after each one so that a
        // brief blow-up is caught even if the ragdoll settles later.
        for (; frames < 50 * 20 && !rested; frames++)
        {
            stage.Step();
            foreach (var b in bodies)
            {
                var p = b.Transform.Position;
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{b.SceneObject.Name} went to {p}");
                Assert.InRange(p.Y, -0.05f, 2.2f);
                Assert.InRange(MathF.Abs(p.X) + MathF.Abs(p.Z), 0f, 3f);
                Assert.True(b.Velocity.Length() < 20f, $"{b.SceneObject.Name} flies off at {b.Velocity}");
            }
            // float.Epsilon is the smallest positive float, so this asks for a speed of exactly
            // zero, as a sleeping body reports.
            rested = hips.Velocity.Length() < float.Epsilon;
        }

        Assert.True(rested, "the hips never came to rest");
        // It fell over: the hips lie near the floor.
        Assert.True(hips.Transform.Position.Y < 0.5f, $"hips at {hips.Transform.Position}");
        // The joints held: every bone still sits where it was built on its parent.
        var templateBodies = template.GetComponentsInChildren<RigidBody>(includeInactive: true);
        // Starts at 1 because index 0 is the hips, the root, whose local position is its place in
        // the world. The comparison needs both arrays to list the bones in the same order.
        for (int i = 1; i < bodies.Length; i++)
        {
            float gap = Vector3.Distance(templateBodies[i].Transform.LocalPosition, bodies[i].Transform.LocalPosition);
            Assert.True(gap < 0.05f, $"{bodies[i].SceneObject.Name} came {gap} off its joint");
        }
    }
    [Theory]
    [InlineData(false, 50f)]
    [InlineData(true, 60f)]
    public void Every_bone_and_the_mesh_below_it_shows_where_the_physics_put_it_while_a_ragdoll_tumbles(bool smooth, float frameRate)
    {
        // At 50 frames per second each frame is one physics step; at 60 some frames fall between
        // steps, which is where smoothing matters.
        using var stage = new PhysicsStage(1f / frameRate);
        stage.Floor();
        var ragdoll = SceneObject.Copy(stage.Engine.Content.GetTemplate("ragdoll-humanoid"), new Vector3(0, 1.02f, 0), Quaternion.Identity);
        var bodies = ragdoll.GetComponentsInChildren<RigidBody>();
        foreach (var b in bodies) b.Interpolate = smooth;
        ragdoll.Transform.Find("Spine")!.SceneObject.GetComponent<RigidBody>()!.AddForce(new Vector3(1.5f, 0.2f, 0.8f), ForceMode.VelocityChange);
        // Takes in the visual children too, which have no body and move only through their
        // parents.
        var all = ragdoll.GetComponentsInChildren<Transform>();

        for (int frame = 0; frame < 120; frame++)
        {
            stage.Step();
            // Read the children first: a stale cache below a written bone would show here.
            for (int i = all.Length - 1; i >= 0; i--)
            {
                var t = all[i];
                Near(Composed(t, out var turn), t.Position, $"{t.SceneObject.Name} at frame {frame}");
                Assert.True(MathUtil.Angle(turn, t.Rotation) < 0.05f, $"{t.SceneObject.Name} turned wrong at frame {frame}");
            }
            // A smoothed pose may lie between two physics steps, so it need not equal the native
            // one; only the hierarchy check above applies.
            if (smooth) continue;
            foreach (var b in bodies)
            {
                var n = b.Native!;
                var rot = Quaternion.Normalize(PhysicsConvert.ToQ(n.Orientation));
                // The native position is the centre of mass. Taking off the offset, turned into
                // world space, gives the transform's origin.
                Near(PhysicsConvert.ToV(n.Position) - Vector3.Transform(b.CenterOfMassOffset, rot), b.Transform.Position, $"{b.SceneObject.Name} at frame {frame}");
            }
        }
    }

    /// <summary>The world pose worked out from the local values up to the root, without any cache.</summary>
    private static Vector3 Composed(Transform t, out Quaternion rotation)
    {
        var position = t.LocalPosition;
        rotation = t.LocalRotation;
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            // Scales, then turns, then moves the point into the parent's space. A point at (0, 1,
            // 0) under an unrotated parent at (0, 3, 0) with scale 2 becomes (0, 5, 0).
            position = p.LocalPosition + Vector3.Transform(position * p.LocalScale, p.LocalRotation);
            // The parent's rotation goes on the left, so the child's own turn is applied first.
            rotation = p.LocalRotation * rotation;
        }
        return position;
    }

    private static void Near(Vector3 expected, Vector3 actual, string what)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");
}
