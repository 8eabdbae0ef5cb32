namespace Spearpath.Platform;

/// <summary>
/// What game code may ask of the application's window: fullscreen, a window size, quitting. The
/// game only asks; the desktop host carries the requests out after the frame and reports the
/// window's state back, and a host without a window leaves them pending (a quit still ends a
/// headless run). Sizes are clamped to what the host opens, so no request makes a window whose
/// HUD cannot be read.
/// </summary>
public sealed class WindowControl
{
    /// <summary>
    /// The smallest window: the HUD's layout is scaled from 1280×720 by the smaller ratio, so at
    /// 800×450 its smallest text (about 21 reference pixels) is still 13 pixels high and readable.
    /// </summary>
    public const int MinimumWidth = 800, MinimumHeight = 450;
    public const int MaximumWidth = 7680, MaximumHeight = 4320;

    private bool? _fullscreenRequest;
    private (int Width, int Height)? _sizeRequest;

    /// <summary>Whether the window is fullscreen, as the host last reported it.</summary>
    public bool Fullscreen { get; private set; }

    /// <summary>A host with a window has reported its state (false without a window).</summary>
    public bool IsReported { get; private set; }

    /// <summary>The size of the screen the window is on, in pixels, as the host reported it; 0 when not known.</summary>
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>A quit was asked for; the host ends the run after this frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>A fullscreen change is waiting for the host.</summary>
    public bool FullscreenPending => _fullscreenRequest.HasValue;

    public void RequestFullscreen(bool fullscreen) => _fullscreenRequest = fullscreen;

    /// <summary>Asks for a windowed size in pixels (kept for when fullscreen ends), clamped to the window's range.</summary>
    public void RequestSize(int width, int height)
        => _sizeRequest = (Math.Clamp(width, MinimumWidth, MaximumWidth), Math.Clamp(height, MinimumHeight, MaximumHeight));

    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// The game wants the pointer held while an aiming drag lasts: the host hides it and reads
    /// its motion alone, so the screen's edge never stops the drag, and puts it back where the
    /// drag began when this turns false. The host lets go by itself when the window loses the
    /// focus. Positions the game reads go on from where the drag began, as if the screen had no edge.
    /// </summary>
    public bool WantsPointerHeld { get; set; }

    // ---------- the host's side ----------

    /// <summary>The fullscreen change asked for since the last call, if any.</summary>
    public bool TakeFullscreenRequest(out bool fullscreen)
    {
        fullscreen = _fullscreenRequest ?? Fullscreen;
        bool asked = _fullscreenRequest.HasValue;
        _fullscreenRequest = null;
        return asked;
    }

    /// <summary>The window size asked for since the last call, if any.</summary>
    public bool TakeSizeRequest(out int width, out int height)
    {
        (width, height) = _sizeRequest ?? (0, 0);
        bool asked = _sizeRequest.HasValue;
        _sizeRequest = null;
        return asked;
    }

    /// <summary>The host tells what the window is now, and the size of the screen it is on (0 when not known).</summary>
    public void Report(bool fullscreen, int screenWidth, int screenHeight)
    {
        Fullscreen = fullscreen;
        ScreenWidth = Math.Max(0, screenWidth);
        ScreenHeight = Math.Max(0, screenHeight);
        IsReported = true;
    }

    /// <summary>Whether a window of this size fits on the screen (true when the screen's size is not known).</summary>
    public bool Fits(int width, int height)
        => ScreenWidth <= 0 || ScreenHeight <= 0 || width <= ScreenWidth && height <= ScreenHeight;
}
