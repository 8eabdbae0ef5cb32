using Spearpath.Game.Tests.Ragdoll;
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Enemies;

/// <summary>
/// Nothing stays held by what is gone and nothing lingers out of the world: a vanished warrior's
/// gear goes with it, a warrior on cut shins does not stand up again to die, a fallen warrior leaves no invisible wall, a spear in a shattered boulder
/// goes with the boulder, spikes toss a body no higher than believable, dead flyers come to rest
/// where they fall and anything that drops out of the world is removed.
/// </summary>
public sealed class NothingFloatsTests : IDisposable
{
    private readonly PlayStage _stage = new();

    public NothingFloatsTests()
    {
        RagdollWarrior.Floor();
        _stage.GameManager.StartLevel = true;
    }

    public void Dispose() => _stage.Dispose();

    private static IEnumerable<Collider> SolidColliders(SceneObject o)
        => o.GetComponentsInChildren<Collider>().Where(c => c.Enabled && !c.IsTrigger && c.SceneObject.ActiveInHierarchy);

    [Fact]
    public void A_shield_bearer_killed_by_a_rock_takes_its_shield_and_helmet_with_it()
    {
        var bearer = PlayStage.Copy("enemy-shield", new Vector3(0, 0, 6), 180f);
        _stage.Step(3);
        var rock = PlayStage.Copy("thrown-rock", new Vector3(0, 1, 5.5f));
        PlayStage.Collide(bearer.GetComponent<EnemyTrigger>()!, rock.GetComponent<Collider>()!, new Vector3(0, 1, 5.6f));
        _stage.Step(2);
        Assert.True(bearer.GetComponent<EnemyHealth>()!.IsDead());
        var shown = bearer.GetComponentsInChildren<MeshRenderer>().Where(r => r.IsActiveAndEnabled).Select(r => r.SceneObject.Name);
        Assert.Empty(shown);
        var shield = bearer.Transform.Find("Hips/Spine/Chest/LeftUpperArm/ShieldForearm/ShieldGear/Shield")!.GetComponent<Collider>()!;
        Assert.False(shield.Enabled, "the vanished bearer's shield should take no more spears");
    }

    [Fact]
    public void A_fallen_warrior_leaves_no_invisible_wall_where_it_stood()
    {
        var guard = PlayStage.Copy("enemy-shield", new Vector3(0, 0, 6), 180f);
        _stage.Step(3);
        guard.GetComponent<EnemyHealth>()!.ClearHealth();
        _stage.StepSeconds(2f);
        // Along the line a spear would take at chest height where it stood.
        var hits = Physics.Raycast(new Vector3(-3, 1.3f, 6), Vector3.UnitX, out var hit, 6f);
        Assert.False(hits && hit.Collider.Transform.IsChildOf(guard.Transform), $"a spear at chest height meets {hit.Collider?.SceneObject.Name}");
        Assert.True(guard.Transform.Position.Y > -0.05f, "the fallen warrior should lie on the ground, not sink through it");
    }

    [Theory]
    [InlineData("enemy-shield", false)]
    [InlineData("enemy-shield", true)]
    [InlineData("enemy-standing", true)]
    public void A_warrior_on_two_cut_shins_goes_down_at_once_and_dies_where_it_lies(string template, bool crawlsFirst)
    {
        var warrior = PlayStage.Copy(template, new Vector3(0, 0, 6), 180f);
        var health = warrior.GetComponent<EnemyHealth>()!;
        // Tough enough to crawl on after both cuts, where the test wants it to.
        if (crawlsFirst) health.maxHp = 100;
        _stage.Step(3);
        foreach (var shin in new[] { "Hips/LeftUpperLeg/LeftKnee", "Hips/RightUpperLeg/RightKnee" })
        {
            var c = warrior.Transform.Find(shin)!.GetComponent<Collider>()!;
            PlayStage.Touch(_stage.Spear(c.Transform.Position + new Vector3(0, 0, -0.3f)), c);
            _stage.Step(2);
        }
        var hips = warrior.Transform.Find("Hips")!;
        var time = Engine.Current.Time;
        if (crawlsFirst)
        {
            Assert.False(health.IsDead(), "two shins should leave the warrior crawling");
            float down = time.Time + 1.5f;
            while (time.Time < down) _stage.Step();
        }
        health.ClearHealth();
        // With nothing below the knees, the body may take a moment to reach the ground, never rise.
        float settle = time.Time + 0.45f, until = time.Time + 2.5f, highest = 0f;
        while (time.Time < until)
        {
            _stage.Step();
            if (time.Time >= settle) highest = MathF.Max(highest, hips.Position.Y);
        }
        Assert.True(highest < 0.45f, $"the {template} with both shins cut hung with its hips {highest:F2} m up");
    }

    [Fact]
    public void A_spear_in_a_boulder_goes_when_the_boulder_shatters()
    {
        var boulder = PlayStage.Copy("standing-rock", new Vector3(0, 0.85f, 6));
        _stage.Step();
        // A lump of the boulder that is not the part a spear shatters: a spear sticks in it.
        var lump = boulder.Transform.Find("Lump")!.SceneObject.AddComponent<BoxCollider>();
        var stuck = _stage.Spear(new Vector3(0.2f, 1.1f, 5.3f));
        var stick = stuck.GetComponent<SpearStick>()!;
        PlayStage.Touch(stuck, lump);
        _stage.Step();
        Assert.True(stick.IsStuck);

        PlayStage.Touch(_stage.Spear(new Vector3(0.3f, 0.9f, 5.3f)), boulder.GetComponent<Collider>()!);
        _stage.Step(2);
        Assert.False(boulder.ActiveSelf);
        Assert.True(stuck.SceneObject.IsDestroyed, "the spear stuck in the boulder should not hang where the boulder was");
    }

    [Fact]
    public void Spikes_toss_a_warrior_no_higher_than_a_hop_and_a_dropped_club_lies_on_the_ground()
    {
        var trap = PlayStage.Copy("spike-trap", new Vector3(0, 0, 6));
        var walker = PlayStage.Copy("enemy-standing", new Vector3(0, 0.13f, 6), 180f);
        // Another warrior stands over the pile and loses its club there.
        var clubber = PlayStage.Copy("enemy-standing", new Vector3(1.0f, 0, 6.3f), 180f);
        // A warrior already fallen across the plate when the spikes come up.
        var fallen = PlayStage.Copy("enemy-walker", new Vector3(0.3f, 0, 5.6f), 90f);
        // Found while held: the spikes may kill the clubber too, and a dead warrior lets go of it.
        var club = clubber.Transform.Find("Hips/Spine/Chest/RightUpperArm/RightElbow/RightHand/Weapon")!;
        _stage.Step(5);
        fallen.GetComponent<EnemyHealth>()!.ClearHealth();
        _stage.StepSeconds(2f);
        trap.GetComponent<Animator>()!.SetTrigger(Constants.ACTIVATE_SPIKES_ID);
        float highest = 0f;
        for (int i = 0; i < 150; i++)
        {
            _stage.Step();
            foreach (var body in walker.GetComponentsInChildren<RigidBody>().Concat(fallen.GetComponentsInChildren<RigidBody>()))
                highest = MathF.Max(highest, body.Transform.Position.Y);
        }
        Assert.True(walker.GetComponent<EnemyHealth>()!.IsDead(), "the spikes should kill the warrior on them");
        Assert.True(highest < 2.6f, $"the spikes threw the warrior up to {highest:F1}");

        Assert.False(clubber.GetComponent<EnemyHealth>()!.IsDead(), "the clubber beside the plate should live");
        clubber.GetComponent<EnemyMovement>()!.m_canMove = false;
        var arm = clubber.Transform.Find("Hips/Spine/Chest/RightUpperArm")!.GetComponent<BodyScript>()!;
        arm.ApplyDamageAmount(10);
        _stage.StepSeconds(3f);
        Assert.Null(club.Parent);
        Assert.False(club.SceneObject.IsDestroyed, "the dropped club fell out of the world");
        Assert.True(club.Position.Y < 0.3f, $"the club should lie on the ground, it is at {club.Position.Y:F2}");
        Assert.True(MathF.Abs(club.Forward.Y) < 0.5f, $"the club stands up ({club.Forward.Y:F2})");
    }

    [Fact]
    public void A_cut_off_leg_falls_through_a_standing_warrior_to_the_ground()
    {
        var standing = PlayStage.Copy("enemy-standing", new Vector3(0, 0, 6), 180f);
        var cut = PlayStage.Copy("enemy-standing", new Vector3(2, 0, 6), 180f);
        standing.GetComponent<EnemyMovement>()!.m_canMove = false;
        cut.GetComponent<EnemyMovement>()!.m_canMove = false;
        _stage.Step(3);
        var limb = Engine.Current.GetSystem<LimbSeveringSystem>().Sever(cut.Transform.Find("Hips/LeftUpperLeg")!.GetComponent<Collider>())!;
        // Dropped across the other warrior's chest, whose bones are solid and kinematic while it stands.
        limb.Transform.SetPositionAndRotation(standing.Transform.Find("Hips/Spine/Chest")!.Position + new Vector3(0, 0.4f, 0), MathUtil.FromEuler(0f, 0f, 90f));
        var body = limb.GetComponent<RigidBody>()!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        _stage.StepSeconds(2f);
        Assert.True(limb.Transform.Position.Y < 0.35f, $"the cut leg rests on the warrior at {limb.Transform.Position.Y:F2} m");
    }

    [Theory]
    [InlineData("enemy-standing")]
    [InlineData("enemy-walker")]
    [InlineData("enemy-shield")]
    public void A_killed_warrior_lets_go_of_its_club_and_the_club_lies_flat(string template)
    {
        var warrior = PlayStage.Copy(template, new Vector3(0, 0, 6), 180f);
        warrior.GetComponent<EnemyMovement>()!.m_canMove = false;
        var club = warrior.Transform.Find("Hips/Spine/Chest/RightUpperArm/RightElbow/RightHand/Weapon")!;
        _stage.Step(3);
        Assert.NotNull(club.Parent);
        warrior.GetComponent<EnemyHealth>()!.ClearHealth();
        _stage.StepSeconds(3f);
        Assert.Null(club.Parent);
        Assert.False(club.SceneObject.IsDestroyed, "the dropped club fell out of the world");
        Assert.InRange(club.Position.Y, -0.05f, 0.3f);
        Assert.True(MathF.Abs(club.Forward.Y) < 0.5f, $"the club stands up out of the body ({club.Forward.Y:F2})");
    }

    [Fact]
    public void A_dead_flyer_comes_to_rest_where_it_falls_and_one_that_drops_out_of_the_world_is_removed()
    {
        var flyer = PlayStage.Copy("flyer", new Vector3(0, 2.5f, 14), 180f);
        _stage.Movement.AddEnemyToList(flyer);
        _stage.StepSeconds(0.5f);
        var fell = flyer.Transform.Position;
        flyer.GetComponent<EnemyHealth>()!.ClearHealth();
        _stage.StepSeconds(5f);
        var rest = flyer.Transform.Position;
        float slid = Vector2.Distance(new Vector2(fell.X, fell.Z), new Vector2(rest.X, rest.Z));
        Assert.True(slid < 6f, $"the dead flyer slid {slid:F1} m");
        Assert.InRange(rest.Y, -0.1f, 1f);
        Assert.True(flyer.GetComponent<RigidBody>()!.Velocity.Length() < 0.2f, "the dead flyer should lie still");

        // Off the edge of the world: it falls and is gone.
        var lost = PlayStage.Copy("flyer", new Vector3(200, 3, 0), 180f);
        _stage.Step();
        lost.GetComponent<EnemyHealth>()!.ClearHealth();
        Assert.True(_stage.Game.Host.StepUntil(() => lost.IsDestroyed, 60 * 10), "a flyer falling out of the world should be removed");
    }

    /// <summary>A shield bearer brought down to a crawl lets its shield fall, so a spear can finish it.</summary>
    [Theory]
    [InlineData("enemy-shield-walker", "Hips/Spine/Chest/LeftUpperArm/LeftElbow/ShieldGear")]
    [InlineData("enemy-shield", "Hips/Spine/Chest/LeftUpperArm/ShieldForearm/ShieldGear")]
    public void A_crawling_shield_bearer_drops_its_shield_and_can_be_struck(string template, string gear)
    {
        var bearer = PlayStage.Copy(template, new Vector3(0, 0, 6), 180f);
        bearer.GetComponent<EnemyMovement>()!.m_canMove = false;
        var shield = bearer.Transform.Find(gear + "/Shield")!.SceneObject;
        var loose = bearer.Transform.Find(gear + "/ShieldLoose")!;
        _stage.Step(3);
        bearer.Transform.Find("Hips/LeftUpperLeg")!.GetComponent<BodyScript>()!.isBroken = true;
        _stage.Step();
        Assert.True(shield.ActiveInHierarchy, "a limping bearer keeps its shield up");

        bearer.Transform.Find("Hips/RightUpperLeg")!.GetComponent<BodyScript>()!.isBroken = true;
        _stage.Step();
        Assert.True(bearer.GetComponent<EnemyMovement>()!.IsCrawling);
        Assert.False(shield.ActiveInHierarchy, "the crawler still holds its shield before it");
        Assert.Null(loose.Parent);
        Assert.True(loose.GetComponent<MeshRenderer>()!.Enabled, "the shield should be seen to fall");
        Assert.False(bearer.GetComponent<EnemyHealth>()!.IsDead(), "dropping the shield hurts nothing");
        _stage.StepSeconds(2f);
        Assert.InRange(loose.Position.Y, -0.05f, 0.4f);
        // The shield arm itself stays on.
        Assert.All(bearer.Transform.Find("Hips/Spine/Chest/LeftUpperArm")!.SceneObject.GetComponentsInChildren<BodyScript>(), p => Assert.False(p.isBroken));
    }
}
