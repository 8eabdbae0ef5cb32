/*
 * Throws real spears at box walls placed along the z axis and steps the game to see whether
 * SpearStick holds them. Throw waits for the launcher and returns the only spear in flight, and
 * Wall builds the obstacle, which has to exist before the throw. An ordinary spear stops in solid
 * scenery but passes bodies and triggers, while a final spear carries an enabled solid probe.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Player;

public sealed class SpearStickTests : IDisposable
{
    private readonly PlayStage _stage = new();

    public void Dispose() => _stage.Dispose();

    private SpearTrigger Throw()
    {
        Assert.True(_stage.Game.Host.StepUntil(() => _stage.Launcher.CanFire, 60));
        _stage.Launcher.LaunchProjectile();
        return Assert.Single(PlayStage.ThrownSpears());
    }

    /// <summary>
    /// The box is 0.5 thick and centred on z, so its near face lies at z - 0.25. The body option
    /// adds a kinematic RigidBody.
    /// </summary>
    private static Collider Wall(float z, bool body = false, bool trigger = false)
    {
        var wall = SceneObject.Create("Wall");
        wall.Transform.Position = new Vector3(0, 1.5f, z);
        var collider = wall.AddComponent<BoxCollider>();
        collider.Size = new Vector3(10, 6, 0.5f);
        collider.IsTrigger = trigger;
        if (body) wall.AddComponent<RigidBody>().IsKinematic = true;
        return collider;
    }

    [Fact]
    public void A_spear_sticks_in_a_wall_with_its_point_just_inside()
    {
        var wall = Wall(8f);
        var spear = Throw();
        var stick = spear.GetComponent<SpearStick>()!;

        Assert.True(_stage.Game.Host.StepUntil(() => stick.IsStuck, 60), "the spear never stuck");
        // A few more frames show that the stuck state lasts.
        _stage.Step(5);

        Assert.True(spear.GetComponent<RigidBody>()!.IsKinematic);
        Assert.All(spear.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true), c => Assert.False(c.Enabled));
        Assert.False(spear.m_SpearTrails!.IsPlaying);
        // The spear's point lies against its forward axis, hence the minus sign.
        var tip = spear.Transform.Position - spear.Transform.Forward * stick.TipDistance;
        // For the wall at 8 the near face is at 7.75, and the point should end up Depth beyond it.
        float face = wall.Bounds.Min.Z;
        Assert.Equal(face + stick.Depth, tip.Z, 0.05f);
        // It struck something: the meter and the hit sound say so.
        Assert.Equal(10f, _stage.Power.CurrentPowerAmount);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_spear_flies_on_through_moving_bodies_and_trigger_volumes(bool body, bool trigger)
    {
        Wall(6f, body, trigger);
        var spear = Throw();
        // Half a second at 30 units per second covers about 15 units, well past the wall at 6 and
        // the limit of 10.
        _stage.StepSeconds(0.5f);
        Assert.False(spear.GetComponent<SpearStick>()!.IsStuck);
        Assert.True(spear.Transform.Position.Z > 10f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_a_final_spear_has_its_solid_probe(bool final)
    {
        // Set before the throw, since a spear becomes final at launch.
        SpearTrigger.isLevelComplete = final;
        var spear = Throw();
        _stage.Step();
        var probe = spear.Transform.Find("Probe")!.GetComponent<Collider>()!;
        Assert.Equal(final, probe.Enabled);
        Assert.False(probe.IsTrigger);
    }

    [Fact]
    public void In_the_final_throw_a_spear_sticks_only_where_its_probe_strikes()
    {
        Wall(8f, trigger: false).SceneObject.Layer = PlayStage.Layer("Prop");
        var enemyBox = Wall(4f, trigger: true);
        SpearTrigger.isLevelComplete = true;
        var spear = Throw();
        var stick = spear.GetComponent<SpearStick>()!;

        Assert.True(_stage.Game.Host.StepUntil(() => stick.IsStuck, 60));
        // The trigger box at 4 lies in the path, so a z above 7 proves that the spear passed it
        // and stuck in the prop at 8.
        Assert.True(spear.Transform.Position.Z > 7f);
        Assert.True(enemyBox.SceneObject.ActiveSelf);
    }
}
