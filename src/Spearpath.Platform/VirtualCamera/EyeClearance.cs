using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// Keeps the inside of solid scenery out of a camera's view: a static mesh (no rigid body on it or
/// above it) that the camera's eye has entered, or comes nearer than the near plane's corners, is
/// not drawn until the eye is clear of it again. Moving things (bodies, enemies, spears) are left
/// alone. Each frame costs a bounding-sphere test per drawn mesh and an exact test for the few near.
/// </summary>
public sealed class EyeClearance
{
    /// <summary>Scenery nearer to the eye than this is not drawn (world units).</summary>
    public float Clearance = 0.25f;
    /// <summary>A hidden mesh comes back once the eye is this much farther than <see cref="Clearance"/>.</summary>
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
            if (Distance(r, eye) >= Clearance + Hysteresis)
            {
                _hidden.RemoveAt(i);
                r.Enabled = true;
            }
        }
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer r || !r.IsActiveAndEnabled) continue;
            if (!Near(r, eye)) continue;
            if (Distance(r, eye) >= Clearance) continue;
            if (r.GetComponentInParent<RigidBody>() != null) continue;
            _toHide.Add(r);
        }
        for (int i = 0; i < _toHide.Count; i++)
        {
            _toHide[i].Enabled = false;
            _hidden.Add(_toHide[i]);
        }
        _toHide.Clear();
    }

    /// <summary>Shows every mesh hidden so far (the camera went elsewhere).</summary>
    public void Release()
    {
        for (int i = 0; i < _hidden.Count; i++)
            if (!_hidden[i].SceneObject.IsDestroyed) _hidden[i].Enabled = true;
        _hidden.Clear();
    }

    /// <summary>A quick test: the eye is within the mesh's bounding sphere plus the clearance.</summary>
    private bool Near(MeshRenderer r, Vector3 eye)
    {
        var mesh = r.DrawMesh;
        if (mesh == null) return false;
        var t = r.Transform;
        var s = t.LossyScale;
        float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var centre = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * scale + Clearance + Hysteresis;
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
