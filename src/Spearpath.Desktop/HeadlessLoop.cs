using Spearpath.Platform;

namespace Spearpath.Desktop;

/// <summary>
/// Steps an engine without a window at 60 frames per game second until a frame limit, a stop
/// condition or a quit request; a scene that fails to load, or content that breaks while playing,
/// stops the run with its message.
/// </summary>
internal static class HeadlessLoop
{
    /// <summary>Runs the frames; returns the failure's message, or null, and how many frames ran.</summary>
    public static string? Run(Engine engine, long frames, Func<bool> stop, Action<long>? beforeStep, out long ran)
    {
        string? failure = null;
        engine.Scenes.LoadFailed += m => failure ??= m;
        ran = 0;
        try
        {
            for (; ran < frames && failure == null && !stop() && !engine.Window.QuitRequested; ran++)
            {
                beforeStep?.Invoke(ran);
                engine.Step(1f / 60f);
            }
        }
        catch (ContentError e)
        {
            // Content read while playing (a template, an asset) stops the run as a broken scene does.
            failure ??= e.Message;
        }
        return failure;
    }
}
