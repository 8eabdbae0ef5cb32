using System.Diagnostics;
using System.Globalization;
using Spearpath.Game;
using Spearpath.Bot;
using Spearpath.Platform;

namespace Spearpath.Desktop;

/// <summary>
/// --soak MINUTES: the bot plays every level of the build list, round and round, headless, for the
/// given wall-clock time. Reported: exceptions (thrown out of a frame, or logged as errors by the
/// engine's guard around behaviours), frame times per pass (median, p99, max), levels failed, and
/// memory (GC heap and working set) after the first full pass and at the end.
/// </summary>
internal static class SoakRunner
{
    private const int ExceptionsKept = 5;

    public static int Run(RunOptions run, double minutes, TextWriter? output = null)
    {
        var report = Soak(run, TimeSpan.FromMinutes(minutes));
        var text = output ?? Console.Out;
        foreach (var line in report.Lines()) text.WriteLine(line);
        return report.Passed ? 0 : 1;
    }

    public static SoakReport Soak(RunOptions run, TimeSpan duration)
    {
        var report = new SoakReport();
        var bot = new SpearpathBot(new BotSettings { Levels = 0, MaxRetries = run.Retries });
        var input = new BotInputSource(bot);
        var options = EngineFactory.Options(run with { Headless = true }, input);
        // The report is the output; the engine's log goes to its file in the data folder.
        options.LogToConsole = false;
        using var engine = new Engine(options);
        int errorsSeen = 0;
        engine.Log.LineWritten += line =>
        {
            if (engine.Log.ErrorCount == errorsSeen) return;
            errorsSeen = engine.Log.ErrorCount;
            report.AddException(line, ExceptionsKept);
        };
        engine.Scenes.LoadFailed += m => report.AddException("scene load failed: " + m, ExceptionsKept);
        if (!EngineFactory.StartFirstScene(engine, run, out var error))
        {
            report.AddException(error ?? "the first scene did not start", ExceptionsKept);
            return report;
        }
        int levelsPerPass = Math.Max(1, LevelScenes.LevelCount);
        // Room for a long pass up front, so the report's own list does not grow into the memory it measures.
        var pass = new List<double>(60 * 60 * 40);
        int levelsThisPass = 0;
        void Attach(SpearpathBot b) => b.LevelFinished += r =>
        {
            report.Levels++;
            if (!r.Cleared) report.Failures.Add(r.Line());
            levelsThisPass++;
        };
        Attach(bot);
        // A pass ends when the first level's scene comes in fresh after every level was played: memory
        // is measured there, the same moment in every pass, not wherever the last level happened to stop.
        bool firstLevelLoaded = false;
        engine.Scenes.SceneLoaded += scene => { if (scene.BuildIndex == 1) firstLevelLoaded = true; };
        var clock = Stopwatch.StartNew();
        var frameClock = new Stopwatch();
        while (clock.Elapsed < duration)
        {
            frameClock.Restart();
            try { engine.Step(1f / 60f); }
            catch (Exception e)
            {
                report.AddException($"{e.GetType().Name}: {e.Message}", ExceptionsKept);
                break;
            }
            pass.Add(frameClock.Elapsed.TotalMilliseconds);
            if (bot.Finished)
            {
                // A level failed for good: a fresh bot takes over from where it stands.
                report.Note(bot.LongestAttempt, bot.LongestStall);
                bot = new SpearpathBot(new BotSettings { Levels = 0, MaxRetries = run.Retries });
                Attach(bot);
                input.Bot = bot;
            }
            if (firstLevelLoaded)
            {
                firstLevelLoaded = false;
                if (levelsThisPass >= levelsPerPass)
                {
                    report.AddPass(pass);
                    pass.Clear();
                    levelsThisPass = 0;
                    var memory = MemoryNow();
                    report.HeapAfterPass.Add(memory.Heap);
                    if (report.Passes.Count == 1) report.AfterFirstPass = memory;
                    report.AtLastPass = memory;
                }
            }
        }
        report.Note(bot.LongestAttempt, bot.LongestStall);
        if (pass.Count > 0) report.AddPass(pass, partial: true);
        report.AtEnd = MemoryNow();
        report.Elapsed = clock.Elapsed;
        return report;
    }

    private static (long Heap, long WorkingSet) MemoryNow()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        return (GC.GetTotalMemory(forceFullCollection: true), self.WorkingSet64);
    }
}
