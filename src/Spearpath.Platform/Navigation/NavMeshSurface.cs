using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// Authored walkable ground for the scene's navigation mesh: convex <see cref="Polygons"/> and
/// off-mesh <see cref="Links"/> in this object's space, and, with <see cref="UseBoxColliders"/>,
/// the top faces of the box colliders on this object and below it, shrunk by
/// <see cref="EdgeMargin"/> so agents keep off the edges. Every surface in a scene joins one mesh.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    [ContentRange(MaxItems = 4096)]
    public List<NavPolygon> Polygons = new();
    [ContentRange(MaxItems = 1024)]
    public List<NavMeshLink> Links = new();
    public bool UseBoxColliders;
    [ContentRange(0, 100)]
    public float EdgeMargin;

    protected internal override void OnEnabled() => Platform.Engine.Current.GetSystem<NavigationSystem>().AddSurface(this);

    protected internal override void OnDisabled() => Platform.Engine.CurrentOrNull?.FindSystem<NavigationSystem>()?.RemoveSurface(this);

    /// <summary>Adds this surface's polygons and links, in world space, to the lists.</summary>
    internal void Gather(List<Vector3[]> polygons, List<NavMeshLink> links)
    {
        var t = Transform;
        foreach (var p in Polygons)
        {
            if (p?.Vertices == null || p.Vertices.Length < 3) continue;
            var world = new Vector3[p.Vertices.Length];
            for (int i = 0; i < world.Length; i++) world[i] = t.TransformPoint(p.Vertices[i]);
            polygons.Add(world);
        }
        foreach (var l in Links)
            if (l != null) links.Add(new NavMeshLink(t.TransformPoint(l.Start), t.TransformPoint(l.End), l.Bidirectional, l.JumpHeight));
        if (UseBoxColliders) GatherBoxTops(polygons);
    }

    private void GatherBoxTops(List<Vector3[]> polygons)
    {
        var boxes = new List<BoxCollider>();
        SceneObject.GetComponentsInChildren(boxes);
        foreach (var box in boxes)
        {
            if (!box.IsActiveAndEnabled || box.IsTrigger) continue;
            var bt = box.Transform;
            var half = box.Size * 0.5f;
            // The face whose normal points most nearly up is the walkable top.
            var axes = new[] { bt.Right, bt.Up, bt.Forward };
            int best = 0;
            float bestDot = 0f;
            for (int i = 0; i < 3; i++)
            {
                float d = MathF.Abs(Vector3.Dot(axes[i], Vector3.UnitY));
                if (d > bestDot) { bestDot = d; best = i; }
            }
            if (bestDot < 0.7f) continue;
            float sign = Vector3.Dot(axes[best], Vector3.UnitY) > 0f ? 1f : -1f;
            int u = (best + 1) % 3, w = (best + 2) % 3;
            var scale = Vector3.Abs(bt.LossyScale);
            float hu = Component(half, u), hw = Component(half, w);
            float mu = EdgeMargin / MathF.Max(Component(scale, u), 1e-6f), mw = EdgeMargin / MathF.Max(Component(scale, w), 1e-6f);
            hu -= mu;
            hw -= mw;
            if (hu <= 0f || hw <= 0f) continue;
            var center = box.Center + Axis(best) * (Component(half, best) * sign);
            var corners = new Vector3[4];
            corners[0] = bt.TransformPoint(center + Axis(u) * -hu + Axis(w) * -hw);
            corners[1] = bt.TransformPoint(center + Axis(u) * hu + Axis(w) * -hw);
            corners[2] = bt.TransformPoint(center + Axis(u) * hu + Axis(w) * hw);
            corners[3] = bt.TransformPoint(center + Axis(u) * -hu + Axis(w) * hw);
            polygons.Add(corners);
        }
    }

    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
    private static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
}
