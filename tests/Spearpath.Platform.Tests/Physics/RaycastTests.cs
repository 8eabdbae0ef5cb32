/*
 * Checks what a raycast hits and reports: the nearest solid collider, layer masks, length limits,
 * triggers, moving bodies and mesh colliders. Range lines up a sensor, a near box and a far box
 * along Z for the first three tests, while the last two build their own scenes. The rays go
 * through the static Physics class and not through the stage.
 */
namespace Spearpath.Platform.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// Seen from z = 0 the front faces lie at 1.9 (sensor), 4.5 (near) and 9.5 (far). The caller
    /// takes over the stage and must dispose it.
    /// </summary>
    private static (PhysicsStage Stage, SceneObject Near, SceneObject Far, SceneObject Sensor) Range()
    {
        var stage = new PhysicsStage();
        var sensor = stage.Box("Sensor", new Vector3(0, 1f, 2f), new Vector3(2f, 2f, 0.2f), body: false, trigger: true);
        var near = stage.Box("Near", new Vector3(0, 1f, 5f), new Vector3(2f, 2f, 1f), body: false);
        near.Layer = stage.Layer("Enemy");
        var far = stage.Box("Far", new Vector3(0, 1f, 10f), new Vector3(2f, 2f, 1f), body: false);
        stage.Step();
        return (stage, near, far, sensor);
    }

    [Fact]
    public void A_ray_stops_at_the_first_solid_collider_and_reports_where()
    {
        var (stage, near, _, _) = Range();
        // A deconstructed variable cannot itself be declared with using, so this second name
        // disposes the stage.
        using var _stage = stage;

        // The direction has length 2 on purpose: the distance must still come out as 4.5 world
        // units, not 2.25.
        Assert.True(Spearpath.Platform.Physics.Raycast(new Vector3(0.3f, 1.2f, 0), new Vector3(0, 0, 2f), out var hit, 100f));

        Assert.Same(near.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Same(near, hit.SceneObject);
        Assert.Equal(4.5f, hit.Distance, 0.001f);
        Assert.True(Vector3.Distance(new Vector3(0.3f, 1.2f, 4.5f), hit.Point) < 0.001f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 0.001f);
        Assert.Null(hit.RigidBody);
    }

    [Theory]
    [InlineData("Default", "Far")]
    [InlineData("Enemy", "Near")]
    [InlineData("Ignore Raycast", null)]
    public void A_layer_mask_picks_which_colliders_a_ray_can_hit(string layer, string? expected)
    {
        var (stage, _, _, _) = Range();
        using var _stage = stage;
        // A mask has one bit per layer, so the layer's index is shifted into place. No box is put
        // on the Ignore Raycast layer, so that mask must find nothing.
        int mask = 1 << stage.Layer(layer);

        bool found = Spearpath.Platform.Physics.Raycast(new Vector3(0, 1f, 0), Vector3.UnitZ, out var hit, 100f, mask);

        Assert.Equal(expected != null, found);
        if (expected != null) Assert.Equal(expected, hit.SceneObject.Name);
    }

    [Fact]
    public void A_ray_is_limited_by_its_length_and_passes_triggers_unless_asked()
    {
        var (stage, _, _, sensor) = Range();
        using var _stage = stage;
        var origin = new Vector3(0, 1f, 0);

        // A length of 4 ends short of the near box at 4.5 but passes the sensor at 1.9, which
        // counts only when triggers are included.
        Assert.False(Spearpath.Platform.Physics.Raycast(origin, Vector3.UnitZ, out _, 4f));
        Assert.True(Spearpath.Platform.Physics.Raycast(origin, Vector3.UnitZ, out var withTriggers, 4f, includeTriggers: true));
        Assert.Same(sensor, withTriggers.SceneObject);
        // A zero direction must give a plain miss, not an error.
        Assert.False(Spearpath.Platform.Physics.Raycast(origin, Vector3.Zero, out _, 100f));
    }

    [Fact]
    public void A_ray_finds_a_moving_body_where_physics_last_put_it_and_never_a_disabled_collider()
    {
        using var stage = new PhysicsStage();
        var ball = SceneObject.Create("Ball");
        ball.Transform.Position = new Vector3(0, 5f, 3f);
        var sphere = ball.AddComponent<SphereCollider>();
        var rb = ball.AddComponent<RigidBody>();
        stage.Step(30);

        // After 30 steps the ball has fallen well below its start, so a ray at this height misses
        // if the query still uses the old position.
        float y = ball.Transform.Position.Y;
        Assert.True(Spearpath.Platform.Physics.Raycast(new Vector3(0, y, 0), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(rb, hit.RigidBody);
        // The centre is 3 units away and the radius is 0.5, which leaves 2.5.
        Assert.Equal(2.5f, hit.Distance, 0.05f);

        sphere.Enabled = false;
        // No step runs in between, so disabling the collider must count at once.
        Assert.False(Spearpath.Platform.Physics.Raycast(new Vector3(0, y, 0), Vector3.UnitZ, out _, 10f));
    }

    [Fact]
    public void A_ray_hits_a_mesh_collider_built_from_the_renderer()
    {
        using var stage = new PhysicsStage();
        var ground = SceneObject.Create("Ground");
        ground.Transform.LocalScale = new Vector3(20f, 1f, 20f);
        ground.AddComponent<MeshRenderer>().Shape = PrimitiveShape.Plane;
        // No mesh is assigned, so the collider has to take its shape from the plane on the
        // renderer, including the scale of 20.
        ground.AddComponent<MeshCollider>();
        var ball = SceneObject.Create("Ball");
        ball.Transform.Position = new Vector3(3f, 3f, -2f);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<RigidBody>();
        stage.Step();

        Assert.True(Spearpath.Platform.Physics.Raycast(new Vector3(-4f, 10f, 4f), -Vector3.UnitY, out var hit, 50f));
        Assert.Same(ground, hit.SceneObject);
        Assert.Equal(10f, hit.Distance, 0.001f);
        Assert.True(hit.Normal.Y > 0.99f);

        stage.StepSeconds(3f);
        // The ball rests one radius above the plane, so the mesh must stop bodies as well as rays.
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.03f);
    }
}
