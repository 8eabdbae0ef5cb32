namespace Spearpath.Platform;

/// <summary>Draws a built-in shape or a mesh at the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public PrimitiveShape Shape = PrimitiveShape.Box;
    /// <summary>A generated mesh; when set it is drawn instead of <see cref="Shape"/>.</summary>
    [NonSerialized] public Mesh? Mesh;
    /// <summary>Draw both faces (a thin plane seen from either side); closed shapes show only the faces turned to the camera.</summary>
    public bool DoubleSided;

    public Mesh? DrawMesh => Mesh ?? PrimitiveMeshes.Get(Shape);
}
