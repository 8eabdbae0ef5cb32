namespace Spearpath.Game;

/// <summary>
/// Keeps a hit's burst (sparks, dust, blood) from filling the view when it goes off right at the
/// camera, as it does when god mode runs the player through an enemy. Called on an effect just
/// copied into the scene, before it emits: from its particle systems it works out how far the
/// burst reaches at its widest (the spread, the particles' own size, half a second of flight; thin
/// streaks count by their size only) and how much of the screen that would cover from the camera.
/// Past <see cref="MostOfTheView"/> it is shrunk in place (sizes, spread, speeds and fall) until it
/// covers no more than that; one almost inside the eye or behind it is not shown at all. Far
/// bursts are left exactly as authored.
/// </summary>
public static class BurstNearTheEye
{
    /// <summary>The largest share of the screen a burst may cover.</summary>
    public const float MostOfTheView = 0.15f;
    /// <summary>A burst whose centre is nearer the eye than this, or behind it, is not shown.</summary>
    public const float TooClose = 0.3f;
    /// <summary>The part of their flight over which bursts are judged, seconds.</summary>
    private const float Flight = 0.5f;

    [ThreadStatic] private static List<ParticleSystem>? s_systems;

    /// <summary>Fits the effect to the view and returns the scale it got: 1 as authored, below 1 shrunk, 0 not shown (switched off).</summary>
    public static float Fit(SceneObject? effect)
    {
        var camera = Camera.Main;
        if (effect == null || camera == null) return 1f;
        var systems = s_systems ??= new List<ParticleSystem>();
        systems.Clear();
        effect.GetComponentsInChildren(systems, includeInactive: true);
        float reach = 0f;
        var centre = effect.Transform.Position;
        for (int i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            float flight = MathF.Min(Flight, s.Lifetime.Y);
            if (s.Drag > 0f) flight = MathF.Min(flight, 1f / s.Drag);
            float travel = s.Look == ParticleLook.Streak ? 0f : s.StartSpeed.Y * flight;
            float size = s.StartSize.Y * MathF.Max(1f, s.EndSize) * 0.5f;
            reach = MathF.Max(reach, (s.Transform.Position - centre).Length() + s.Radius + travel + size);
        }
        float scale = ScaleFor(camera, centre, reach);
        if (scale <= 0f) effect.SetActive(false);
        else if (scale < 1f)
            for (int i = 0; i < systems.Count; i++)
            {
                var s = systems[i];
                s.StartSize *= scale;
                s.StartSpeed *= scale;
                s.Radius *= scale;
                s.Gravity *= scale;
            }
        systems.Clear();
        return scale;
    }

    /// <summary>How much a burst reaching <paramref name="reach"/> metres round <paramref name="centre"/> must shrink, seen from the camera.</summary>
    public static float ScaleFor(Camera camera, Vector3 centre, float reach)
    {
        var toBurst = centre - camera.Transform.Position;
        float distance = toBurst.Length();
        if (distance < TooClose || Vector3.Dot(toBurst, camera.Forward) < 0f) return 0f;
        // A disc of radius reach at this distance, in pixels, against the share of the screen it may take.
        float height = Camera.ScreenHeight, width = Camera.ScreenWidth;
        float pixelsPerMetre = height / (2f * distance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        float radius = reach * pixelsPerMetre;
        float allowed = MathF.Sqrt(MostOfTheView * width * height / MathF.PI);
        return radius <= allowed ? 1f : allowed / radius;
    }
}
