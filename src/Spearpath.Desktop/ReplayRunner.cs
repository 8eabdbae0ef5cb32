using System.Globalization;
using Raylib_cs;
using Spearpath.Desktop.Rendering;
using Spearpath.Game;
using Spearpath.Platform;
using Color = Raylib_cs.Color;

namespace Spearpath.Desktop;

/// <summary>
/// Plays a replay for --replay: headless as fast as it runs, or in the window, where Space pauses,
/// F plays at twice the speed, "." (or the right arrow) steps one frame while paused, and Esc
/// closes it. The frames before the attempt (the run that led to it) are played without drawing.
/// The replay plays in a scratch data folder made from the files it recorded, so the player's
/// profile, settings and records are never touched. At its end it prints <c>replay state HASH</c> and whether the state
/// is the one the recording ended in: 0 when it is, 1 when not; a file that is no whole replay,
/// or one made with other content, stops it with one line and 2.
/// </summary>
internal static class ReplayRunner
{
    public static int Run(RunOptions run)
    {
        var name = run.Replay!;
        ReplayFile replay;
        try
        {
            var full = Path.GetFullPath(name);
            replay = ReplayFile.Read(DataDirectory.ReadSmallFile(full, Path.GetDirectoryName(full)!, ReplayFile.MaximumFileBytes));
        }
        catch (FileNotFoundException)
        {
            Console.Error.WriteLine($"replay {name}: there is no such file.");
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Console.Error.WriteLine($"replay {name}: {e.Message}.");
            return 2;
        }
        var header = replay.Header;
        var root = run.ContentRoot;
        if (ContentHash.Of(root) != header.ContentHash)
        {
            Console.Error.WriteLine($"replay {name}: it was recorded with other content than {root}; it cannot be played with this content.");
            return 2;
        }

        var scratch = Directory.CreateTempSubdirectory("spearpath-replay-").FullName;
        try
        {
            foreach (var (file, bytes) in header.DataFiles) File.WriteAllBytes(Path.Combine(scratch, file), bytes);
            var played = run with
            {
                DataDirectory = scratch,
                Seed = header.Seed,
                Width = header.ScreenWidth,
                Height = header.ScreenHeight,
                Development = header.DevelopmentMode,
                Scene = header.Scene.Length > 0 ? header.Scene : null,
            };
            var source = new ReplayInputSource();
            var options = EngineFactory.Options(played, source);
            options.LogToConsole = false;
            var frames = replay.OpenFrames();
            if (header.HasViewer) options.ReplayViewer = new PlaybackReplayViewer(header.ViewerAnswers, () => frames.Position - 1);
            ReplaySession.UseRecordedChoices(header);
            string? failure;
            string? state;
            try
            {
                (failure, state) = run.Headless ? PlayHeadless(options, played, frames, source) : PlayInWindow(options, played, replay, frames, source, run);
            }
            catch (InvalidDataException e)
            {
                Console.Error.WriteLine($"replay {name}: {e.Message}.");
                return 2;
            }
            if (failure != null)
            {
                Console.Error.WriteLine(failure);
                return 1;
            }
            if (state == null)
            {
                Console.WriteLine("replay: the window was closed before the replay's end.");
                return 0;
            }
            return Verdict(header, state, options.ReplayViewer is PlaybackReplayViewer { WentAstray: true });
        }
        finally
        {
            try { Directory.Delete(scratch, recursive: true); }
            catch (IOException) { }
        }
    }

    private static int Verdict(ReplayHeader header, string state, bool viewerAstray)
    {
        Console.WriteLine($"replay state {state}");
        bool same = state == header.StateHash;
        var assemblies = new[] { typeof(Engine).Assembly, GameAssembly.Assembly, System.Reflection.Assembly.GetEntryAssembly() ?? GameAssembly.Assembly };
        var build = ReplayBuild.Of(assemblies);
        var what = string.Create(CultureInfo.InvariantCulture, $"{header.Level} {header.Outcome}, {header.GameSeconds:F1} s");
        var verdict = same ? "the state matches the recording's" : $"the state differs from the recording's ({header.StateHash})";
        // A question to the replay window the recording never asked then shows where the two parted.
        if (viewerAstray) verdict += "; the game asked the replay window what the recording did not";
        Console.WriteLine(build == header.Build
            ? $"replay: {verdict} ({what})."
            : $"replay: recorded with another build ({header.Build}; this is {build}); {verdict} ({what}).");
        return same ? 0 : 1;
    }

    private static (string? Failure, string? State) PlayHeadless(EngineOptions options, RunOptions run, ReplayFrameReader frames, ReplayInputSource source)
    {
        using var engine = new Engine(options);
        if (!EngineFactory.StartFirstScene(engine, run, out var error)) return (error, null);
        string? failure = null;
        engine.Scenes.LoadFailed += m => failure ??= m;
        using var trace = ReplayTrace.Open("play");
        try
        {
            while (!frames.AtEnd && failure == null) Step(engine, frames, source, trace);
        }
        catch (ContentError e) { failure ??= e.Message; }
        return (failure, failure == null ? ReplayState.Hash(engine) : null);
    }

    private static void Step(Engine engine, ReplayFrameReader frames, ReplayInputSource source, ReplayTrace? trace)
    {
        var host = frames.Next(source.Frame);
        host.ApplyTo(engine);
        // The recording's trace line for a frame is written as the next one is polled: after the host's state for it.
        if (frames.Position > 1) trace?.Write(engine, frames.Position - 1);
        engine.Step(host.Delta);
        if (frames.AtEnd) trace?.Write(engine, frames.Position);
    }

    private static (string? Failure, string? State) PlayInWindow(EngineOptions options, RunOptions run, ReplayFile replay, ReplayFrameReader frames, ReplayInputSource source, RunOptions asked)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(run.Width, run.Height, "Spearpath replay");
        if (!Raylib.IsWindowReady()) return ("Spearpath could not open a window. On a machine without a screen, run it under xvfb-run -a, or use --headless.", null);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        try
        {
            using var engine = new Engine(options);
            using var audio = AudioDevice.Open(engine);
            using var pipeline = new RenderPipeline(engine, Path.Combine(AppContext.BaseDirectory, "Shaders"));
            if (!EngineFactory.StartFirstScene(engine, run, out var error)) return (error, null);
            string? failure = null;
            engine.Scenes.LoadFailed += m => failure ??= m;
            using var trace = ReplayTrace.Open("play");
            int start = replay.Header.AttemptStartFrame;
            bool paused = false, fast = false, shotTaken = false;
            int shotAt = asked.Screenshot != null ? Math.Min(asked.Frames ?? replay.FrameCount, replay.FrameCount) : -1;
            // Esc closes the replay as the window's close button does (it is often shown over the game).
            var keys = new ReplayKeys();
            while (!frames.AtEnd && failure == null && !Raylib.WindowShouldClose())
            {
                keys.Read();
                if (keys.Close) break;
                // The run before the attempt is played unseen, a screenful at a time.
                if (frames.Position < start)
                {
                    for (int i = 0; i < 600 && frames.Position < start && failure == null; i++) Step(engine, frames, source, trace);
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(Color.Black);
                    Raylib.DrawText(string.Create(CultureInfo.InvariantCulture, $"Finding the attempt: frame {frames.Position} of {start}"), 20, 20, 24, Color.White);
                    Raylib.EndDrawing();
                    continue;
                }
                if (keys.Pause) paused = !paused;
                if (keys.Fast) fast = !fast;
                int steps = paused ? (keys.Step ? 1 : 0) : fast ? 2 : 1;
                for (int i = 0; i < steps && !frames.AtEnd && failure == null; i++)
                {
                    Step(engine, frames, source, trace);
                    FollowWindow(engine);
                }
                Raylib.BeginDrawing();
                pipeline.Draw(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                var status = string.Create(CultureInfo.InvariantCulture,
                    $"REPLAY {replay.Header.Level}  frame {frames.Position - start} of {replay.FrameCount - start}{(fast ? "  2x" : "")}{(paused ? "  PAUSED (. steps)" : "")}   Space pause  F 2x  Esc closes");
                Raylib.DrawRectangle(8, Raylib.GetScreenHeight() - 40, Raylib.MeasureText(status, 20) + 16, 32, new Color(0, 0, 0, 170));
                Raylib.DrawText(status, 16, Raylib.GetScreenHeight() - 34, 20, Color.White);
                if (!shotTaken && shotAt >= 0 && frames.Position >= shotAt)
                {
                    shotTaken = true;
                    DesktopHost.SaveScreenshot(asked.Screenshot!, engine);
                }
                Raylib.EndDrawing();
            }
            if (failure != null || !frames.AtEnd) return (failure, null);
            return (null, ReplayState.Hash(engine));
        }
        catch (ContentError e)
        {
            return (e.Message, null);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The replay window's keys pressed since the last frame, from raylib's queue of presses: a tap
    /// that goes down and up within one frame is not seen as down at any frame, and would be lost.
    /// </summary>
    private sealed class ReplayKeys
    {
        public bool Close, Pause, Fast, Step;

        public void Read()
        {
            Close = Pause = Fast = Step = false;
            for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            {
                Close |= key == KeyboardKey.Escape;
                Pause |= key == KeyboardKey.Space;
                Fast |= key == KeyboardKey.F;
                Step |= key is KeyboardKey.Period or KeyboardKey.Right;
            }
        }
    }

    /// <summary>The window takes the size the recording's window had, so the picture is the one the player saw.</summary>
    private static void FollowWindow(Engine engine)
    {
        if (Raylib.GetScreenWidth() != engine.ScreenWidth || Raylib.GetScreenHeight() != engine.ScreenHeight)
            Raylib.SetWindowSize(engine.ScreenWidth, engine.ScreenHeight);
    }
}
