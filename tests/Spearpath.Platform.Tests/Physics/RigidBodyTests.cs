/*
 * Checks rigid bodies from falling and sleeping to forces, kinematic pushing, changes of body at
 * run time, template copies, and recovery from values that are not finite. Each test builds a
 * PhysicsStage, changes bodies through their components and steps the stage, though many checks
 * are made before the first step because the effect must be immediate. Expected numbers come from
 * simple mechanics with 50 steps to the second, and the tolerances allow for stepwise simulation.
 * The last test runs no step and checks collider bounds alone.
 */
namespace Spearpath.Platform.Tests.Physics;

public class RigidBodyTests
{
    /// <summary>
    /// Each expected height is the distance from the shape's centre to its lowest point: 0.5 for
    /// the unit box and the sphere, 1 for the upright capsule, and only the radius of 0.5 once it
    /// lies on its side.
    /// </summary>
    [Theory]
    [InlineData("box", 0.5f)]
    [InlineData("sphere", 0.5f)]
    [InlineData("capsule", 1.0f)]
    [InlineData("lying capsule", 0.5f)]
    public void A_falling_body_comes_to_rest_on_the_floor_at_its_own_height(string shape, float restingHeight)
    {
        using var stage = new PhysicsStage();
        stage.Floor();
        var o = SceneObject.Create("Faller");
        o.Transform.Position = new Vector3(0.3f, 4f, -0.2f);
        switch (shape)
        {
            case "box": o.AddComponent<BoxCollider>(); break;
            case "sphere": o.AddComponent<SphereCollider>(); break;
            case "capsule": o.AddComponent<CapsuleCollider>(); break;
            // Handles the lying capsule, whose long axis is turned to X.
            default:
                var c = o.AddComponent<CapsuleCollider>();
                c.Direction = CapsuleDirection.X;
                break;
        }
        var rb = o.AddComponent<RigidBody>();

        // The fall takes less than a second; the rest of the time is for bouncing and settling.
        stage.StepSeconds(6f);

        Assert.Equal(restingHeight, o.Transform.Position.Y, 0.03f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
    }

    [Fact]
    public void A_resting_body_goes_to_sleep_and_reports_no_speed()
    {
        using var stage = new PhysicsStage();
        stage.Floor();
        var rb = stage.Box("Crate", new Vector3(0, 1f, 0)).GetComponent<RigidBody>()!;

        Assert.True(stage.Host.StepUntil(() => rb.IsSleeping, maxFrames: 500));
        // Compared exactly, since a sleeping body must report true zero and not just a small
        // speed.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
    }

    /// <summary>
    /// An impulse is divided by mass, 10 / 2 = 5, while a velocity change ignores it and gives the
    /// full 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 5f)]
    [InlineData(ForceMode.VelocityChange, 2f, 10f)]
    public void Impulses_change_velocity_at_once_with_or_without_mass(ForceMode mode, float mass, float expectedSpeed)
    {
        using var stage = new PhysicsStage();
        var o = stage.Box("Puck", Vector3.Zero);
        var rb = o.GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        rb.Mass = mass;

        rb.AddForce(new Vector3(10f, 0, 0), mode);

        // Read before any step, so AddForce must change the velocity at once.
        Assert.Equal(expectedSpeed, rb.Velocity.X, 0.001f);
        stage.Step(50);
        // 50 steps make one second, so the distance covered equals the speed.
        Assert.Equal(expectedSpeed, rb.Position.X, 0.15f);
    }

    [Fact]
    public void A_continuous_force_accelerates_by_force_over_mass()
    {
        using var stage = new PhysicsStage();
        var rb = stage.Box("Sled", Vector3.Zero).GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        rb.Mass = 4f;

        for (int i = 0; i < 50; i++)
        {
            // The force is added anew for each step. 8 / 4 gives 2 units per second squared, hence
            // a speed of 2 after one second; a force that lingered over later steps would give far
            // more.
            rb.AddForce(new Vector3(0, 0, 8f));
            stage.Step();
        }

        Assert.Equal(2f, rb.Velocity.Z, 0.02f);
    }

    [Fact]
    public void The_explosion_pushes_four_fragments_away_from_its_centre_and_spares_what_is_out_of_reach()
    {
        using var stage = new PhysicsStage();
        var centre = new Vector3(0, 2f, 0);
        // All four lie one unit from the centre, so the blast must give them equal speeds, as
        // checked below.
        var offsets = new[] { new Vector3(1, 0, 0), new Vector3(-1, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 0, -1) };
        var fragments = new List<RigidBody>();
        foreach (var offset in offsets)
        {
            var rb = stage.Box("Fragment", centre + offset, new Vector3(0.3f)).GetComponent<RigidBody>()!;
            rb.UseGravity = false;
            fragments.Add(rb);
        }
        // Nine units away, well outside the explosion radius of 4.
        var far = stage.Box("Far", centre + new Vector3(9, 0, 0), new Vector3(0.3f)).GetComponent<RigidBody>()!;
        far.UseGravity = false;

        foreach (var rb in fragments) rb.AddExplosionForce(20f, centre, 4f, 1f, ForceMode.Impulse);
        far.AddExplosionForce(20f, centre, 4f, 1f, ForceMode.Impulse);

        for (int i = 0; i < fragments.Count; i++)
        {
            var v = fragments[i].Velocity;
            // The offsets have length 1, so the dot product is the speed straight away from the
            // centre.
            var outwards = Vector3.Dot(v, offsets[i]);
            Assert.True(outwards > 5f, $"fragment {i} moves {v}");
            Assert.True(v.Y > 0f, "the upward modifier lifts the fragments");
            Assert.Equal(fragments[0].Velocity.Length(), v.Length(), 0.001f);
        }
        Assert.Equal(Vector3.Zero, far.Velocity);

        // Ten steps are 0.2 seconds; at more than 5 units per second a fragment gets from 1 unit
        // to about 2, past the limit of 1.5.
        stage.Step(10);
        for (int i = 0; i < fragments.Count; i++)
            Assert.True(Vector3.Distance(fragments[i].Transform.Position, centre) > 1.5f);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_shoves_what_it_meets()
    {
        using var stage = new PhysicsStage();
        stage.Floor();
        var crate = stage.Box("Crate", new Vector3(0, 0.5f, 0));
        var pusher = stage.Box("Pusher", new Vector3(-3f, 0.5f, 0), new Vector3(1f, 1f, 3f));
        var pusherBody = pusher.GetComponent<RigidBody>()!;
        pusherBody.IsKinematic = true;
        // Gives the crate half a second to settle before the pusher arrives.
        stage.Step(25);

        for (int i = 0; i < 100; i++)
        {
            // 100 moves of 0.04 carry the pusher from -3 to 1. It is moved a little each frame, so
            // that it sweeps into the crate rather than jumping inside it.
            pusher.Transform.Position += new Vector3(0.04f, 0, 0);
            stage.Step();
        }

        // The tight tolerance shows that neither the crate's resistance nor gravity moves a
        // kinematic body.
        Assert.Equal(1f, pusher.Transform.Position.X, 0.001f);
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 0.001f);
        // The pusher's front face ends at 1 + 0.5 = 1.5, so the crate's centre must have been
        // driven beyond it.
        Assert.True(crate.Transform.Position.X > 1.5f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void A_body_added_at_run_time_falls_and_one_removed_at_run_time_leaves_its_collider_as_ground()
    {
        using var stage = new PhysicsStage();
        stage.Floor();
        var shelf = stage.Box("Shelf", new Vector3(0, 3f, 0), new Vector3(2f, 0.2f, 2f), body: false);
        var block = stage.Box("Block", new Vector3(5f, 3f, 0), body: false);
        stage.Step(20);
        // Without a body the block is static and must not have moved.
        Assert.Equal(3f, block.Transform.Position.Y, 0.0001f);

        var rb = block.AddComponent<RigidBody>();
        // The collider must know its new body before the next step.
        Assert.Same(rb, block.GetComponent<BoxCollider>()!.AttachedRigidBody);
        stage.Step(20);
        // 20 steps are 0.4 seconds, a fall of about 0.8 units from 3.
        Assert.True(block.Transform.Position.Y < 2.5f);

        // The shelf gets a body, then loses it again: its collider goes back to being static ground.
        var shelfBody = shelf.AddComponent<RigidBody>();
        // Keeps the shelf at y = 3 for as long as it has a body, which the resting height below
        // depends on.
        shelfBody.UseGravity = false;
        SceneObject.Destroy(shelfBody);
        stage.Step();
        Assert.Null(shelf.GetComponent<BoxCollider>()!.AttachedRigidBody);
        var faller = stage.Box("Faller", new Vector3(0, 5f, 0), new Vector3(0.5f));
        stage.StepSeconds(3f);
        // Shelf centre 3, plus half its thickness 0.1, plus half the faller's height 0.25, makes
        // 3.35.
        Assert.Equal(3.35f, faller.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void Colliders_on_children_without_a_body_are_shapes_of_the_parent_body()
    {
        using var stage = new PhysicsStage();
        stage.Floor();
        var root = SceneObject.Create("Cart");
        root.Transform.Position = new Vector3(0, 3f, 0);
        var wheel = SceneObject.Create("Wheel", root.Transform);
        wheel.Transform.LocalPosition = new Vector3(0, -1f, 0);
        var sphere = wheel.AddComponent<SphereCollider>();
        var rb = root.AddComponent<RigidBody>();

        // The root has no collider of its own; its body must pick up the child's as soon as it is
        // added.
        Assert.Same(rb, sphere.AttachedRigidBody);
        stage.StepSeconds(4f);

        // The child sphere (radius 0.5, one unit below the root) rests on the floor.
        Assert.Equal(0.5f, wheel.Transform.Position.Y, 0.03f);
        // The root keeps its one unit above the wheel, which shows that the two moved as one body.
        Assert.Equal(1.5f, root.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void The_same_inputs_give_the_same_run()
    {
        static Vector3[] Run()
        {
            using var stage = new PhysicsStage();
            stage.Floor();
            var bodies = new List<Transform>();
            // Each box is shifted sideways and leaves a gap of 0.3 below it, so the boxes land
            // off-centre on one another and make many contacts, where a change in solving order
            // would show.
            for (int i = 0; i < 6; i++)
                bodies.Add(stage.Box("Box" + i, new Vector3(i * 0.3f, 1f + i * 1.1f, i * 0.2f), new Vector3(0.8f)).Transform);
            stage.Step(150);
            // ToArray reads the positions now; a lazy query would run only after the stage was
            // disposed.
            return bodies.Select(t => t.Position).ToArray();
        }

        // Exact equality with no tolerance: the two runs must agree to the last bit.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_template_copy_starts_with_its_authored_velocity_and_its_child_colliders()
    {
        using var stage = new PhysicsStage();
        var template = stage.Engine.Content.GetTemplate("physics-test-dart");

        var dart = SceneObject.Copy(template, new Vector3(0, 1f, 0), Quaternion.Identity);
        var body = dart.GetComponent<RigidBody>()!;
        // Both of the template's colliders must belong to the copy's body before any step.
        Assert.Equal(2, body.AttachedColliders.Count);
        Assert.Equal(new Vector3(0, 0, 10f), body.Velocity);
        stage.Step(50);

        // One second at 10 units per second. The height check that follows also needs the dart to
        // fly without falling.
        Assert.Equal(10f, body.Position.Z, 0.05f);
        Assert.Equal(1f, body.Position.Y, 0.001f);
        // The prototype keeps its authored start, so every copy flies.
        var second = SceneObject.Copy(template, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(new Vector3(0, 0, 10f), second.GetComponent<RigidBody>()!.Velocity);
    }

    [Fact]
    public void A_body_that_blows_up_between_nested_bodies_is_put_back_below_its_moving_parent()
    {
        using var stage = new PhysicsStage();
        var top = stage.Box("Top", new Vector3(0, 10f, 0));
        var middle = stage.Box("Middle", new Vector3(3f, 10f, 0));
        var bottom = stage.Box("Bottom", new Vector3(6f, 10f, 0));
        var mesh = SceneObject.Create("Mesh");
        middle.Transform.SetParent(top.Transform);
        bottom.Transform.SetParent(middle.Transform);
        mesh.Transform.SetParent(bottom.Transform);
        // The mesh has no body, so it can only follow the bottom box through the hierarchy.
        mesh.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var rb = middle.GetComponent<RigidBody>()!;
        // With interpolation off the transforms show the last physics step, so they can be
        // compared with the native positions.
        foreach (var b in new[] { top, middle, bottom }) b.GetComponent<RigidBody>()!.Interpolate = false;
        stage.Step(5);
        // Taken just before the damage: the last good place of the middle box, relative to its
        // parent.
        var local = middle.Transform.LocalPosition;

        // Game code cannot push a body to nonsense; the solver can, as this does.
        rb.Native!.Velocity = new Jitter2.LinearMath.JVector(float.NaN, 0, 0);
        stage.Step();

        // Where its transform was: the same place on the parent, which fell on.
        Near(top.Transform.TransformPoint(local), middle.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        // The native body must be moved back too, or the next step would bring the bad position in
        // again.
        Near(middle.Transform.Position, PhysicsConvert.ToV(rb.Native!.Position));
        var bottomNative = bottom.GetComponent<RigidBody>()!.Native!;
        // Putting the middle box back writes to the bottom box's parent, yet the bottom box must
        // stay where its own physics has it, and its mesh with it.
        Near(PhysicsConvert.ToV(bottomNative.Position), bottom.Transform.Position);
        Near(bottom.Transform.TransformPoint(new Vector3(0, 0.5f, 0)), mesh.Transform.Position);
        Assert.True(top.Transform.Position.Y < 10f);
    }

    /// <summary>
    /// A NaN in either vector makes the distance NaN and the comparison false, so a bad position
    /// fails here too.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_body_whose_transform_is_set_to_nonsense_carries_on_and_mends_it()
    {
        using var stage = new PhysicsStage();
        stage.Floor();
        var crate = stage.Box("Crate", new Vector3(0, 3f, 0));
        var rb = crate.GetComponent<RigidBody>()!;
        stage.Step(10);

        // Three bad inputs in a row with no step between them: a NaN position, an infinite impulse
        // and a negative mass. None of them may reach the simulation.
        crate.Transform.Position = new Vector3(float.NaN, 1f, 0);
        rb.AddForce(new Vector3(float.PositiveInfinity, 0, 0), ForceMode.Impulse);
        rb.Mass = -3f;
        stage.StepSeconds(3f);

        var p = crate.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"at {p}");
        // Finite is not enough: the crate must also have fallen on and landed on the floor, at
        // half its height.
        Assert.Equal(0.5f, p.Y, 0.03f);
        Assert.True(rb.Mass > 0f);
    }

    [Fact]
    public void A_mesh_with_broken_triangles_keeps_its_good_ones()
    {
        using var stage = new PhysicsStage();
        var ground = SceneObject.Create("Ground");
        // The first two triangles form a 10 by 10 square at y = 0. The third names vertex 9, but
        // there are only vertices 0 to 3, so it alone must be dropped.
        var mesh = new Mesh(
            [new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5)],
            [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            [Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero],
            [0, 2, 1, 0, 3, 2, 0, 1, 9]);
        ground.AddComponent<MeshCollider>().Mesh = mesh;
        var ball = SceneObject.Create("Ball");
        // x and z are equal, so the ball comes down on the diagonal that the two good triangles
        // share.
        ball.Transform.Position = new Vector3(1f, 2f, 1f);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<RigidBody>();

        stage.StepSeconds(2f);

        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void Bounds_and_the_closest_point_on_them_follow_a_turned_scaled_box()
    {
        using var stage = new PhysicsStage();
        var o = stage.Box("Wall", new Vector3(2f, 1f, 0), new Vector3(2f, 1f, 1f), body: false);
        // A quarter turn about Y swaps the box's X and Z sizes, and the scale doubles its height.
        // The world size becomes 1 by 2 by 2, and the extents are half of that.
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        o.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        var c = o.GetComponent<BoxCollider>()!;

        var b = c.Bounds;
        Assert.Equal(0.5f, b.Extents.X, 0.001f);
        Assert.Equal(1f, b.Extents.Y, 0.001f);
        Assert.Equal(1f, b.Extents.Z, 0.001f);
        // Around the centre (2, 1, 0) the bounds run from 1.5 to 2.5 in X, 0 to 2 in Y and -1 to 1
        // in Z. Clamping each coordinate turns -5 into 1.5, leaves 1.2 alone and turns 3 into 1.
        var p = c.ClosestPointOnBounds(new Vector3(-5f, 1.2f, 3f));
        Assert.True(Vector3.Distance(new Vector3(1.5f, 1.2f, 1f), p) < 1e-4f, $"closest point {p}");
    }
}
