using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// A screen-space UI surface drawn over the 3D view. Its object's transform is placed so that world
/// units under it are window pixels from the bottom-left corner, with the canvas scale applied to its
/// children: tweens and positions of UI objects therefore work in screen pixels.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The camera that renders this canvas (the HUD follows each level's UI camera).</summary>
    public Camera? RenderCamera;
    /// <summary>Higher orders draw on top.</summary>
    public int SortOrder;
    /// <summary>The layout is authored for this size and scaled to the window, keeping proportions.</summary>
    [ContentRange(1, 16384)]
    public Vector2 ReferenceResolution = new(1280, 720);
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreen;

    [NonSerialized] private float _scaleFactor = 1f;
    [NonSerialized] private Vector2 _size = new(1280, 720);
    [NonSerialized] internal int RegistrationOrder;
    // What the last layout was made with, to tell whether it still holds.
    [NonSerialized] private int _laidOutVersion = -1;
    [NonSerialized] private int _laidOutSortOrder;
    [NonSerialized] private Vector2 _laidOutReference;
    [NonSerialized] private CanvasScaleMode _laidOutMode;

    /// <summary>Window pixels per canvas unit at the last layout.</summary>
    public float ScaleFactor => _scaleFactor;
    /// <summary>The canvas's size in its own units (reference pixels) at the last layout.</summary>
    public Vector2 Size => _size;

    /// <summary>Window pixels per canvas unit for a window of this size.</summary>
    public float ScaleFactorFor(int screenWidth, int screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return 1f;
        float rw = ReferenceResolution.X, rh = ReferenceResolution.Y;
        if (!(rw > 0f) || !(rh > 0f) || float.IsInfinity(rw) || float.IsInfinity(rh)) return 1f;
        float s = MathF.Min(screenWidth / rw, screenHeight / rh);
        return s > 0f && float.IsFinite(s) ? s : 1f;
    }

    public void SetRenderCamera(Camera? camera) => RenderCamera = camera;

    internal void SetLayoutResult(float scaleFactor, Vector2 size)
    {
        _scaleFactor = scaleFactor;
        _size = size;
    }

    /// <summary>Called once the layout has placed the canvas: what it was made with.</summary>
    internal void NoteLaidOut()
    {
        _laidOutVersion = Transform.Version;
        _laidOutSortOrder = SortOrder;
        _laidOutReference = ReferenceResolution;
        _laidOutMode = ScaleMode;
    }

    /// <summary>True when game code moved the canvas or changed a setting since its last layout.</summary>
    internal bool ChangedSinceLayout()
        => Transform.Version != _laidOutVersion || SortOrder != _laidOutSortOrder
           || ReferenceResolution != _laidOutReference || ScaleMode != _laidOutMode;

    protected internal override void OnEnabled() => Engine.GetSystem<UiEventSystem>().AddCanvas(this);
    protected internal override void OnDisabled() => Engine.CurrentOrNull?.FindSystem<UiEventSystem>()?.RemoveCanvas(this);
}
