/*
 * Breaks a shield bearer's upper legs one after the other and follows its shield. One broken leg
 * leaves the shield up; the second makes the bearer crawl, which hides the held shield and
 * releases a separate loose one that falls to the floor. The floor and the started level are set
 * up in the constructor, before the bearer is placed.
 */
using Spearpath.Game.Tests.Ragdoll;
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Enemies;

/// <summary>A shield bearer brought down to a crawl lets its shield fall, so a spear can finish it.</summary>
public sealed class CrawlingShieldTests : IDisposable
{
    private readonly PlayStage _stage = new();

    public CrawlingShieldTests()
    {
        RagdollWarrior.Floor();
        _stage.GameManager.StartLevel = true;
    }

    public void Dispose() => _stage.Dispose();

    [Theory]
    [InlineData("enemy-shield-walker", "Hips/Spine/Chest/LeftUpperArm/LeftElbow/ShieldGear")]
    [InlineData("enemy-shield", "Hips/Spine/Chest/LeftUpperArm/ShieldForearm/ShieldGear")]
    public void A_crawling_shield_bearer_drops_its_shield_and_can_be_struck(string template, string gear)
    {
        var bearer = PlayStage.Copy(template, new Vector3(0, 0, 6), 180f);
        // The bearer is kept from walking, so the broken legs are what changes during the test.
        bearer.GetComponent<EnemyMovement>()!.m_canMove = false;
        var shield = bearer.Transform.Find(gear + "/Shield")!.SceneObject;
        // Looked up before the drop: once the loose shield has no parent, this path no longer
        // leads to it.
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
        // After two seconds the shield must lie near the floor at height 0, neither fallen through
        // it nor hanging at arm height.
        Assert.InRange(loose.Position.Y, -0.05f, 0.4f);
        // The shield arm itself stays on.
        Assert.All(bearer.Transform.Find("Hips/Spine/Chest/LeftUpperArm")!.SceneObject.GetComponentsInChildren<BodyScript>(), p => Assert.False(p.isBroken));
    }
}
