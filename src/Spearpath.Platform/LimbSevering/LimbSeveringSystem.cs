using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// Carries out queued limb cuts at the end of the frame, after every behaviour and the animators
/// have run, so a limb leaves the body from the pose it is shown in.
/// </summary>
public sealed class LimbSeveringSystem : EngineSystem
{
    private readonly List<(Transform At, LimbSlicer? Slicer)> _queue = new();
    private readonly List<MeshRenderer> _pieces = new();
    private readonly List<Collider> _colliders = new();

    /// <summary>Cuts carried out so far (for tools and tests).</summary>
    public int CutCount { get; private set; }

    /// <summary>Runs before the end-of-frame destroys so a limb of a body destroyed this frame is still cut cleanly.</summary>
    public override int Order => -10;

    internal void Queue(Transform at, LimbSlicer? slicer) => _queue.Add((at, slicer));

    protected internal override void OnEndOfFrame()
    {
        // A cut may queue another (an effect's behaviours); those wait for the next frame.
        int n = _queue.Count;
        for (int i = 0; i < n; i++) Sever(_queue[i].At, _queue[i].Slicer);
        _queue.RemoveRange(0, n);
    }

    /// <summary>
    /// Cuts the limb that owns <paramref name="collider"/> off its skinned body now, returning the
    /// new object that holds the limb's pieces; null when there is nothing (more) to cut: no body
    /// above the collider, the body's top bone, or a limb already cut.
    /// </summary>
    public SceneObject? Sever(Collider? collider, LimbSlicer? slicer = null)
        => collider == null || !collider.IsAlive ? null : Sever(collider.Transform, slicer);

    /// <summary>Cuts the limb at <paramref name="at"/> (a bone, or a piece or collider object on one); see <see cref="Sever(Collider?, LimbSlicer?)"/>.</summary>
    public SceneObject? Sever(Transform? at, LimbSlicer? slicer = null)
    {
        if (at == null || !at.IsAlive) return null;
        var skin = FindBody(at);
        if (skin == null) return null;
        var bone = LimbBone(at, skin);
        if (bone == null || bone == skin.ProtectedBone || bone == skin.Transform || skin.IsSevered(bone)) return null;

        _pieces.Clear();
        var all = skin.Pieces;
        // Pieces the game has hidden (a broken part's own pieces) stay hidden: they are not part of what falls.
        for (int i = 0; i < all.Count; i++)
            if (all[i] != null && !all[i].IsDestroyed && all[i].SceneObject.ActiveInHierarchy && all[i].Transform.IsChildOf(bone)) _pieces.Add(all[i]);
        skin.MarkSevered(bone);
        if (skin.DisableCutColliders) DisableColliders(bone);
        if (_pieces.Count == 0) return null;

        var limb = SceneObject.Create($"{skin.Name} {bone.SceneObject.Name}");
        limb.Layer = bone.SceneObject.Layer;
        limb.Transform.SetPositionAndRotation(bone.Position, bone.Rotation);
        // The limb keeps the body's look as it was, without the body's later flashes.
        var look = new Material(skin.Material) { EmissionColor = Color.Black };
        look.DisableKeyword(Material.EmissionKeyword);
        skin.ReleasePieces(_pieces);
        for (int i = 0; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            p.Transform.SetParent(limb.Transform, keepWorldPose: true);
            p.Material = look;
            p.Enabled = true;
        }
        LimbPhysics.Attach(limb, _pieces, skin, slicer);

        if (slicer != null)
        {
            if (slicer.CutEffect != null)
            {
                var fx = SceneObject.Copy(slicer.CutEffect, bone.Position, Quaternion.Identity);
                if (slicer.EffectLifetime > 0) SceneObject.Destroy(fx, slicer.EffectLifetime);
            }
            if (slicer.SeveredLifetime > 0) SceneObject.Destroy(limb, slicer.SeveredLifetime);
        }
        _pieces.Clear();
        CutCount++;
        return limb;
    }

    /// <summary>The nearest skinned body at or above the collider.</summary>
    private static SkinnedMeshRenderer? FindBody(Transform from)
    {
        for (var t = from; t != null; t = t.Parent)
        {
            var s = t.SceneObject.GetComponent<SkinnedMeshRenderer>();
            if (s != null && s.IsAlive) return s;
        }
        return null;
    }

    /// <summary>The bone a collider stands for: its own object, or the bone a piece's collider hangs from.</summary>
    private static Transform? LimbBone(Transform colliderAt, SkinnedMeshRenderer skin)
    {
        var pieces = skin.Pieces;
        for (int i = 0; i < pieces.Count; i++)
            if (pieces[i] != null && pieces[i].Transform == colliderAt) return colliderAt.Parent;
        return colliderAt;
    }

    private void DisableColliders(Transform bone)
    {
        _colliders.Clear();
        bone.SceneObject.GetComponentsInChildren(_colliders, includeInactive: true);
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].Enabled = false;
        _colliders.Clear();
    }
}
