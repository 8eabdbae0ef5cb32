using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Level;

/// <summary>
/// However far the player turns, the view meets ground (or a backdrop) all the way to where the
/// fog takes it: no level shows the empty world past its edge.
/// </summary>
public sealed class GroundToHorizonTests : IDisposable
{
    /// <summary>A little below the horizon: the line of sight meets the ground some 90 m out.</summary>
    private const float PitchDegrees = -1f;

    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Every_way_the_view_turns_along_the_walk_meets_ground_before_the_fog_ends(int level)
    {
        _game.WriteProfile(level);
        _game.Boot();
        _game.Step(3);
        float reach = Engine.Current.Objects.FindFirst<SceneLighting>() is { FogEnabled: true } fog ? fog.FogEnd + 10f : 500f;
        var meshes = new List<MeshRenderer>();
        Engine.Current.Objects.FindAll(meshes);
        var misses = new List<string>();
        foreach (var eye in WalkEyes())
            for (int yaw = 0; yaw < 360; yaw += 10)
            {
                float y = yaw * MathF.PI / 180f, p = PitchDegrees * MathF.PI / 180f;
                var dir = new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
                if (!meshes.Any(r => r.IsActiveAndEnabled && Hits(r, eye, dir, reach))) misses.Add($"yaw {yaw} from {eye}");
            }
        Assert.True(misses.Count == 0, $"level {level}: the view meets nothing: " + string.Join("; ", misses.Take(10)));
    }

    /// <summary>The eye at the start, middle and end of the walkway.</summary>
    private static IEnumerable<Vector3> WalkEyes()
    {
        var surfaces = new List<NavMeshSurface>();
        Engine.Current.Objects.FindAll(surfaces);
        var points = surfaces.SelectMany(s => s.Polygons.SelectMany(p => p.Vertices.Select(v => s.Transform.TransformPoint(v)))).ToList();
        var first = points.MinBy(p => p.Z);
        var last = points.MaxBy(p => p.Z);
        for (float f = 0f; f <= 1f; f += 0.5f)
        {
            var p = Vector3.Lerp(first, last, f);
            yield return new Vector3(0f, p.Y + 1.62f, p.Z);
        }
    }

    /// <summary>The ray meets the mesh's box within <paramref name="reach"/>.</summary>
    private static bool Hits(MeshRenderer r, Vector3 from, Vector3 dir, float reach)
    {
        if (r.DrawMesh is not { } mesh || !Matrix4x4.Invert(r.Transform.LocalToWorld, out var toLocal)) return false;
        var o = Vector3.Transform(from, toLocal);
        var d = Vector3.TransformNormal(dir * reach, toLocal);
        float t0 = 0f, t1 = 1f;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float lo = a == 0 ? mesh.BoundsMin.X : a == 1 ? mesh.BoundsMin.Y : mesh.BoundsMin.Z;
            float hi = a == 0 ? mesh.BoundsMax.X : a == 1 ? mesh.BoundsMax.Y : mesh.BoundsMax.Z;
            if (MathF.Abs(da) < 1e-9f) { if (oa < lo || oa > hi) return false; continue; }
            float ta = (lo - oa) / da, tb = (hi - oa) / da;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }
}
