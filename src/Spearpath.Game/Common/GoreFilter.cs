namespace Spearpath.Game;

/// <summary>
/// Reduced gore: an effect about to play (a hit's spray, a fall's splash) turns from red droplets
/// to grey dust. Only colours change, so the same objects come and go and play is the same.
/// </summary>
public static class GoreFilter
{
    private static readonly Color Dust = new(0.62f, 0.6f, 0.56f, 0.9f);
    private static readonly Color DustAlt = new(0.5f, 0.48f, 0.45f, 0.8f);

    public static bool Reduced => SettingsStore.Live?.Current.ReducedGore ?? false;

    /// <summary>Makes the effect's particles (and its children's) dust when the player wants reduced gore.</summary>
    public static void Apply(SceneObject? effect)
    {
        if (effect == null || !Reduced) return;
        foreach (var particles in effect.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            particles.StartColor = Dust;
            particles.StartColorAlt = DustAlt;
        }
    }
}
