namespace Spearpath.Game;

/// <summary>
/// Keeps a hit's burst (sparks, dust, blood) from filling the view when it goes off right at the
/// camera, as it does when god mode runs the player through an enemy. When the burst is enabled it
/// measures how much of the screen it could cover at its full spread (<see cref="Reach"/> metres
/// from its centre); past <see cref="MostOfTheView"/> it is shrunk in place (sizes, spread, speeds
/// and fall) until it covers no more than that, and one almost inside the eye is not shown at all.
/// Far bursts are left exactly as authored.
/// </summary>
public sealed class BurstNearTheEye : Behaviour
{
    /// <summary>Radius of the burst at its widest, particles' own size included, metres.</summary>
    [ContentRange(0.01, 100)]
    public float Reach = 1f;
    /// <summary>The largest share of the screen the burst may cover.</summary>
    [ContentRange(0.01, 1)]
    public float MostOfTheView = 0.15f;
    /// <summary>A burst whose centre is nearer the eye than this, or behind it, is not shown.</summary>
    [ContentRange(0, 10)]
    public float TooClose = 0.3f;

    [NonSerialized] private readonly List<ParticleSystem> m_systems = new();

    /// <summary>Set once the burst has been judged: 1 as authored, below 1 shrunk, 0 not shown.</summary>
    [NonSerialized] public float Scale = 1f;

    protected override void OnEnabled()
    {
        var camera = Camera.Main;
        if (camera == null) return;
        Scale = ScaleFor(camera, Transform.Position);
        if (Scale >= 1f) return;
        // Nothing to see from inside it: the effect is switched off and goes at its set time.
        if (Scale <= 0f)
        {
            SceneObject.SetActive(false);
            return;
        }
        m_systems.Clear();
        SceneObject.GetComponentsInChildren(m_systems, includeInactive: true);
        for (int i = 0; i < m_systems.Count; i++)
        {
            var s = m_systems[i];
            s.StartSize *= Scale;
            s.StartSpeed *= Scale;
            s.Radius *= Scale;
            s.Gravity *= Scale;
        }
    }

    /// <summary>How much the burst must shrink, seen from the camera: 1 when it fits, 0 when it is not to be shown.</summary>
    public float ScaleFor(Camera camera, Vector3 centre)
    {
        var eye = camera.Transform.Position;
        var toBurst = centre - eye;
        float distance = toBurst.Length();
        if (distance < TooClose || Vector3.Dot(toBurst, camera.Forward) < 0f) return 0f;
        // A disc of radius Reach at this distance, in pixels, against the share of the screen it may take.
        float height = Camera.ScreenHeight, width = Camera.ScreenWidth;
        float pixelsPerMetre = height / (2f * distance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        float radius = Reach * pixelsPerMetre;
        float allowed = MathF.Sqrt(MostOfTheView * width * height / MathF.PI);
        return radius <= allowed ? 1f : allowed / radius;
    }
}
