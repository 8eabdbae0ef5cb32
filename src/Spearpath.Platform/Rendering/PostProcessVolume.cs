namespace Spearpath.Platform;

/// <summary>
/// Blends a full-screen look over the 3D image by its weight: 0 shows the image as it is, 1 the
/// full look. The renderer uses the enabled volume with the highest weight.
/// </summary>
public sealed class PostProcessVolume : Behaviour
{
    private float _weight;

    public PostProcessLook Look = new();
    /// <summary>Among volumes, a higher priority wins.</summary>
    public int Priority;

    /// <summary>Blend weight, kept within 0 to 1 (a value that is not a number counts as 0).</summary>
    [ContentRange(0, 1)]
    public float Weight
    {
        get => _weight;
        set => _weight = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    protected internal override void OnEnabled() => EffectRegistry.Add(Engine.GetSystem<EffectRegistry>().Volumes, this);
    protected internal override void OnDisabled() => Engine.CurrentOrNull?.FindSystem<EffectRegistry>()?.Volumes.Remove(this);
}
