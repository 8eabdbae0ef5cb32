using System.Numerics;
using Raylib_cs;

namespace Spearpath.Desktop.Rendering;

/// <summary>
/// Level geometry that stands still, merged per surface (texture, shader, glow; colours go into the
/// vertices) into a few large meshes, so a level of a thousand small blocks costs a few draws.
/// Round built-in shapes are merged per patch of ground at each level of detail, and a patch is
/// drawn at the finest level any of its members needs this frame (never coarser than alone).
/// A renderer joins once it has stood still for <see cref="StableFrames"/> frames and nothing
/// above it can move it by itself (a body, an animator, an agent, a camera); it leaves, for good,
/// the frame it moves, changes its look or goes away, and the mesh it was part of is made again
/// without it before that frame is drawn, so the picture is always the one separate draws give.
/// </summary>
public sealed class StaticBatches : IDisposable
{
    /// <summary>How long a renderer must keep its pose before it is merged (a level's first half second).</summary>
    public const int StableFrames = 30;

    private sealed class Member
    {
        public required Platform.MeshRenderer Renderer;
        public required Platform.Mesh Mesh;
        public required int MeshVersion, PoseVersion;
        public required Platform.Material? Material;
        public required Platform.Color Color;
        public required Matrix4x4 World;
        public required string Texture, Shader;
        public required Platform.Color Emission;
        /// <summary>A round built-in shape (merged at every level of detail), or null for a fixed mesh.</summary>
        public required Platform.PrimitiveShape? Round;
        public Chunk? Chunk;
    }

    private sealed class Chunk
    {
        public required string Texture, Shader;
        public required Platform.Color Emission;
        public required Platform.PrimitiveShape? Round;
        public required (int X, int Z) Patch;
        public readonly List<Member> Members = new();
        public int Vertices;
        /// <summary>One merged mesh per level of detail (one for fixed meshes).</summary>
        public Mesh[] Gpu = [];
        public bool Uploaded, Dirty;
        public int Level;
    }

    /// <summary>Side of the ground patches round shapes are merged by, in metres.</summary>
    private const float PatchSize = 16f;

    /// <summary>Per renderer seen: the frame its pose last changed and the pose version then; merged ones have a member.</summary>
    private sealed class Watch
    {
        public int PoseVersion, StillSince;
        public Member? Member;
        public bool Never;
    }

    private readonly Dictionary<Platform.MeshRenderer, Watch> _seen = new(ReferenceEqualityComparer.Instance);
    private readonly List<Chunk> _chunks = new();
    private readonly List<Member> _joining = new();
    private readonly List<MeshMerger.Part> _parts = new();
    private readonly List<Platform.MeshRenderer> _gone = new();
    private int _frame;
    private Platform.RenderRegistry? _registry;

    public int ChunkCount => _chunks.Count;
    public int MemberCount { get; private set; }

    /// <summary>
    /// Brings the merged meshes up to date for this frame: members that moved, changed or went are
    /// taken out (their meshes made again), renderers that have stood still long enough go in.
    /// </summary>
    public void Update(Platform.RenderRegistry registry)
    {
        if (!ReferenceEquals(registry, _registry)) { Clear(); _registry = registry; }
        _frame++;
        for (int c = 0; c < _chunks.Count; c++)
        {
            var chunk = _chunks[c];
            for (int i = chunk.Members.Count - 1; i >= 0; i--)
            {
                var m = chunk.Members[i];
                if (StillAsMerged(m)) continue;
                chunk.Members.RemoveAt(i);
                chunk.Vertices -= m.Mesh.Vertices.Length;
                chunk.Dirty = true;
                m.Chunk = null;
                MemberCount--;
                if (_seen.TryGetValue(m.Renderer, out var w)) { w.Member = null; w.Never = true; }
            }
        }

        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not Platform.MeshRenderer r || !r.IsActiveAndEnabled) continue;
            if (!_seen.TryGetValue(r, out var watch))
            {
                watch = new Watch { PoseVersion = r.Transform.Version, StillSince = _frame, Never = !CanEverMerge(r) };
                _seen.Add(r, watch);
            }
            if (watch.Never || watch.Member != null) continue;
            int version = r.Transform.Version;
            if (version != watch.PoseVersion) { watch.PoseVersion = version; watch.StillSince = _frame; continue; }
            if (_frame - watch.StillSince < StableFrames) continue;
            var member = MemberFor(r);
            if (member == null) { watch.Never = true; continue; }
            watch.Member = member;
            _joining.Add(member);
        }
        for (int i = 0; i < _joining.Count; i++) Place(_joining[i]);
        _joining.Clear();

        for (int c = _chunks.Count - 1; c >= 0; c--)
        {
            var chunk = _chunks[c];
            if (!chunk.Dirty) continue;
            chunk.Dirty = false;
            Unload(chunk);
            if (chunk.Members.Count == 0) { _chunks.RemoveAt(c); continue; }
            int levels = chunk.Round is { } shape ? PrimitiveLod.LevelsOf(shape).Count : 1;
            chunk.Gpu = new Mesh[levels];
            for (int level = 0; level < levels; level++)
            {
                _parts.Clear();
                foreach (var m in chunk.Members) _parts.Add(new MeshMerger.Part(MeshAt(m, level), m.World, m.Color));
                chunk.Gpu[level] = MeshMerger.Upload(_parts);
            }
            chunk.Uploaded = true;
        }
        if (_frame % 600 == 0) ForgetGone();
    }

    /// <summary>Whether the renderer is drawn by a merged mesh this frame (then its own draw is skipped).</summary>
    public bool IsMerged(Platform.MeshRenderer renderer)
        => _seen.TryGetValue(renderer, out var w) && w.Member is { Chunk: not null };

    /// <summary>Draws every merged mesh; a recording gets each member as the separate draw it stands for.</summary>
    public void Draw(RenderContext context)
    {
        for (int c = 0; c < _chunks.Count; c++)
        {
            var chunk = _chunks[c];
            if (!chunk.Uploaded) continue;
            chunk.Level = chunk.Round is { } shape ? FinestLevelNeeded(chunk, shape, context) : 0;
            context.DrawMerged(chunk.Gpu[chunk.Level], chunk.Texture, chunk.Shader, chunk.Emission);
            if (context.Recording != null)
                foreach (var m in chunk.Members) context.Recording.Add(new RecordedDraw(MeshAt(m, chunk.Level), m.World, m.Color, Static: true));
        }
    }

    private static int FinestLevelNeeded(Chunk chunk, Platform.PrimitiveShape shape, RenderContext context)
    {
        int level = int.MaxValue;
        var view = context.View;
        var projection = context.Projection;
        foreach (var m in chunk.Members)
        {
            level = Math.Min(level, PrimitiveLod.ChooseLevel(PrimitiveLod.ProjectedRadius(shape, m.World, view, projection, context.Height)));
            if (level == 0) break;
        }
        return level == int.MaxValue ? 0 : level;
    }

    private static Platform.Mesh MeshAt(Member m, int level) => m.Round is { } shape ? PrimitiveLod.LevelsOf(shape)[level] : m.Mesh;

    private static void Unload(Chunk chunk)
    {
        if (!chunk.Uploaded) return;
        foreach (var gpu in chunk.Gpu) Raylib.UnloadMesh(gpu);
        chunk.Uploaded = false;
    }

    private static bool CanEverMerge(Platform.MeshRenderer r)
    {
        var o = r.SceneObject;
        return !r.DoubleSided && o.GetComponentInParent<Platform.RigidBody>() == null && o.GetComponentInParent<Platform.Animator>() == null
            && o.GetComponentInParent<Platform.NavAgent>() == null && o.GetComponentInParent<Platform.Camera>() == null;
    }

    /// <summary>The renderer as a member, or null when its look cannot be merged (see-through, the spear's shader, a large mesh).</summary>
    private static Member? MemberFor(Platform.MeshRenderer r)
    {
        Platform.PrimitiveShape? round = r.Mesh == null && PrimitiveLod.LevelsOf(r.Shape).Count > 0 ? r.Shape : null;
        var mesh = r.Mesh ?? Platform.PrimitiveMeshes.Get(r.Shape);
        if (mesh == null || mesh.Vertices.Length > MeshMerger.MaxVertices / 4) return null;
        var material = r.DrawMaterial;
        var color = material?.Color ?? Platform.Color.White;
        if (color.A < 1f) return null;
        if (material != null && string.Equals(material.Shader, SurfaceShaders.SpearName, StringComparison.Ordinal)) return null;
        return new Member
        {
            Renderer = r, Mesh = mesh, MeshVersion = mesh.Version, PoseVersion = r.Transform.Version,
            Material = material, Color = color, World = r.Transform.LocalToWorld,
            Texture = material?.Texture ?? "", Shader = material?.Shader ?? SurfaceShaders.LitName,
            Emission = material?.ActiveEmission ?? Platform.Color.Black, Round = round,
        };
    }

    private static bool StillAsMerged(Member m)
    {
        var r = m.Renderer;
        if (!r.IsActiveAndEnabled || r.Transform.Version != m.PoseVersion || m.Mesh.Version != m.MeshVersion) return false;
        var material = r.DrawMaterial;
        if (!ReferenceEquals(material, m.Material)) return false;
        if (material == null) return ReferenceEquals(r.Mesh ?? Platform.PrimitiveMeshes.Get(r.Shape), m.Mesh);
        return ReferenceEquals(r.Mesh ?? Platform.PrimitiveMeshes.Get(r.Shape), m.Mesh) && material.Color == m.Color
            && material.ActiveEmission == m.Emission
            && string.Equals(material.Texture, m.Texture, StringComparison.Ordinal) && string.Equals(material.Shader, m.Shader, StringComparison.Ordinal);
    }

    private void Place(Member m)
    {
        var at = m.World.Translation;
        var patch = m.Round == null ? (0, 0) : ((int)MathF.Floor(at.X / PatchSize), (int)MathF.Floor(at.Z / PatchSize));
        int vertices = m.Mesh.Vertices.Length;
        Chunk? target = null;
        for (int c = 0; c < _chunks.Count; c++)
        {
            var chunk = _chunks[c];
            if (chunk.Vertices + vertices <= MeshMerger.MaxVertices && chunk.Round == m.Round && chunk.Patch == patch && chunk.Emission == m.Emission
                && string.Equals(chunk.Texture, m.Texture, StringComparison.Ordinal) && string.Equals(chunk.Shader, m.Shader, StringComparison.Ordinal)) { target = chunk; break; }
        }
        if (target == null) { target = new Chunk { Texture = m.Texture, Shader = m.Shader, Emission = m.Emission, Round = m.Round, Patch = patch }; _chunks.Add(target); }
        target.Members.Add(m);
        target.Vertices += vertices;
        target.Dirty = true;
        m.Chunk = target;
        MemberCount++;
    }

    /// <summary>Drops what is known of renderers that left the scene, so a long run does not keep them alive.</summary>
    private void ForgetGone()
    {
        _gone.Clear();
        foreach (var (r, w) in _seen) if (!r.IsAlive && w.Member?.Chunk == null) _gone.Add(r);
        foreach (var r in _gone) _seen.Remove(r);
    }

    private void Clear()
    {
        foreach (var chunk in _chunks) Unload(chunk);
        _chunks.Clear();
        _seen.Clear();
        MemberCount = 0;
    }

    public void Dispose() => Clear();
}
