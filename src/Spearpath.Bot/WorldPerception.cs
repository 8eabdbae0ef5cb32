/*
 * Turns tagged scene objects into five lists of SeenTarget that the bot chooses from, refilled on
 * each call to Look. Look empties the lists, drops its caches when the active scene has changed,
 * takes the camera's position as the eye, then runs one pass each for enemies, rocks, hazards and
 * zones. The enemy pass must come before the hazard pass, which reads the Enemies list it has just
 * filled. Body parts and rock positions are remembered between looks, the first to save searching
 * again and the second to measure speed.
 */
namespace Spearpath.Bot;

/// <summary>
/// What the main camera shows of the level, each frame: enemies drawn standing and the first of
/// their body parts the eye can see (head first, then legs, hips, arms, chest; a part behind a
/// shield, a wall or a boulder is not seen), boulders hiding an enemy, rocks seen flying, trap
/// switches and chains beside an enemy, and the scoring wall's zones. Everything is judged from
/// the picture: in front of the camera, inside the screen, and not hidden behind something solid.
/// </summary>
public sealed class WorldPerception
{
    /// <summary>A hazard counts only with a standing enemy this near it (metres, along the ground).</summary>
    public const float HazardReach = 5f;
    /// <summary>A rock seen moving faster than this (m/s) is flying.</summary>
    public const float FlyingSpeed = 3f;

    private static readonly BodyPart[] Preference =
    [
        BodyPart.Head, BodyPart.LeftUpperLeg, BodyPart.RightUpperLeg, BodyPart.LeftKnee, BodyPart.RightKnee,
        BodyPart.Hip, BodyPart.LeftUpperArm, BodyPart.RightUpperArm, BodyPart.LeftElbow, BodyPart.RightElbow, BodyPart.Spine,
    ];
    private static readonly string[] HazardTags = ["SpikeActivator", "Chain"];
    private static readonly (string Tag, int Value)[] ZoneTags = [("10Points", 10), ("8Points", 8), ("6Points", 6), ("4Points", 4), ("2Points", 2)];

    /// <summary>
    /// Shared by the passes, each of which clears it before filling it. PartsOf runs while this
    /// list is being enumerated, so it gathers into a list of its own; changing this one inside the
    /// loop would throw.
    /// </summary>
    private readonly List<SceneObject> _found = new();
    private readonly List<BodyScript> _partsScratch = new();
    private readonly Dictionary<SceneObject, BodyScript[]> _parts = new();
    /// <summary>
    /// Where and when each rock was last looked at, and the speed worked out then. Entries stay
    /// until the scene changes.
    /// </summary>
    private readonly Dictionary<SceneObject, (Vector3 At, double Time, float Speed)> _rockMotion = new();
    private LineOfSight? _sight;
    private Scene? _scene;

    public List<SeenTarget> Enemies { get; } = new();
    public List<SeenTarget> Obstacles { get; } = new();
    public List<SeenTarget> Hazards { get; } = new();
    public List<SeenTarget> FlyingRocks { get; } = new();
    public List<SeenTarget> Zones { get; } = new();
    public Vector3 Eye { get; private set; }

    /// <summary>Looks at the screen once; false when there is no main camera to look through.</summary>
    public bool Look(double time)
    {
        // Emptied before the camera check, so a look that returns false leaves no targets from the
        // frame before. Eye keeps its old value in that case.
        Enemies.Clear();
        Obstacles.Clear();
        Hazards.Clear();
        FlyingRocks.Clear();
        Zones.Clear();
        var camera = Camera.Main;
        if (camera == null) return false;
        var engine = Engine.Current;
        // Both caches are keyed by objects of the scene they were filled in, so they are dropped
        // when another scene becomes active.
        if (!ReferenceEquals(_scene, engine.Scenes.ActiveScene))
        {
            _scene = engine.Scenes.ActiveScene;
            _parts.Clear();
            _rockMotion.Clear();
        }
        _sight ??= new LineOfSight(engine.Content.Layers.NameToLayer);
        Eye = camera.Transform.Position;
        LookAtEnemies(camera);
        LookAtRocks(camera, time);
        LookAtHazards(camera);
        LookAtZones(camera);
        return true;
    }

    private void LookAtEnemies(Camera camera)
    {
        _found.Clear();
        SceneObject.FindAllWithTag("NPC", _found);
        foreach (var enemy in _found)
        {
            if (!EnemyLook.IsDrawnStanding(enemy)) continue;
            // An enemy whose own position is off the screen still counts if one of its parts is on
            // it; only when both tests fail is it passed over.
            if (!ScreenProjection.TryProject(camera, enemy.Transform.Position, out _) && !AnyPartOnScreen(camera, enemy)) continue;
            Collider? firstBlocker = null;
            bool seen = false;
            foreach (var part in PartsOf(enemy))
            {
                var collider = part.GetComponent<Collider>();
                if (part.isBroken || part.CannotHit || collider == null || !collider.Enabled || !part.SceneObject.ActiveInHierarchy) continue;
                var bounds = collider.Bounds;
                if (!ScreenProjection.TryProject(camera, bounds.Center, out var screen)) continue;
                // The ray may meet another part of the same enemy first. That still counts as
                // seen, and the aim stays on the centre of the part being tried.
                var blocker = _sight!.FirstBlocker(Eye, bounds.Center);
                if (blocker == null || IsBodyOf(blocker, enemy))
                {
                    // The smallest half-extent keeps the radius inside the part's bounds in each
                    // direction: extents of 0.1, 0.4 and 0.15 give 0.1.
                    float radius = MathF.Min(bounds.Extents.X, MathF.Min(bounds.Extents.Y, bounds.Extents.Z));
                    Enemies.Add(new SeenTarget(TargetKind.Enemy, enemy, bounds.Center, radius, screen.Z) { Part = collider });
                    seen = true;
                    break;
                }
                // Keeps the blocker of the most preferred part that was on the screen. Only this
                // one is tested for being a boulder, so a head behind a wall and a leg behind a
                // rock give no obstacle.
                firstBlocker ??= blocker;
            }
            if (!seen && firstBlocker != null && firstBlocker.CompareTag("Rock")
                && ScreenProjection.TryProject(camera, firstBlocker.Bounds.Center, out var rockScreen))
            {
                var b = firstBlocker.Bounds;
                Obstacles.Add(new SeenTarget(TargetKind.Boulder, firstBlocker.SceneObject, b.Center, MathF.Min(b.Extents.X, b.Extents.Y), rockScreen.Z) { For = enemy });
            }
        }
    }

    private bool AnyPartOnScreen(Camera camera, SceneObject enemy)
    {
        foreach (var part in PartsOf(enemy))
            if (ScreenProjection.TryProject(camera, part.Transform.Position, out _)) return true;
        return false;
    }

    private void LookAtRocks(Camera camera, double time)
    {
        _found.Clear();
        SceneObject.FindAllWithTag("Rock", _found);
        foreach (var rock in _found)
        {
            if (!SceneObject.Exists(rock) || !rock.ActiveInHierarchy) continue;
            var at = rock.Transform.Position;
            float speed = 0f;
            if (_rockMotion.TryGetValue(rock, out var last))
            {
                double dt = time - last.Time;
                // When no time has passed since the last look, the earlier speed is kept instead
                // of dividing by zero. A rock that moved 0.1 m in 1/60 s makes 6 m/s and is
                // flying; one met for the first time has speed 0 and waits for the next look.
                speed = dt > 1e-6 ? Vector3.Distance(at, last.At) / (float)dt : last.Speed;
            }
            // Stored before the tests below, so a rock that is slow or off the screen is still
            // tracked and has a true speed when it comes into view.
            _rockMotion[rock] = (at, time, speed);
            if (speed < FlyingSpeed) continue;
            var collider = rock.GetComponent<Collider>();
            if (collider == null || !collider.Enabled) continue;
            if (!ScreenProjection.TryProject(camera, at, out var screen)) continue;
            FlyingRocks.Add(new SeenTarget(TargetKind.FlyingRock, rock, at, MathF.Max(0.1f, collider.Bounds.Extents.X), screen.Z));
        }
    }

    private void LookAtHazards(Camera camera)
    {
        foreach (var tag in HazardTags)
        {
            _found.Clear();
            SceneObject.FindAllWithTag(tag, _found);
            foreach (var hazard in _found)
            {
                if (!SceneObject.Exists(hazard) || !hazard.ActiveInHierarchy) continue;
                var collider = hazard.GetComponent<Collider>();
                if (collider == null || !collider.Enabled) continue;
                var bounds = collider.Bounds;
                if (!ScreenProjection.TryProject(camera, bounds.Center, out var screen)) continue;
                var near = StandingEnemyNear(bounds.Center);
                if (near == null) continue;
                var blocker = _sight!.FirstBlocker(Eye, bounds.Center);
                // The ray ends at the hazard's centre, so it can meet the hazard's own collider;
                // that is no obstruction.
                if (blocker != null && blocker != collider) continue;
                // The radius is capped at 0.3: half-extents of 0.5 and 0.8 give 0.3, while 0.05
                // and 1 give 0.05.
                Hazards.Add(new SeenTarget(TargetKind.Hazard, hazard, bounds.Center, MathF.Min(0.3f, MathF.Min(bounds.Extents.X, bounds.Extents.Y)), screen.Z) { For = near });
            }
        }
    }

    /// <summary>
    /// Gives the first match in the order of Enemies, which need not be the nearest. Only enemies
    /// with a part in sight are in that list, so one wholly hidden by a boulder does not make a
    /// hazard count.
    /// </summary>
    private SceneObject? StandingEnemyNear(Vector3 point)
    {
        foreach (var seen in Enemies)
        {
            var d = seen.Owner.Transform.Position - point;
            // Height is left out and squares are compared, which spares a root. An enemy 3 m off
            // in X and 4 m in Z gives 25, not less than 25, so exactly 5 m is too far.
            if (d.X * d.X + d.Z * d.Z < HazardReach * HazardReach) return seen.Owner;
        }
        return null;
    }

    private void LookAtZones(Camera camera)
    {
        foreach (var (tag, value) in ZoneTags)
        {
            _found.Clear();
            SceneObject.FindAllWithTag(tag, _found);
            foreach (var zone in _found)
            {
                if (!SceneObject.Exists(zone) || !zone.ActiveInHierarchy) continue;
                var collider = zone.GetComponent<Collider>();
                if (collider == null || !collider.Enabled) continue;
                var bounds = collider.Bounds;
                if (!ScreenProjection.TryProject(camera, bounds.Center, out var screen)) continue;
                var blocker = _sight!.FirstBlocker(Eye, bounds.Center);
                if (blocker != null && blocker != collider) continue;
                Zones.Add(new SeenTarget(TargetKind.Zone, zone, bounds.Center, MathF.Min(bounds.Extents.X, bounds.Extents.Y), screen.Z, value));
            }
        }
    }

    /// <summary>How many of the enemy's parts show broken off.</summary>
    public int BrokenParts(SceneObject enemy)
    {
        if (!SceneObject.Exists(enemy)) return 0;
        int n = 0;
        // The cached array holds the scripts themselves, so isBroken is read afresh on each call,
        // and a part moved out of the enemy's hierarchy after the first search is still counted.
        foreach (var part in PartsOf(enemy))
            if (part.isBroken) n++;
        return n;
    }

    /// <summary>The enemy's hittable parts in the order the bot prefers them, found once per enemy.</summary>
    private BodyScript[] PartsOf(SceneObject enemy)
    {
        if (_parts.TryGetValue(enemy, out var parts)) return parts;
        _partsScratch.Clear();
        // Inactive parts are taken too because the search is not repeated; whether a part is
        // active is checked at each look instead.
        enemy.GetComponentsInChildren(_partsScratch, includeInactive: true);
        _partsScratch.Sort((a, b) => Rank(a.BodyPart).CompareTo(Rank(b.BodyPart)));
        // Copied because the scratch list is reused for the next enemy.
        parts = _partsScratch.ToArray();
        _parts[enemy] = parts;
        return parts;
    }

    private static int Rank(BodyPart part)
    {
        int i = Array.IndexOf(Preference, part);
        // A part missing from Preference gives -1, which would sort ahead of the head at 0; the
        // array's length, 11, puts it after the spine at 10.
        return i < 0 ? Preference.Length : i;
    }

    /// <summary>The collider is one of the enemy's own body parts (not its shield or weapon).</summary>
    public static bool IsBodyOf(Collider collider, SceneObject enemy)
    {
        if (collider.CompareTag("Shield") || collider.GetComponent<BodyScript>() == null) return false;
        // Climbs from the collider's own object to the root, so a body part of a different enemy
        // returns false and counts as a blocker.
        for (var t = collider.Transform; t != null; t = t.Parent)
            if (t.SceneObject == enemy) return true;
        return false;
    }
}
