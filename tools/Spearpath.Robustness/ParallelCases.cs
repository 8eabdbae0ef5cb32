/*
 * Hands case numbers 0 to count - 1 to worker threads through one shared counter, waits for the
 * threads, then finishes the result.
 */
namespace Spearpath.Tools.Robustness;

/// <summary>Runs a campaign's cases on a few worker threads, each case once, until they are done or the budget is spent.</summary>
internal static class ParallelCases
{
    public static void Run(int count, int workers, Budget budget, CampaignResult result, Action<int, int> runCase)
    {
        // Starts at -1 because the increment returns the new value, so the first claim is case 0.
        int next = -1;
        var threads = new List<Thread>();
        for (int w = 0; w < Math.Max(1, workers); w++)
        {
            // The closures share w, which moves on with the loop, so each thread needs its own
            // copy.
            int worker = w;
            var t = new Thread(() =>
            {
                for (int i = Interlocked.Increment(ref next); i < count; i = Interlocked.Increment(ref next))
                {
                    if (budget.Expired) { result.StoppedByTimeLimit = true; return; }
                    try { runCase(worker, i); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        // The worker then goes on to its next case.
                        result.Note("not set up: " + e.GetType().Name);
                    }
                }
            }) { Name = $"{result.Name} {w}" };
            threads.Add(t);
            t.Start();
        }
        foreach (var t in threads) t.Join();
        result.Finish();
    }
}
