namespace Spearpath.Desktop.Rendering;

/// <summary>Where in the frame a pass draws.</summary>
public enum RenderStage
{
    /// <summary>Inside the 3D view, with the main camera's matrices and depth testing.</summary>
    World,
    /// <summary>Full-screen effects over the finished 3D image.</summary>
    PostProcess,
    /// <summary>2D over everything (the UI), in window pixels from the top-left.</summary>
    Overlay,
}
