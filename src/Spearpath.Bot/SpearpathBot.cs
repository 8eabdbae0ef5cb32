namespace Spearpath.Bot;

/// <summary>
/// A player for testing and balancing that plays through the real input path: it taps the start
/// overlay, holds a finger down and drags to turn the view onto what it chose to hit, lets go to
/// throw, taps the power button when a crowd stands in its way, makes the final throw at the best
/// scoring zone it can see, and taps the result screen's buttons. It sees only what the screen
/// shows (see <see cref="WorldPerception"/> and <see cref="HudReader"/>) and learns how far a
/// drag turns the view by watching it turn. <see cref="Tick"/> runs once a frame, before the frame.
/// </summary>
public sealed class SpearpathBot
{
    private const string StartText = "TAP OR CLICK TO START", AimText = "AIM FOR THE TARGET WALL!";
    private const string CompleteText = "LEVEL COMPLETE!", FailedText = "LEVEL FAILED";
    private const string NextText = "NEXT LEVEL", RetryText = "TRY AGAIN", PowerText = "POWER";
    private const string PausedText = "PAUSED", RestartText = "RESTART LEVEL", ContinueText = "CONTINUE";
    private const float MaxDragPixels = 300f, DragGain = 0.85f;
    private const int MinAimFrames = 3, MaxAimFrames = 420, RockFrames = 6;
    /// <summary>The newcomer's search round a target its mark covers without lighting: degrees and radians per frame.</summary>
    private const int SearchAfterFrames = 20;
    private const float SearchStartDegrees = 0.3f, SearchGrowthDegrees = 0.03f, SearchMaxDegrees = 3f, SearchTurnPerFrame = 0.45f;
    private const double ForgetHiddenSeconds = 3.0;
    // The power button answers a frame after the press: a second press before then pauses what the first started.
    private const double PowerPressGap = 0.5;
    // Frames the throw before a press on the power button may take to line up.
    private const int PowerAimFrames = 30;
    private const double LandingMargin = 0.1;

    private readonly BotSettings _settings;
    private readonly HudReader _hud = new();
    private readonly WorldPerception _world = new();
    private readonly TargetChooser _chooser = new();
    private readonly ShotJudge _judge = new();
    private readonly MotionTracker _targetMotion = new();
    private readonly MotionTracker _walk = new();
    private readonly TurnRate _turn = new();
    private readonly YawStop _yawBlock = new();
    private readonly GodModeWatch _godMode = new();
    private readonly List<LevelReport> _reports = new();

    private SeenTarget? _target;
    private double _targetSeenAt;
    private int _seenRun, _hiddenRun, _hiddenBefore, _aimFrames;
    private Vector2 _lastDrag;
    private Vector3 _lastForward;
    private bool _hasLastForward, _resultTapped;
    private int _tapStage;
    private float _walkYaw;
    private int _idleFrames;
    /// <summary>Frames the newcomer has searched round its target for a spot that lights it (0: not searching).</summary>
    private int _markSearch;
    /// <summary>Frames in a row the newcomer's mark has covered its target without lighting it.</summary>
    private int _coverFrames;
    /// <summary>
    /// Where the newcomer last saw its mark against the middle of the view (yaw, pitch): while the
    /// spear reloads the mark is gone, and a player keeps aiming by where it last stood.
    /// </summary>
    private Vector2 _markOffset;
    private double _powerPressedAt = double.NegativeInfinity;
    // When the last spear thrown has landed: a spear striking an enemy under god mode ends its protection.
    private double _landsBy = double.NegativeInfinity;
    private int _powerHeldFrames;
    private double _waitingSince = -1;
    // Progress: the last throw or step forward, so a bot that has stopped getting anywhere notices.
    private double _progressAt;
    private Vector3 _progressFrom;
    private bool _hasProgressFrom, _stallActed;
    private SceneObject? _lastAimedOwner;

    // The level under way.
    private int _level, _spears, _retries;
    private double _attemptStart, _levelSeconds;

    public SpearpathBot(BotSettings settings)
    {
        _settings = settings;
        _judge.Missed = t => Trace?.Invoke(FormattableString.Invariant($"{Engine.Current.Time.TimeAsDouble - _attemptStart:F2} s: missed {t.Kind} {t.Owner.Name}"));
    }

    public BotPointer Pointer { get; } = new();
    public BotPhase Phase { get; private set; } = BotPhase.WaitingForLevel;
    public IReadOnlyList<LevelReport> Reports => _reports;
    public bool Finished => Phase == BotPhase.Done;
    public bool AllCleared => _reports.Count > 0 && _reports.TrueForAll(r => r.Cleared);
    /// <summary>The longest single attempt at a level so far (game seconds) and its level.</summary>
    public (double Seconds, int Level) LongestAttempt { get; private set; }
    /// <summary>The longest the bot has gone without a throw or a step forward (game seconds).</summary>
    public double LongestStall { get; private set; }

    /// <summary>What the bot is throwing at now, if anything (tools draw it).</summary>
    public SeenTarget? Target => _target;

    /// <summary>Told what the bot does, throw by throw (for a tool's log), when set.</summary>
    public Action<string>? Trace;

    /// <summary>Called with each level's report as it is settled.</summary>
    public event Action<LevelReport>? LevelFinished;

    /// <summary>Decides this frame's finger from what the last frame left on the screen.</summary>
    public void Tick()
    {
        if (_tapStage > 0)
        {
            // A tap: the finger comes over the spot, presses, and lifts there.
            Pointer.Down = _tapStage == 2;
            _tapStage--;
            return;
        }
        if (Phase == BotPhase.Done) { Pointer.Down = false; return; }
        var engine = Engine.Current;
        double now = engine.Time.TimeAsDouble;
        if (!_hud.Look()) return;
        if (_hud.Shows(PausedText)) { OnPauseMenu(); return; }
        if (engine.IsGamePaused) return;
        if (_hud.Shows(FailedText)) { OnFailedScreen(); return; }
        if (_hud.Shows(CompleteText)) { OnCompleteScreen(); return; }
        _resultTapped = false;
        if (_hud.Shows(StartText)) { OnStartOverlay(now); return; }
        if (Phase == BotPhase.WaitingForLevel)
        {
            // A level running that the bot did not start (a bot taking over a stuck run): start it afresh.
            if (_waitingSince < 0) _waitingSince = now;
            else if (now - _waitingSince > 2.0 && Engine.Current.Scenes.ActiveScene.BuildIndex > 0) { Pointer.Down = false; Pointer.KeyTap = Key.Escape; _waitingSince = now; }
            return;
        }

        if (now - _attemptStart > _settings.AttemptTimeLimit)
        {
            if (_retries >= _settings.MaxRetries)
            {
                Settle(cleared: false, now, $"stuck: no result screen within {_settings.AttemptTimeLimit:F0} s on any try");
                return;
            }
            // Stuck: restart the level from the pause menu, as a player would.
            Pointer.Down = false;
            Pointer.KeyTap = Key.Escape;
            _attemptStart = now;
            return;
        }
        if (Phase is BotPhase.Playing or BotPhase.FinalThrow && Stalled(now)) return;
        _world.Look(now);
        _judge.Watch(_world, now);
        if (Trace != null && engine.Time.FrameCount % 120 == 0)
            Trace(FormattableString.Invariant($"  [{Phase}] t {now - _attemptStart:F1} seen {_world.Enemies.Count} enemies, {_world.Obstacles.Count} boulders, {_world.Hazards.Count} hazards, {_world.FlyingRocks.Count} rocks, {_world.Zones.Count} zones; target {_target?.Owner.Name ?? "-"} {_target?.Distance:F1}; finger {(Pointer.Down ? "down" : "up")} at {Pointer.Position.X:F0},{Pointer.Position.Y:F0}; turn rate {_turn.YawPerPixel:F3}/{_turn.PitchPerPixel:F3}"));
        WatchWalk(now);
        if (Phase == BotPhase.AwaitingResult) { Pointer.Down = false; return; }
        if (_hud.Shows(AimText))
        {
            if (Phase == BotPhase.Playing) { Phase = BotPhase.FinalThrow; DropTarget(); }
            FinalThrow(now);
            return;
        }
        Play(now);
    }

    // ---------- screens ----------

    private void OnStartOverlay(double now)
    {
        if (Pointer.Down) { Pointer.Down = false; return; }
        // A tap while the level still fades in (behind the loading screen) does not reach the overlay: tap again.
        if (Phase == BotPhase.Playing && now - _attemptStart < 0.5) return;
        if (!_hud.TryLabelCentre(StartText, out var at)) return;
        if (_level == 0) BeginLevel();
        _waitingSince = -1;
        Trace?.Invoke(FormattableString.Invariant($"start overlay of level {_level}: tap at {at.X:F0},{at.Y:F0}"));
        Tap(at);
        Phase = BotPhase.Playing;
        _attemptStart = now;
        _progressAt = now;
        _hasProgressFrom = false;
        _stallActed = false;
        _chooser.Forget();
        DropTarget();
        _hasLastForward = false;
    }

    private void BeginLevel()
    {
        _level = _hud.Number("Number", "Current") ?? Engine.Current.Scenes.ActiveScene.BuildIndex;
        _spears = 0;
        _retries = 0;
        _levelSeconds = 0;
        _judge.Reset();
    }

    private void OnPauseMenu()
    {
        if (Pointer.Down) { Pointer.Down = false; return; }
        if (!_hud.TryButton(RestartText, out var at, out _)) return;
        if (Phase != BotPhase.WaitingForLevel)
        {
            _retries++;
            _levelSeconds += EndAttempt(Engine.Current.Time.TimeAsDouble);
        }
        Tap(at);
        Phase = BotPhase.WaitingForLevel;
        _waitingSince = -1;
    }

    private void OnFailedScreen()
    {
        if (Pointer.Down) { Pointer.Down = false; return; }
        if (Phase == BotPhase.WaitingForLevel && _hud.TryButton(RetryText, out var again, out bool againLit))
        {
            if (!againLit) return;
            // Left on this screen by an earlier run: try again.
            Tap(again);
            return;
        }
        if (Phase is not (BotPhase.Playing or BotPhase.FinalThrow or BotPhase.AwaitingResult)) return;
        var now = Engine.Current.Time.TimeAsDouble;
        if (_retries >= _settings.MaxRetries)
        {
            // The failed screen says what ended the last try; so does the report.
            var cause = PlayerTrigger.LastDeathCause;
            Settle(cleared: false, now, cause == null ? "the player was killed on every try" : "the player was killed on every try, last: " + cause);
            return;
        }
        // As a player does: wait for the button to light before tapping it.
        if (!_hud.TryButton(RetryText, out var at, out bool lit) || !lit) return;
        _retries++;
        _levelSeconds += EndAttempt(now);
        Tap(at);
        _waitingSince = -1;
        // The restart shows the start overlay again; that tap starts the next attempt of the same level.
        Phase = BotPhase.WaitingForLevel;
    }

    /// <summary>How fast the spear in hand flies, as the armoury tells a player (launch force on a spear of mass 1); the settings' speed without one.</summary>
    private float SpearSpeed => SpearArmoury.Live?.Equipped is { Force: > 0f } spear ? spear.Force : _settings.SpearSpeed;

    private void OnCompleteScreen()
    {
        if (Pointer.Down) { Pointer.Down = false; return; }
        if (Phase is BotPhase.Playing or BotPhase.FinalThrow or BotPhase.AwaitingResult)
        {
            var now = Engine.Current.Time.TimeAsDouble;
            Settle(cleared: true, now, "");
            if (Phase == BotPhase.Done) return;
        }
        // The end of the campaign lies over the result screen until it is left.
        if (_hud.TryButton(ContinueText, out var past, out _))
        {
            Tap(past);
            return;
        }
        if (_resultTapped || !_hud.TryButton(NextText, out var at, out _)) return;
        _resultTapped = true;
        Tap(at);
    }

    /// <summary>The attempt under way ends now: its length, kept if it is the longest yet.</summary>
    private double EndAttempt(double now)
    {
        double seconds = now - _attemptStart;
        if (seconds > LongestAttempt.Seconds) LongestAttempt = (seconds, _level);
        return seconds;
    }

    /// <summary>
    /// Whether the bot has stopped getting anywhere, and what it does about it: with no throw and
    /// no step forward for a while it gives up on its target and throws where it looks (a target
    /// behind moving cover can keep it aiming for ever); a little longer, and it restarts the level
    /// from the pause menu. True when it has acted this frame.
    /// </summary>
    private bool Stalled(double now)
    {
        double still = now - _progressAt;
        if (still > LongestStall) LongestStall = still;
        if (still > _settings.StuckRestartSeconds)
        {
            if (_retries >= _settings.MaxRetries)
            {
                Settle(cleared: false, now, FormattableString.Invariant($"stuck: nothing happened for {_settings.StuckRestartSeconds:F0} s on every try"));
                return true;
            }
            Trace?.Invoke(FormattableString.Invariant($"{now - _attemptStart:F2} s: no throw and no step for {still:F0} s: restarting the level"));
            Pointer.Down = false;
            Pointer.KeyTap = Key.Escape;
            _progressAt = now;
            return true;
        }
        if (still > _settings.StallSeconds && !_stallActed)
        {
            _stallActed = true;
            Trace?.Invoke(FormattableString.Invariant($"{now - _attemptStart:F2} s: no throw and no step for {still:F0} s: giving up on {_target?.Owner.Name ?? "-"}"));
            if (_target is { } t) _chooser.Rest(t, now);
            DropTarget();
            _lastAimedOwner = null;
            if (Pointer.Down) { Release(now); return true; }
        }
        return false;
    }

    private void Settle(bool cleared, double now, string note)
    {
        int multiplier = cleared ? _hud.Number("Multiplier") ?? 0 : 0;
        _judge.Scored(multiplier);
        var report = new LevelReport(_level, cleared, _levelSeconds + EndAttempt(now), _spears, _judge.Hits,
            cleared ? _hud.Number("Amount") ?? 0 : 0, multiplier, _retries, note);
        _reports.Add(report);
        LevelFinished?.Invoke(report);
        _level = 0;
        DropTarget();
        Pointer.Down = false;
        bool enough = _settings.Levels > 0 && _reports.Count >= _settings.Levels;
        Phase = !cleared || enough ? BotPhase.Done : BotPhase.WaitingForLevel;
    }

    private void Tap(Vector2 at)
    {
        Pointer.Position = at;
        Pointer.Down = false;
        _tapStage = 2;
    }

    // ---------- play ----------

    private void Play(double now)
    {
        // While god mode protects, spears cannot be thrown and the run carries the player. A spear
        // striking an enemy ends the protection and the view's tint, while the countdown ticks on:
        // then the bot fights (a press would only pause it). A countdown standing still is god mode
        // paused: press to run on through the crowd.
        _godMode.See(_hud.TextOf("Countdown"), GodModeLookShown(), now);
        if (_godMode.Protects(now)) { Pointer.Down = false; DropTarget(); return; }
        bool wantsPower = !_godMode.Ticking(now) && (_godMode.Paused(now) || WantsPower());
        if (wantsPower && _hud.TryButton(PowerText, out var power, out bool lit) && lit)
        {
            if (Pointer.Down)
            {
                // Lifting the finger throws: spend that spear on the nearest enemy in sight, if it lines up soon.
                if (_target == null && _chooser.Choose(_world, PowerReach, now) is { Kind: TargetKind.Enemy } near) Take(near, now);
                if (_target != null && ++_powerHeldFrames < PowerAimFrames) { Aim(now, SpearSpeed); return; }
                Release(now);
                return;
            }
            // Not while a spear still flies (its strike would end the protection), nor twice within a moment.
            if (now < _landsBy || now - _powerPressedAt < PowerPressGap) return;
            _powerHeldFrames = 0;
            Trace?.Invoke(FormattableString.Invariant($"{now - _attemptStart:F2} s: power ({(_godMode.Paused(now) ? "resumed" : "started")})"));
            Tap(power);
            _powerPressedAt = now;
            return;
        }
        if (_target == null || !Refresh(now))
        {
            DropTarget();
            if (_chooser.Choose(_world, _settings.EngageRange, now) is { } chosen) Take(chosen, now);
        }
        else if (_target.Value.Kind != TargetKind.FlyingRock && _world.FlyingRocks.Count > 0
                 && _chooser.Choose(_world, _settings.EngageRange, now) is { Kind: TargetKind.FlyingRock } rock)
            Take(rock, now);
        Aim(now, SpearSpeed);
    }

    private void FinalThrow(double now)
    {
        if (_target == null || !Refresh(now))
        {
            DropTarget();
            SeenTarget? best = null;
            foreach (var zone in _world.Zones)
                if (best == null || zone.Value > best.Value.Value) best = zone;
            if (best is { } b) Take(b, now);
        }
        Aim(now, 2f * SpearSpeed);
    }

    /// <summary>The view has god mode's tint (the level's post-processing at weight).</summary>
    private static bool GodModeLookShown()
        => SceneObject.FindWithTag(PostFx.PostFxTag)?.GetComponent<PostProcessVolume>() is { Weight: > 0f };

    /// <summary>Enemies within this reach (metres) count towards a crowd worth the power button.</summary>
    private float PowerReach => _settings.EngageRange * 1.25f;

    private bool WantsPower()
    {
        int near = 0;
        foreach (var e in _world.Enemies)
            if (e.Distance < PowerReach) near++;
        return near >= _settings.PowerCrowd;
    }

    private void Take(SeenTarget target, double now)
    {
        _target = target;
        _targetSeenAt = now;
        _seenRun = 1;
        _hiddenRun = 0;
        _hiddenBefore = 0;
        // Lost behind cover and found again, the same target keeps the aiming time it has had.
        if (!ReferenceEquals(target.Owner, _lastAimedOwner)) _aimFrames = 0;
        _lastAimedOwner = target.Owner;
        _markSearch = 0;
        _coverFrames = 0;
        _targetMotion.Reset(target.Key);
    }

    private void DropTarget()
    {
        _target = null;
        _markSearch = 0;
        _coverFrames = 0;
        _targetMotion.Reset();
    }

    /// <summary>Finds the current target again on this frame's screen; false when it is gone for good.</summary>
    private bool Refresh(double now)
    {
        var t = _target!.Value;
        if (t.Kind == TargetKind.Enemy && !EnemyLook.IsDrawnStanding(t.Owner)) return false;
        if (!SceneObject.Exists(t.Owner) || !t.Owner.ActiveInHierarchy) return false;
        var list = t.Kind switch
        {
            TargetKind.Enemy => _world.Enemies,
            TargetKind.FlyingRock => _world.FlyingRocks,
            TargetKind.Boulder => _world.Obstacles,
            TargetKind.Hazard => _world.Hazards,
            _ => _world.Zones,
        };
        foreach (var seen in list)
        {
            if (seen.Owner != t.Owner) continue;
            if (_hiddenRun > 0) { _hiddenBefore = _hiddenRun; _seenRun = 0; }
            _hiddenRun = 0;
            _seenRun++;
            if (seen.Key != t.Key) _targetMotion.Reset(seen.Key);
            _target = seen;
            _targetSeenAt = now;
            return true;
        }
        // Out of sight for now (moving cover): the aim stays where it was last seen, for a while.
        _hiddenRun++;
        return now - _targetSeenAt < ForgetHiddenSeconds && t.Kind is TargetKind.Enemy or TargetKind.Zone;
    }

    /// <summary>Holds the finger down and drags towards the target (or ahead, with none); lets go when the spear's line is on it.</summary>
    private void Aim(double now, float spearSpeed)
    {
        var camera = Camera.Main;
        var hand = SceneObject.FindWithTag("Player")?.GetComponent<Spear>()?.HandSpear;
        if (camera == null || hand == null) { Pointer.Down = false; return; }
        var forward = camera.Forward;
        if (!Pointer.Down)
        {
            // A fresh press in the middle of the screen, clear of the HUD's buttons.
            Pointer.Position = new Vector2(Camera.ScreenWidth / 2f, Camera.ScreenHeight / 2f);
            Pointer.Down = true;
            _hasLastForward = false;
            _lastDrag = Vector2.Zero;
            return;
        }
        if (_hasLastForward)
        {
            var turned = new Vector2(MathUtil.DeltaAngle(AimSolver.Yaw(_lastForward), AimSolver.Yaw(forward)), AimSolver.Pitch(forward) - AimSolver.Pitch(_lastForward));
            _turn.Observe(_lastDrag, turned);
            _yawBlock.Observe(_lastDrag.X, turned.X);
        }
        _lastForward = forward;
        _hasLastForward = true;

        Vector2 turn;
        bool ready = hand.ActiveSelf;
        if (_target is { } t)
        {
            _aimFrames++;
            bool seen = _hiddenRun == 0;
            if (seen) _targetMotion.See(t.Key, t.Point, now);
            // The newcomer throws from where it looks: it knows nothing of the hand.
            var from = _settings.Newcomer ? camera.Transform.Position : hand.Transform.Position;
            var acceleration = t.Kind == TargetKind.FlyingRock ? _targetMotion.Acceleration : Vector3.Zero;
            float frame = Engine.Current.Time.Scale / 60f;
            var lead = AimSolver.Lead(from, t.Point, _targetMotion.Velocity, acceleration, spearSpeed, frame);
            bool onTarget = true;
            float distance = Vector3.Distance(from, lead);
            float tolerance = AimSolver.Tolerance(t.Radius * _settings.AimShare, distance);
            bool lit = false;
            if (_settings.Newcomer)
            {
                turn = MarkTurn(camera, forward, t, lead, out onTarget);
                turn = SearchAround(turn, tolerance, onTarget, out lit);
                // The mark shows where the target is now: a lit part is worth a throw only when the
                // target will not have moved off it by the time the spear gets there.
                lit &= _targetMotion.Velocity.Length() * distance / spearSpeed < t.Radius;
            }
            else turn = AimSolver.TurnNeeded(forward, from, lead);
            turn.X = _yawBlock.Route(turn.X);
            // A rock's fall shows only after a few frames: thrown sooner, the spear passes over it.
            bool judged = t.Kind != TargetKind.FlyingRock || _targetMotion.Count >= RockFrames;
            bool inLine = MathF.Abs(turn.X) < tolerance && MathF.Abs(turn.Y) < tolerance;
            if (ready && seen && onTarget && judged && _aimFrames >= MinAimFrames && (inLine || lit) && ClearToThrow())
            {
                Trace?.Invoke(FormattableString.Invariant($"{now - _attemptStart:F2} s: {t.Kind} {t.Owner.Name} at {distance:F1} m ({(t.Part != null ? t.Part.SceneObject.Name : "")}) after {_aimFrames} frames"));
                _chooser.Thrown(t, now);
                _judge.Thrown(t, _world, now, distance / spearSpeed);
                Release(now, distance / spearSpeed);
                if (Phase == BotPhase.FinalThrow) Phase = BotPhase.AwaitingResult;
                return;
            }
            if (_aimFrames > MaxAimFrames)
            {
                // It cannot be brought into line (it dodges, or hides for good): try something else.
                Trace?.Invoke(FormattableString.Invariant($"{now - _attemptStart:F2} s: gave up aiming at {t.Kind} {t.Owner.Name}, turn left {turn.X:F2},{turn.Y:F2}, tolerance {tolerance:F3}"));
                _chooser.Rest(t, now);
                DropTarget();
                _lastAimedOwner = null;
            }
        }
        else
        {
            // Nothing to throw at: look where the player is going, a little down the path.
            turn = new Vector2(MathUtil.DeltaAngle(AimSolver.Yaw(forward), _walkYaw), 6f - AimSolver.Pitch(forward));
            if (Phase == BotPhase.FinalThrow && ++_idleFrames > 60) _walkYaw += 0.75f; // look round for the wall
        }
        _lastDrag = _turn.DragFor(turn, DragGain, MaxDragPixels);
        Pointer.Position += _lastDrag;
    }

    /// <summary>
    /// The newcomer's aim: the turn that moves the landing mark (where the screen shows the spear
    /// will strike) onto <paramref name="lead"/>, the mark's screen direction standing in for the
    /// view's. Before the first drag shows the mark it turns the middle of the view onto the target, and
    /// while the spear reloads it aims by where the mark last stood against the middle of the view.
    /// <paramref name="onTarget"/> says whether the mark rests on the target itself (its part lit, or
    /// the zone, rock or switch under it).
    /// </summary>
    private Vector2 MarkTurn(Camera camera, Vector3 forward, SeenTarget target, Vector3 lead, out bool onTarget)
    {
        var eye = camera.Transform.Position;
        var mark = SceneObject.FindWithTag("Player")?.GetComponent<SpearPathPreview>()?.Mark;
        onTarget = false;
        if (mark == null || !mark.IsShown) return AimSolver.TurnNeeded(forward, eye, lead) - _markOffset;
        var seenAt = mark.Point - eye;
        _markOffset = new Vector2(MathUtil.DeltaAngle(AimSolver.Yaw(forward), AimSolver.Yaw(seenAt)), AimSolver.Pitch(seenAt) - AimSolver.Pitch(forward));
        var wanted = lead - eye;
        // On an enemy, the mark must light one of its parts: its shield or club is no hit.
        onTarget = mark.Landing != null && mark.Landing.Transform.IsChildOf(target.Owner.Transform)
            && (target.Kind != TargetKind.Enemy || mark.LitPart != null);
        return new Vector2(MathUtil.DeltaAngle(AimSolver.Yaw(seenAt), AimSolver.Yaw(wanted)), AimSolver.Pitch(wanted) - AimSolver.Pitch(seenAt));
    }

    /// <summary>
    /// A newcomer whose mark sits over the target on screen yet lights none of it (close up, the
    /// spear's line passes beside what the mark covers) moves the mark round about the target, a
    /// little wider each frame, until a part lights; <paramref name="lit"/> says a part lit while
    /// searching, which is as good as a mark in line.
    /// </summary>
    private Vector2 SearchAround(Vector2 turn, float tolerance, bool onTarget, out bool lit)
    {
        lit = onTarget && _markSearch > 0;
        if (onTarget) return turn;
        bool covers = MathF.Abs(turn.X) < tolerance && MathF.Abs(turn.Y) < tolerance;
        if (_markSearch == 0)
        {
            // A moment's look first: the mark often lights the part a frame or two after it arrives.
            _coverFrames = covers ? _coverFrames + 1 : 0;
            if (_coverFrames < SearchAfterFrames) return turn;
        }
        _markSearch++;
        float angle = _markSearch * SearchTurnPerFrame;
        float radius = MathF.Min(SearchStartDegrees + _markSearch * SearchGrowthDegrees, SearchMaxDegrees);
        if (_markSearch * SearchGrowthDegrees > SearchMaxDegrees * 3f) _markSearch = 0;
        return turn + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
    }

    /// <summary>
    /// Behind moving cover, throw as a gap opens (the cover moving away) rather than as it closes:
    /// a target seen again only briefly after a long hiding is taken at once or after a long look.
    /// </summary>
    private bool ClearToThrow() => _hiddenBefore < 5 || _seenRun <= 10 || _seenRun >= 60;

    /// <summary>Lifts the finger, which throws the spear in hand; <paramref name="flightSeconds"/> says how long it flies (its reach's worth when unknown).</summary>
    private void Release(double now, float flightSeconds = -1f)
    {
        if (Pointer.Down && SceneObject.FindWithTag("Player")?.GetComponent<Spear>()?.HandSpear is { ActiveSelf: true })
        {
            _spears++;
            _landsBy = now + (flightSeconds >= 0f ? flightSeconds : PowerReach / SpearSpeed) + LandingMargin;
            _progressAt = now;
            _stallActed = false;
            _lastAimedOwner = null;
        }
        Pointer.Down = false;
        _yawBlock.Reset();
        DropTarget();
    }

    /// <summary>Follows the camera's travel to know which way the path runs.</summary>
    private void WatchWalk(double now)
    {
        var camera = Camera.Main;
        if (camera == null) return;
        var at = camera.Transform.Position;
        _walk.See(camera, at, now);
        if (!_hasProgressFrom || Vector3.Distance(at, _progressFrom) > 1f)
        {
            if (_hasProgressFrom) _progressAt = now;
            _progressFrom = at;
            _hasProgressFrom = true;
        }
        var v = _walk.Velocity;
        if (v.X * v.X + v.Z * v.Z > 1f)
        {
            _walkYaw = AimSolver.Yaw(new Vector3(v.X, 0f, v.Z));
            _idleFrames = 0;
        }
    }
}
