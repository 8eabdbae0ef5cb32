using System.Numerics;

namespace Spearpath.Platform;

/// <summary>A screen-space UI surface in pixels; its children with rectangle transforms are laid out on it.</summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The camera that renders this canvas (the HUD follows each level's UI camera).</summary>
    public Camera? RenderCamera;
    /// <summary>Higher orders draw on top.</summary>
    public int SortOrder;
    /// <summary>The layout is authored for this size and scaled to the window, keeping proportions.</summary>
    public Vector2 ReferenceResolution = new(1280, 720);
}
