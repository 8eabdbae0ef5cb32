using System.Globalization;

namespace Spearpath.Bot;

/// <summary>What a soak saw: exceptions, frame times per pass, levels played and failed, memory.</summary>
public sealed class SoakReport
{
    /// <summary>The GC heap at the end may differ from after the first pass by at most this share.</summary>
    public const double MemoryTolerance = 0.05;
    /// <summary>The process's working set (native memory, the GPU driver's, code) may grow by at most this share.</summary>
    public const double WorkingSetTolerance = 0.10;

    public int ExceptionCount { get; private set; }
    public List<string> FirstExceptions { get; } = new();
    public List<PassTimes> Passes { get; } = new();
    /// <summary>GC heap after each full pass (bytes), so a steady climb shows apart from a one-off step.</summary>
    public List<long> HeapAfterPass { get; } = new();
    public PassTimes? PartialPass { get; private set; }
    public int Levels { get; set; }
    public List<string> Failures { get; } = new();
    public (long Heap, long WorkingSet)? AfterFirstPass { get; set; }
    public (long Heap, long WorkingSet) AtEnd { get; set; }
    /// <summary>Memory where the last full pass ended: the like-for-like moment to set beside after the first.</summary>
    public (long Heap, long WorkingSet)? AtLastPass { get; set; }
    public TimeSpan Elapsed { get; set; }
    /// <summary>What the working set was made of after the first pass and after the last, where the host can tell (one line each).</summary>
    public (string? AfterFirstPass, string? AtLastPass) WorkingSetMadeOf { get; set; }
    /// <summary>The longest single attempt at a level (game seconds) and its level.</summary>
    public (double Seconds, int Level) LongestAttempt { get; private set; }
    /// <summary>The longest the bot went without a throw or a step forward (game seconds).</summary>
    public double LongestStall { get; private set; }

    /// <summary>Takes in a bot's longest attempt and stall, keeping the longest seen.</summary>
    public void Note((double Seconds, int Level) attempt, double stall)
    {
        if (attempt.Seconds > LongestAttempt.Seconds) LongestAttempt = attempt;
        if (stall > LongestStall) LongestStall = stall;
    }

    /// <summary>No exceptions and no failed levels (memory is reported and judged in its own line, not in this).</summary>
    public bool Passed => ExceptionCount == 0 && Failures.Count == 0;

    /// <summary>Heap where the last full pass ended against where the first did, as a share (0.03 is 3 % more); null without a full pass.</summary>
    public double? HeapGrowth => AfterFirstPass is { } first && AtLastPass is { } last && first.Heap > 0 ? (double)(last.Heap - first.Heap) / first.Heap : null;
    public double? WorkingSetGrowth => AfterFirstPass is { } first && AtLastPass is { } last && first.WorkingSet > 0 ? (double)(last.WorkingSet - first.WorkingSet) / first.WorkingSet : null;

    public void AddException(string line, int keep)
    {
        ExceptionCount++;
        if (FirstExceptions.Count < keep) FirstExceptions.Add(line);
    }

    public void AddPass(List<double> frameMilliseconds, bool partial = false)
    {
        var times = PassTimes.Of(frameMilliseconds);
        if (partial) PartialPass = times;
        else Passes.Add(times);
    }

    public IEnumerable<string> Lines()
    {
        var c = CultureInfo.InvariantCulture;
        yield return string.Format(c, "soak: {0:F1} min, {1} full passes, {2} levels played, {3} failed", Elapsed.TotalMinutes, Passes.Count, Levels, Failures.Count);
        yield return $"soak: exceptions {ExceptionCount}";
        yield return string.Format(c, "soak: longest attempt {0:F1} s game time (level {1}), longest time without a throw or a step {2:F1} s", LongestAttempt.Seconds, LongestAttempt.Level, LongestStall);
        foreach (var e in FirstExceptions) yield return "  " + e;
        foreach (var f in Failures) yield return "  failed " + f;
        for (int i = 0; i < Passes.Count; i++)
            yield return i < HeapAfterPass.Count
                ? string.Format(c, "soak: pass {0}: {1}, GC heap after it {2:F1} MB", i + 1, Passes[i], Mb(HeapAfterPass[i]))
                : $"soak: pass {i + 1}: {Passes[i]}";
        if (PartialPass is { } p) yield return $"soak: last pass (unfinished): {p}";
        if (AfterFirstPass is { } first && AtLastPass is { } last)
        {
            yield return string.Format(c, "soak: memory after pass 1:         GC heap {0:F1} MB, working set {1:F1} MB", Mb(first.Heap), Mb(first.WorkingSet));
            yield return string.Format(c, "soak: memory after pass {4} (the last): GC heap {0:F1} MB ({2:+0.0;-0.0} %), working set {1:F1} MB ({3:+0.0;-0.0} %)",
                Mb(last.Heap), Mb(last.WorkingSet), HeapGrowth * 100, WorkingSetGrowth * 100, Passes.Count);
            yield return string.Format(c, "soak: GC heap {0} 5 %, working set {1} 10 % of after pass 1",
                HeapGrowth is double g && Math.Abs(g) <= MemoryTolerance ? "within" : "NOT within",
                WorkingSetGrowth is double w && w <= WorkingSetTolerance ? "within" : "NOT within");
            if (WorkingSetMadeOf.AfterFirstPass is string a) yield return "soak: working set after pass 1 made of " + a;
            if (WorkingSetMadeOf.AtLastPass is string b) yield return "soak: working set after the last pass made of " + b;
        }
        yield return string.Format(c, "soak: memory when time ran out: GC heap {0:F1} MB, working set {1:F1} MB (mid-level, for reference)", Mb(AtEnd.Heap), Mb(AtEnd.WorkingSet));
    }

    private static double Mb(long bytes) => bytes / (1024.0 * 1024.0);
}
