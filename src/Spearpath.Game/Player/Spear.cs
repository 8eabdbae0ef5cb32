namespace Spearpath.Game;

/// <summary>
/// The player's spear launcher: shows the spear in the hand while a throw is allowed, and on a
/// launch throws a copy of the spear template from the hand along the main camera's view. It also
/// samples the launch path into a preview line.
/// </summary>
public sealed class Spear : Projectile
{
    /// <summary>Thrown spears leave the scene this many seconds of game time after their launch.</summary>
    public const float SpearLifetime = 5f;

    /// <summary>The spear model in the hand: its pose is the launch pose and the start of the preview.</summary>
    private SceneObject? SpearGameObject = null;
    private AudioSource? m_SpearLaunchSound = null;
    private LineRenderer? lineRenderer = null;
    [ContentRange(1, 100000)]
    public int maxIterations = 1000;
    [ContentRange(1, 10000)]
    public int maxSegmentCount = 100;
    [ContentRange(1, 10000)]
    public float segmentStepModulo = 10f;

    [NonSerialized] private Vector3[] segments = [];
    [NonSerialized] private int numSegments;
    // The chosen spear's look, sound, damage and kind, put on at the level's start (Equip).
    [NonSerialized] private SpearObject? m_equipped;

    /// <summary>Valid points of the last preview, start first.</summary>
    public ReadOnlySpan<Vector3> PreviewPoints => segments.AsSpan(0, numSegments);

    /// <summary>The spear model in the hand.</summary>
    public SceneObject? HandSpear => SpearGameObject;

    /// <summary>The spear this launcher throws, or null for the one its content sets up.</summary>
    public SpearObject? Equipped => m_equipped;
    public float LaunchInterval => FireRate;

    protected override void OnFirstFrame()
    {
        if (SpearArmoury.Live?.Equipped is { } chosen) Equip(chosen);
        // The preview's arrays are made with the level, not in the middle of the first aim.
        int count = Math.Max(1, maxSegmentCount);
        segments = new Vector3[count];
        if (lineRenderer != null)
        {
            lineRenderer.PositionCount = count;
            lineRenderer.PositionCount = 0;
        }
    }

    protected override void OnFrame()
    {
        canFire = Time.Time > LastFireTime + FireRate;
        if (canFire && SpearGameObject != null && !SpearGameObject.ActiveSelf) SpearGameObject.SetActive(true);
    }

    public override void LaunchProjectile()
    {
        if (!canFire) return;
        if (SpearGameObject != null) SpearGameObject.SetActive(false);
        LastFireTime = Time.Time;
        if (projectilePrefab == null || SpearGameObject == null) return;

        var hand = SpearGameObject.Transform;
        var copy = SceneObject.Copy(projectilePrefab, hand.Position, hand.Rotation);
        var trigger = copy.GetComponent<SpearTrigger>();
        var body = copy.GetComponent<RigidBody>();
        if (trigger != null) trigger.IsFinalSpear = SpearTrigger.isLevelComplete;
        if (m_equipped != null) Dress(copy, m_equipped);
        body?.AddForce(AimDirection() * LaunchForce, ForceMode.Impulse);
        SceneObject.Destroy(copy, SpearLifetime);
        canFire = false;
        AudioManager.Live?.PlaySpearLaunchSound(m_SpearLaunchSound, m_equipped?.LaunchSound);
        Thrown?.Invoke();
    }

    /// <summary>Raised after every spear that leaves the hand (the level's figures count throws).</summary>
    public static event Action? Thrown;

    /// <summary>Puts <paramref name="spear"/> in the player's hand: its launch force, its fire rate, its look, its damage and its sound.</summary>
    public void Equip(SpearObject spear)
    {
        m_equipped = spear;
        Force = spear.Force;
        FireRate = spear.FireRate;
        if (SpearGameObject != null) Dress(SpearGameObject, spear, spinning: false);
    }

    private static void Dress(SceneObject thrown, SpearObject spear, bool spinning = true)
    {
        var trigger = thrown.GetComponent<SpearTrigger>();
        if (trigger != null) trigger.DamageAmount = spear.DamagePerHit;
        if (spear.SpearModel != null)
        {
            var old = thrown.Transform.Find("Model");
            var pose = old?.SceneObject;
            var model = SceneObject.Copy(spear.SpearModel, thrown.Transform);
            model.Name = "Model";
            if (pose != null)
            {
                model.Transform.LocalPosition = pose.Transform.LocalPosition;
                model.Transform.LocalRotation = pose.Transform.LocalRotation;
                pose.Name = "Model (replaced)";
                SceneObject.Destroy(pose);
            }
        }
        if (spinning && spear.SpearType == SpearType.Spear360) thrown.AddComponent<SpearSpin>();
    }

    /// <summary>Computes and draws the preview for the current aim.</summary>
    public void SimulatePath()
    {
        if (SpearGameObject == null) return;
        SimulatePath(SpearGameObject, AimDirection() * Force, 1f, 0f);
    }

    /// <summary>
    /// Samples the path of <paramref name="go"/> after an impulse of <paramref name="forceDirection"/>:
    /// straight, damped by <paramref name="drag"/>, until world height 0 or the step and point limits.
    /// </summary>
    public void SimulatePath(SceneObject go, Vector3 forceDirection, float mass, float drag)
    {
        float dt = Time.FixedDelta;
        int count = Math.Max(1, maxSegmentCount);
        if (segments.Length != count) segments = new Vector3[count];
        var p = go.Transform.Position;
        segments[0] = p;
        numSegments = 1;
        var v = forceDirection / mass * dt;
        // A mass of zero or a broken impulse has no path to show, only its start.
        bool finite = float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(drag);
        if (finite && maxIterations >= 1 && p.Y > 0f && count >= 2)
        {
            float damping = 1f - dt * drag;
            for (int i = 0; ; i++)
            {
                v *= damping;
                p += v;
                if ((float)i % segmentStepModulo == 0f) segments[numSegments++] = p;
                if (i + 1 >= maxIterations || p.Y <= 0f || numSegments >= count) break;
            }
        }
        Draw();
    }

    /// <summary>The preview line is drawn.</summary>
    public bool ShowsPath => lineRenderer != null && lineRenderer.Enabled && lineRenderer.PositionCount > 0;

    /// <summary>Hides the preview line.</summary>
    public void HideSimulationPath()
    {
        if (lineRenderer != null) lineRenderer.Enabled = false;
    }

    private void Draw()
    {
        if (lineRenderer == null) return;
        lineRenderer.Transform.Position = segments[0];
        lineRenderer.StartWidth = 0.01f;
        lineRenderer.EndWidth = 0.01f;
        lineRenderer.StartColor = new Color(1f, 0f, 0f, 1f);
        lineRenderer.EndColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        lineRenderer.Enabled = true;
        lineRenderer.PositionCount = numSegments;
        lineRenderer.SetPositions(segments, numSegments);
    }

    /// <summary>The impulse of a launch now: twice as strong for the final spear.</summary>
    public float LaunchForce => SpearTrigger.isLevelComplete ? 2f * Force : Force;

    /// <summary>The thrown spear's template.</summary>
    public SceneObject? SpearTemplate => projectilePrefab;

    /// <summary>
    /// Which way a spear thrown now flies: along the main camera's view as this frame shows it. A
    /// camera rig gives the main camera the active virtual camera's pose only at the end of the
    /// frame, so the camera's own pose is still the last frame's view; the virtual camera's is this
    /// frame's, which the preview and the landing mark show and the player sees. Without a rig (or
    /// with a virtual camera that still has to turn to its look-at target) the main camera's own
    /// pose; without a camera, the player's facing.
    /// </summary>
    public Vector3 AimDirection()
    {
        var camera = Camera.Main;
        if (camera == null) return Transform.Forward;
        if (camera.GetComponent<CameraRig>() is { IsActiveAndEnabled: true } rig
            && rig.ActiveCamera is { } view && view.LookAt == null && view.Follow == null)
            return view.Transform.Forward;
        return camera.Forward;
    }

    /// <summary>
    /// Cuts the drawn preview where the spear will strike and draws it again: the line ends level
    /// with <paramref name="point"/> (the landing mark). A strike at or behind the hand (a body
    /// pressed against the spear) leaves no line to draw.
    /// </summary>
    public void EndPathAt(Vector3 point)
    {
        if (numSegments < 2) return;
        var start = segments[0];
        var dir = segments[1] - start;
        float len = dir.Length();
        if (len < 1e-6f) return;
        dir /= len;
        float reach = Vector3.Dot(point - start, dir);
        int kept = 1;
        while (kept < numSegments && Vector3.Dot(segments[kept] - start, dir) < reach) kept++;
        if (reach <= 0f) numSegments = 1;
        else
        {
            kept = Math.Min(kept, segments.Length - 1);
            segments[kept] = start + dir * reach;
            numSegments = kept + 1;
        }
        Draw();
    }
}
