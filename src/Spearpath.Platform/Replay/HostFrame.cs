namespace Spearpath.Platform;

/// <summary>
/// What the host hands the engine for one frame besides the devices' input: the frame's real
/// time, the window's size, whether the application is paused, and the window as last reported.
/// </summary>
public record struct HostFrame(
    float Delta,
    int ScreenWidth,
    int ScreenHeight,
    bool ApplicationPaused,
    bool WindowReported,
    bool Fullscreen,
    int MonitorWidth,
    int MonitorHeight)
{
    /// <summary>The engine's state as a host left it for the frame being polled.</summary>
    public static HostFrame Of(Engine engine, float delta) => new(
        delta, engine.ScreenWidth, engine.ScreenHeight, engine.IsPaused,
        engine.Window.IsReported, engine.Window.Fullscreen, engine.Window.ScreenWidth, engine.Window.ScreenHeight);

    /// <summary>Puts the engine in this frame's host state, as the recording host did before stepping it.</summary>
    public readonly void ApplyTo(Engine engine)
    {
        engine.SetScreenSize(ScreenWidth, ScreenHeight);
        engine.SetApplicationPaused(ApplicationPaused);
        if (WindowReported) engine.Window.Report(Fullscreen, MonitorWidth, MonitorHeight);
    }
}
