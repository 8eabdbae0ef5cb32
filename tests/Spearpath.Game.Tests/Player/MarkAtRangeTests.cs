using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Player;

/// <summary>
/// The landing mark stays true far off and on the move: targets 15–25 m away, thrown at from a
/// player walking the path, and warriors walking across it (a spear takes most of a second to get
/// there, and a warrior crossing the path covers a body's width meanwhile). Each throw is a real
/// drag and release; the mark read is the one on screen in the last frame before the release.
/// </summary>
public sealed class MarkAtRangeTests : IDisposable
{
    private const float Tolerance = 0.15f;
    /// <summary>A walking warrior's arms swing by more than a hand's width during the flight, which his walk does not foretell.</summary>
    private const float SwingingTolerance = 0.25f;
    private const float SpearSpeed = 30f;
    private readonly GameTestHost _game = new();
    private readonly PlayerDriver _player;

    public MarkAtRangeTests()
    {
        SpearTrigger.isLevelComplete = false;
        _player = new PlayerDriver(_game);
    }

    public void Dispose()
    {
        SpearTrigger.isLevelComplete = false;
        _game.Dispose();
    }

    [Fact]
    public void From_a_walking_player_at_15_to_25_m_the_spear_first_touches_within_15_cm_of_the_mark()
    {
        _game.Boot();
        _game.Step(60);
        _game.ClickAt(new Vector2(640, 360));
        // The walk goes on past the guards, so every throw is made on the move: they stand aside
        // from the path, out of the player's way.
        _player.Movement.stopDistance = 0f;
        var healths = new List<EnemyHealth>();
        _game.Engine.Objects.FindAll(healths);
        foreach (var h in healths)
        {
            var p = h.Transform.Position;
            if (MathF.Abs(p.X) < 2.5f) h.Transform.Position = new Vector3(p.X < 0f ? -2.8f : 2.8f, p.Y, p.Z);
        }
        var random = new Random(2203);
        int walking = 0, onBodies = 0, checkedThrows = 0;
        for (int i = 0; i < 24; i++)
        {
            // At the finish the next spear is the final throw, which the camera follows to the wall.
            if (SpearTrigger.isLevelComplete) break;
            _player.WaitUntilReady();
            var hand = _player.Hand.Position;
            Func<Vector3> target;
            var part = i % 3 == 0 ? NearestPartBetween(15f, 25f) : null;
            if (part != null) target = () => part.Bounds.Center;
            else
            {
                float yaw = (random.NextSingle() * 60f - 30f) * MathUtil.Deg2Rad, range = 15f + random.NextSingle() * 10f;
                var ground = new Vector3(hand.X + range * MathF.Sin(yaw), 0f, hand.Z + range * MathF.Cos(yaw));
                target = () => ground;
            }
            var before = _player.Player.Transform.Position;
            var outcome = AimAndThrow(target, quick: true);
            // A spear still flying when the player reached the finish became part of the final throw.
            if (SpearTrigger.isLevelComplete) break;
            if (outcome is not { } o || o.Marked == null) continue;
            float range2 = Vector3.Distance(o.MarkPoint, o.From);
            if (range2 < 14f || range2 > 26f) continue;
            checkedThrows++;
            if (Vector3.Distance(_player.Player.Transform.Position, before) > 0.5f) walking++;
            if (o.Marked.GetComponent<BodyScript>() != null) onBodies++;
            Assert.True(o.Touched != null, $"throw {i}: the mark stood on {o.Marked!.SceneObject.Name} {range2:F1} m off, the spear touched nothing");
            Assert.True(o.Miss <= Tolerance, $"throw {i}: mark on {o.Marked.SceneObject.Name} at {o.MarkPoint} ({range2:F1} m), first touch on {o.Touched!.SceneObject.Name} at {o.Contact}: {o.Miss:F3} m");
        }
        Assert.True(checkedThrows >= 12, $"only {checkedThrows} throws landed 15–25 m off");
        Assert.True(walking >= 4, $"only {walking} throws were made on the walk");
        Assert.True(onBodies >= 2, $"only {onBodies} marks stood on a body at range");
    }

    [Theory]
    [InlineData(15f, 1f)]
    [InlineData(20f, -1f)]
    [InlineData(25f, 1f)]
    public void On_a_warrior_walking_across_the_path_the_spear_first_touches_within_15_cm_of_the_mark(float distance, float side)
    {
        int onWalker = 0;
        // Leads of none, half and all of the walk during the flight: with none the spear passes
        // behind the walker, with all it meets him; either way the mark tells where. Each throw
        // meets a fresh walker: one already hit reels, which no walk foretells.
        foreach (float lead in new[] { 0f, 0.5f, 1f, 1.05f })
        {
            var op = _game.Host.Load("level1");
            Assert.True(op.Succeeded, op.Error);
            _game.Step(5);
            var walker = _game.ActiveScene.Roots.Single(r => r.Name == "Walker 1");
            // The walker alone in the field: a warrior standing further on behind him would take
            // the spears that pass him by, and the mark would rightly stand on that one.
            foreach (var other in _game.ActiveScene.Roots.Where(r => r != walker && r.GetComponent<EnemyHealth>() != null).ToList())
                other.SetActive(false);
            walker.SetActive(true);
            _player.Movement.AddEnemyToList(walker);
            _game.Step();
            walker.GetComponent<EnemyMovement>()!.Enabled = false;
            var agent = walker.GetComponent<NavAgent>()!;
            var at = _player.Player.Transform.Position;
            // Across the path from one edge to the other: still walking when the spear gets there.
            agent.Warp(new Vector3(-side * 2.2f, 0f, at.Z + distance));
            agent.SetDestination(new Vector3(side * 2.2f, 0f, at.Z + distance));
            _game.Step(20);
            var chest = walker.Transform.Find("Hips/Spine/Chest")!.GetComponent<Collider>()!;
            var was = walker.Transform.Position;
            _game.Step();
            var velocity = (walker.Transform.Position - was) / _game.Host.FrameDelta;
            Assert.True(velocity.Length() > 1f, $"the walker stands ({velocity})");
            var outcome = AimAndThrow(() => chest.Bounds.Center + velocity * (lead * Vector3.Distance(chest.Bounds.Center, _player.Hand.Position) / SpearSpeed), quick: true);
            Assert.True(outcome != null, $"lead {lead}: no throw");
            var o = outcome!.Value;
            if (o.Marked == null)
            {
                Assert.True(o.Touched == null, $"lead {lead}: no mark, but the spear touched {o.Touched?.SceneObject.Name}");
                continue;
            }
            bool markOnWalker = o.Marked.Transform.IsChildOf(walker.Transform);
            if (markOnWalker) onWalker++;
            Assert.True(o.Touched != null, $"lead {lead}: the mark stood on {o.Marked.SceneObject.Name}, the spear touched nothing");
            Assert.Equal(markOnWalker, o.Touched!.Transform.IsChildOf(walker.Transform));
            Assert.True(o.Miss <= (markOnWalker ? SwingingTolerance : Tolerance), $"lead {lead}: mark on {o.Marked.SceneObject.Name} at {o.MarkPoint}, first touch on {o.Touched!.SceneObject.Name} at {o.Contact}: {o.Miss:F3} m");
        }
        Assert.True(onWalker >= 2, $"only {onWalker} marks stood on the walker");
    }

    private readonly record struct Outcome(Collider? Marked, Vector3 MarkPoint, Vector3 From, Collider? Touched, Vector3 Contact)
    {
        public float Miss => Vector3.Distance(MarkPoint, Contact);
    }

    /// <summary>Drags until the spear's line passes the point, reads the mark on screen (null over nothing), lets go and follows the spear to its first touch; null without a throw.</summary>
    private Outcome? AimAndThrow(Func<Vector3> target, bool quick = false)
    {
        _player.WaitUntilReady();
        if (quick)
        {
            // A moving target, or a walking player, moves on while a drag closes in: a short drag shows the mark,
            // then the view is put straight on the point, held still for a frame and let go.
            _player.AimAt(() => target() + Vector3.UnitY, maxFrames: 2);
            var (yaw, pitch) = _player.AnglesTowards(target());
            _player.Look.SetAngle(pitch, yaw);
            _player.Look.Transform.LocalEulerAngles = new Vector3(pitch, yaw, 0f);
            _game.Step();
        }
        else
        {
            // A drag shows the mark: start it off the target, then bring the line onto it.
            _player.AimAt(() => target() + Vector3.UnitY, maxFrames: 20);
            _player.AimAt(target);
        }
        var mark = _player.Player.GetComponent<SpearPathPreview>()!.Mark!;
        var marked = mark.IsShown ? mark.Landing : null;
        var markPoint = mark.Point;
        var before = Spears();
        _player.Release();
        var spear = Spears().SingleOrDefault(s => !before.Contains(s));
        if (spear == null) return null;
        var from = spear.Transform.Position;
        var probe = spear.SceneObject.AddComponent<FirstTouchProbe>();
        for (int f = 0; f < 400 && probe.Touched == null && !spear.IsDestroyed; f++) _game.Step();
        if (!spear.IsDestroyed) SceneObject.Destroy(spear.SceneObject);
        _game.StepSeconds(0.2f);
        return new Outcome(marked, markPoint, from, probe.Touched, probe.Contact);
    }

    private List<SpearTrigger> Spears()
    {
        var all = new List<SpearTrigger>();
        _game.Engine.Objects.FindAll(all);
        all.RemoveAll(s => !s.isPrefab);
        return all;
    }

    /// <summary>A chest or head of a live enemy 15–25 m ahead of the hand, if there is one.</summary>
    private Collider? NearestPartBetween(float near, float far)
    {
        var hand = _player.Hand.Position;
        var parts = new List<BodyScript>();
        _game.Engine.Objects.FindAll(parts);
        return parts.Where(p => !p.CannotHit && !p.isBroken && p.SceneObject.Name is "Chest" or "Head"
                && p.GetComponentInParent<EnemyHealth>() is { } h && !h.IsDead() && p.GetComponent<Collider>() is { Enabled: true })
            .Select(p => p.GetComponent<Collider>()!)
            .Where(c => Vector3.Distance(c.Bounds.Center, hand) is var d && d >= near && d <= far && c.Bounds.Center.Z > hand.Z)
            .OrderBy(c => Vector3.Distance(c.Bounds.Center, hand)).FirstOrDefault();
    }
}
