using Spearpath.Game.Tests.Support;
using Xunit.Abstractions;

namespace Spearpath.Game.Tests.Level;

/// <summary>
/// Level 4 (Dusk wood) played end to end with the mouse, headless: the real start-up scene reads a
/// profile at level 4 and loads it, a click starts it, and from then on only presses, drags and
/// releases play it, to the final throw and the coins. A watcher in the level records what the
/// player met on the way: warriors that limped and crawled on broken legs, rocks thrown at the
/// player and shattered by spears, and bodies that fell into ragdolls and came to rest. A second
/// run stands still under the rock thrower and is killed by its rock.
/// </summary>
public sealed class LevelFourEndToEndTests : IDisposable
{
    private readonly LevelRun _level = new();
    private readonly GameTestHost _game;
    private readonly LevelPlaythrough _run;
    private readonly ITestOutputHelper _output;

    public LevelFourEndToEndTests(ITestOutputHelper output)
    {
        _output = output;
        _game = _level.Game;
        _run = _level.Play;
    }

    public void Dispose() => _level.Dispose();

    [Fact]
    public void Played_by_mouse_to_the_coins_it_shows_a_limp_a_crawl_a_rock_shattered_in_the_air_and_a_ragdoll_at_rest()
    {
        _run.Start(4);
        var watch = EncounterWatch.Attach();

        // The first group: boulder, warrior, shield bearer, warrior.
        _level.ClearLevelFoursFirstGroup();

        // The two that charge from the creek: one leg for the first, both for the second.
        _run.StepUntil(() => _run.Find("Walker 1").ActiveSelf, "the walkers to set off", 8f);
        _run.WalkUntilHeld();
        _run.ThrowAtWalker("Walker 1", () => _run.Thigh("Walker 1", "Left"));
        _run.HeadshotWalker("Walker 1");
        _run.CutDownWalker("Walker 2");

        // Over the creek: the thrower's first rock out of the air, then the thrower, then its shield bearer.
        _run.WalkUntilHeld();
        _run.ShatterRock();
        _run.Headshot("Thrower");
        _run.CutDown("Shield 3");

        // The chain ball and its two warriors.
        _run.WalkUntilHeld();
        _run.ThrowAt(_run.Part("Gallows", "Link 2").Position);
        _run.StepUntil(() => !_run.Alive("Shield 2"), "the dropped ball to crush Shield 2", 4f);
        _run.WalkUntilHeld();
        _run.Headshot("Guard 3");
        _run.WalkUntilHeld();
        _run.Headshot("Guard 4");

        // The wave at the gate, then the gate's shield bearer.
        _level.HoldTheWaveAtTheGate("warriors");
        _run.WalkToFinish();

        foreach (var line in watch.Log) _output.WriteLine(line);

        // What the player met on the way.
        Assert.Contains("Walker 1", watch.Limped.Keys);
        Assert.Contains("Walker 2", watch.Crawled.Keys);
        var shattered = Assert.Single(watch.Rocks, r => r.ShatteredAt != null);
        Assert.Equal("Thrower", shattered.Thrower);
        Assert.True(shattered.ShatteredFromPlayer > 1f, $"the rock was shattered only {shattered.ShatteredFromPlayer:F1} from the player");
        var rest = Assert.Single(watch.Settled, s => s.Name == "Thrower");
        Assert.True(rest.FastestFall > 0.5f, $"the thrower's hips only ever moved at {rest.FastestFall:F2} units/s: it did not fall as a ragdoll");
        Assert.True(rest.Speed < EncounterWatch.RestSpeed);
        // Walkers carry a banner on a driven joint; their ragdolls come to rest too, and none flies apart.
        Assert.Contains(watch.Settled, s => s.Name.StartsWith("Walker"));
        Assert.Empty(watch.FlewOff);

        // The final spear and the coins.
        var zone = _run.Part("Scoring Wall", "Zone 10");
        _run.ThrowAt(zone.Position - new Vector3(0f, 0f, 0.2f));
        _run.StepUntil(() => HudView.Shows("m_LevelCompletePanel"), "the result screen after the final throw", 10f);
        int multiplier = int.Parse(HudView.Text("m_ScoreMultiplier").TrimStart('X'));
        Assert.True(multiplier >= 2, $"the final spear scored X{multiplier}");
        Assert.Equal((multiplier * 50).ToString(), HudView.Text("m_CoinAmount"));
        var saved = _game.ReadProfile();
        Assert.Equal((5, multiplier * 50), (saved.CurrentLevel, saved.CoinsAvailable));
        Assert.Equal(["Start startup", "Start level4", "Complete level4"], _game.Progressions());
        _output.WriteLine($"finish after {_run.SecondsToFinish:F1} s of game time, {_run.Throws} throws, X{multiplier}");
    }

    [Fact]
    public void Standing_still_under_the_rock_thrower_gets_the_player_killed_by_a_rock()
    {
        _run.Start(4);
        var watch = EncounterWatch.Attach();

        // Played as before up to the creek ...
        _level.ClearLevelFoursFirstGroup();
        _run.StepUntil(() => _run.Find("Walker 1").ActiveSelf, "the walkers to set off", 8f);
        _run.WalkUntilHeld();
        _run.HeadshotWalker("Walker 1");
        _run.HeadshotWalker("Walker 2");

        // ... then hands off the mouse: the shield bearer holds the player and the thrower's rock comes.
        var player = _run.Driver;
        Assert.True(_game.Host.StepUntil(() => player.Trigger.IsDead, 60 * 20), "no rock reached the player");
        var rock = Assert.Single(watch.Rocks, r => r.HitPlayer);
        _output.WriteLine($"killed by the rock thrown at {rock.ThrownAt:F1} s from {rock.ThrownFrom:F1} away; the player stood at z {player.Player.Transform.Position.Z:F1}");
        Assert.Equal("Thrower", rock.Thrower);
        Assert.True(_run.Alive("Shield 3") && _run.Alive("Thrower"));
        Assert.True(player.Player.Transform.Position.Z > 87f, "the player should have crossed the creek");
        Assert.True(HudView.Shows("m_LevelFailed"), "the failure panel should show");
        Assert.Contains("Fail level4", _game.Progressions());
        Assert.Equal(4, _game.ReadProfile().CurrentLevel);
    }
}

/// <summary>
/// Watches a level from inside it, after everything else in every frame: which warriors limp and
/// crawl, every thrown rock (who threw it, whether a spear shattered it in the air or it reached the
/// player), and dead warriors whose ragdolls come to rest.
/// </summary>
public sealed class EncounterWatch : Behaviour
{
    /// <summary>Hip speed under which a ragdoll counts as at rest (units per second).</summary>
    public const float RestSpeed = 0.05f;

    public sealed class ThrownRock(SceneObject rock, string thrower, float at, float from)
    {
        public SceneObject Rock { get; } = rock;
        public string Thrower { get; } = thrower;
        public float ThrownAt { get; } = at;
        public float ThrownFrom { get; } = from;
        public float? ShatteredAt { get; set; }
        public float ShatteredFromPlayer { get; set; }
        public bool HitPlayer { get; set; }
        public Vector3 LastPosition { get; set; }
    }

    /// <summary>A dead warrior's ragdoll at rest: when it died, when it lay still, how fast its hips fell on the way and how fast they move now.</summary>
    public sealed record Rest(string Name, float DiedAt, float RestedAt, float FastestFall, float Speed);

    public Dictionary<string, float> Limped { get; } = new();
    public Dictionary<string, float> Crawled { get; } = new();
    public List<ThrownRock> Rocks { get; } = new();
    public List<Rest> Settled { get; } = new();
    public List<string> FlewOff { get; } = new();
    public List<string> Log { get; } = new();

    private readonly HashSet<SceneObject> _lived = new();
    private readonly Dictionary<SceneObject, float> _died = new();
    private readonly Dictionary<SceneObject, float> _fastest = new();
    private readonly Dictionary<SceneObject, Vector3> _fellAt = new();
    private readonly Dictionary<SceneObject, int> _still = new();
    private readonly HashSet<SceneObject> _rested = new();
    private Movement? _player;
    private PlayerTrigger? _trigger;
    private float _start;

    public static EncounterWatch Attach() => SceneObject.Create("Encounter Watch").AddComponent<EncounterWatch>();

    protected override void OnCreated()
    {
        var player = SceneObject.FindWithTag("Player")!;
        _player = player.GetComponent<Movement>();
        _trigger = player.GetComponent<PlayerTrigger>();
        _start = Time.Time;
    }

    private float Now => Time.Time - _start;

    protected override void OnLateFrame()
    {
        if (_player == null) return;
        var me = _player.Transform.Position;
        foreach (var enemy in _player.Enemies)
        {
            if (!SceneObject.Exists(enemy) || !enemy.ActiveInHierarchy) continue;
            WatchLegs(enemy);
            WatchBody(enemy);
        }
        WatchRocks(me);
    }

    private void WatchLegs(SceneObject enemy)
    {
        var animator = enemy.GetComponent<Animator>();
        if (animator != null && (animator.GetBool(Constants.LEFT_LIMP_ID) || animator.GetBool(Constants.RIGHT_LIMP_ID)) && Limped.TryAdd(enemy.Name, Now))
            Log.Add($"{Now:F2} s: {enemy.Name} limps");
        var movement = enemy.GetComponent<EnemyMovement>();
        if (movement != null && movement.IsCrawling && Crawled.TryAdd(enemy.Name, Now))
            Log.Add($"{Now:F2} s: {enemy.Name} crawls");
    }

    private void WatchBody(SceneObject enemy)
    {
        var health = enemy.GetComponent<EnemyHealth>();
        var ragdoll = enemy.GetComponent<RagdollSystem>();
        if (health == null || ragdoll == null || _rested.Contains(enemy)) return;
        // Hit points read 0 until an enemy's first frame: only one seen alive can die.
        if (!health.IsDead())
        {
            _lived.Add(enemy);
            return;
        }
        if (!_lived.Contains(enemy)) return;
        var hips = enemy.Transform.Find("Hips")?.GetComponent<RigidBody>();
        if (!_died.ContainsKey(enemy))
        {
            _died[enemy] = Now;
            _fellAt[enemy] = hips?.Transform.Position ?? enemy.Transform.Position;
            Log.Add($"{Now:F2} s: {enemy.Name} dies");
        }
        if (hips == null || ragdoll.m_ragdollState != RagdollState.FullRagdoll || hips.IsKinematic)
        {
            _still[enemy] = 0;
            return;
        }
        float speed = hips.Velocity.Length();
        _fastest[enemy] = MathF.Max(_fastest.GetValueOrDefault(enemy), speed);
        // A body at rest lies where it fell; one that has left the place has not come to rest.
        if (Vector3.Distance(hips.Transform.Position, _fellAt[enemy]) > 3f)
        {
            _rested.Add(enemy);
            FlewOff.Add(enemy.Name);
            Log.Add($"{Now:F2} s: {enemy.Name}'s ragdoll flew off ({Now - _died[enemy]:F1} s after it died, its hips at up to {_fastest[enemy]:F0} units/s)");
            return;
        }
        _still[enemy] = speed < RestSpeed ? _still.GetValueOrDefault(enemy) + 1 : 0;
        // At rest: a quarter of a second of frames without moving.
        if (_still[enemy] < 15) return;
        _rested.Add(enemy);
        Settled.Add(new Rest(enemy.Name, _died[enemy], Now, _fastest[enemy], speed));
        Log.Add($"{Now:F2} s: {enemy.Name}'s ragdoll at rest, {Now - _died[enemy]:F1} s after it died (its hips fell at up to {_fastest[enemy]:F2} units/s, now {speed:F4})");
    }

    private void WatchRocks(Vector3 me)
    {
        foreach (var root in Engine.Current.Scenes.ActiveScene.Roots)
        {
            if (root.IsDestroyed) continue;
            foreach (var rock in root.GetComponentsInChildren<Rock>(includeInactive: true))
            {
                if (!rock.IsPrefab) continue;
                var obj = rock.SceneObject;
                var seen = Rocks.Find(r => r.Rock == obj);
                if (seen == null)
                {
                    if (!obj.ActiveSelf) continue;
                    string thrower = rock.Transform.Parent?.SceneObject.Name ?? "?";
                    seen = new ThrownRock(obj, thrower, Now, Vector3.Distance(rock.Transform.Position, me));
                    Rocks.Add(seen);
                    Log.Add($"{Now:F2} s: {thrower} throws a rock from {seen.ThrownFrom:F1} away");
                }
                if (obj.ActiveSelf)
                {
                    seen.LastPosition = rock.Transform.Position;
                    if (_trigger != null && _trigger.IsDead && !seen.HitPlayer && Rocks.TrueForAll(r => !r.HitPlayer)
                        && Vector3.Distance(seen.LastPosition, me) < 1.5f)
                    {
                        seen.HitPlayer = true;
                        Log.Add($"{Now:F2} s: a rock from {seen.Thrower} reaches the player");
                    }
                }
                else if (seen.ShatteredAt == null && ShardsNear(seen.LastPosition))
                {
                    seen.ShatteredAt = Now;
                    seen.ShatteredFromPlayer = Vector3.Distance(seen.LastPosition, me);
                    Log.Add($"{Now:F2} s: a spear shatters {seen.Thrower}'s rock {seen.ShatteredFromPlayer:F1} from the player, {Now - seen.ThrownAt:F2} s after the throw");
                }
            }
        }
    }

    /// <summary>A spear that shatters a rock leaves the rock-break effect where the rock was.</summary>
    private static bool ShardsNear(Vector3 at)
    {
        foreach (var root in Engine.Current.Scenes.ActiveScene.Roots)
            if (!root.IsDestroyed && root.GetComponent<RockExplosion>() != null && Vector3.Distance(root.Transform.Position, at) < 1.5f)
                return true;
        return false;
    }
}
