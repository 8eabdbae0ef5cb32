/*
 * Plays a run from scripted input and turns the outcome into an exit code: 0 when the frames
 * finish, 1 when the start or a later frame fails. Before each step the overrides write into the
 * scripted input, which the engine reads through the recorder wrapped around it.
 */
using Spearpath.Desktop.Input;
using Spearpath.Game;
using Spearpath.Platform;

namespace Spearpath.Desktop;

/// <summary>Runs the game for a number of frames without a window, at 60 frames per game second.</summary>
internal static class HeadlessRunner
{
    public static int Run(RunOptions run, ScriptedOverrides overrides)
    {
        var input = new ScriptedInput();
        var recorder = new InputRecorder(input);
        var replays = ReplaySession.Begin(recorder, DataDirectory.Resolve(run.DataDirectory));
        using var engine = new Engine(EngineFactory.Options(run, recorder));
        replays.Attach(engine, run.Scene);
        if (!EngineFactory.StartFirstScene(engine, run, out var error))
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        // Without a frame count, 300 frames at 1/60 s give 5 seconds of game time.
        int frames = run.Frames ?? 300;
        var failure = HeadlessLoop.Run(engine, frames, () => false, i =>
        {
            // The frame number must be set before ApplyTo.
            overrides.Frame = (int)i;
            overrides.ApplyTo(input, run.Height);
        }, out _);
        replays.End();
        if (failure != null)
        {
            Console.Error.WriteLine(failure);
            return 1;
        }
        engine.Log.Info($"Ran {frames} frames headless; game time {engine.Time.Time:F2} s.");
        return 0;
    }
}
