/*
 * Checks which contacts the physics reports, to whom and how often, and that bodies are stopped or
 * let through accordingly. Each test builds a PhysicsStage, places objects, hangs a ContactLog on
 * those that should hear something, steps the simulation and then reads the logs and positions.
 * Triggers and collisions are logged apart, so a test can also show that the wrong kind was not
 * reported. The logs gather over the whole run, which makes a count of one mean one report per
 * entry and not one per step.
 */
namespace Spearpath.Platform.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void A_fast_trigger_passing_through_a_thin_kinematic_collider_reports_once_and_flies_on_undeflected()
    {
        using var stage = new PhysicsStage();
        var target = SceneObject.Create("Limb");
        target.Transform.Position = new Vector3(0, 1f, 5f);
        // The plate reaches from z = 4.95 to 5.05, while the spear moves 0.6 a step: it stands
        // near 4.8, then near 5.4, and overlaps the plate at neither. Only a check along the way
        // between steps can find the hit.
        target.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.1f);
        target.AddComponent<RigidBody>().IsKinematic = true;
        var targetLog = target.AddComponent<ContactLog>();

        var spear = SceneObject.Create("Spear");
        spear.Transform.Position = new Vector3(0, 1f, 0);
        var tip = spear.AddComponent<SphereCollider>();
        tip.Radius = 0.05f;
        tip.IsTrigger = true;
        var rb = spear.AddComponent<RigidBody>();
        rb.UseGravity = false;
        var spearLog = spear.AddComponent<ContactLog>();
        rb.Velocity = new Vector3(0, 0, 30f);

        stage.Step(25);

        Assert.Single(spearLog.Triggers);
        Assert.Same(target.GetComponent<BoxCollider>(), spearLog.Triggers[0]);
        Assert.Single(targetLog.Triggers);
        Assert.Same(tip, targetLog.Triggers[0]);
        Assert.Empty(spearLog.Collisions);
        // Compared exactly: a trigger contact must not change the velocity at all, not even by
        // rounding.
        Assert.Equal(new Vector3(0, 0, 30f), rb.Velocity);
        Assert.Equal(0f, rb.Position.X, 0.0001f);
        Assert.Equal(1f, rb.Position.Y, 0.0001f);
        // 25 steps of 0.02 s at 30 units a second make 15 units, so the hit cost the spear no
        // distance either.
        Assert.Equal(15f, rb.Position.Z, 0.05f);
    }

    [Fact]
    public void A_trigger_that_passes_several_colliders_in_one_step_hears_of_them_in_the_order_it_met_them()
    {
        using var stage = new PhysicsStage();
        // Made near first, which the overlap search would report last: only the order along the way puts it first.
        var names = new[] { "Front", "Middle", "Back" };
        for (int i = 0; i < names.Length; i++)
        {
            var plate = SceneObject.Create(names[i]);
            // The plates stand at 1.45, 1.70 and 1.95. At 1.2 units a step the spear goes from 1.2
            // to 2.4 in its second step, starting short of the first plate and ending past the
            // last.
            plate.Transform.Position = new Vector3(0, 1f, 1.45f + 0.25f * i);
            plate.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.05f);
        }
        var spear = SceneObject.Create("Spear");
        spear.Transform.Position = new Vector3(0, 1f, 0);
        var tip = spear.AddComponent<SphereCollider>();
        tip.Radius = 0.05f;
        tip.IsTrigger = true;
        var rb = spear.AddComponent<RigidBody>();
        rb.UseGravity = false;
        var log = spear.AddComponent<ContactLog>();
        // Far enough in one step to pass all three.
        rb.Velocity = new Vector3(0, 0, 60f);

        stage.Step(5);

        // The order is compared as well as the names, so a report that comes twice, is missing or
        // is out of turn fails here.
        Assert.Equal(["Front", "Middle", "Back"], log.Triggers.Select(c => c.SceneObject.Name));
    }

    [Fact]
    public void A_solid_landing_reports_one_collision_to_each_side_with_a_contact_on_the_surface()
    {
        using var stage = new PhysicsStage();
        var floor = stage.Floor();
        var floorLog = floor.AddComponent<ContactLog>();
        var crate = stage.Box("Crate", new Vector3(1f, 2f, -1f));
        var crateLog = crate.AddComponent<ContactLog>();

        stage.StepSeconds(3f);

        // Assert.Single also hands back the one entry, so a second report while the crate settles
        // or rests would fail before the details are read.
        var hit = Assert.Single(crateLog.Collisions);
        Assert.Same(floor, hit.SceneObject);
        Assert.Same(floor.GetComponent<BoxCollider>(), hit.Collider);
        Assert.True(hit.ContactCount >= 1);
        var contact = hit.GetContact(0);
        Assert.Equal(0f, contact.Point.Y, 0.05f);
        // The crate's centre is at x = 1, z = -1 and its half width is 0.5, so a contact must lie
        // under its base; 0.05 is left for solver slack.
        Assert.InRange(contact.Point.X, 0.45f, 1.55f);
        Assert.InRange(contact.Point.Z, -1.55f, -0.45f);
        Assert.True(contact.Normal.Y > 0.95f, $"the crate's normal points away from the floor: {contact.Normal}");
        // The velocity is the other side's as seen from the listener: the crate falls, so the
        // floor appears to rise.
        Assert.True(hit.RelativeVelocity.Y > 1f, "the floor comes up at the crate");

        var other = Assert.Single(floorLog.Collisions);
        Assert.Same(crate, other.SceneObject);
        // The same contact is told from the floor's side, so the normal is turned round and points
        // down.
        Assert.True(other.GetContact(0).Normal.Y < -0.95f);
        Assert.Empty(crateLog.Triggers);
    }

    [Fact]
    public void Notifications_reach_the_body_object_when_the_collider_sits_on_a_child()
    {
        using var stage = new PhysicsStage();
        stage.Floor();
        var root = SceneObject.Create("Thrown");
        root.Transform.Position = new Vector3(0, 2f, 0);
        // The child has the collider and the parent has the body, and both are expected to hear of
        // the landing once.
        var child = SceneObject.Create("Head", root.Transform);
        child.AddComponent<BoxCollider>();
        root.AddComponent<RigidBody>();
        var rootLog = root.AddComponent<ContactLog>();
        var childLog = child.AddComponent<ContactLog>();

        stage.StepSeconds(2f);

        Assert.Single(rootLog.Collisions);
        Assert.Single(childLog.Collisions);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_trigger_switched_to_solid_at_run_time_starts_colliding(bool makeSolid)
    {
        using var stage = new PhysicsStage();
        stage.Floor();
        var crate = stage.Box("Crate", new Vector3(0, 3f, 0), trigger: true);
        var log = crate.AddComponent<ContactLog>();
        stage.Step(10);
        // Proves the crate is still in the air when it is switched, so the change happens in
        // flight and not while it already overlaps the floor.
        Assert.True(crate.Transform.Position.Y > 1.5f);

        if (makeSolid) crate.GetComponent<BoxCollider>()!.IsTrigger = false;
        stage.StepSeconds(3f);

        if (makeSolid)
        {
            Assert.Equal(0.5f, crate.Transform.Position.Y, 0.03f);
            Assert.Single(log.Collisions);
        }
        else
        {
            // Left as a trigger, the crate falls through the floor, is told of it once on the way
            // and gets no collision.
            Assert.True(crate.Transform.Position.Y < -5f);
            Assert.Single(log.Triggers);
            Assert.Empty(log.Collisions);
        }
    }

    [Theory]
    [InlineData("let go")]
    [InlineData("layer changed")]
    public void A_box_already_touching_the_floor_meets_it_once_the_pair_may_collide(string change)
    {
        // Candidate pairs are judged when boxes first overlap; a box that never moves out of the floor
        // again must be judged anew when what kept the pair apart changes.
        using var stage = new PhysicsStage();
        var floor = stage.Floor();
        var crate = stage.Box("Crate", new Vector3(0, 0.5f, 0));
        var body = crate.GetComponent<RigidBody>()!;
        // A kinematic crate is not pushed by the static floor, so the pair stays apart until the
        // crate is let go.
        if (change == "let go") body.IsKinematic = true;
        else
        {
            // Debris and the player layer never meet; the crate floats until the floor changes layer.
            crate.Layer = stage.Layer("Debris");
            floor.Layer = stage.Layer("Player");
            // Without this the crate would fall through during the ten steps, as its layer does
            // not meet the floor's, and would no longer touch the floor when the layer changes.
            body.UseGravity = false;
        }
        stage.Step(10);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.03f);

        if (change == "let go") body.IsKinematic = false;
        else
        {
            floor.Layer = 0;
            body.UseGravity = true;
        }
        stage.StepSeconds(2f);

        // If the pair were not judged again, two seconds of gravity would have carried the crate
        // far below the floor.
        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.05f);
    }

    [Theory]
    [InlineData("the falling crate")]
    [InlineData("the trigger zone")]
    [InlineData("both")]
    public void A_crate_falling_through_a_trigger_zone_is_heard_by_whoever_listens(string listener)
    {
        using var stage = new PhysicsStage();
        var zone = stage.Box("Zone", new Vector3(0, 2f, 0), new Vector3(3f, 0.5f, 3f), body: false, trigger: true);
        var crate = stage.Box("Crate", new Vector3(0, 5f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        // With a log on just one side, the report has to be made even though the other object has
        // nothing that listens; the third case has both.
        var crateLog = listener != "the trigger zone" ? crate.AddComponent<ContactLog>() : null;
        var zoneLog = listener != "the falling crate" ? zone.AddComponent<ContactLog>() : null;

        stage.StepSeconds(2f);

        if (crateLog != null) Assert.Same(zone, Assert.Single(crateLog.Triggers).SceneObject);
        if (zoneLog != null) Assert.Same(crate, Assert.Single(zoneLog.Triggers).SceneObject);
    }

    [Fact]
    public void A_solid_switched_to_trigger_stops_pushing_and_drops_through()
    {
        using var stage = new PhysicsStage();
        var floor = stage.Floor();
        var crate = stage.Box("Crate", new Vector3(0, 0.6f, 0));
        stage.StepSeconds(1.5f);
        // The crate has to be lying on the floor first, so the switch is tested on a contact that
        // already exists.
        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.03f);

        floor.GetComponent<BoxCollider>()!.IsTrigger = true;
        stage.StepSeconds(1.5f);

        Assert.True(crate.Transform.Position.Y < -2f);
    }

    [Fact]
    public void Layers_the_matrix_keeps_apart_never_touch()
    {
        using var stage = new PhysicsStage();
        var floor = stage.Floor();
        floor.Layer = stage.Layer("Player");
        var debris = stage.Box("Debris", new Vector3(-2f, 2f, 0));
        debris.Layer = stage.Layer("Debris");
        // This crate keeps its own layer and comes to rest, which shows the floor is solid and
        // that the debris falls through because of its layer.
        var crate = stage.Box("Crate", new Vector3(2f, 2f, 0));
        var debrisLog = debris.AddComponent<ContactLog>();
        var sensor = SceneObject.Create("Sensor");
        sensor.Layer = stage.Layer("Spear");
        sensor.Transform.Position = new Vector3(0, 0.5f, 0);
        sensor.AddComponent<BoxCollider>().IsTrigger = true;
        sensor.AddComponent<RigidBody>().IsKinematic = true;
        var sensorLog = sensor.AddComponent<ContactLog>();

        stage.StepSeconds(2f);

        Assert.True(debris.Transform.Position.Y < -3f, "debris falls through the player-layer floor");
        Assert.Empty(debrisLog.Collisions);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.03f);
        Assert.DoesNotContain(sensorLog.Triggers, c => c.SceneObject == floor);
        // The full name is needed because inside this namespace a bare Physics means the test
        // namespace and not the class.
        Assert.False(Spearpath.Platform.Physics.LayersCollide(stage.Layer("Spear"), stage.Layer("Player")));
    }

    [Fact]
    public void A_trigger_volume_reports_a_kinematic_visitor_and_a_static_volume_once_per_entry()
    {
        using var stage = new PhysicsStage();
        var finish = stage.Box("Finish", new Vector3(0, 1f, 10f), new Vector3(4f, 2f, 1f), body: false, trigger: true);
        var finishLog = finish.AddComponent<ContactLog>();
        var player = SceneObject.Create("Player");
        player.Transform.Position = new Vector3(0, 1f, 0);
        player.AddComponent<CapsuleCollider>().IsTrigger = true;
        player.AddComponent<RigidBody>().IsKinematic = true;
        var playerLog = player.AddComponent<ContactLog>();

        // Walk through the finish, back out, and in again.
        for (int i = 0; i < 60; i++) { player.Transform.Position += new Vector3(0, 0, 0.2f); stage.Step(); }
        Assert.Single(playerLog.Triggers);
        Assert.Single(finishLog.Triggers);
        // The way back crosses the volume again. Having left it in between, the player counts as
        // entering anew, so the total is two.
        for (int i = 0; i < 60; i++) { player.Transform.Position -= new Vector3(0, 0, 0.2f); stage.Step(); }
        Assert.Equal(2, playerLog.Triggers.Count);
        Assert.All(playerLog.Triggers, c => Assert.Same(finish, c.SceneObject));
    }

    [Fact]
    public void A_trigger_moved_by_hand_without_a_body_still_reports_what_it_enters()
    {
        using var stage = new PhysicsStage();
        var finish = stage.Box("Finish", new Vector3(0, 1f, 5f), new Vector3(4f, 2f, 1f), body: false, trigger: true);
        var walker = stage.Box("Walker", new Vector3(0, 1f, 0), new Vector3(0.6f, 1.8f, 0.6f), body: false, trigger: true);
        var log = walker.AddComponent<ContactLog>();

        // Forty moves of 0.2 end at z = 8, beyond the volume between 4.5 and 5.5. Neither object
        // is given a body, so moving the transform alone must be enough to find the overlap.
        for (int i = 0; i < 40; i++) { walker.Transform.Position += new Vector3(0, 0, 0.2f); stage.Step(); }

        Assert.Single(log.Triggers);
        Assert.Same(finish, log.Triggers[0].SceneObject);
    }

    [Fact]
    public void Objects_switched_off_or_destroyed_during_notifications_get_no_more_of_them()
    {
        using var stage = new PhysicsStage();
        var volume = stage.Box("Volume", new Vector3(0, 1f, 0), new Vector3(6f, 2f, 6f), body: false, trigger: true);
        var volumeLog = volume.AddComponent<ContactLog>();
        // Both crates start at the same height and size, so they reach the volume together and
        // both reports are due when the first one is handled.
        var first = stage.Box("First", new Vector3(-1f, 4f, 0), new Vector3(0.5f));
        var second = stage.Box("Second", new Vector3(1f, 4f, 0), new Vector3(0.5f));
        var firstLog = first.AddComponent<ContactLog>();
        var secondLog = second.AddComponent<ContactLog>();
        // The volume destroys the first visitor it sees and switches off the second straight away.
        volumeLog.OnTrigger = other =>
        {
            SceneObject.Destroy(first);
            second.SetActive(false);
        };

        stage.StepSeconds(2f);

        Assert.Single(volumeLog.Triggers);
        // The first crate may have been told before the volume was, so one entry is allowed here;
        // the second must have none, as checked below.
        Assert.True(firstLog.Triggers.Count + secondLog.Triggers.Count <= 1);
        Assert.True(first.IsDestroyed);
        Assert.Empty(secondLog.Triggers);
    }
}
