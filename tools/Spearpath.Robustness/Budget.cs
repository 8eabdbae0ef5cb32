using System.Diagnostics;

namespace Spearpath.Tools.Robustness;

/// <summary>The whole run's time limit; campaigns stop starting cases once it has passed.</summary>
internal sealed class Budget(TimeSpan limit)
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public bool Expired => _clock.Elapsed >= limit;
}
