using System.Formats.Nrbf;
using System.Runtime.Serialization;
using Spearpath.Game;
using Spearpath.Platform;

namespace Spearpath.Tools.Robustness;

/// <summary>
/// Mutated profiles through the game's real load path: for each case a fresh data folder and
/// engine, the profile store made as the start-up scene makes it, one <see cref="SaveLoadManager.Load"/>
/// on a worker thread under a time limit. Each load must decode (to the right values, when the case
/// is a valid profile), or keep the file aside and start a new saved profile, or, for something
/// that is not a regular file, leave it alone and play on in memory. An exception is a crash; a
/// load that does not return in time is a hang.
/// </summary>
internal static class ProfileCampaign
{
    private static readonly TimeSpan CaseTimeLimit = TimeSpan.FromSeconds(10);

    public static CampaignResult Run(int count, int seed, string scratch, Budget budget)
    {
        var result = new CampaignResult("profiles", count);
        for (int i = 0; i < count; i++)
        {
            if (budget.Expired) { result.StoppedByTimeLimit = true; break; }
            var rng = new Random(CaseSeed.Of(seed, 1, i));
            var c = ProfileMutator.Make(rng);
            var folder = Path.Combine(scratch, $"p{i}");
            Directory.CreateDirectory(folder);
            RunCase(c, i, folder, result);
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            var outside = folder + "-outside.dat";
            if (File.Exists(outside)) File.Delete(outside);
        }
        result.Finish();
        return result;
    }

    private static void RunCase(ProfileCase c, int index, string folder, CampaignResult result)
    {
        var profile = Path.Combine(folder, SaveLoadManager.ProfileFileName);
        try
        {
            if (c.Bytes != null) File.WriteAllBytes(profile, c.Bytes);
            else c.Make!(profile, folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            result.Note("not set up: " + e.GetType().Name);
            return;
        }

        Outcome? outcome = null;
        Exception? fault = null;
        var worker = new Thread(() =>
        {
            try { outcome = Load(folder); }
            catch (Exception e) { fault = e; }
        }) { IsBackground = true, Name = $"profile case {index}" };
        worker.Start();
        if (!worker.Join(CaseTimeLimit))
        {
            // The thread stays blocked; its folder is not reused.
            result.Fail(CampaignResult.Hang, c.Describe(index));
            return;
        }
        if (fault != null || outcome == null)
        {
            result.Fail(CampaignResult.Crash, $"{c.Describe(index)}: {fault?.GetType().Name}: {fault?.Message}");
            return;
        }
        var (kind, problem) = Judge(c, outcome, profile, folder);
        if (problem == null) result.Pass(kind);
        else result.Fail(kind, $"{c.Describe(index)}: {problem}");
    }

    private sealed record Outcome(PlayerData Data, bool InMemory, int Problems);

    private static Outcome Load(string folder)
    {
        var options = new EngineOptions { DataDirectory = folder, LogToConsole = false, LogToFile = false, Seed = 1 };
        options.ContentAssemblies.Add(GameAssembly.Assembly);
        using var host = new HeadlessHost(options);
        SceneObject.Create("SaveLoadManager").AddComponent<SaveLoadManager>();
        var store = SaveLoadManager.Instance!;
        var data = store.Load();
        return new Outcome(data, store.PlaysInMemory, store.ProblemCount);
    }

    /// <summary>What the case came to, and null or what was wrong with it.</summary>
    private static (string Kind, string? Problem) Judge(ProfileCase c, Outcome o, string profile, string folder)
    {
        var aside = Directory.GetFileSystemEntries(folder, SaveLoadManager.ProfileFileName + ".unreadable-*");
        var d = o.Data;
        bool fresh = d.CurrentLevel == 1 && d.CurrentSelectedSpear == 1 && d.CoinsAvailable == 0;

        if (c.MustBeLeftAlone)
        {
            if (!FileKinds.Exists(profile)) return (CampaignResult.Lost, "what was at the profile's path is gone");
            if (aside.Length > 0) return (CampaignResult.Wrong, "something that is not a file was moved aside");
            if (!fresh || !o.InMemory || o.Problems == 0) return (CampaignResult.Wrong, $"expected a new profile in memory with a notice, got {d}, in memory {o.InMemory}, {o.Problems} notices");
            return ("left alone, play in memory", null);
        }
        if (c.MustDecodeTo is var (level, spear, coins))
        {
            if (aside.Length > 0) return (CampaignResult.Wrong, "a valid profile was kept aside");
            if ((d.CurrentLevel, d.CurrentSelectedSpear, d.CoinsAvailable) != (level, spear, coins))
                return (CampaignResult.Wrong, $"decoded {d}, expected level {level}, spear {spear}, coins {coins}");
            return ("decoded", null);
        }
        if (aside.Length == 0)
        {
            // It decoded: the file must be as it was, and the independent decoder must agree where it reads a PlayerData.
            if (o.InMemory) return (CampaignResult.Wrong, "a readable file left play in memory");
            if (c.Bytes != null)
            {
                if (!File.ReadAllBytes(profile).AsSpan().SequenceEqual(c.Bytes)) return (CampaignResult.Corrupted, "the decoded profile's file changed");
                if (Oracle(c.Bytes) is var (l, s, k) && (l, s, k) != (d.CurrentLevel, d.CurrentSelectedSpear, d.CoinsAvailable))
                    return (CampaignResult.Wrong, $"decoded {d}; System.Formats.Nrbf reads level {l}, spear {s}, coins {k}");
            }
            return ("decoded", null);
        }
        // Kept aside: once, with the bytes as they were, and a new profile saved in its place.
        if (aside.Length != 1) return (CampaignResult.Wrong, $"kept aside {aside.Length} times");
        if (c.Bytes != null && !File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(c.Bytes)) return (CampaignResult.Corrupted, "the file kept aside differs from the one written");
        if (!fresh) return (CampaignResult.Wrong, $"kept aside but play goes on with {d}");
        if (!File.Exists(profile)) return (CampaignResult.Lost, "no new profile after keeping the old one aside");
        if (!File.ReadAllBytes(profile).AsSpan().SequenceEqual(ProfileWriter.Profile(1, 1, 0))) return (CampaignResult.Corrupted, "the new profile is not the new-profile record");
        return ("kept aside", null);
    }

    /// <summary>The values .NET's own NRBF reader finds, when it reads a PlayerData of three Int32s.</summary>
    private static (int, int, int)? Oracle(byte[] bytes)
    {
        try
        {
            using var stream = new MemoryStream(bytes);
            var record = NrbfDecoder.DecodeClassRecord(stream);
            if (record.TypeName.Name != "PlayerData" || record.MemberNames.Count() != 3) return null;
            return (record.GetInt32("m_currentLevel"), record.GetInt32("m_currentSelectedSpear"), record.GetInt32("m_coinsAvailable"));
        }
        catch (Exception e) when (e is SerializationException or NotSupportedException or InvalidOperationException or KeyNotFoundException
                                   or InvalidCastException or ArgumentException or FormatException or EndOfStreamException or IOException or OverflowException)
        {
            return null;
        }
    }
}
