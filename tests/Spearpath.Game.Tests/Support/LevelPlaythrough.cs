namespace Spearpath.Game.Tests.Support;

/// <summary>
/// Plays a real level from the start prompt to the result screen the way a person with a mouse
/// does: it waits for the player to stop at an encounter, aims at what can be seen (heads, a
/// boulder, a chain link, a switch, a flyer), times throws past moving cover, and makes the final
/// throw at the scoring wall. Every step checks that the player is still alive and says what it
/// waited for when it gives up.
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

    public SceneObject Find(string name)
    {
        foreach (var o in _game.ActiveScene.Roots)
            if (o.Name == name && !o.IsDestroyed) return o;
        throw new InvalidOperationException($"no object named {name} in {_game.ActiveScene.Name}");
    }

    public Transform Part(string root, string path)
        => Find(root).Transform.Find(path) ?? throw new InvalidOperationException($"{root} has no {path}");

    public static bool Alive(SceneObject enemy)
    {
        if (!SceneObject.Exists(enemy)) return false;
        var health = enemy.GetComponent<EnemyHealth>();
        return health != null && !health.IsDead();
    }

    public bool Alive(string name) => Alive(Find(name));

    /// <summary>The middle of a warrior's head, where a person aims for a headshot.</summary>
    public Vector3 Head(string enemy)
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
        Assert.False(trigger != null && trigger.IsDead, $"the player died at z {player.Transform.Position.Z:F1} (game time {GameSeconds:F1} s)");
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
