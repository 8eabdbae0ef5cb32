namespace Spearpath.Tools.Robustness;

/// <summary>
/// The seed of one case, from the run's seed, the campaign and the case number. A fixed mix
/// (HashCode is salted per process) so a seed gives the same cases in every run, whichever worker
/// takes them.
/// </summary>
internal static class CaseSeed
{
    public static int Of(int seed, int campaign, int index)
    {
        // SplitMix64's finaliser over the three numbers.
        ulong z = unchecked((ulong)(uint)seed * 0x9E3779B97F4A7C15UL + (ulong)(uint)campaign * 0xBF58476D1CE4E5B9UL + (ulong)(uint)index);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return (int)(z ^ (z >> 31));
    }
}
