/*
 * Starts the real game on data folders spoiled in twelve different ways and checks its exit code,
 * its output and what is left on disk. Run hands the cases to ParallelCases, and a worker reuses
 * one folder of its own, which Reset empties before and after the case. RunCase lays down a level
 * 1 profile, spoils one thing according to the kind, starts the game through GameRun and sorts out
 * hangs and crashes. What remains goes to Judge, which compares the folder with what that kind
 * should leave.
 */
using System.Net.Sockets;
using Spearpath.Game;
using Spearpath.Platform;

namespace Spearpath.Tools.Robustness;

/// <summary>
/// Data folders as players and accidents leave them, against the real game: the root or a folder
/// of other things named as the data folder, a folder the game may not enter, a folder where a
/// save's temporary file goes, a read-only profile, a profile that is a link inside or out of the
/// folder, a settings file that is a link to a folder, a lock file that is a folder, pipe, link or
/// socket. The game runs headless and completes level 1 with the development key; each case
/// checks what must have happened: the refusal, the save, the mode, the link, the repair.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal static class DataFolderCampaign
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60);
    /// <summary>
    /// These strings are also the case labels in RunCase and Judge, so a changed spelling must
    /// change in all three places. RunCase would set nothing up for an unknown kind, and Judge
    /// would treat it as a lock case.
    /// </summary>
    private static readonly string[] Kinds =
    [
        "the root", "a folder of other things", "a folder the game may not enter", "a folder where the temporary file goes",
        "a read-only profile", "a profile linked inside the folder", "a profile linked out of the folder",
        "settings linked to a folder", "a lock that is a folder", "a lock that is a named pipe", "a lock that is a link", "a lock that is a socket",
    ];

    public static CampaignResult Run(int count, int seed, string scratch, int workers, string gameDll, Budget budget)
    {
        var result = new CampaignResult("folders", count);
        Directory.CreateDirectory(scratch);
        // The game may run as nobody (to meet a shut folder as root): everything on its way must be open to it.
        File.SetUnixFileMode(scratch, (UnixFileMode)0b111_101_101);
        ParallelCases.Run(count, workers, budget, result, (worker, i) =>
        {
            // Seeding from the case number, not the worker, gives a case the same random choices
            // whichever thread takes it.
            var rng = new Random(CaseSeed.Of(seed, 8, i));
            // The first twelve cases walk through the list once, so a count of 12 covers every
            // kind; case 12 and later draw one at random.
            var kind = Kinds[i < Kinds.Length ? i : rng.Next(Kinds.Length)];
            var root = Path.Combine(scratch, $"f{worker}");
            Reset(root);
            RunCase(i, kind, root, gameDll, result);
            Reset(root);
        });
        return result;
    }

    /// <summary>
    /// Folders are opened up again before the delete, because a case can leave its data folder with
    /// no permissions at all, and its contents could then not be listed or removed.
    /// </summary>
    private static void Reset(string root)
    {
        if (Directory.Exists(root))
        {
            foreach (var d in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories))
                try { File.SetUnixFileMode(d, (UnixFileMode)0b111_101_101); } catch (IOException) { }
            Directory.Delete(root, recursive: true);
        }
        Directory.CreateDirectory(root);
        // Set explicitly because the umask can strip bits from a new folder, and the game may run
        // as a user who needs to pass through it.
        File.SetUnixFileMode(root, (UnixFileMode)0b111_101_101);
    }

    private static void RunCase(int index, string kind, string root, string gameDll, CampaignResult result)
    {
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        var profile = Path.Combine(data, SaveLoadManager.ProfileFileName);
        // The profile starts at level 1. Completing the level saves level 2, so Judge reads 2 as
        // saved and 1 as untouched.
        File.WriteAllBytes(profile, ProfileWriter.Profile(1, 1, 0));
        var lockPath = Path.Combine(data, DataDirectory.LockFileName);
        // Beside the data folder, not in it, yet still under the root that Reset clears.
        var outside = Path.Combine(root, "outside.dat");
        string dataArg = data;
        IReadOnlyList<string>? prefix = null;
        // Created for each case but bound in the socket case alone. It stays open until the method
        // returns, so the lock path is still a bound socket while the game runs.
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        switch (kind)
        {
            case "the root": dataArg = "/"; break;
            case "a folder of other things":
                dataArg = Directory.CreateDirectory(Path.Combine(root, "project")).FullName;
                File.WriteAllText(Path.Combine(dataArg, "notes.txt"), "mine");
                break;
            case "a folder the game may not enter":
                // Root is not held back by permission bits, so a privileged run has to start the
                // game as another user for the folder to be shut to it. Without setpriv the case
                // ends with a note, neither passed nor failed here.
                if (Environment.IsPrivilegedProcess)
                {
                    if (!File.Exists("/usr/bin/setpriv")) { result.Note("not set up: no setpriv to run as another user"); return; }
                    prefix = ["/usr/bin/setpriv", "--reuid=65534", "--regid=65534", "--clear-groups"];
                }
                File.SetUnixFileMode(data, UnixFileMode.None);
                break;
            case "a folder where the temporary file goes":
                Directory.CreateDirectory(profile + DataDirectory.TemporarySuffix);
                // A file inside keeps the folder from being removed as an empty one.
                File.WriteAllText(Path.Combine(profile + DataDirectory.TemporarySuffix, "note.txt"), "keep");
                break;
            case "a read-only profile": File.SetUnixFileMode(profile, UnixFileMode.UserRead | UnixFileMode.GroupRead); break;
            case "a profile linked inside the folder":
                Directory.CreateDirectory(Path.Combine(data, "profiles"));
                File.Move(profile, Path.Combine(data, "profiles", "main.dat"));
                // The target is relative, so it resolves from the link's own folder to
                // data/profiles/main.dat.
                File.CreateSymbolicLink(profile, Path.Combine("profiles", "main.dat"));
                break;
            case "a profile linked out of the folder":
                File.Move(profile, outside);
                File.CreateSymbolicLink(profile, outside);
                break;
            case "settings linked to a folder":
                File.CreateSymbolicLink(Path.Combine(data, SettingsStore.FileName), Directory.CreateDirectory(Path.Combine(data, "somewhere")).FullName);
                break;
            case "a lock that is a folder": Directory.CreateDirectory(Path.Combine(lockPath, "inside")); break;
            case "a lock that is a named pipe": FileKinds.MakePipe(lockPath); break;
            // Nothing has been written to the outside path in this case, so the link is a broken
            // one.
            case "a lock that is a link": File.CreateSymbolicLink(lockPath, outside); break;
            case "a lock that is a socket": socket.Bind(new UnixDomainSocketEndPoint(lockPath)); break;
        }
        // A home inside the case's folder keeps what the runtime puts there away from the real
        // home, and Reset clears it.
        var env = new Dictionary<string, string> { ["HOME"] = root, ["DOTNET_CLI_HOME"] = root };
        var run = GameRun.Start(gameDll, ["--headless", "--frames", "120", "--dev", "--press", "F5@100", "--data-dir", dataArg], RunLimit, env, prefix);
        // Must come before Judge, which reads the profile inside this folder.
        if (kind == "a folder the game may not enter") File.SetUnixFileMode(data, (UnixFileMode)0b111_101_101);
        var name = $"#{index} {kind}";
        if (run.TimedOut) { result.Fail(CampaignResult.Hang, name); return; }
        // The && binds first: any exit but 0 or 2 is a crash, and so is error text that is not a
        // clear message. Exit 134 fails here, as does exit 0 with a stack trace, while exit 2 with
        // a plain message goes on to Judge.
        if (run.Exit is not (0 or 2) || run.Stderr.Length > 0 && !run.ClearMessage) { result.Fail(CampaignResult.Crash, $"{name}: exit {run.Exit}: {run.FirstLines()}"); return; }
        var wrong = Judge(kind, run, data, dataArg, profile, lockPath, outside);
        if (wrong != null) result.Fail(CampaignResult.Wrong, $"{name}: {wrong}: {run.FirstLines()}");
        else result.Pass(kind);
    }

    /// <summary>
    /// Returns null when the kind ended as it should, otherwise the reason. The first switch takes
    /// the kinds that must not save, two of them refused with exit 2; the rest must exit with 0 and
    /// are judged by the second.
    /// </summary>
    private static string? Judge(string kind, GameRun run, string data, string dataArg, string profile, string lockPath, string outside)
    {
        bool refused = run.Exit == 2 && run.OneLine;
        switch (kind)
        {
            case "the root":
                return refused && run.Stderr.Contains("root of the file system", StringComparison.Ordinal) ? null : "the root was taken";
            case "a folder of other things":
                // One entry means that notes.txt is still alone and the game added nothing of its
                // own.
                return refused && Directory.GetFileSystemEntries(dataArg).Length == 1 ? null : "a folder of other things was taken or touched";
            case "a folder the game may not enter":
                if (run.Exit != 0) return $"exit {run.Exit}";
                if (!run.Stdout.Contains("cannot be read", StringComparison.Ordinal)) return "not told the profile cannot be read";
                return Level(profile) == 1 ? null : "the shut profile changed";
        }
        if (run.Exit != 0) return $"exit {run.Exit}";
        switch (kind)
        {
            case "a folder where the temporary file goes":
                if (Level(profile) != 2) return "the save was blocked";
                return Directory.GetDirectories(data, SaveLoadManager.ProfileFileName + ".folder-in-the-way-*").Length == 1 ? null : "the folder's contents were not kept";
            case "a read-only profile":
                if (Level(profile) != 2) return "not saved";
                return File.GetUnixFileMode(profile) == (UnixFileMode.UserRead | UnixFileMode.GroupRead) ? null : "its mode was not kept";
            case "a profile linked inside the folder":
                // LinkTarget is null for an ordinary file, which is what renaming a new file over
                // the link would leave.
                if (new FileInfo(profile).LinkTarget == null) return "the link was replaced by a file";
                if (Level(Path.Combine(data, "profiles", "main.dat")) != 2) return "not saved through the link";
                return run.Stdout.Contains("is a link to", StringComparison.Ordinal) ? null : "the log does not say the saves go through the link";
            case "a profile linked out of the folder":
                if (new FileInfo(profile).LinkTarget == null) return "the link was replaced by a file";
                if (Level(outside) != 1) return "a file out of the data folder was written";
                return run.Stdout.Contains("cannot be read", StringComparison.Ordinal) ? null : "not told the link is refused";
            case "settings linked to a folder":
                if (Directory.GetFileSystemEntries(data, SettingsStore.FileName + ".broken-*").Length != 1) return "the link was not kept aside";
                return Level(profile) == 2 ? null : "not saved";
            default: // the lock
                if (DataDirectory.NotAFile(lockPath) != null) return "the lock was not repaired";
                // Looks for entries of any sort, since what was moved aside may be a folder, pipe,
                // link or socket.
                if (Directory.GetFileSystemEntries(data, DataDirectory.LockFileName + ".not-a-lock-*").Length != 1) return "what was in the lock's place was not kept aside";
                return Level(profile) == 2 ? null : "not saved";
        }
    }

    private static int Level(string path) => ProfileWriter.LevelOf(File.ReadAllBytes(path));
}
