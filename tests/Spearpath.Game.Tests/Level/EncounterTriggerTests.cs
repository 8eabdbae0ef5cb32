/*
 * Checks that an EncounterTrigger switches its waiting objects on once, when the player enters its
 * volume, and adds the enemies among them to the player's Movement list. The scene is built by
 * hand: a tagged player, a group of two enemies, a lone flyer and a box volume.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Level;

public sealed class EncounterTriggerTests : IDisposable
{
    private readonly GameTestHost _game = new();
    public void Dispose() => _game.Dispose();

    [Fact]
    public void Waiting_enemies_come_on_once_when_the_player_walks_in_and_join_its_enemy_list()
    {
        var player = SceneObject.Create("Player");
        player.Tag = "Player";
        // Kinematic, so gravity does not move the player from where the test puts it.
        player.AddComponent<RigidBody>().IsKinematic = true;
        var body = player.AddComponent<CapsuleCollider>();
        body.IsTrigger = true;
        var movement = player.AddComponent<Movement>();

        var group = SceneObject.Create("Ambush");
        var enemies = Enumerable.Range(0, 2).Select(i =>
        {
            var e = SceneObject.Create($"Walker {i}", group.Transform);
            e.Tag = "NPC";
            e.AddComponent<EnemyHealth>().maxHp = 10;
            return e;
        }).ToArray();
        var flyer = SceneObject.Create("Flyer");
        flyer.Tag = "NPC";
        group.SetActive(false);
        flyer.SetActive(false);

        var volume = SceneObject.Create("Encounter");
        volume.Transform.Position = new Vector3(0, 0, 10);
        var box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Centred on z 10, the box spans z 9 to 11, so the player at the origin starts outside.
        box.Size = new Vector3(6, 4, 2);
        var trigger = volume.AddComponent<EncounterTrigger>();
        trigger.Objects = [group, flyer];

        _game.Step(5);
        Assert.False(group.ActiveSelf);
        Assert.Empty(movement.Enemies);

        player.Transform.Position = new Vector3(0, 1, 10);
        _game.Step(3);
        Assert.True(trigger.Triggered);
        Assert.True(group.ActiveInHierarchy && flyer.ActiveInHierarchy);
        // The group's children are listed in place of the untagged group itself.
        Assert.Equal([enemies[0], enemies[1], flyer], movement.Enemies);

        // Leaving and coming back changes nothing more.
        group.SetActive(false);
        // With the group switched off again, a second firing would show by turning it back on.
        player.Transform.Position = new Vector3(0, 1, 0);
        _game.Step(3);
        player.Transform.Position = new Vector3(0, 1, 10);
        _game.Step(3);
        Assert.False(group.ActiveSelf);
        Assert.Equal(3, movement.Enemies.Count);
    }
}
