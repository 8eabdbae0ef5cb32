namespace Spearpath.Game.Tests.Support;

/// <summary>
/// Plays a real level from the start prompt to the result screen the way a person with a mouse
/// does: it waits for the player to stop at an encounter, aims at what can be seen (heads, a
/// boulder, a chain link, a switch, a flyer), times throws past moving cover, follows and leads
/// warriors that walk at the player (legs, then heads) and rocks on their arcs, holds out against
/// a spawner's wave, and makes the final throw at the scoring wall. Every step checks that the
/// player is still alive and says what it waited for when it gives up.
/// </summary>
public sealed class LevelPlaythrough
{
    /// <summary>Thrown spears fly this fast (the launcher's impulse on a spear of mass 1).</summary>
    private const float SpearSpeed = 30f;

    private readonly GameTestHost _game;
    private long _startFrame;

    public LevelPlaythrough(GameTestHost game)
    {
        _game = game;
        Driver = new PlayerDriver(game);
    }

    public PlayerDriver Driver { get; }

    /// <summary>Game seconds since the start click.</summary>
    public float GameSeconds { get; private set; }

    /// <summary>Frames since the start click, as seconds at the host's frame rate (slow motion included).</summary>
    public float RealSeconds => (Frame - _startFrame) * _game.Host.FrameDelta;

    /// <summary>Game seconds from the start click to the finish, once reached.</summary>
    public float SecondsToFinish { get; private set; } = float.NaN;

    /// <summary>Real seconds from the start click to the finish, once reached.</summary>
    public float RealSecondsToFinish { get; private set; } = float.NaN;

    /// <summary>Spears thrown by this run (the start click's release excluded).</summary>
    public int Throws { get; private set; }

    private long Frame => _game.Engine.Time.FrameCount;
    private float _startTime;

    /// <summary>Boots the game on a fresh profile at <paramref name="level"/> and starts it with a click.</summary>
    public void Start(int level)
    {
        SpearTrigger.isLevelComplete = false;
        _game.WriteProfile(level);
        _game.Boot();
        Assert.Equal("level" + level, _game.ActiveScene.Name);
        Step(60);
        _game.ClickAt(new Vector2(640, 360));
        Assert.True(GameManager.Instance!.StartLevel, "the start click did not start the level");
        _startTime = _game.Engine.Time.Time;
        _startFrame = Frame;
    }

    // ---------- the scene ----------

    /// <summary>The object with this name: a root, or else one inside a group (depth first).</summary>
    public SceneObject Find(string name)
    {
        foreach (var o in _game.ActiveScene.Roots)
            if (o.Name == name && !o.IsDestroyed) return o;
        foreach (var o in _game.ActiveScene.Roots)
            if (!o.IsDestroyed && FindBelow(o.Transform, name) is { } found) return found;
        throw new InvalidOperationException($"no object named {name} in {_game.ActiveScene.Name}");
    }

    private static SceneObject? FindBelow(Transform parent, string name)
    {
        foreach (var child in parent.Children)
        {
            if (child.SceneObject.Name == name && !child.SceneObject.IsDestroyed) return child.SceneObject;
            if (FindBelow(child, name) is { } found) return found;
        }
        return null;
    }

    public Transform Part(string root, string path) => Part(Find(root), path);

    public static Transform Part(SceneObject root, string path)
        => root.Transform.Find(path) ?? throw new InvalidOperationException($"{root.Name} has no {path}");

    public static bool Alive(SceneObject enemy)
    {
        if (!SceneObject.Exists(enemy)) return false;
        var health = enemy.GetComponent<EnemyHealth>();
        return health != null && !health.IsDead();
    }

    public bool Alive(string name) => Alive(Find(name));

    /// <summary>A ground enemy that runs at the player along the navigation mesh (a walker of any kind).</summary>
    public static bool IsCharger(SceneObject enemy)
        => enemy.GetComponent<EnemyMovement>() is { } m && m.MaxDist > m.MinDist && enemy.GetComponentInParent<NavAgent>() != null;

    /// <summary>The middle of a warrior's head, where a person aims for a headshot.</summary>
    public Vector3 Head(string enemy) => Head(Find(enemy));

    public static Vector3 Head(SceneObject enemy)
        => Part(enemy, "Hips/Spine/Chest/Neck/Head").TransformPoint(new Vector3(0f, 0.12f, 0.005f));

    /// <summary>The middle of a warrior's chest.</summary>
    public Vector3 Chest(string enemy)
        => Part(enemy, "Hips/Spine/Chest").TransformPoint(new Vector3(0f, 0.14f, 0f));

    public Vector3 PlayerPosition => Driver.Player.Transform.Position;

    // ---------- time ----------

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _game.Step();
            AssertAlive();
        }
        GameSeconds = _game.Engine.Time.Time - _startTime;
    }

    /// <summary>Steps until <paramref name="done"/> holds; fails naming <paramref name="what"/> after <paramref name="maxSeconds"/> of frames.</summary>
    public void StepUntil(Func<bool> done, string what, float maxSeconds = 30f)
    {
        int max = (int)(maxSeconds / _game.Host.FrameDelta);
        for (int i = 0; i < max; i++)
        {
            if (done()) return;
            Step();
        }
        Assert.True(done(), $"gave up waiting for {what} after {maxSeconds} s at z {PlayerPosition.Z:F1} (game time {GameSeconds:F1} s)");
    }

    private void AssertAlive()
    {
        var player = SceneObject.FindWithTag("Player");
        if (player == null) return;
        var trigger = player.GetComponent<PlayerTrigger>();
        if (trigger == null || !trigger.IsDead) return;
        Assert.Fail($"the player died at z {player.Transform.Position.Z:F1} (game time {GameSeconds:F1} s){NearestLiveEnemy(player.Transform.Position)}");
    }

    /// <summary>", nearest live enemy NAME at D" for a failure message, or nothing when none is left.</summary>
    private string NearestLiveEnemy(Vector3 from)
    {
        SceneObject? best = null;
        float bestDistance = float.MaxValue;
        foreach (var enemy in Driver.Movement.Enemies)
        {
            if (!Alive(enemy) || !enemy.ActiveInHierarchy) continue;
            float d = Vector3.Distance(enemy.Transform.Position, from);
            if (d < bestDistance) (best, bestDistance) = (enemy, d);
        }
        return best == null ? "" : $", nearest live enemy {best.Name} at {bestDistance:F1}";
    }

    // ---------- walking ----------

    /// <summary>Walks on until a live enemy facing the player holds it (the player stops 10 units short).</summary>
    public void WalkUntilHeld(float maxSeconds = 20f)
        => StepUntil(() => Driver.Movement.EnemyNear(Driver.Movement.stopDistance), "an enemy to hold the player", maxSeconds);

    /// <summary>Walks on until the player reaches the finish (the final-throw phase begins).</summary>
    public void WalkToFinish(float maxSeconds = 40f)
    {
        StepUntil(() => SpearTrigger.isLevelComplete, "the player to reach the finish", maxSeconds);
        SecondsToFinish = GameSeconds;
        RealSecondsToFinish = RealSeconds;
    }

    // ---------- throwing ----------

    /// <summary>Waits until the spear is back in the hand, aims at <paramref name="point"/> and throws.</summary>
    public void ThrowAt(Vector3 point)
    {
        Driver.WaitUntilReady();
        Assert.True(Driver.AimAt(point), $"could not aim at {point}");
        Driver.Release();
        Throws++;
    }

    /// <summary>Lets the last spear fly for a moment (about half a second of game time).</summary>
    public void LetFly(float gameSeconds = 0.6f)
    {
        float until = _game.Engine.Time.Time + gameSeconds;
        StepUntil(() => _game.Engine.Time.Time >= until, "the spear to land", 10f);
    }

    /// <summary>Throws at the head of <paramref name="enemy"/> until it falls (a person retries a miss).</summary>
    public void Headshot(string enemy, int maxThrows = 3)
    {
        for (int i = 0; i < maxThrows && Alive(enemy); i++)
        {
            ThrowAt(Head(enemy));
            StepUntil(() => !Alive(enemy) || Driver.Launcher.CanFire && SpearsInFlight() == 0, $"the spear at {enemy}'s head to land", 10f);
        }
        Assert.False(Alive(enemy), $"{enemy} still stands after {maxThrows} throws at its head");
    }

    /// <summary>
    /// Brings down a shield bearer the way its shield leaves open: a spear through each shin
    /// below the shield (it falls to a crawl), then one at its head, now low and clear.
    /// </summary>
    public void CutDown(string enemy, int maxThrows = 5)
    {
        var legs = new[] { "Hips/LeftUpperLeg/LeftKnee", "Hips/RightUpperLeg/RightKnee" };
        for (int i = 0; i < maxThrows && Alive(enemy); i++)
        {
            var body = Find(enemy).GetComponent<EnemyMovement>()!;
            Vector3 aim = Head(enemy);
            foreach (var leg in legs)
            {
                var part = Part(enemy, leg).GetComponent<BodyScript>()!;
                if (body.IsCrawling || part.isBroken) continue;
                aim = part.Transform.TransformPoint(new Vector3(0f, -0.2f, 0f));
                break;
            }
            ThrowAt(aim);
            StepUntil(() => !Alive(enemy) || Driver.Launcher.CanFire && SpearsInFlight() == 0, $"the spear at {enemy}", 10f);
            LetFly(0.4f);
        }
        Assert.False(Alive(enemy), $"{enemy} still stands after {maxThrows} throws at its legs and head");
    }

    // ---------- walkers ----------

    /// <summary>Whether the enemy's animator shows a limp on either leg.</summary>
    public bool Limping(string enemy) => Limping(Find(enemy));

    public static bool Limping(SceneObject enemy)
    {
        var animator = enemy.GetComponent<Animator>()!;
        return animator.GetBool(Constants.LEFT_LIMP_ID) || animator.GetBool(Constants.RIGHT_LIMP_ID);
    }

    public bool Crawling(string enemy) => Find(enemy).GetComponent<EnemyMovement>()!.IsCrawling;

    /// <summary>The middle of a thigh ("Left" or "Right"), the broadest part of a leg.</summary>
    public static Vector3 Thigh(SceneObject enemy, string side)
        => Part(enemy, $"Hips/{side}UpperLeg").TransformPoint(new Vector3(0f, -0.17f, 0f));

    public Vector3 Thigh(string enemy, string side) => Thigh(Find(enemy), side);

    /// <summary>The middle of a shin ("Left" or "Right").</summary>
    public static Vector3 Shin(SceneObject enemy, string side)
        => Part(enemy, $"Hips/{side}UpperLeg/{side}Knee").TransformPoint(new Vector3(0f, -0.2f, 0f));

    /// <summary>A leg ("Left" or "Right") is broken at the thigh or the knee.</summary>
    public static bool LegBroken(SceneObject enemy, string side)
        => Part(enemy, $"Hips/{side}UpperLeg").GetComponent<BodyScript>()!.isBroken
           || Part(enemy, $"Hips/{side}UpperLeg/{side}Knee").GetComponent<BodyScript>()!.isBroken;

    /// <summary>Traces each throw at a walker (for a test's output), when set.</summary>
    public Action<string>? Trace;

    public void ThrowAtWalker(string enemy, Func<Vector3> point, float within = 0.04f) => ThrowAtWalker(Find(enemy), point, within);

    /// <summary>
    /// Aims at a point on a walking enemy, following it with the mouse held and leading it, and
    /// throws once the line passes within a few centimetres of it; then lets that spear arrive.
    /// </summary>
    public void ThrowAtWalker(SceneObject enemy, Func<Vector3> point, float within = 0.04f)
    {
        Driver.WaitUntilReady();
        Assert.True(Follow(point, within), $"could not aim at the walking {enemy.Name}");
        Driver.Release();
        Throws++;
        float distance = Vector3.Distance(Driver.Hand.Position, point());
        // The spear's flight to the target and a frame or two to take effect.
        LetFly(distance / SpearSpeed + 0.08f);
        var health = enemy.GetComponent<EnemyHealth>()!;
        Trace?.Invoke($"  {GameSeconds:F2} s: spear at {enemy.Name} from {distance:F1}: hp {health.CurrentHealth}, legs {(LegBroken(enemy, "Left") ? "L" : "")}{(LegBroken(enemy, "Right") ? "R" : "")}");
    }

    /// <summary>Throws at a walker's head, leading it, until it falls (a person retries a miss).</summary>
    public void HeadshotWalker(string enemy, int maxThrows = 3) => HeadshotWalker(Find(enemy), maxThrows);

    public void HeadshotWalker(SceneObject enemy, int maxThrows = 3)
    {
        for (int i = 0; i < maxThrows && Alive(enemy); i++) ThrowAtWalker(enemy, () => Head(enemy));
        Assert.False(Alive(enemy), $"{enemy.Name} still comes on after {maxThrows} throws at its head");
    }

    /// <summary>
    /// Stops a walker the way its legs leave open: a spear through one leg (it limps), one through
    /// the other (it crawls), then one at its head, now low. Thighs by default; a shield walker's
    /// shield covers its thighs, so its shins (<paramref name="shins"/>) below the shield.
    /// </summary>
    public void CutDownWalker(string enemy, bool shins = false, int maxThrows = 6) => CutDownWalker(Find(enemy), shins, maxThrows);

    public void CutDownWalker(SceneObject enemy, bool shins = false, int maxThrows = 6)
    {
        var body = enemy.GetComponent<EnemyMovement>()!;
        for (int i = 0; i < maxThrows && Alive(enemy); i++)
        {
            Func<Vector3> aim = () => Head(enemy);
            if (!body.IsCrawling)
            {
                string side = LegBroken(enemy, "Left") ? "Right" : "Left";
                aim = shins ? () => Shin(enemy, side) : () => Thigh(enemy, side);
            }
            ThrowAtWalker(enemy, aim);
        }
        Assert.False(Alive(enemy), $"{enemy.Name} still comes on after {maxThrows} throws at its legs and head");
    }

    /// <summary>
    /// Holds out against a spawner's wave the way a person busy with it does: a rock in the air is
    /// shot down first, every warrior that walks within <paramref name="range"/> gets a spear in the
    /// head, leading it, and a thrower in view gets one when nothing nearer presses; until the
    /// wave's window has closed and no walker or thrower is left ahead.
    /// </summary>
    public void HoldTheWave(SpawnEnemies wave, float range = 14f, float maxSeconds = 40f)
    {
        // A spawner switched on this frame starts its countdown in its first frame.
        StepUntil(() => wave.RemainingTime > 0f, "the wave's countdown to start", 1f);
        var end = _game.Engine.Time.Time + maxSeconds;
        while (_game.Engine.Time.Time < end && !SpearTrigger.isLevelComplete)
        {
            if (FightNearest(range)) continue;
            if (wave.RemainingTime <= 0f && NearestWalkerAhead(40f) == null && NearestThrowerAhead(40f) == null && RocksInFlight().Count == 0) break;
            Step();
        }
        Assert.True(wave.RemainingTime <= 0f, $"the wave still had {wave.RemainingTime:F1} s to run");
    }

    /// <summary>
    /// Brings down rock throwers (and whatever walks at the player meanwhile): rocks in the air
    /// first, then the throwers' heads, until none is left standing ahead and no rock is in the air.
    /// </summary>
    public void ClearThrowers(float maxSeconds = 20f)
    {
        var end = _game.Engine.Time.Time + maxSeconds;
        while (NearestThrowerAhead(40f) != null || RocksInFlight().Count > 0)
        {
            Assert.True(_game.Engine.Time.Time < end, "the throwers outlasted the fight");
            if (!FightNearest(14f)) Step();
        }
    }

    /// <summary>One move of a fight: shatter a rock in the air, or else stop the nearest walker, or else a thrower. False when there was nothing to do.</summary>
    private bool FightNearest(float range)
    {
        if (RocksInFlight().Count > 0 && Driver.Launcher.CanFire)
        {
            ShatterRock();
            return true;
        }
        var next = NearestWalkerAhead(range) ?? NearestThrowerAhead(26f);
        if (next == null) return false;
        ThrowAtWalker(next, () => Head(next));
        return true;
    }

    /// <summary>The live walking enemy nearest the player ahead of it within <paramref name="range"/>, or null.</summary>
    public SceneObject? NearestWalkerAhead(float range) => NearestAhead(range, e => e.GetComponent<NavAgent>() != null);

    /// <summary>The live rock thrower nearest the player ahead of it within <paramref name="range"/>, or null.</summary>
    public SceneObject? NearestThrowerAhead(float range) => NearestAhead(range, e => e.GetComponent<Rock>() is { useFire: true });

    private SceneObject? NearestAhead(float range, Func<SceneObject, bool> kind)
    {
        var me = Driver.Player.Transform;
        SceneObject? best = null;
        float bestDistance = range;
        foreach (var enemy in Driver.Movement.Enemies)
        {
            if (!Alive(enemy) || !enemy.ActiveInHierarchy || !kind(enemy)) continue;
            if (!Utils.IsInFront(enemy.Transform, me)) continue;
            float d = Vector3.Distance(enemy.Transform.Position, me.Position);
            if (d < bestDistance)
            {
                best = enemy;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>
    /// Drags after a moving point until a spear thrown now would pass within <paramref name="within"/>
    /// units of where the point will be when the spear gets there. The point's pace is read off its
    /// last few frames (a walker's stride and a crawler's lunge included) and the aim leads it over
    /// the spear's flight and the frame the view takes to turn; <paramref name="fall"/> is the
    /// point's own acceleration, if it has one (a rock on its arc).
    /// </summary>
    private bool Follow(Func<Vector3> point, float within, Func<Vector3>? fall = null, int maxFrames = 300)
    {
        Driver.Press();
        var look = Driver.Look;
        var mouse = new Vector2(640, 360);
        var seen = new List<(Vector3 At, float Time)>();
        for (int i = 0; i < maxFrames; i++)
        {
            var now = point();
            float time = _game.Engine.Time.Time;
            seen.Add((now, time));
            if (seen.Count > 6) seen.RemoveAt(0);
            var pace = Vector3.Zero;
            if (seen.Count > 1 && time > seen[0].Time) pace = (now - seen[0].At) / (time - seen[0].Time);
            var accel = fall?.Invoke() ?? Vector3.Zero;
            // The span measured above lags by half its length: bring the pace up to now.
            if (seen.Count > 1) pace += accel * (time - seen[0].Time) * 0.5f;
            float frame = _game.Host.FrameDelta * _game.Engine.Time.Scale;
            var hand = Driver.Hand.Position;
            // Where the spear meets it: a few rounds of "how long does the spear take to get there".
            var ahead = now;
            for (int k = 0; k < 4; k++)
            {
                float t = Vector3.Distance(hand, ahead) / SpearSpeed + frame;
                ahead = now + pace * t + 0.5f * accel * t * t;
            }
            var (yaw, pitch) = Driver.AnglesTowards(ahead);
            float errYaw = MathUtil.DeltaAngle(look.rotY, yaw), errPitch = pitch - look.rotX;
            float tolerance = MathF.Atan2(within, Vector3.Distance(hand, ahead)) * MathUtil.Rad2Deg;
            if (i > 2 && MathF.Abs(errYaw) < tolerance && MathF.Abs(errPitch) < tolerance) return true;
            float dt = _game.Engine.Time.Scale / 60f;
            float perPixelX = look.sensitivityY * dt, perPixelY = look.sensitivityX * dt;
            if (perPixelX > 0f && perPixelY > 0f)
            {
                mouse += new Vector2(Math.Clamp(errYaw / perPixelX, -300f, 300f), Math.Clamp(-errPitch / perPixelY, -300f, 300f));
                _game.Input.MoveMouse(mouse);
            }
            Step();
        }
        return false;
    }

    // ---------- rocks ----------

    /// <summary>Thrown rocks still on their arc (flying, not shattered, not yet fallen free).</summary>
    public List<Rock> RocksInFlight()
    {
        var list = new List<Rock>();
        foreach (var root in _game.ActiveScene.Roots)
        {
            if (root.IsDestroyed || !root.ActiveInHierarchy) continue;
            foreach (var rock in root.GetComponentsInChildren<Rock>())
            {
                if (!rock.IsPrefab || !rock.SceneObject.ActiveInHierarchy) continue;
                var body = rock.GetComponent<RigidBody>();
                if (body != null && body.IsKinematic) list.Add(rock);
            }
        }
        return list;
    }

    /// <summary>
    /// Waits for a rock to be thrown at the player, follows it on its arc and throws a spear to
    /// shatter it in the air; returns the rock, hidden by the hit.
    /// </summary>
    public Rock ShatterRock(float maxWait = 8f)
    {
        Driver.WaitUntilReady();
        StepUntil(() => RocksInFlight().Count > 0, "a rock to be thrown", maxWait);
        var rock = RocksInFlight()[0];
        var thrower = rock.Transform.Parent!.GetComponent<Rock>()!;
        var obj = rock.SceneObject;
        Assert.True(Follow(() => rock.Transform.Position, 0.12f, () => -rock.Transform.Up * thrower.gravity),
            "could not follow the rock in the air");
        float from = Vector3.Distance(Driver.Hand.Position, rock.Transform.Position);
        Driver.Release();
        Throws++;
        StepUntil(() => !obj.ActiveSelf || obj.IsDestroyed, "the spear to shatter the rock", 2f);
        Trace?.Invoke($"  {GameSeconds:F2} s: spear at a rock {from:F1} away: shattered {Vector3.Distance(PlayerPosition, rock.Transform.Position):F1} from the player");
        return rock;
    }

    /// <summary>Thrown spears still flying (not stuck, not gone).</summary>
    public static int SpearsInFlight()
    {
        int n = 0;
        foreach (var stick in AllSpears())
            if (!stick.IsStuck) n++;
        return n;
    }

    private static IEnumerable<SpearStick> AllSpears()
    {
        foreach (var root in Engine.Current.Scenes.ActiveScene.Roots)
            if (!root.IsDestroyed && root.GetComponent<SpearStick>() is { } stick) yield return stick;
    }

    /// <summary>
    /// Tracks a moving target (a flyer) with the mouse held down, leading it by its velocity over
    /// the spear's flight time, and lets go once the line is on it.
    /// </summary>
    public void ThrowAtMoving(Func<Vector3> target, int maxFrames = 240)
    {
        Driver.WaitUntilReady();
        var last = target();
        var velocity = Vector3.Zero;
        for (int i = 0; i < maxFrames; i++)
        {
            var now = target();
            float dt = _game.Host.FrameDelta * _game.Engine.Time.Scale;
            if (i > 0 && dt > 0f) velocity = (now - last) / dt;
            last = now;
            var hand = Driver.Hand.Position;
            float flight = Vector3.Distance(hand, now) / SpearSpeed;
            var lead = now + velocity * flight;
            if (Driver.AimAt(lead, 1) && i > 2)
            {
                Driver.Release();
                Throws++;
                return;
            }
            AssertAlive();
        }
        Assert.Fail("could not track the moving target");
    }

    /// <summary>
    /// Aims at <paramref name="target"/> behind a prop that swings (left and right, or up and down),
    /// holds the aim, and lets go when the prop will be clear of the spear's line as the spear
    /// passes it — as a person waits for the gap. <paramref name="halfSize"/> is the prop's half
    /// width and half height.
    /// </summary>
    public void ThrowPast(SceneObject prop, Vector2 halfSize, Func<Vector3> target, float maxSeconds = 8f)
    {
        Driver.WaitUntilReady();
        Assert.True(Driver.AimAt(target()), "could not aim past the moving prop");
        var swing = prop.GetComponent<BackAndForth>()!;
        var axis = swing.Axis == Axis.UpDown ? Vector3.UnitY : Vector3.UnitX;
        float time0 = _game.Engine.Time.Time;
        var centre = prop.Transform.Position - axis * (float)(swing.delta * Math.Sin(time0 * swing.speed));
        int max = (int)(maxSeconds / _game.Host.FrameDelta);
        for (int i = 0; i < max; i++)
        {
            var hand = Driver.Hand.Position;
            var aim = target();
            float f = (centre.Z - hand.Z) / (aim.Z - hand.Z);
            var line = hand + f * (aim - hand);
            float cross = Vector3.Distance(hand, aim) * f / SpearSpeed + 2f * _game.Host.FrameDelta;
            float now = _game.Engine.Time.Time;
            bool clear = true;
            for (float t = -0.1f; t <= 0.15f; t += 0.025f)
            {
                var at = centre + axis * (float)(swing.delta * Math.Sin((now + cross + t) * swing.speed));
                bool inside = MathF.Abs(line.X - at.X) < halfSize.X + 0.25f && MathF.Abs(line.Y - at.Y) < halfSize.Y + 0.25f;
                if (inside) clear = false;
            }
            if (clear)
            {
                Assert.True(Driver.AimAt(target()), "lost the aim past the moving prop");
                Driver.Release();
                Throws++;
                return;
            }
            Step();
        }
        Assert.Fail("the moving prop never left a gap");
    }

    // ---------- the end ----------

    /// <summary>Throws the final spear at the middle of the scoring wall and waits for the result screen.</summary>
    public int FinalThrow(string wall = "Scoring Wall")
    {
        var zone = Part(wall, "Zone 10");
        ThrowAt(zone.Position - new Vector3(0f, 0f, 0.2f));
        StepUntil(() => HudView.Shows("m_LevelCompletePanel"), "the result screen after the final throw", 10f);
        return int.Parse(HudView.Text("m_ScoreMultiplier").TrimStart('X'));
    }

    /// <summary>Clicks the HUD's power button (god mode) the way a person does.</summary>
    public void PressPower()
    {
        _game.Click(HudView.PowerButton);
    }
}
