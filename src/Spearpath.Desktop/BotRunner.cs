using System.Globalization;
using Spearpath.Desktop.Input;
using Spearpath.Bot;
using Spearpath.Game;
using Spearpath.Platform;

namespace Spearpath.Desktop;

/// <summary>
/// Runs the bot for --bot: headless at 60 frames per game second, or in the window to watch. One
/// line per level as it is settled and a summary; 0 when every level played was cleared.
/// </summary>
internal static class BotRunner
{
    public static BotSettings SettingsFor(RunOptions run) => new() { Levels = run.Levels ?? 1, MaxRetries = run.Retries, Newcomer = run.Newcomer };

    public static int RunHeadless(RunOptions run)
    {
        var bot = new SpearpathBot(SettingsFor(run));
        bot.LevelFinished += r => Console.WriteLine(r.Line());
        if (Environment.GetEnvironmentVariable("SPEARPATH_BOT_TRACE") == "1") bot.Trace = Console.WriteLine;
        var recorder = new InputRecorder(new BotInputSource(bot));
        var replays = ReplaySession.Begin(recorder, DataDirectory.Resolve(run.DataDirectory));
        var options = EngineFactory.Options(run, recorder);
        // The report is the output; the engine's log goes to its file in the data folder.
        options.LogToConsole = false;
        using var engine = new Engine(options);
        replays.Attach(engine, run.Scene);
        if (!EngineFactory.StartFirstScene(engine, run, out var error))
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        long frames = run.Frames ?? long.MaxValue;
        var failure = HeadlessLoop.Run(engine, frames, () => bot.Finished, null, out long frame);
        replays.End();
        if (failure != null)
        {
            Console.Error.WriteLine(failure);
            return 1;
        }
        return Summarise(bot, frame, frames);
    }

    public static int RunInWindow(RunOptions run, ScriptedOverrides overrides)
    {
        var bot = new SpearpathBot(SettingsFor(run));
        bot.LevelFinished += r => Console.WriteLine(r.Line());
        int code = DesktopHost.Run(run, overrides, inner => new QuitWhenDone(bot, new BotInputSource(bot, inner)));
        // The window stops at --frames as the headless run does, and the summary says so the same way.
        return code != 0 ? code : Summarise(bot, run.Frames ?? 0, run.Frames ?? 0);
    }

    public static int Summarise(SpearpathBot bot, long framesRun, long frameLimit)
    {
        var reports = bot.Reports;
        int cleared = 0, spears = 0, hits = 0, coins = 0;
        double seconds = 0;
        foreach (var r in reports)
        {
            if (r.Cleared) cleared++;
            spears += r.Spears;
            hits += r.Hits;
            coins += r.Coins;
            seconds += r.GameSeconds;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bot: {cleared} of {reports.Count} levels cleared, {seconds:F1} s game time, {spears} spears, {hits} hits, {coins} coins"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bot: longest attempt {bot.LongestAttempt.Seconds:F1} s (level {bot.LongestAttempt.Level}), longest time without a throw or a step {bot.LongestStall:F1} s"));
        if (!bot.Finished && framesRun >= frameLimit && frameLimit > 0)
            Console.WriteLine($"bot: stopped at the frame limit ({framesRun} frames) in the middle of a level.");
        bool failed = reports.Any(r => !r.Cleared);
        return failed ? 1 : 0;
    }

    /// <summary>Closes the window a moment after the bot is done, so the last result screen can be seen.</summary>
    private sealed class QuitWhenDone(SpearpathBot bot, IInputSource inner) : IInputSource
    {
        private int _framesSinceDone;

        public void Poll(RawInput into)
        {
            inner.Poll(into);
            if (bot.Finished && ++_framesSinceDone > 90) Engine.Current.Window.RequestQuit();
        }
    }
}
