namespace Spearpath.Game;

/// <summary>
/// A development test of the mesh slicer (run only with the development option): before the first
/// frame it cuts <see cref="objectToSlice"/> with a fixed level plane and logs the pieces' names.
/// </summary>
public sealed class Slice : Behaviour
{
    public static readonly Vector3 PlanePoint = new(4.264669f, 2.32f, -8.689f);
    public static readonly Vector3 PlaneNormal = Vector3.UnitY;

    /// <summary>The object that the test cuts.</summary>
    public SceneObject? objectToSlice;
    /// <summary>
    /// To see the cut: the original is hidden and the pieces stand this far apart along the
    /// plane's normal. 0 leaves everything as the slicer made it.
    /// </summary>
    [ContentRange(0, 100)]
    public float SpreadPieces;

    protected override void OnFirstFrame()
    {
        if (!Engine.Options.DevelopmentMode) return;
        var pieces = Sliceobject(PlanePoint, PlaneNormal);
        if (pieces == null) return;
        for (int i = 0; i < pieces.Length; i++) Engine.Log.Info(pieces[i].Name);
        if (SpreadPieces > 0f) Spread(pieces);
    }

    /// <summary>Cuts <see cref="objectToSlice"/> with the plane through a world point facing a world direction; null when nothing was cut.</summary>
    public SceneObject[]? Sliceobject(Vector3 planeWorldPosition, Vector3 planeWorldDirection)
        => MeshSlicer.SliceAndCreate(objectToSlice, planeWorldPosition, planeWorldDirection);

    private void Spread(SceneObject[] pieces)
    {
        objectToSlice?.SetActive(false);
        // The slicer makes the piece on the normal's side first.
        var offset = Vector3.Normalize(PlaneNormal) * (SpreadPieces * 0.5f);
        for (int i = 0; i < pieces.Length; i++)
            pieces[i].Transform.Position += i == 0 ? offset : -offset;
    }
}
