namespace Spearpath.Platform.Tests.Physics;

/// <summary>
/// Animated bones (kinematic bodies with trigger colliders, moved by their transforms) are kept
/// out of the physics library's pair search; spears, the player and rays must still find them
/// where they have been moved, and a bone handed to physics must collide again.
/// </summary>
public class AnimatedTriggerBoneTests
{
    private static SceneObject Bone(PhysicsStage stage, string name, Vector3 at)
    {
        var bone = stage.Box(name, at, new Vector3(0.3f), trigger: true);
        bone.GetComponent<RigidBody>()!.IsKinematic = true;
        return bone;
    }

    [Fact]
    public void A_fast_spear_hears_of_every_bone_it_passes_in_the_order_it_met_them_after_they_moved()
    {
        using var stage = new PhysicsStage();
        var bones = new[] { Bone(stage, "A", new Vector3(3, 1, 4)), Bone(stage, "B", new Vector3(-3, 1, 8)), Bone(stage, "C", new Vector3(3, 1, 12)) };
        stage.Step(2);
        // The animation brings them onto the spear's line.
        foreach (var b in bones) b.Transform.Position = new Vector3(0, 1, b.Transform.Position.Z);
        stage.Step(2);

        var spear = stage.Box("Spear", new Vector3(0, 1, 0), new Vector3(0.05f, 0.05f, 1f), trigger: true);
        var log = spear.AddComponent<ContactLog>();
        var body = spear.GetComponent<RigidBody>()!;
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 0, 60f);
        stage.Step(20);

        Assert.Equal(["A", "B", "C"], log.Triggers.Select(c => c.SceneObject.Name));
    }

    [Fact]
    public void A_bone_swung_into_the_player_is_heard_by_the_player()
    {
        using var stage = new PhysicsStage();
        var player = stage.Box("Player", new Vector3(0, 1, 0), new Vector3(0.6f, 1.8f, 0.6f));
        player.GetComponent<RigidBody>()!.IsKinematic = true;
        var log = player.AddComponent<ContactLog>();
        var club = Bone(stage, "Club", new Vector3(2, 1, 0));
        stage.Step(3);
        Assert.Empty(log.Triggers);

        club.Transform.Position = new Vector3(0.35f, 1, 0);
        stage.Step(2);

        Assert.Equal("Club", Assert.Single(log.Triggers).SceneObject.Name);
    }

    [Fact]
    public void Rays_find_a_moved_bone_only_when_asked_for_triggers_and_a_bone_given_to_physics_lands_on_the_floor()
    {
        using var stage = new PhysicsStage();
        stage.Floor();
        var bone = Bone(stage, "Shin", new Vector3(0, 1, 5));
        stage.Step(2);
        bone.Transform.Position = new Vector3(4, 1, 5);
        stage.Step();

        Assert.False(Spearpath.Platform.Physics.Raycast(new Vector3(4, 1, 0), Vector3.UnitZ, out _, 20f));
        Assert.True(Spearpath.Platform.Physics.Raycast(new Vector3(4, 1, 0), Vector3.UnitZ, out var hit, 20f, includeTriggers: true));
        Assert.Same(bone, hit.SceneObject);
        Assert.Equal(4.85f, hit.Distance, 0.01f);
        Assert.False(Spearpath.Platform.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, 20f, includeTriggers: true));

        // A ragdoll takes over: the bone turns solid and falls, and rests on the floor.
        bone.GetComponent<BoxCollider>()!.IsTrigger = false;
        bone.GetComponent<RigidBody>()!.IsKinematic = false;
        stage.StepSeconds(2f);
        Assert.InRange(bone.Transform.Position.Y, 0.1f, 0.2f);

        // Back to the animator: still found by rays where it lies.
        bone.GetComponent<RigidBody>()!.IsKinematic = true;
        bone.GetComponent<BoxCollider>()!.IsTrigger = true;
        stage.Step();
        Assert.True(Spearpath.Platform.Physics.Raycast(new Vector3(4, 0.15f, 0), Vector3.UnitZ, out hit, 20f, includeTriggers: true));
        Assert.Same(bone, hit.SceneObject);
    }
}
