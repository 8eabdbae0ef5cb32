using System.Diagnostics;

namespace Spearpath.Tools.Robustness;

/// <summary>
/// Kills a real process in the middle of saving, again and again: a child runs the game's engine
/// and profile store (<see cref="SaverChild"/>) and saves without pause; it is killed with SIGKILL
/// at a random moment (some while it starts, most while it saves). After each kill the profile must
/// be there and be, byte for byte, the game's encoding of the last record saved or of the one being
/// saved; the next child must find no temporary file left (the store removes them as it starts).
/// Several folders are worked at once, one child at a time in each.
/// </summary>
internal static class KillCampaign
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    public static CampaignResult Run(int count, int seed, string scratch, int workers, Budget budget)
    {
        var result = new CampaignResult("kills", count);
        int next = -1;
        var threads = new List<Thread>();
        for (int w = 0; w < workers; w++)
        {
            var folder = Path.Combine(scratch, $"k{w}");
            Directory.CreateDirectory(folder);
            var t = new Thread(() => Work(folder, seed, () => Interlocked.Increment(ref next), count, result, budget)) { Name = $"killer {w}" };
            threads.Add(t);
            t.Start();
        }
        foreach (var t in threads) t.Join();
        result.Finish();
        return result;
    }

    private static void Work(string folder, int seed, Func<int> take, int count, CampaignResult result, Budget budget)
    {
        var profile = Path.Combine(folder, Game.SaveLoadManager.ProfileFileName);
        // The folder starts with the record of save 1, as the game writes it.
        int held = 1;
        File.WriteAllBytes(profile, Encode(held));
        for (int i = take(); i < count; i = take())
        {
            if (budget.Expired) { result.StoppedByTimeLimit = true; return; }
            var rng = new Random(CaseSeed.Of(seed, 2, i));
            var outcome = KillOnce(folder, rng, held, out int found, out string detail);
            if (outcome == null)
            {
                held = found;
                result.Pass(detail);
            }
            else
            {
                result.Fail(outcome, $"kill #{i}: {detail}");
                // Put a known profile back so later kills are judged on their own.
                held = 1;
                foreach (var f in Directory.GetFileSystemEntries(folder)) FileKinds.Clear(f);
                File.WriteAllBytes(profile, Encode(held));
            }
        }
    }

    private static byte[] Encode(int n)
    {
        var (level, spear, coins) = SaverChild.Record(n);
        return ProfileWriter.Profile(level, spear, coins);
    }

    /// <summary>Null when the kill left what it should (with the record found), else the kind of failure.</summary>
    private static string? KillOnce(string folder, Random rng, int held, out int found, out string detail)
    {
        found = held;
        var lines = new List<string>();
        var ready = new ManualResetEventSlim();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(KillCampaign).Assembly.Location);
        psi.ArgumentList.Add(SaverChild.Option);
        psi.ArgumentList.Add(folder);
        using var child = Process.Start(psi)!;
        var stderr = new List<string>();
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data == "ready") ready.Set();
        };
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.Add(e.Data); };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();

        // A third of the kills land while the child starts (taking the lock, clearing leftovers, reading).
        bool duringStart = rng.Next(3) == 0;
        if (duringStart) Thread.Sleep(rng.Next(40, 260));
        else
        {
            if (!ready.Wait(StartLimit) && !child.HasExited)
            {
                child.Kill(entireProcessTree: true);
                detail = "the saver never became ready";
                return CampaignResult.Hang;
            }
            Thread.Sleep(rng.Next(0, 200));
        }
        bool exitedEarly = child.HasExited;
        if (!exitedEarly) child.Kill();
        child.WaitForExit();
        List<string> said;
        lock (lines) said = lines.ToList();
        if (exitedEarly)
        {
            detail = $"the saver stopped by itself (exit {child.ExitCode}): {string.Join(" | ", said.TakeLast(3))} {string.Join(" | ", stderr.Take(3))}";
            return said.Contains("leftover") ? CampaignResult.Wrong : CampaignResult.Crash;
        }

        // What the profile may hold: the record held before, the last one saved, the one being saved.
        int? pending = null;
        int last = held;
        foreach (var l in said)
        {
            if (l.StartsWith("start ", StringComparison.Ordinal))
            {
                var expected = SaverChild.Record(held);
                if (l != $"start {expected.Level} {expected.Spear} {expected.Coins} file")
                {
                    detail = $"the saver started with '{l}' where the folder held save {held}";
                    return CampaignResult.Corrupted;
                }
            }
            else if (l.StartsWith("saving ", StringComparison.Ordinal)) pending = int.Parse(l.AsSpan(7));
            else if (l.StartsWith("saved ", StringComparison.Ordinal)) { last = int.Parse(l.AsSpan(6)); pending = null; }
        }
        var profile = Path.Combine(folder, Game.SaveLoadManager.ProfileFileName);
        if (!File.Exists(profile))
        {
            detail = $"no profile after a kill (last saved {last}, saving {pending})";
            return CampaignResult.Lost;
        }
        var bytes = File.ReadAllBytes(profile);
        if (Directory.GetFileSystemEntries(folder, Game.SaveLoadManager.ProfileFileName + ".unreadable-*").Length > 0)
        {
            detail = "a profile was kept aside as unreadable";
            return CampaignResult.Corrupted;
        }
        if (bytes.AsSpan().SequenceEqual(Encode(last))) found = last;
        else if (pending is int p && bytes.AsSpan().SequenceEqual(Encode(p))) found = p;
        else
        {
            detail = $"the profile is neither save {last} nor save {pending}: {Convert.ToHexString(bytes)}";
            return CampaignResult.Corrupted;
        }
        bool leftTemporary = File.Exists(profile + Game.SaveLoadManager.TemporarySuffix);
        detail = duringStart ? "killed while starting" : found == pending ? "killed after the rename" : leftTemporary ? "killed mid-save, old profile kept" : "killed between saves";
        return null;
    }
}
