using System.Diagnostics;

namespace Spearpath.Bench;

/// <summary>Times frames and counts the bytes they allocate, then reports median, 99th percentile and bytes per frame.</summary>
public sealed class FrameStats
{
    private readonly List<double> _ms = new();
    private long _bytes;
    private int _frames;

    public void Measure(Action frame)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        frame();
        long t1 = Stopwatch.GetTimestamp();
        Add((t1 - t0) * 1000.0 / Stopwatch.Frequency, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>Counts a frame measured elsewhere (a subset of another set's frames).</summary>
    public void Add(double ms, long bytes)
    {
        _bytes += bytes;
        _ms.Add(ms);
        _frames++;
        Last = ms;
        LastBytes = bytes;
    }

    /// <summary>The last frame counted: its time and the bytes it allocated.</summary>
    public double Last { get; private set; }
    public long LastBytes { get; private set; }

    public double Median => Percentile(0.5);
    public double P99 => Percentile(0.99);
    public double BytesPerFrame => _frames == 0 ? 0 : (double)_bytes / _frames;

    public double Percentile(double p)
    {
        if (_ms.Count == 0) return 0;
        var sorted = _ms.OrderBy(x => x).ToList();
        int i = (int)Math.Clamp(Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1);
        return sorted[i];
    }

    public string Report(string label)
        => $"{label}: {_frames} frames, median {Median:F3} ms, p99 {P99:F3} ms, {BytesPerFrame:F1} bytes allocated per frame";
}
