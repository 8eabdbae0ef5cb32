/*
 * Runs the physics-sandbox scene for 540 steps of 1/60 second, nine seconds in all, then checks
 * the walker, the ragdoll and the crate stack together. The crate height is read before the first
 * step, so the last assert compares against the scene as loaded.
 */
namespace Spearpath.Platform.Tests.Physics;

public class SandboxSceneTests
{
    [Fact]
    public void The_sandbox_scene_loads_and_plays_out_headless()
    {
        using var stage = new PhysicsStage(1f / 60f);
        stage.Host.Load("physics-sandbox");
        var walker = SceneObject.FindWithTag("Player")!;
        var agent = walker.GetComponent<NavAgent>()!;
        var crates = new List<BoxCollider>();
        stage.Engine.Objects.FindAll(crates);
        var topCrate = crates.Single(c => c.SceneObject.Name == "Crate 5").Transform;
        float crateHeight = topCrate.Position.Y;
        var bodies = new List<RigidBody>();
        stage.Engine.Objects.FindAll(bodies);
        var hips = bodies.Single(b => b.SceneObject.Name == "Ragdoll");
        bool jumped = false;
        float furthest = float.MinValue;

        for (int frame = 0; frame < 60 * 9; frame++)
        {
            stage.Step();
            // Sampled after every step and latched, because the flag describes the current moment
            // and a crossing that has already ended would not show after the loop.
            jumped |= agent.IsOnOffMeshLink;
            furthest = MathF.Max(furthest, walker.Transform.Position.X);
        }

        Assert.True(jumped, "the walker crossed the link");
        Assert.True(furthest > 6f, $"the walker got as far as x = {furthest}");
        Assert.True(hips.Velocity.Length() < float.Epsilon, "the ragdoll came to rest");
        Assert.True(hips.Transform.Position.Y < 0.4f);
        Assert.Equal(crateHeight, topCrate.Position.Y, 0.05f);
    }
}
