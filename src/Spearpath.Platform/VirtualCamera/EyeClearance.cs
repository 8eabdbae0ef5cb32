using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// Keeps the inside of solid scenery out of a camera's view: a static mesh (no rigid body on it or
/// above it) that the camera's eye has entered, or comes nearer than the near plane's corners, is
/// not drawn until the eye is clear of it again. Moving things are left alone, except those whose
/// body is on one of <see cref="MovingLayerMask"/>'s layers (loose gear, fallen bodies): these are
/// not drawn while nearer than <see cref="MovingClearance"/>, so nothing that tumbles or flies
/// past fills the view. Each frame costs a bounding-sphere test per drawn mesh and an exact test
/// for the few near.
/// </summary>
public sealed class EyeClearance
{
    /// <summary>Scenery nearer to the eye than this is not drawn (world units).</summary>
    public float Clearance = 0.25f;
    /// <summary>Layers (bit per layer) of the moving bodies kept out of the eye; 0 for none.</summary>
    public int MovingLayerMask;
    /// <summary>A moving body's mesh nearer to the eye than this is not drawn (world units).</summary>
    public float MovingClearance = 0.8f;
    /// <summary>A hidden mesh comes back once the eye is this much farther than its clearance.</summary>
    private const float Hysteresis = 0.05f;

    private readonly List<MeshRenderer> _hidden = new();
    private readonly List<MeshRenderer> _toHide = new();

    /// <summary>The meshes hidden now.</summary>
    public IReadOnlyList<MeshRenderer> Hidden => _hidden;

    public void Update(Vector3 eye, RenderRegistry registry)
    {
        for (int i = _hidden.Count - 1; i >= 0; i--)
        {
            var r = _hidden[i];
            if (r.SceneObject.IsDestroyed) { _hidden.RemoveAt(i); continue; }
            if (Distance(r, eye) >= ClearanceFor(r) + Hysteresis)
            {
                _hidden.RemoveAt(i);
                r.Enabled = true;
            }
        }
        float reach = MovingLayerMask != 0 ? MathF.Max(Clearance, MovingClearance) : Clearance;
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer r || !r.IsActiveAndEnabled) continue;
            if (!Near(r, eye, reach)) continue;
            float d = Distance(r, eye);
            if (d >= reach || d >= ClearanceFor(r)) continue;
            _toHide.Add(r);
        }
        for (int i = 0; i < _toHide.Count; i++)
        {
            _toHide[i].Enabled = false;
            _hidden.Add(_toHide[i]);
        }
        _toHide.Clear();
    }

    /// <summary>
    /// How near the eye a mesh may come: <see cref="Clearance"/> for still scenery,
    /// <see cref="MovingClearance"/> for a body on a kept-out layer, and no limit for anything else
    /// that moves (the player's own gear, spears, live warriors' weapons are on other layers).
    /// </summary>
    private float ClearanceFor(MeshRenderer r)
    {
        var body = r.GetComponentInParent<RigidBody>();
        if (body == null) return Clearance;
        return (MovingLayerMask & (1 << body.SceneObject.Layer)) != 0 ? MovingClearance : 0f;
    }

    /// <summary>Shows every mesh hidden so far (the camera went elsewhere).</summary>
    public void Release()
    {
        for (int i = 0; i < _hidden.Count; i++)
            if (!_hidden[i].SceneObject.IsDestroyed) _hidden[i].Enabled = true;
        _hidden.Clear();
    }

    /// <summary>A quick test: the eye is within the mesh's bounding sphere plus the clearance.</summary>
    private static bool Near(MeshRenderer r, Vector3 eye, float clearance)
    {
        var mesh = r.DrawMesh;
        if (mesh == null) return false;
        var t = r.Transform;
        var s = t.LossyScale;
        float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var centre = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * scale + clearance + Hysteresis;
        return Vector3.DistanceSquared(t.TransformPoint(centre), eye) < radius * radius;
    }

    /// <summary>World distance from the eye to the mesh's bounding box (0 inside).</summary>
    private static float Distance(MeshRenderer r, Vector3 eye)
    {
        var mesh = r.DrawMesh;
        if (mesh == null) return float.PositiveInfinity;
        var toWorld = r.Transform.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return float.PositiveInfinity;
        var local = Vector3.Transform(eye, toLocal);
        var nearest = Vector3.Transform(Vector3.Clamp(local, mesh.BoundsMin, mesh.BoundsMax), toWorld);
        return Vector3.Distance(nearest, eye);
    }
}
