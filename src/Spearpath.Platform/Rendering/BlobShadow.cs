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
    /// <summary>World height of the ground under the object, when no <see cref="GroundLayers"/> are named.</summary>
    public float GroundHeight;
    [ContentRange(0, 1000)]
    public float FadeHeight = 4f;
    /// <summary>Shift from the object's position, in world units (a shadow slightly behind the feet).</summary>
    public Vector3 Offset;
    /// <summary>
    /// What the disc lies under, when not the object itself: a character's hips, so that the shadow
    /// goes with the body when it falls as a ragdoll instead of staying where the character stood.
    /// </summary>
    public Transform? Follow;
    /// <summary>How high <see cref="Follow"/> stands above the ground when the object stands on it (a standing character's hips): the disc fades only as it rises higher.</summary>
    [ContentRange(0, 100)]
    public float FollowHeight;
    /// <summary>
    /// Layers of what the disc lies on, found straight below (a raised floor, a plinth, a prop the
    /// body fell across); with none named it lies at <see cref="GroundHeight"/>, and with nothing
    /// of them below (over a drop) there is no disc.
    /// </summary>
    [ContentRange(MaxItems = 8)]
    public string[] GroundLayers = [];

    /// <summary>How far above the followed point the search for the ground starts (a body lying on it is a little below its hips).</summary>
    private const float SearchAbove = 0.3f;

    [NonSerialized] private int m_groundMask = -1;

    /// <summary>Where the disc lies, its radius and its opacity this frame; false when nothing is drawn.</summary>
    public bool TryGetDisc(out Vector3 centre, out float radius, out float opacity)
    {
        var p = (Follow != null && !Follow.SceneObject.IsDestroyed ? Follow.Position : Transform.Position) + Offset;
        float ground = GroundHeight;
        if (GroundLayers.Length > 0)
        {
            if (m_groundMask < 0) m_groundMask = Engine.Content.Layers.GetMask(GroundLayers);
            float reach = SearchAbove + FadeHeight;
            if (!Physics.Raycast(p + Vector3.UnitY * SearchAbove, -Vector3.UnitY, out var hit, reach, m_groundMask))
            {
                centre = default;
                radius = opacity = 0f;
                return false;
            }
            ground = hit.Point.Y;
        }
        float height = p.Y - ground;
        if (Follow != null) height = MathF.Max(0f, height - FollowHeight);
        centre = new Vector3(p.X, ground + 0.02f, p.Z);
        float k = FadeHeight <= 0 ? 1f : 1f - Math.Clamp(height / FadeHeight, 0f, 1f);
        radius = Radius * (0.6f + 0.4f * k);
        opacity = Opacity * k;
        return height > -0.5f && opacity > 0.01f && radius > 0f;
    }

    protected internal override void OnEnabled() => EffectRegistry.Add(Engine.GetSystem<EffectRegistry>().Shadows, this);
    protected internal override void OnDisabled() => Engine.CurrentOrNull?.FindSystem<EffectRegistry>()?.Shadows.Remove(this);
}
