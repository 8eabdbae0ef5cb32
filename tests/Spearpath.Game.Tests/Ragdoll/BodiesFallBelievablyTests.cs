using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Ragdoll;

/// <summary>
/// A killed warrior falls from where it stood, at the speed of a stagger, whatever its arms were
/// doing (a thrower killed in the middle of its throw is not flung at the player's eye), and
/// comes to rest on what is under it with its shadow beneath it, not where it stood.
/// </summary>
public sealed class BodiesFallBelievablyTests
{
    /// <summary>A thrower on open ground 12 m ahead of the player, the level running.</summary>
    private static (PlayStage Stage, SceneObject Thrower) Stage()
    {
        var stage = new PlayStage();
        RagdollWarrior.Floor();
        stage.GameManager.StartLevel = true;
        var thrower = PlayStage.Copy("enemy-thrower", new Vector3(0, 0, 12), 180f);
        stage.Movement.AddEnemyToList(thrower);
        return (stage, thrower);
    }

    private static IEnumerable<RigidBody> Bones(SceneObject enemy)
        => enemy.GetComponent<RagdollSystem>()!.BodyComponents.Select(c => c.Rigidbody!);

    /// <summary>The fastest any bone of <paramref name="enemy"/> (not the rock in its hand) moves towards the eye now.</summary>
    private static float TowardsTheEye(PlayStage stage, SceneObject enemy)
    {
        var eye = stage.Camera.Transform.Position;
        float fastest = 0f;
        foreach (var bone in Bones(enemy))
            fastest = MathF.Max(fastest, Vector3.Dot(bone.Velocity, Vector3.Normalize(eye - bone.Transform.Position)));
        return fastest;
    }

    [Fact]
    public void A_thrower_killed_in_the_middle_of_its_throw_falls_instead_of_flying_at_the_eye()
    {
        // First the frame of its first throw when its arm comes at the player fastest...
        int peak = 0;
        float armSpeed = 0f;
        var (stage, thrower) = Stage();
        using (stage)
            for (int frame = 1; frame <= 8 * 60; frame++)
            {
                stage.Step();
                float speed = TowardsTheEye(stage, thrower);
                if (speed > armSpeed) (armSpeed, peak) = (speed, frame);
            }
        Assert.True(armSpeed >= 6f, $"the thrower's arm never came at the player faster than {armSpeed:F1} m/s");

        // ...then the same play again, the thrower killed as its arm comes.
        (stage, thrower) = Stage();
        using (stage)
        {
            stage.Step(peak - 1);
            float highest = Bones(thrower).Max(b => b.Transform.Position.Y);
            thrower.GetComponent<EnemyHealth>()!.ClearHealth();
            // It goes down from a stagger: in the first frames, before gravity adds much speed of
            // its own, no bone comes at the eye faster than a stumbling step.
            stage.Step();
            float start = TowardsTheEye(stage, thrower), fling = start;
            var time = Engine.Current.Time;
            for (float until = time.Time + 0.15f; time.Time < until;)
            {
                stage.Step();
                fling = MathF.Max(fling, TowardsTheEye(stage, thrower));
            }
            Assert.True(start < 2f && fling < 4.5f, $"the dead thrower came at the eye at {start:F1} m/s, then {fling:F1} (its arm at {armSpeed:F1})");
            for (float until = time.Time + 2f; time.Time < until;)
            {
                stage.Step();
                foreach (var bone in Bones(thrower))
                    Assert.True(bone.Transform.Position.Y < highest + 0.3f, $"{bone.SceneObject.Name} was flung up to {bone.Transform.Position.Y:F2} m");
            }
        }
    }

    /// <summary>A box to stand on, its top at <paramref name="top"/>.</summary>
    private static void Block(string layer, Vector3 centre, Vector3 size)
    {
        var block = SceneObject.Create("Block");
        block.Layer = PlayStage.Layer(layer);
        block.Transform.Position = centre;
        block.AddComponent<BoxCollider>().Size = size;
    }

    [Theory]
    [InlineData("the ground", "Ground", 0f)]
    [InlineData("a thrower's plinth", "Ground", 1.2f)]
    [InlineData("a low prop", "Prop", 0.4f)]
    [InlineData("a wall's ledge", "Default", 0.8f)]
    public void A_killed_warrior_rests_on_what_is_under_it_with_its_shadow_beneath_it(string what, string layer, float top)
    {
        using var stage = new PlayStage();
        RagdollWarrior.Floor();
        stage.GameManager.StartLevel = true;
        var at = new Vector3(0, top, 8);
        if (top > 0f) Block(layer, new Vector3(0, top / 2f, 8), new Vector3(3.5f, top, 3.5f));
        var warrior = PlayStage.Copy("enemy-ragdoll", at, 180f);
        warrior.GetComponent<EnemyMovement>()!.m_canMove = false;
        stage.Step(3);
        // Pushed on its way down, as a spear's hit would: it lies a little way from where it stood.
        warrior.GetComponent<EnemyHealth>()!.ClearHealth();
        stage.Step();
        warrior.Transform.Find("Hips/Spine/Chest")!.GetComponent<RigidBody>()!.AddForce(new Vector3(0, 0, 2.5f), ForceMode.VelocityChange);
        stage.StepSeconds(4f);

        var lowest = Bones(warrior).Select(b => b.SceneObject.GetComponent<Collider>()!).Min(c => c.Bounds.Min.Y);
        Assert.InRange(lowest, top - 0.06f, top + 0.04f);
        var hips = warrior.Transform.Find("Hips")!.Position;
        var stood = warrior.Transform.Position;
        Assert.True(Vector2.Distance(new(hips.X, hips.Z), new(stood.X, stood.Z)) > 0.3f, $"on {what} the body lies where it stood");
        Assert.True(warrior.GetComponent<BlobShadow>()!.TryGetDisc(out var disc, out _, out float opacity), $"no shadow under the body on {what}");
        Assert.True(Vector2.Distance(new(disc.X, disc.Z), new(hips.X, hips.Z)) < 0.05f, $"on {what} the shadow lies at {disc}, the hips at {hips}");
        Assert.InRange(disc.Y, top, top + 0.05f);
        Assert.True(opacity > 0.3f, $"the shadow of a body lying on {what} is faint ({opacity:F2})");
    }
}
