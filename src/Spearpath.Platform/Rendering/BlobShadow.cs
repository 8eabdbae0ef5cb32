using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// A soft dark disc on the ground under a character or prop. It shrinks and fades as the object
/// rises above the ground, and is gone above <see cref="FadeHeight"/>.
/// </summary>
public sealed class BlobShadow : Behaviour
{
    [ContentRange(0, 1000)]
    public float Radius = 0.45f;
    [ContentRange(0, 1)]
    public float Opacity = 0.45f;
    /// <summary>World height of the ground under the object.</summary>
    public float GroundHeight;
    [ContentRange(0, 1000)]
    public float FadeHeight = 4f;
    /// <summary>Shift from the object's position, in world units (a shadow slightly behind the feet).</summary>
    public Vector3 Offset;

    /// <summary>Where the disc lies, its radius and its opacity this frame; false when nothing is drawn.</summary>
    public bool TryGetDisc(out Vector3 centre, out float radius, out float opacity)
    {
        var p = Transform.Position + Offset;
        float height = p.Y - GroundHeight;
        centre = new Vector3(p.X, GroundHeight + 0.02f, p.Z);
        float k = FadeHeight <= 0 ? 1f : 1f - Math.Clamp(height / FadeHeight, 0f, 1f);
        radius = Radius * (0.6f + 0.4f * k);
        opacity = Opacity * k;
        return height > -0.5f && opacity > 0.01f && radius > 0f;
    }

    protected internal override void OnEnabled() => EffectRegistry.Add(Engine.GetSystem<EffectRegistry>().Shadows, this);
    protected internal override void OnDisabled() => Engine.CurrentOrNull?.FindSystem<EffectRegistry>()?.Shadows.Remove(this);
}
