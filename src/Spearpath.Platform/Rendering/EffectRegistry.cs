namespace Spearpath.Platform;

/// <summary>The enabled lines, blob shadows and post-processing volumes, kept as they are enabled and disabled, for the renderer.</summary>
public sealed class EffectRegistry : EngineSystem
{
    public List<LineRenderer> Lines { get; } = new();
    public List<BlobShadow> Shadows { get; } = new();
    public List<PostProcessVolume> Volumes { get; } = new();

    /// <summary>The enabled volume with the highest weight (the highest priority among equals), or null when none has any weight.</summary>
    public PostProcessVolume? StrongestVolume
    {
        get
        {
            PostProcessVolume? best = null;
            for (int i = 0; i < Volumes.Count; i++)
            {
                var v = Volumes[i];
                if (!v.IsActiveAndEnabled || v.Weight <= 0f) continue;
                if (best == null || v.Priority > best.Priority || v.Priority == best.Priority && v.Weight > best.Weight) best = v;
            }
            return best;
        }
    }

    internal static void Add<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }
}
