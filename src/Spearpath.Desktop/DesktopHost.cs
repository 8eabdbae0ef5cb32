using Raylib_cs;
using Spearpath.Desktop.Input;
using Spearpath.Desktop.Rendering;
using Spearpath.Platform;

namespace Spearpath.Desktop;

/// <summary>
/// The game in a native window: a resizable 1280×720 window, the mouse as the first finger,
/// rendering after every engine frame. Esc or closing the window quits; F11 toggles fullscreen.
/// </summary>
internal static class DesktopHost
{
    public static int Run(RunOptions run, ScriptedOverrides overrides)
    {
        bool unattended = run.Screenshot != null || run.Frames != null;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (!unattended) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(run.Width, run.Height, "Spearpath");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Spearpath could not open a window. On a machine without a screen, run it under xvfb-run -a, or use --headless.");
            return 1;
        }
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!unattended) Raylib.SetTargetFPS(Math.Max(60, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())));
        if (run.Fullscreen) Raylib.ToggleBorderlessWindowed();

        bool latched = MousePressLatch.TryInstall(out string latchProblem);
        var input = new RaylibInputSource(overrides);
        int exitCode = 0;
        bool shotTaken = false;
        try
        {
            using var engine = new Engine(EngineFactory.Options(run, input));
            engine.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (latched) engine.Log.Info("Mouse presses are caught as they arrive.");
            else engine.Log.Warning($"Mouse presses are read once per frame ({latchProblem}); a click shorter than a frame can be missed.");
            using var audio = AudioDevice.Open(engine);
            using var pipeline = new RenderPipeline(engine, Path.Combine(AppContext.BaseDirectory, "Shaders"));
            if (!EngineFactory.StartFirstScene(engine, run, out var error))
            {
                Console.Error.WriteLine(error);
                return 1;
            }
            string? failure = null;
            engine.Scenes.LoadFailed += m => failure ??= m;

            int frame = 0;
            long allocatedAtMark = 0;
            int markFrame = run.Frames is int total ? Math.Max(0, total - 60) : -1;
            while (!Raylib.WindowShouldClose())
            {

                overrides.Frame = frame;
                if (overrides.TryGetResize(out int newWidth, out int newHeight)) Raylib.SetWindowSize(newWidth, newHeight);
                engine.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                engine.SetApplicationPaused(!unattended && (Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused()));

                // Unattended runs step a fixed 1/60 s so screenshots show the same moment every time.
                float dt = unattended ? 1f / 60f : Math.Min(Raylib.GetFrameTime(), 0.1f);
                engine.Step(dt);
                if (failure != null) { Console.Error.WriteLine(failure); exitCode = 1; break; }
                // Read through the engine's input so scripted presses drive these too.
                if (engine.Input.GetKeyDown(Key.Escape))
                {
                    engine.Log.Info("Esc pressed; quitting.");
                    break;
                }
                if (engine.Input.GetKeyDown(Key.F11)) Raylib.ToggleBorderlessWindowed();

                Raylib.BeginDrawing();
                pipeline.Draw(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                frame++;
                if (frame == markFrame) allocatedAtMark = GC.GetAllocatedBytesForCurrentThread();
                bool last = run.Frames != null && frame >= run.Frames;
                if (last && markFrame >= 0 && frame > markFrame)
                    engine.Log.Info($"Last {frame - markFrame} frames allocated {(GC.GetAllocatedBytesForCurrentThread() - allocatedAtMark) / (double)(frame - markFrame):F0} bytes per frame.");
                if (last && run.Screenshot != null)
                {
                    shotTaken = true;
                    if (!SaveScreenshot(run.Screenshot, engine)) exitCode = 1;
                }
                Raylib.EndDrawing();
                if (last) break;
            }
            if (run.Screenshot != null && !shotTaken && exitCode == 0)
            {
                // Asked for a picture and none was made: the run did not do its job.
                Console.Error.WriteLine($"The window closed before frame {run.Frames}; no screenshot was saved.");
                exitCode = 1;
            }
        }
        catch (ContentError e)
        {
            Console.Error.WriteLine(e.Message);
            exitCode = 1;
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    /// <summary>Saves the frame as a PNG; false, said on the console and in the log, when it cannot be written.</summary>
    private static bool SaveScreenshot(string path, Engine engine)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var full = Path.GetFullPath(path);
        string? problem = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!Raylib.ExportImage(image, full)) problem = "the file cannot be written";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        if (problem == null)
        {
            engine.Log.Info($"Screenshot saved to {full}");
            return true;
        }
        var line = $"Screenshot could not be written to {full}: {problem}.";
        engine.Log.Error(line);
        Console.Error.WriteLine(line);
        return false;
    }
}
