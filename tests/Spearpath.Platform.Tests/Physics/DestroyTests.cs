/*
 * Compound bodies are built in a physics stage, destroyed whole or in part, and the world's counts
 * are compared with what should remain. Destruction is followed by a step before counting, so the
 * checks read the world after it has caught up with the scene.
 */
namespace Spearpath.Platform.Tests.Physics;

public sealed class DestroyTests
{
    /// <summary>A body on the root with colliders on the root and on children, as a ragdoll part or a crate with handles is built.</summary>
    private static SceneObject Compound(PhysicsStage stage, string name, Vector3 at)
    {
        var root = stage.Box(name, at);
        for (int i = 0; i < 3; i++)
        {
            var child = SceneObject.Create($"{name} part {i}");
            child.Transform.SetParent(root.Transform, keepWorldPose: false);
            child.Transform.LocalPosition = new Vector3(i - 1, 0.6f, 0);
            child.AddComponent<SphereCollider>().Radius = 0.3f;
        }
        return root;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_destroyed_with_its_colliders_leaves_nothing_in_the_world(bool bodyOnChild)
    {
        using var stage = new PhysicsStage();
        stage.Floor();
        stage.Step();
        // The baseline is taken after the floor has been stepped in, so the floor is part of both
        // counts.
        int bodiesBefore = stage.World.Native.RigidBodies.Count, collidersBefore = stage.World.ColliderCount;
        var holder = SceneObject.Create("Holder");
        var compound = Compound(stage, "Crate", new Vector3(0, 2, 0));
        if (bodyOnChild) compound.Transform.SetParent(holder.Transform, keepWorldPose: true);
        stage.Step(5);

        // Destroying the holder must take the body below it along.
        SceneObject.Destroy(bodyOnChild ? holder : compound);
        stage.Step(2);

        Assert.Equal(bodiesBefore, stage.World.Native.RigidBodies.Count);
        Assert.Equal(collidersBefore, stage.World.ColliderCount);
        Assert.Equal(0, stage.World.BodyCount);
    }

    [Fact]
    public void A_child_destroyed_alone_leaves_its_body_holding_the_other_colliders()
    {
        using var stage = new PhysicsStage();
        stage.Floor();
        var compound = Compound(stage, "Crate", new Vector3(0, 0.6f, 0));
        stage.Step(30);
        SceneObject.Destroy(compound.Transform.GetChild(0).SceneObject);
        stage.Step();
        Assert.Equal(1, stage.World.BodyCount);
        // Four are the root's box, the two spheres left of three, and the floor. The floor is not
        // in BodyCount, which is why that is 1.
        Assert.Equal(4, stage.World.ColliderCount);
        // The body still rests on the floor on what is left of it.
        stage.Step(50);
        Assert.InRange(compound.Transform.Position.Y, 0.3f, 0.8f);
    }
}
