/*
 * Condenses a pass's frame times into a few figures, read by rank from a sorted copy so the
 * caller's list keeps its order.
 */
using System.Globalization;

namespace Spearpath.Bot;

/// <summary>Frame times of one soak pass, in milliseconds.</summary>
public readonly record struct PassTimes(int Frames, double Median, double P99, double Max)
{
    public static PassTimes Of(List<double> milliseconds)
    {
        if (milliseconds.Count == 0) return new PassTimes(0, 0, 0, 0);
        var sorted = milliseconds.ToArray();
        Array.Sort(sorted);
        return new PassTimes(sorted.Length, At(sorted, 0.5), At(sorted, 0.99), sorted[^1]);
    }

    /// <summary>
    /// Nearest rank, without interpolation: of 10 frames, 0.5 reads index 4 and 0.99 index 9, the
    /// longest.
    /// </summary>
    private static double At(double[] sorted, double share) => sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];

    public override string ToString()
        => string.Format(CultureInfo.InvariantCulture, "{0} frames, median {1:F2} ms, p99 {2:F2} ms, max {3:F2} ms", Frames, Median, P99, Max);
}
