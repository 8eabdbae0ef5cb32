/*
 * Tests that the landing mark tells where a spear will first touch a guard that moves with its
 * animation. LoadAtFirstGroup boots level 8, walks to the group and returns the guard, and has to
 * run before any aiming. Each test hands AimAndThrow a function for its target, so the aim can
 * follow the body from frame to frame. AimAndThrow notes the mark, throws, follows the spear to
 * its first touch and returns both as an Outcome, whose Miss is held against Tolerance.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Player;

/// <summary>
/// Level 8's first group: two warriors standing on spike-trap plates, animated as in play. A throw
/// at either one's chest or head, from where the walk stops or on the walk there, throw after throw
/// as parts break, and through the gap a cut leg leaves above the plate, first touches within 15 cm
/// of the mark; where the mark finds nothing, the spear touches nothing.
/// </summary>
public sealed class TrapGuardMarkTests : IDisposable
{
    private const float Tolerance = 0.15f;
    private readonly GameTestHost _game = new();
    private readonly PlayerDriver _player;

    public TrapGuardMarkTests()
    {
        // The flag is static, so a value left by another test would carry over into this one.
        SpearTrigger.isLevelComplete = false;
        _player = new PlayerDriver(_game);
    }

    public void Dispose()
    {
        SpearTrigger.isLevelComplete = false;
        _game.Dispose();
    }

    private const string Chest = "Hips/Spine/Chest";
    private const string Head = "Hips/Spine/Chest/Neck/Head";

    [Theory]
    [InlineData("Trap Guard L", Chest, false, 1)]
    [InlineData("Trap Guard L", Chest, false, 2)]
    [InlineData("Trap Guard L", Head, false, 3)]
    [InlineData("Trap Guard R", Chest, false, 4)]
    [InlineData("Trap Guard R", Head, false, 5)]
    [InlineData("Trap Guard R", Head, false, 6)]
    [InlineData("Trap Guard L", Chest, true, 7)]
    [InlineData("Trap Guard L", Head, true, 8)]
    [InlineData("Trap Guard R", Chest, true, 9)]
    [InlineData("Trap Guard R", Head, true, 10)]
    public void A_throw_at_a_trap_guard_first_touches_within_15_cm_of_the_mark(string guardName, string partPath, bool walking, int seed)
    {
        var random = new Random(seed);
        var guard = LoadAtFirstGroup(guardName, walking);
        var part = guard.Transform.Find(partPath)!.GetComponent<Collider>()!;
        // Shifts the aim by up to 6 cm across and up: a draw from 0 to 1, less 0.5, times 0.12.
        // The fixed seed repeats the same shift on each run.
        var jitter = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, 0f) * 0.12f;
        var before = _player.Player.Transform.Position;
        var o = AimAndThrow(() => part.Bounds.Center + jitter);
        // Without real movement during the aim, a walking case would only repeat a standing one.
        if (walking) Assert.True(Vector3.Distance(_player.Player.Transform.Position, before) > 0.3f, $"the player stood still at {before}");
        Assert.True(o.Marked != null, $"no mark on {partPath}");
        Assert.True(o.Touched != null, $"the mark stood on {o.Marked!.SceneObject.Name}, the spear touched nothing");
        Assert.True(o.Miss <= Tolerance, $"mark on {o.Marked.SceneObject.Name} at {o.MarkPoint}, first touch on {o.Touched!.SceneObject.Name} at {o.Contact}: {o.Miss:F3} m");
    }

    [Theory]
    [InlineData("Trap Guard L")]
    [InlineData("Trap Guard R")]
    public void Throw_after_throw_at_one_trap_guard_each_spear_first_touches_within_15_cm_of_the_mark(string guardName)
    {
        var guard = LoadAtFirstGroup(guardName, walking: false);
        string[] parts = ["Hips", "Hips/Spine/Chest", "Hips/Spine/Chest/Neck/Head", "Hips/Spine"];
        var log = new List<string>();
        var random = new Random(guardName.Length);
        for (int i = 0; i < 10; i++)
        {
            var health = guard.GetComponent<EnemyHealth>()!;
            // Built again for each throw, since the last one may have broken a part or switched
            // off its collider.
            var bodies = guard.GetComponentsInChildren<BodyScript>().Where(b => !b.isBroken && b.GetComponent<Collider>() is { Enabled: true }).ToList();
            if (health.IsDead() || bodies.Count == 0) break;
            var part = bodies[random.Next(bodies.Count)].GetComponent<Collider>()!;
            var o = AimAndThrow(() => part.Bounds.Center);
            log.Add($"{i}: aim {part.SceneObject.Name} mark {o.Marked?.SceneObject.Name} {o.MarkPoint} touch {o.Touched?.SceneObject.Name} {o.Contact} {o.Miss:F3}");
            Assert.True(o.Marked != null && o.Touched != null && o.Miss <= Tolerance, string.Join("\n", log));
            // A cut sets the body reeling for a moment; the next aim waits for it to settle.
            _game.StepSeconds(0.6f);
        }
        // A guard that falls early ends the loop, so this makes sure that at least three throws
        // were checked.
        Assert.True(log.Count >= 3, string.Join("\n", log));
    }

    [Theory]
    [InlineData("Trap Guard L")]
    [InlineData("Trap Guard R")]
    public void On_a_guard_standing_on_one_leg_the_mark_is_true_where_the_cut_leg_was(string guardName)
    {
        var guard = LoadAtFirstGroup(guardName, walking: false);
        var leg = guard.Transform.Find("Hips/RightUpperLeg")!;
        var legBody = leg.GetComponent<BodyScript>()!;
        // Where the leg hung, in the guard's own frame: the spot a player aims at once it is gone.
        var knee = guard.Transform.InverseTransformPoint(guard.Transform.Find("Hips/RightUpperLeg/RightKnee")!.Position);
        // Kept in the guard's own frame so that TransformPoint can turn the spot back into a world
        // point as the guard moves.
        var hip = guard.Transform.InverseTransformPoint(leg.Position);
        // One throw may not be enough to break the leg, so up to six are allowed.
        for (int i = 0; i < 6 && !legBody.isBroken; i++)
        {
            var upper = leg.GetComponent<Collider>()!;
            AimAndThrow(() => upper.Bounds.Center);
            _game.StepSeconds(0.6f);
        }
        Assert.True(legBody.isBroken, "the leg was never cut");
        _game.StepSeconds(1f);
        var log = new List<string>();
        var health = guard.GetComponent<EnemyHealth>()!;
        for (int i = 0; i < 5 && !health.IsDead(); i++)
        {
            // Takes the aim from the knee up to the hip: t is 1, 0.75, 0.5, 0.25 and 0 for i from
            // 0 to 4.
            float t = 1f - i / 4f;
            var o = AimAndThrow(() => guard.Transform.TransformPoint(Vector3.Lerp(hip, knee, t)));
            log.Add($"{i}: mark {o.Marked?.SceneObject.Name} {o.MarkPoint} touch {o.Touched?.SceneObject.Name} {o.Contact} {o.Miss:F3}");
            if (o.Marked == null)
            {
                // Having no mark is a right answer over the gap, provided the spear touches
                // nothing either; there is then no distance to check.
                Assert.True(o.Touched == null, string.Join("\n", log));
                continue;
            }
            Assert.True(o.Touched != null && o.Miss <= Tolerance, string.Join("\n", log));
            _game.StepSeconds(0.6f);
        }
        Assert.True(log.Count >= 2, string.Join("\n", log));
    }

    /// <summary>Loads level 8 and walks the player to the first group: to where the walk stops, or (walking) to some 14 m short of it with the walk going on.</summary>
    private SceneObject LoadAtFirstGroup(string guardName, bool walking)
    {
        SpearTrigger.isLevelComplete = false;
        // Written before Boot, which then opens the game at level 8.
        _game.WriteProfile(8);
        _game.Boot();
        Assert.Equal("level8", _game.ActiveScene.Name);
        _game.Step(60);
        var guard = _game.ActiveScene.Roots.Single(r => r.Name == guardName);
        _game.ClickAt(new Vector2(640, 360));
        Assert.True(GameManager.Instance!.StartLevel, "the start click did not start the level");
        // With a stop distance of 0 the walk goes on while the test aims and throws.
        if (walking) _player.Movement.stopDistance = 0f;
        float stopAt = guard.Transform.Position.Z - (walking ? 14f : 0f);
        float last = float.NaN;
        for (int f = 0; f < 1200; f++)
        {
            _game.Step();
            float z = _player.Player.Transform.Position.Z;
            // A walking case ends 14 units short of the guard. A standing one ends when Z changes
            // by less than 0.0001 in a frame, but not during the first 61 frames, when the walk
            // may not have begun.
            if (walking ? z >= stopAt : f > 60 && MathF.Abs(z - last) < 1e-4f) break;
            last = z;
        }
        return guard;
    }

    private readonly record struct Outcome(Collider? Marked, Vector3 MarkPoint, Collider? Touched, Vector3 Contact)
    {
        /// <summary>
        /// Has a meaning only when both colliders are set, so the tests check them for null first.
        /// </summary>
        public float Miss => Vector3.Distance(MarkPoint, Contact);
    }

    private Outcome AimAndThrow(Func<Vector3> target)
    {
        _player.WaitUntilReady();
        _player.AimAt(() => target() + Vector3.UnitY * 0.5f, maxFrames: 10);
        _player.AimAt(target, maxFrames: 60);
        var mark = _player.Player.GetComponent<SpearPathPreview>()!.Mark!;
        // Read before the release, while the aim still stands. A hidden mark counts as none,
        // whatever its Landing holds.
        var marked = mark.IsShown ? mark.Landing : null;
        var markPoint = mark.Point;
        var before = Spears();
        _player.Release();
        // The thrown spear is the one that was not there before; Single fails if the release threw
        // none or several.
        var spear = Spears().Single(s => !before.Contains(s));
        var probe = spear.SceneObject.AddComponent<FirstTouchProbe>();
        // Stops at the first touch, when the spear is destroyed, or after 400 frames; Touched
        // stays null for a spear that met nothing.
        for (int f = 0; f < 400 && probe.Touched == null && !spear.IsDestroyed; f++) _game.Step();
        return new Outcome(marked, markPoint, probe.Touched, probe.Contact);
    }

    private List<SpearTrigger> Spears()
    {
        var all = new List<SpearTrigger>();
        _game.Engine.Objects.FindAll(all);
        // The thrown spears are the ones with isPrefab set, so the others are dropped.
        all.RemoveAll(s => !s.isPrefab);
        return all;
    }
}
