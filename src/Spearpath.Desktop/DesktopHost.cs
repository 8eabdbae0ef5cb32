using Raylib_cs;
using Spearpath.Desktop.Input;
using Spearpath.Desktop.Rendering;
using Spearpath.Game;
using Spearpath.Platform;

namespace Spearpath.Desktop;

/// <summary>
/// The game in a native window: resizable, opened as the settings last left it (1280×720 at
/// first) and never smaller than the size at which the HUD can be read; the mouse is the first
/// finger; rendering follows every engine frame. Esc opens the game's pause menu, losing focus
/// pauses it (through the engine's pause notification), and the game's requests for fullscreen, a
/// window size or quitting are carried out after each frame. Closing the window quits.
/// </summary>
internal static class DesktopHost
{
    /// <summary>Runs the window; <paramref name="wrapInput"/>, when given, stands between the window's input and the engine (the bot's finger).</summary>
    public static int Run(RunOptions run, ScriptedOverrides overrides, Func<IInputSource, IInputSource>? wrapInput = null)
    {
        StartupClock.Mark("runtime");
        bool unattended = run.Screenshot != null || run.Frames != null;
        // The window opens as the player left it, unless the command line says otherwise for this run.
        var saved = SettingsStore.ReadForStart(DataDirectory.Resolve(run.DataDirectory));
        run = run with
        {
            Width = run.WindowSizeGiven ? run.Width : saved.WindowWidth,
            Height = run.WindowSizeGiven ? run.Height : saved.WindowHeight,
            Fullscreen = run.FullscreenGiven ? run.Fullscreen : saved.Fullscreen,
        };
        // What needs no window is made while the window opens (most of which is the GL driver
        // starting): the sound device on one thread; the engine, its first scene's objects and the
        // replay bookkeeping on another. The main thread touches none of it until both are done.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var audioOpening = AudioDevice.BeginOpen();
        // The fonts the loading screen is written in (labels name the bold one unless they say otherwise).
        var fonts = FontPreload.Begin(run.ContentRoot, DataDirectory.Resolve(run.DataDirectory), [TextLabel.DefaultFont, FontCache.FallbackPath]);
        var viewer = new ReplayWindowLauncher(run.ContentRoot);
        var hold = new PointerHold();
        var early = Task.Factory.StartNew(() => StartEngine(run, overrides, wrapInput, viewer, hold), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);

        // Single-sampled: the renderer multisamples the scene off-screen and resolves it into the window.
        var flags = ConfigFlags.ResizableWindow;
        if (!unattended) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(run.Width, run.Height, "Spearpath");
        StartupClock.Mark("window");
        EarlyStart started;
        try { started = early.GetAwaiter().GetResult(); }
        catch (ContentError e)
        {
            // A content file the engine reads as it starts (the layers, the build list) is broken.
            Console.Error.WriteLine(e.Message);
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
            if (audioOpening.GetAwaiter().GetResult()) Raylib.CloseAudioDevice();
            viewer.Dispose();
            return 1;
        }
        using var engine = started.Engine;
        using var audio = AudioDevice.Attach(engine, audioOpening);
        using var viewerScope = viewer;
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Spearpath could not open a window. On a machine without a screen, run it under xvfb-run -a, or use --headless.");
            return 1;
        }
        Raylib.SetWindowMinSize(RunOptions.MinimumWidth, RunOptions.MinimumHeight);
        if (WindowIcon.Apply(run.ContentRoot) is string iconProblem) Console.Error.WriteLine(iconProblem);
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!unattended) Raylib.SetTargetFPS(Math.Max(60, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())));
        var windowed = (Width: run.Width, Height: run.Height);
        // A saved size from a bigger screen is fitted to this one; a size asked for on the command line is taken as it is.
        if (!run.WindowSizeGiven)
        {
            windowed = FitToScreen(run.Width, run.Height);
            if (windowed != (run.Width, run.Height)) Resize(windowed.Width, windowed.Height);
        }
        if (run.Fullscreen) Raylib.ToggleBorderlessWindowed();

        bool latched = MousePressLatch.TryInstall(out string latchProblem);
        var replays = started.Replays;
        int exitCode = 0;
        bool shotTaken = false;
        try
        {
            engine.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            replays.Attach(engine, run.Scene);
            ReportWindow(engine.Window);
            if (latched) engine.Log.Info("Mouse presses are caught as they arrive.");
            else engine.Log.Warning($"Mouse presses are read once per frame ({latchProblem}); a click shorter than a frame can be missed.");
            using var pipeline = new RenderPipeline(engine, Path.Combine(AppContext.BaseDirectory, "Shaders"), fonts);
            StartupClock.Mark("renderer");
            if (started.Error != null)
            {
                Console.Error.WriteLine(started.Error);
                return 1;
            }
            string? failure = null;
            engine.Scenes.LoadFailed += m => failure ??= m;

            int frame = 0, comingBack = 0;
            bool wasWatching = false;
            long allocatedAtMark = 0;
            int markFrame = run.Frames is int total ? Math.Max(0, total - 60) : -1;
            while (!Raylib.WindowShouldClose())
            {

                overrides.Frame = frame;
                if (overrides.TryGetResize(out int newWidth, out int newHeight)) Raylib.SetWindowSize(newWidth, newHeight);
                KeepMinimumSize();
                engine.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                // Away from the window the game pauses (its pause menu listens); unattended runs never are.
                // A replay in its own window has the focus and the sound; the game waits behind it, silent
                // and without its pause menu, and takes the focus back when it closes (a moment away
                // then is no pause). The device's volume is the window's own, apart from the settings'.
                bool watching = viewer.IsWatching, away = Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();
                if (watching != wasWatching) Raylib.SetMasterVolume(watching ? 0f : 1f);
                if (wasWatching && !watching)
                {
                    Raylib.SetWindowFocused();
                    comingBack = 30;
                }
                wasWatching = watching;
                if (comingBack > 0) comingBack = away ? comingBack - 1 : 0;
                engine.SetApplicationPaused(!unattended && !watching && comingBack == 0 && away);
                if (!unattended && (watching && away || Raylib.IsWindowMinimized())) Raylib.WaitTime(0.05); // nothing to see: spare the machine

                // Unattended runs step a fixed 1/60 s so screenshots show the same moment every time.
                float dt = unattended ? 1f / 60f : Math.Min(Raylib.GetFrameTime(), 0.1f) * (float)run.GameSpeed;
                engine.Step(dt);
                if (frame < 2) StartupClock.Mark(frame == 0 ? "first step" : "second step");
                if (failure != null) { Console.Error.WriteLine(failure); exitCode = 1; break; }
                if (engine.Window.QuitRequested) break;
                // Without the game's menu and settings (a scene played on its own), Esc quits and F11
                // toggles fullscreen here. Read through the engine's input so scripted presses drive these too.
                if (engine.Input.GetKeyDown(Key.Escape) && PauseMenu.Live == null)
                {
                    engine.Log.Info("Esc pressed; quitting.");
                    break;
                }
                if (engine.Input.GetKeyDown(Key.F11) && SettingsStore.Live == null) engine.Window.RequestFullscreen(!engine.Window.Fullscreen);
                CarryOut(engine.Window, ref windowed);
                // A person's aiming drag holds the pointer; a scripted run's or the bot's has no hand on the mouse.
                hold.Set(!unattended && wrapInput == null && !away && !watching && engine.Window.WantsPointerHeld);

                Raylib.BeginDrawing();
                pipeline.Draw(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                if (frame < 2) StartupClock.Mark(frame == 0 ? "first draw" : "second draw");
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
                // Start-up time as a player feels it: process start to the first picture on screen.
                if (frame == 1)
                {
                    StartupClock.Mark("shown");
                    engine.Log.Info($"First frame shown {StartupClock.Now:F3} s after the process started.");
                    pipeline.PrepareWorld();
                }
                // The second frame, drawn as every later one, says what the first cost beyond a frame.
                if (frame == 2)
                {
                    StartupClock.Mark("second shown");
                    engine.Log.Info($"Start-up, seconds from the process's start: {StartupClock.Summary}.");
                }
                if (last) break;
            }
            replays.End();
            if (run.Screenshot != null && !shotTaken && exitCode == 0)
            {
                // Asked for a picture and none was made: the run did not do its job.
                Console.Error.WriteLine($"The window closed before frame {run.Frames}; no screenshot was saved.");
                exitCode = 1;
            }
        }
        // The filter runs before the engine is disposed, so the log still takes the line: a content
        // file first read in play (a template, a font) must not end the game with nothing in the log.
        catch (ContentError e) when (LogStop(e))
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

    /// <summary>The engine, its replays and its first scene, made before the window is there (on another thread).</summary>
    private sealed record EarlyStart(Engine Engine, ReplaySession Replays, string? Error);

    private static EarlyStart StartEngine(RunOptions run, ScriptedOverrides overrides, Func<IInputSource, IInputSource>? wrapInput, ReplayWindowLauncher viewer, PointerHold hold)
    {
        IInputSource input = new RaylibInputSource(overrides, hold);
        if (wrapInput != null) input = wrapInput(input);
        var recorder = new InputRecorder(input);
        var replays = ReplaySession.Begin(recorder, DataDirectory.Resolve(run.DataDirectory));
        var options = EngineFactory.Options(run, recorder);
        // The game's questions to the viewer are answered from outside the input: the replays keep the answers.
        options.ReplayViewer = new RecordingReplayViewer(viewer, recorder);
        var engine = new Engine(options);
        StartupClock.Mark("engine");
        // Attached on the main thread once the window's size is known; the costly part is done here.
        replays.PrepareHeader(engine.Content.Root);
        string? error = null;
        if (EngineFactory.StartFirstScene(engine, run, out error)) engine.Scenes.BuildPendingLoad();
        StartupClock.Mark("first scene built");
        return new EarlyStart(engine, replays, error);
    }

    private static bool LogStop(ContentError e)
    {
        Engine.CurrentOrNull?.Log.Error($"The game stopped on a broken content file: {e.Message}");
        return true;
    }

    /// <summary>Carries out the game's window requests: a windowed size (kept for later while fullscreen) and fullscreen on or off.</summary>
    private static void CarryOut(WindowControl window, ref (int Width, int Height) windowed)
    {
        bool fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (window.TakeSizeRequest(out int width, out int height))
        {
            windowed = FitToScreen(width, height);
            if (!fullscreen) Resize(windowed.Width, windowed.Height);
        }
        if (window.TakeFullscreenRequest(out bool wanted) && wanted != fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            // Raylib restores the window it had before; a size chosen meanwhile wins.
            if (!fullscreen) Resize(windowed.Width, windowed.Height);
        }
        ReportWindow(window);
    }

    private static void ReportWindow(WindowControl window)
    {
        int monitor = Raylib.GetCurrentMonitor();
        window.Report(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode), Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    /// <summary>The size, made no bigger than the screen the window is on (when its size is known).</summary>
    private static (int Width, int Height) FitToScreen(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int screenWidth = Raylib.GetMonitorWidth(monitor), screenHeight = Raylib.GetMonitorHeight(monitor);
        if (screenWidth > 0) width = Math.Max(RunOptions.MinimumWidth, Math.Min(width, screenWidth));
        if (screenHeight > 0) height = Math.Max(RunOptions.MinimumHeight, Math.Min(height, screenHeight));
        return (width, height);
    }

    /// <summary>Resizes the window and centres it on its screen.</summary>
    private static void Resize(int width, int height)
    {
        Raylib.SetWindowSize(width, height);
        int monitor = Raylib.GetCurrentMonitor();
        var origin = Raylib.GetMonitorPosition(monitor);
        int screenWidth = Raylib.GetMonitorWidth(monitor), screenHeight = Raylib.GetMonitorHeight(monitor);
        if (screenWidth > 0 && screenHeight > 0)
            Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (screenWidth - width) / 2), (int)origin.Y + Math.Max(0, (screenHeight - height) / 2));
    }

    /// <summary>
    /// Window managers keep the window at its minimum size; without one (a bare X server) nothing
    /// does, so the host puts it back: below that size the HUD's text cannot be read.
    /// </summary>
    private static void KeepMinimumSize()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowMinimized()) return;
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (width >= RunOptions.MinimumWidth && height >= RunOptions.MinimumHeight) return;
        Raylib.SetWindowSize(Math.Max(width, RunOptions.MinimumWidth), Math.Max(height, RunOptions.MinimumHeight));
    }

    /// <summary>Saves the frame as a PNG; false, said on the console and in the log, when it cannot be written.</summary>
    internal static bool SaveScreenshot(string path, Engine engine)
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
