namespace Spearpath.Desktop.Rendering;

/// <summary>One kind of thing the desktop renderer draws each frame.</summary>
public interface IRenderPass : IDisposable
{
    RenderStage Stage { get; }
    /// <summary>Lower draws first within a stage.</summary>
    int Order { get; }
    /// <summary>True for passes of closed, outward-facing meshes; flat effects (discs, quads, lines) draw both faces.</summary>
    bool CullsBackFaces => false;
    void Draw(RenderContext context);
}
