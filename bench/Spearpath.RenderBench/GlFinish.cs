using System.Runtime.InteropServices;

namespace Spearpath.RenderBench;

/// <summary>
/// Waits until the GL has finished everything asked of it. A software renderer works in threads
/// behind the calls: without the wait, work one frame left queued (a pass into an off-screen
/// target) would be timed as part of the next frame, whichever way that one is drawn.
/// </summary>
internal static partial class GlFinish
{
    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void Native();

    private static bool _unavailable;

    public static void Wait()
    {
        if (_unavailable) return;
        try { Native(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; }
    }
}
