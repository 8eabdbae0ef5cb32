using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// Keeps the inside of solid scenery out of a camera's view: a static mesh (no rigid body on it or
/// above it) that the camera's eye has entered, or comes nearer than the near plane's corners, is
/// not drawn until the eye is clear of it again. Moving things are left alone, except those whose
/// body is on one of <see cref="MovingLayerMask"/>'s layers (loose gear, fallen bodies): these are
/// not drawn while nearer than <see cref="MovingClearance"/>, so nothing that tumbles or flies
/// past fills the view. A loose body on those layers that lies a little farther but still covers
/// more than <see cref="MovingViewShare"/> of the view (a dead flyer spread across it) is not drawn
/// once it has done so for <see cref="MovingViewSeconds"/>, until it covers less again. Each frame
/// costs a bounding-sphere test per drawn mesh and an exact test for the few near.
/// </summary>
public sealed class EyeClearance
{
    /// <summary>Scenery nearer to the eye than this is not drawn (world units).</summary>
    public float Clearance = 0.25f;
    /// <summary>Layers (bit per layer) of the moving bodies kept out of the eye; 0 for none.</summary>
    public int MovingLayerMask;
    /// <summary>A moving body's mesh nearer to the eye than this is not drawn (world units).</summary>
    public float MovingClearance = 0.8f;
    /// <summary>A loose body covering more than this share of the view for <see cref="MovingViewSeconds"/> is not drawn.</summary>
    public float MovingViewShare = 0.2f;
    /// <summary>Seconds of real time a loose body may cover that much of the view.</summary>
    public float MovingViewSeconds = 0.3f;
    /// <summary>Only loose bodies this near are measured against the view (world units).</summary>
    private const float CoverReach = 6f;
    /// <summary>A hidden mesh comes back once the eye is this much farther than its clearance.</summary>
    private const float Hysteresis = 0.05f;

    private readonly List<MeshRenderer> _hidden = new();
    private readonly List<MeshRenderer> _toHide = new();
    /// <summary>Loose bodies near the eye this frame, each with the screen box its meshes cover.</summary>
    private readonly List<Cover> _covers = new();
    /// <summary>How long each body has covered too much of the view.</summary>
    private readonly List<(RigidBody Body, float Seconds)> _covering = new();
    /// <summary>Meshes hidden for covering the view, with their body.</summary>
    private readonly List<(MeshRenderer Renderer, RigidBody Body)> _coverHidden = new();

    private struct Cover
    {
        public RigidBody Body;
        public float X0, Y0, X1, Y1;
    }

    /// <summary>The meshes hidden now.</summary>
    public IReadOnlyList<MeshRenderer> Hidden => _hidden;

    public void Update(Vector3 eye, RenderRegistry registry) => Update(eye, registry, null, 0f);

    /// <summary>As <see cref="Update(Vector3, RenderRegistry)"/>; with a camera, loose bodies that cover too much of its view are hidden as well.</summary>
    public void Update(Vector3 eye, RenderRegistry registry, Camera? camera, float realDelta)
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
        if (camera != null) KeepViewClear(eye, registry, camera, realDelta);
    }

    /// <summary>The share of the view a loose body's hidden or drawn meshes cover now.</summary>
    public float ViewShare(RigidBody body, Camera camera)
    {
        var c = new Cover { Body = body, X0 = float.PositiveInfinity, Y0 = float.PositiveInfinity, X1 = float.NegativeInfinity, Y1 = float.NegativeInfinity };
        foreach (var (r, b) in _coverHidden) if (b == body) Grow(ref c, r, camera);
        return Share(c, camera);
    }

    private void KeepViewClear(Vector3 eye, RenderRegistry registry, Camera camera, float realDelta)
    {
        _covers.Clear();
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer r || !r.IsActiveAndEnabled) continue;
            if (!Near(r, eye, CoverReach)) continue;
            var body = LooseBody(r);
            if (body == null) continue;
            int at = FindCover(body);
            if (at < 0)
            {
                _covers.Add(new Cover { Body = body, X0 = float.PositiveInfinity, Y0 = float.PositiveInfinity, X1 = float.NegativeInfinity, Y1 = float.NegativeInfinity });
                at = _covers.Count - 1;
            }
            var c = _covers[at];
            Grow(ref c, r, camera);
            _covers[at] = c;
        }
        // Bodies already hidden for covering the view come back once they would cover little.
        for (int i = _coverHidden.Count - 1; i >= 0; i--)
        {
            // Showing a body again takes all its pieces off the list, some of them below this one.
            if (i >= _coverHidden.Count) continue;
            var (r, body) = _coverHidden[i];
            if (r.SceneObject.IsDestroyed) { _coverHidden.RemoveAt(i); continue; }
            if (ViewShare(body, camera) < MovingViewShare * 0.8f) ShowAgain(body);
        }
        for (int i = _covering.Count - 1; i >= 0; i--)
        {
            int at = FindCover(_covering[i].Body);
            if (at < 0 || Share(_covers[at], camera) < MovingViewShare) _covering.RemoveAt(i);
        }
        foreach (var c in _covers)
        {
            if (Share(c, camera) < MovingViewShare) continue;
            int k = _covering.Count - 1;
            while (k >= 0 && _covering[k].Body != c.Body) k--;
            if (k < 0) { _covering.Add((c.Body, 0f)); k = _covering.Count - 1; }
            float seconds = _covering[k].Seconds + realDelta;
            _covering[k] = (c.Body, seconds);
            if (seconds < MovingViewSeconds) continue;
            for (int i = 0; i < renderers.Count; i++)
                if (renderers[i] is MeshRenderer r && r.IsActiveAndEnabled && LooseBody(r) == c.Body) _toHide.Add(r);
            foreach (var r in _toHide)
            {
                r.Enabled = false;
                _coverHidden.Add((r, c.Body));
            }
            _toHide.Clear();
            _covering.RemoveAt(k);
        }
    }

    private void ShowAgain(RigidBody body)
    {
        for (int j = _coverHidden.Count - 1; j >= 0; j--)
        {
            var (renderer, of) = _coverHidden[j];
            if (of != body) continue;
            if (!renderer.SceneObject.IsDestroyed) renderer.Enabled = true;
            _coverHidden.RemoveAt(j);
        }
    }

    private int FindCover(RigidBody body)
    {
        for (int i = 0; i < _covers.Count; i++) if (_covers[i].Body == body) return i;
        return -1;
    }

    /// <summary>The outermost rigid body over a mesh on a kept-out layer, while physics moves it; null otherwise.</summary>
    private RigidBody? LooseBody(MeshRenderer r)
    {
        var body = r.GetComponentInParent<RigidBody>();
        if (body == null || (MovingLayerMask & (1 << body.SceneObject.Layer)) == 0) return null;
        for (var t = body.Transform.Parent; t != null; t = t.Parent)
            if (t.GetComponent<RigidBody>() is { } outer) body = outer;
        // A kinematic body is still flown by its own rules (a live flyer diving): it is the threat.
        return body.IsKinematic ? null : body;
    }

    /// <summary>Widens the cover's screen box by the mesh's bounding box; a box across the eye's plane covers all, one wholly behind nothing.</summary>
    private static void Grow(ref Cover c, MeshRenderer r, Camera camera)
    {
        var mesh = r.DrawMesh;
        if (mesh == null) return;
        var toWorld = r.Transform.LocalToWorld;
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        int behind = 0;
        for (int k = 0; k < 8; k++)
        {
            var local = new Vector3((k & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X,
                (k & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y, (k & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);
            var s = camera.WorldToScreenPoint(Vector3.Transform(local, toWorld));
            if (s.Z <= 0.01f) { behind++; continue; }
            x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X);
            y0 = MathF.Min(y0, s.Y); y1 = MathF.Max(y1, s.Y);
        }
        if (behind == 8) return;
        if (behind > 0)
        {
            x0 = y0 = float.NegativeInfinity;
            x1 = y1 = float.PositiveInfinity;
        }
        c.X0 = MathF.Min(c.X0, x0); c.X1 = MathF.Max(c.X1, x1);
        c.Y0 = MathF.Min(c.Y0, y0); c.Y1 = MathF.Max(c.Y1, y1);
    }

    /// <summary>The share of the window the cover's screen box takes, clipped to the window.</summary>
    private static float Share(Cover c, Camera camera)
    {
        float w = Camera.ScreenWidth, h = Camera.ScreenHeight;
        if (w <= 0f || h <= 0f) return 0f;
        float x = MathF.Max(0f, MathF.Min(w, c.X1) - MathF.Max(0f, c.X0));
        float y = MathF.Max(0f, MathF.Min(h, c.Y1) - MathF.Max(0f, c.Y0));
        return x * y / (w * h);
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
        foreach (var (r, _) in _coverHidden) if (!r.SceneObject.IsDestroyed) r.Enabled = true;
        _coverHidden.Clear();
        _covering.Clear();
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
