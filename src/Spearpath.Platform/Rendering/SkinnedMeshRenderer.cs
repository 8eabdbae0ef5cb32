namespace Spearpath.Platform;

/// <summary>
/// A character's body: shaped pieces (mesh renderers on child objects of its bones) that move
/// with the bones and are drawn with this renderer's one material. Switching the renderer off
/// hides the whole body; its material instance is the body's (a hit flash on it flashes every
/// piece). Limb severing takes pieces away from it.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>
    /// The pieces. Left empty, they are gathered when the body becomes live: every enabled mesh
    /// renderer below this object that has no material of its own and is not part of another body.
    /// </summary>
    public List<MeshRenderer> Pieces = new();
    /// <summary>The top bone of the skeleton. Limb cuts never take it (nor the body's own object).</summary>
    public Transform? RootBone;
    /// <summary>When a limb is cut, switch off the colliders of its bones: the limb is no longer there to be hit.</summary>
    public bool DisableCutColliders = true;

    /// <summary>
    /// Pieces drawn with <see cref="HighlightMaterial"/> instead of the body's material while it is
    /// set (a part picked out under the aim); every other piece keeps the body's.
    /// </summary>
    [NonSerialized] public readonly List<MeshRenderer> HighlightedPieces = new();
    [NonSerialized] public Material? HighlightMaterial;

    [NonSerialized] private readonly List<MeshRenderer> _hidden = new();
    [NonSerialized] private readonly List<Transform> _severed = new();

    /// <summary>Bones cut off so far.</summary>
    public IReadOnlyList<Transform> SeveredBones => _severed;

    /// <summary>True when <paramref name="bone"/> or a bone above it has been cut off.</summary>
    public bool IsSevered(Transform bone)
    {
        for (int i = 0; i < _severed.Count; i++)
            if (bone.IsChildOf(_severed[i])) return true;
        return false;
    }

    protected internal override void OnCreated()
    {
        if (Pieces.Count == 0) GatherPieces();
        for (int i = Pieces.Count - 1; i >= 0; i--)
            if (Pieces[i] == null || Pieces[i].IsDestroyed) Pieces.RemoveAt(i);
        // Switching the body off (as it is destroyed, too) keeps its pieces aside without growing the list then.
        _hidden.EnsureCapacity(Pieces.Count);
        ShareMaterial();
        if (!Enabled) HidePieces();
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        ShareMaterial();
        for (int i = 0; i < _hidden.Count; i++)
            if (!_hidden[i].IsDestroyed && Pieces.Contains(_hidden[i])) _hidden[i].Enabled = true;
        _hidden.Clear();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        // Deactivating the object hides the pieces with it; only a switched-off renderer hides them itself.
        if (IsAttached && SceneObject.ActiveInHierarchy && !IsDestroyed) HidePieces();
    }

    protected internal override void OnLateFrame()
    {
        // Someone may have given the body another material since the last frame.
        var body = DrawMaterial;
        for (int i = 0; i < Pieces.Count; i++)
        {
            var p = Pieces[i];
            var material = HighlightMaterial != null && HighlightedPieces.Contains(p) ? HighlightMaterial : body;
            if (p != null && !ReferenceEquals(p.DrawMaterial, material) && material != null) p.Material = material;
        }
    }

    /// <summary>Takes pieces out of the body (they are drawn on their own from now on).</summary>
    internal void ReleasePieces(List<MeshRenderer> pieces)
    {
        for (int i = 0; i < pieces.Count; i++)
        {
            Pieces.Remove(pieces[i]);
            _hidden.Remove(pieces[i]);
        }
    }

    internal void MarkSevered(Transform bone)
    {
        if (!_severed.Contains(bone)) _severed.Add(bone);
    }

    /// <summary>The top bone cuts may not take: <see cref="RootBone"/>, else the body's own object.</summary>
    internal Transform ProtectedBone => RootBone ?? Transform;

    private void GatherPieces()
    {
        var found = new List<MeshRenderer>();
        SceneObject.GetComponentsInChildren(found, includeInactive: true);
        foreach (var r in found)
            if (r.Enabled && r.SharedMaterial == null && r.SceneObject.GetComponentInParent<SkinnedMeshRenderer>() == this)
                Pieces.Add(r);
    }

    private void ShareMaterial()
    {
        var material = Material;
        for (int i = 0; i < Pieces.Count; i++) Pieces[i].Material = material;
    }

    private void HidePieces()
    {
        for (int i = 0; i < Pieces.Count; i++)
        {
            var p = Pieces[i];
            if (!p.Enabled) continue;
            p.Enabled = false;
            _hidden.Add(p);
        }
    }
}
