namespace Spearpath.Desktop.Rendering;

/// <summary>One kind of thing the desktop renderer draws each frame.</summary>
public interface IRenderPass : IDisposable
{
    RenderStage Stage { get; }
    /// <summary>Lower draws first within a stage.</summary>
    int Order { get; }
    void Draw(RenderContext context);
}
