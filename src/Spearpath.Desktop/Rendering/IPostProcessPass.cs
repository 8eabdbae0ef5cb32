using Raylib_cs;

namespace Spearpath.Desktop.Rendering;

/// <summary>A full-screen effect that reads the finished 3D image, sample by sample, and draws it to the window changed.</summary>
public interface IPostProcessPass : IDisposable
{
    /// <summary>When false this frame, the 3D image goes straight to the screen (with anti-aliasing).</summary>
    bool IsActive(RenderContext context);
    void Apply(RenderContext context, MultisampledTarget scene);
}
