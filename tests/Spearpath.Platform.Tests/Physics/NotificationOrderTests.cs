namespace Spearpath.Platform.Tests.Physics;

/// <summary>
/// Touches that begin together are told in an order that depends on what was made when, never on
/// where things stand or on how the physics library happens to keep them: a replay in another
/// process has to hear the same story.
/// </summary>
public class NotificationOrderTests
{
    public static TheoryData<int[]> Placements => new()
    {
        new[] { 0, 1, 2, 3 },
        new[] { 3, 2, 1, 0 },
        new[] { 1, 3, 0, 2 },
        new[] { 2, 0, 3, 1 },
    };

    private static readonly string[] Names = ["First", "Second", "Third", "Fourth"];

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_trigger_touching_several_colliders_at_once_hears_of_the_newest_first(int[] placement)
    {
        using var stage = new PhysicsStage();
        // All as near to the tip's centre, to the last bit: only when they were made tells them apart.
        var spots = new[] { new Vector3(-0.5f, 1f, 0), new Vector3(0, 1.5f, 0), new Vector3(0.5f, 1f, 0), new Vector3(0, 0.5f, 0) };
        for (int i = 0; i < Names.Length; i++)
        {
            var limb = stage.Box(Names[i], spots[placement[i]], new Vector3(0.25f, 0.25f, 0.25f));
            limb.GetComponent<RigidBody>()!.IsKinematic = true;
        }
        var spear = SceneObject.Create("Spear");
        spear.Transform.Position = new Vector3(0, 1f, 0);
        var tip = spear.AddComponent<SphereCollider>();
        tip.Radius = 0.6f;
        tip.IsTrigger = true;
        spear.AddComponent<RigidBody>().IsKinematic = true;
        var log = spear.AddComponent<ContactLog>();

        stage.Step(2);

        Assert.Equal(Enumerable.Reverse(Names), log.Triggers.Select(c => c.SceneObject.Name));
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void Crates_landing_in_the_same_step_are_told_in_the_order_they_were_made(int[] placement)
    {
        using var stage = new PhysicsStage();
        var floor = stage.Floor();
        var floorLog = floor.AddComponent<ContactLog>();
        for (int i = 0; i < Names.Length; i++)
            stage.Box(Names[i], new Vector3(-4.5f + 3f * placement[i], 2f, 0));

        stage.StepSeconds(2f);

        Assert.Equal(Names, floorLog.Collisions.Select(c => c.SceneObject.Name));
    }
}
