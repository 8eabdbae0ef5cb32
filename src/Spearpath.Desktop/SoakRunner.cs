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
                    var madeOf = WorkingSetMadeOf();
                    report.WorkingSetMadeOf = report.Passes.Count == 1 ? (madeOf, null) : (report.WorkingSetMadeOf.AfterFirstPass, madeOf);
                }
            }
        }
        report.Note(bot.LongestAttempt, bot.LongestStall);
        if (pass.Count > 0) report.AddPass(pass, partial: true);
        report.AtEnd = MemoryNow();
        report.Elapsed = clock.Elapsed;
        return report;
    }

    /// <summary>
    /// The working set split into the GC's committed memory, the rest of the process's own memory
    /// (native allocations, compiled code, stacks) and mapped files (the runtime's and libraries'
    /// code), from /proc on Linux; null elsewhere.
    /// </summary>
    private static string? WorkingSetMadeOf()
    {
        const string status = "/proc/self/status";
        if (!File.Exists(status)) return null;
        long anonymous = 0, files = 0;
        foreach (var line in File.ReadLines(status))
        {
            if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anonymous = Kilobytes(line);
            else if (line.StartsWith("RssFile:", StringComparison.Ordinal)) files = Kilobytes(line);
        }
        long committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
        var c = CultureInfo.InvariantCulture;
        return string.Format(c, "GC committed {0:F1} MB, other own memory {1:F1} MB, mapped files {2:F1} MB; {3:F1} MB of IL compiled by the JIT",
            committed / 1048576.0, (anonymous - committed) / 1048576.0, files / 1048576.0,
            System.Runtime.JitInfo.GetCompiledILBytes() / 1048576.0);
    }

    private static long Kilobytes(string line)
        => long.TryParse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], NumberStyles.None, CultureInfo.InvariantCulture, out var kb) ? kb * 1024 : 0;

    private static (long Heap, long WorkingSet) MemoryNow()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        return (GC.GetTotalMemory(forceFullCollection: true), self.WorkingSet64);
    }
}
