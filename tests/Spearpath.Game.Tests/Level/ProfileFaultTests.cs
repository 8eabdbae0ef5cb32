/*
 * Puts a fault into the data folder or into the store's static hooks, boots the game, and usually
 * plays a win through ShowLevelComplete. It then compares the profile on disk, the profile held in
 * the session and what the player is told. A profile, lock or leftover must be in place before
 * BootWithinLimit, since the store reads, locks and tidies the folder during start-up; a hook that
 * fails saves may also be set later. Boot lands on the scene of the profile's level, so the build
 * index shows whether a profile was read. A win adds one level and 50 coins times the multiplier.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Level;

/// <summary>
/// The profile when the data folder misbehaves: things at the profile's path that must not be
/// read, reads and saves that fail, another copy holding the folder, leftovers of interrupted
/// saves, counts at the limits. Permissions mean nothing to root, so where a case needs a read or
/// a write to be refused it uses the permission when not root and, as root, a fault injected at
/// the same spot (<see cref="SaveLoadManager.BeforeRead"/>) or a folder in the way of the file.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class ProfileFaultTests : IDisposable
{
    /// <summary>
    /// Limits both the start and, in the named pipe test, the play after it.
    /// </summary>
    private static readonly TimeSpan BootLimit = TimeSpan.FromSeconds(30);
    private readonly GameTestHost _game = new();
    private readonly List<string> _cleanUp = new();
    private Process? _otherCopy;

    public void Dispose()
    {
        // The hooks are static and outlive the test's own objects; left set, they would make the
        // next test's reads or saves fail.
        SaveLoadManager.BeforeRead = null;
        SaveLoadManager.BeforeReplace = null;
        if (_otherCopy != null)
        {
            try { _otherCopy.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            _otherCopy.Dispose();
        }
        // Permissions back, so the folders can go.
        File.SetUnixFileMode(_game.DataDirectory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        _game.Dispose();
        foreach (var p in _cleanUp)
        {
            // A path may be a folder, a file or not there at all, as paths are listed before they
            // are created. An IOException is passed over so the remaining paths still get their
            // turn.
            try { if (Directory.Exists(p)) Directory.Delete(p, true); else File.Delete(p); }
            catch (IOException) { }
        }
    }

    private static bool IsRoot => Environment.IsPrivilegedProcess;

    /// <summary>
    /// Looked up on each use, so it is the notice under the HUD of the moment and not one kept from
    /// an earlier scene.
    /// </summary>
    private SaveNotice Notice => HudView.Manager.SceneObject.GetComponentInChildren<SaveNotice>()!;
    private SaveLoadManager Store => SaveLoadManager.Instance!;

    /// <summary>Boots the real start-up scene on a worker, so a read that blocks fails the test instead of hanging it.</summary>
    private void BootWithinLimit()
    {
        // An exception in the start comes out of Wait and fails the test as well; only running out
        // of time gives false.
        var boot = Task.Run(_game.Boot);
        Assert.True(boot.Wait(BootLimit), "the start blocked");
    }

    /// <summary>
    /// Comparing one tuple puts level, spear and coins into a single failure message.
    /// </summary>
    private static void AssertProfile(PlayerData data, int level, int spear, int coins)
        => Assert.Equal((level, spear, coins), (data.CurrentLevel, data.CurrentSelectedSpear, data.CoinsAvailable));

    /// <summary>
    /// Lists files, folders and links alike, so an entry of whatever kind that was moved to such a
    /// name would show up.
    /// </summary>
    private string[] KeptAside => Directory.GetFileSystemEntries(_game.DataDirectory, "playerProfile.dat.unreadable-*");

    // ---------- what is at the profile's path is not read ----------

    public static TheoryData<string> EntriesThatAreNotRead => new()
    {
        "a named pipe",
        "a folder",
        "a link out of the data folder",
        "a link to /dev/zero",
        "a link to nothing",
        "a file that may not be read",
        "a file whose read fails",
    };

    /// <summary>Puts the case at the profile's path; returns a check that it is still there as it was.</summary>
    private Action MakeEntry(string what)
    {
        // The fault is made here, before the boot; the returned check is run once after the boot
        // and once more after a win.
        var path = _game.ProfilePath;
        switch (what)
        {
            case "a named pipe":
                // Opening a pipe for reading waits until someone writes to it, so a store that
                // simply opened this path would hang the start.
                Run("mkfifo", path);
                return () => Assert.Equal("a named pipe", DataDirectory.NotAFile(path));
            case "a folder":
                Directory.CreateDirectory(path);
                return () => Assert.True(Directory.Exists(path));
            case "a link out of the data folder":
            {
                var outside = Path.Combine(Path.GetTempPath(), $"spearpath-outside-{Guid.NewGuid():N}.dat");
                // Listed before the file is made, so it is cleaned up even if a later step throws.
                _cleanUp.Add(outside);
                // A valid profile at level 5: were the link followed, the game would start in
                // scene 5 instead of 1. The refusal therefore comes from where the link leads, not
                // from what the file holds.
                File.WriteAllBytes(outside, PlayerDataFormat.Encode(new PlayerData(5, 2) { CoinsAvailable = 90 }));
                File.CreateSymbolicLink(path, outside);
                var bytes = File.ReadAllBytes(outside);
                return () =>
                {
                    Assert.Equal(outside, new FileInfo(path).LinkTarget);
                    Assert.Equal(bytes, File.ReadAllBytes(outside));
                };
            }
            case "a link to /dev/zero":
                // This device gives zeros without end, so reading it to its end would not finish.
                File.CreateSymbolicLink(path, "/dev/zero");
                return () => Assert.Equal("/dev/zero", new FileInfo(path).LinkTarget);
            case "a link to nothing":
                File.CreateSymbolicLink(path, Path.Combine(_game.DataDirectory, "gone.dat"));
                // LinkTarget reads the link itself, so it has a value although nothing exists
                // where the link points.
                return () => Assert.NotNull(new FileInfo(path).LinkTarget);
            case "a file that may not be read":
            {
                _game.WriteProfile(5, 2, 90);
                // Read before the permission is taken away, because afterwards the test could not
                // read the file either.
                var bytes = File.ReadAllBytes(path);
                // Root reads whatever the permissions say: the refusal is then made where the store reads.
                if (IsRoot) SaveLoadManager.BeforeRead = p => throw new UnauthorizedAccessException($"Access to the path '{p}' is denied.");
                else File.SetUnixFileMode(path, UnixFileMode.None);
                return () =>
                {
                    // The check has to open the file up again to compare its bytes. From its first
                    // call on the file is readable, and the win that follows must still leave it
                    // untouched.
                    File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                    Assert.Equal(bytes, File.ReadAllBytes(path));
                };
            }
            case "a file whose read fails":
            {
                _game.WriteProfile(5, 2, 90);
                var bytes = File.ReadAllBytes(path);
                // The file itself is sound; only the hook makes the read fail, as a faulty disk
                // would.
                SaveLoadManager.BeforeRead = _ => throw new IOException("Input/output error");
                return () => Assert.Equal(bytes, File.ReadAllBytes(path));
            }
            default:
                // A misspelt case name fails here instead of passing as a test with no fault in
                // place.
                throw new ArgumentException(what);
        }
    }

    [UnixTheory]
    [MemberData(nameof(EntriesThatAreNotRead))]
    public void What_cannot_be_read_is_left_alone_and_play_goes_on_in_memory_with_a_notice(string what)
    {
        var stillThere = MakeEntry(what);
        BootWithinLimit();
        // With the hook gone, playing in memory rests on what the start found and not on reads
        // that still fail.
        SaveLoadManager.BeforeRead = null;

        // Scene 1 belongs to a new profile; the cases that hold a real profile have it at level 5.
        Assert.Equal(1, _game.ActiveScene.BuildIndex);
        Assert.True(Store.PlaysInMemory, what);
        // Nothing was renamed: an entry that could not be read is not treated as a broken profile
        // to be set aside.
        Assert.Empty(KeptAside);
        stillThere();
        _game.Step();
        Assert.True(Notice.IsShowing, what);
        Assert.Contains(_game.DataDirectory, Notice.Text);
        Assert.Contains("will not be saved", Notice.Text);

        // Progress goes on in the session; the file is still not touched, and the player is told again.
        int notices = Store.ProblemCount;
        // A new profile at level 1 without coins becomes level 2 with 4 × 50 = 200 coins, in the
        // session only.
        HudView.Manager.ShowLevelComplete(4);
        AssertProfile(PlayerProfile.RetreivePlayerData(), 2, 1, 200);
        Assert.True(Store.ProblemCount > notices);
        stillThere();
        Assert.Empty(KeptAside);
        Assert.False(File.Exists(_game.ProfilePath + SaveLoadManager.TemporarySuffix));
    }

    [UnixFact]
    public void A_link_to_a_profile_inside_the_data_folder_is_read()
    {
        File.WriteAllBytes(Path.Combine(_game.DataDirectory, "mine.dat"), PlayerDataFormat.Encode(new PlayerData(3, 1) { CoinsAvailable = 40 }));
        // A relative target is resolved from the link's own folder, so this link stays inside the
        // data folder, unlike the refused one that leads out.
        File.CreateSymbolicLink(_game.ProfilePath, "mine.dat");
        BootWithinLimit();
        Assert.Equal(3, _game.ActiveScene.BuildIndex);
        Assert.False(Store.PlaysInMemory);
    }

    // ---------- saves that fail ----------

    public static TheoryData<string> FoldersThatRefuseSaves => new()
    {
        "a read-only data folder",
        "a disk that fails the rename",
    };

    private void RefuseSaves(string how)
    {
        switch (how)
        {
            // Read and execute stay, so the profile can still be loaded at the start; without
            // write permission no file can be created or renamed in the folder.
            case "a read-only data folder":
                // Root writes into read-only folders: as root the refusal is made where the save writes.
                if (IsRoot) SaveLoadManager.BeforeReplace = () => throw new UnauthorizedAccessException($"Access to the path '{_game.DataDirectory}' is denied.");
                else File.SetUnixFileMode(_game.DataDirectory, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                break;
            case "a disk that fails the rename":
                // Throws just where the store is about to put the new file in place, so the old
                // profile must still be whole at that point.
                SaveLoadManager.BeforeReplace = () => throw new IOException("No space left on device");
                break;
        }
    }

    [UnixTheory]
    [MemberData(nameof(FoldersThatRefuseSaves))]
    public void A_save_that_fails_keeps_the_old_profile_and_the_progress_and_says_so_on_screen(string how)
    {
        // Level 3 with 120 coins: the win below makes it level 4 with 120 + 4 × 50 = 320 coins,
        // while the disk keeps the values written here.
        _game.WriteProfile(3, 1, 120);
        var before = File.ReadAllBytes(_game.ProfilePath);
        RefuseSaves(how);
        BootWithinLimit();
        Assert.Equal(3, _game.ActiveScene.BuildIndex);

        HudView.Manager.ShowLevelComplete(4);
        _game.Step();
        Assert.Equal(before, File.ReadAllBytes(_game.ProfilePath));
        Assert.True(Notice.IsShowing, how);
        Assert.Contains("could not be saved", Notice.Text);
        Assert.Contains(_game.DataDirectory, Notice.Text);
        Assert.True(_game.Engine.Log.Contains("Progress could not be saved"));

        // The next level is the one the session reached, not the one on disk.
        AssertProfile(PlayerProfile.RetreivePlayerData(), 4, 1, 320);
        // Past the loading overlay, which takes presses while it shows.
        _game.Step(90);
        _game.Click(HudView.Field<Button>("m_NextButton"));
        _game.StepUntilScene(4);
    }

    [UnixFact]
    public void A_save_that_works_again_writes_the_progress_kept_in_memory()
    {
        _game.WriteProfile(3, 1, 120);
        BootWithinLimit();
        // Set after the boot, so the profile is loaded normally and just the save of the win
        // fails.
        SaveLoadManager.BeforeReplace = () => throw new IOException("No space left on device");
        HudView.Manager.ShowLevelComplete(4);
        SaveLoadManager.BeforeReplace = null;
        // Taking the hook away writes nothing by itself; the store leaves memory play only with
        // the next save that succeeds.
        Assert.True(Store.PlaysInMemory);
        var data = PlayerProfile.RetreivePlayerData();
        // 120 + 200 from the win whose save failed + 5 = 325. Finding 325 and level 4 on disk
        // shows that the later save carries the earlier progress too.
        data.AddCoins(5);
        PlayerProfile.SavePlayerData(data);
        Assert.False(Store.PlaysInMemory);
        AssertProfile(_game.ReadProfile(), 4, 1, 325);
    }

    [UnixFact]
    public void The_notice_hides_after_its_time_and_comes_back_at_the_next_failure()
    {
        _game.WriteProfile(2, 1, 0);
        BootWithinLimit();
        SaveLoadManager.BeforeReplace = () => throw new IOException("No space left on device");
        PlayerProfile.SavePlayerData(new PlayerData(3, 1));
        _game.Step();
        Assert.True(Notice.IsShowing);
        // Half a second past the notice's own time, so the check does not hang on the exact frame
        // in which it hides.
        _game.StepSeconds(Notice.ShowSeconds + 0.5f);
        Assert.False(Notice.IsShowing);
        // A second failure of the same kind must bring the notice back, not be taken as already
        // told.
        PlayerProfile.SavePlayerData(new PlayerData(4, 1));
        _game.Step();
        Assert.True(Notice.IsShowing);
    }

    // ---------- one game per data folder ----------

    public static TheoryData<string> LockHolders => new() { "another copy of the game", "another handle in this process" };

    /// <summary>
    /// Returns only once the lock is held, so the game booted afterwards is sure to be the second
    /// one.
    /// </summary>
    private void HoldLock(string holder)
    {
        if (holder == "another handle in this process")
        {
            // FileShare.None refuses a second handle even within one process. The stream is kept
            // in a field because the lock lasts only as long as it is open.
            _heldLock = new FileStream(Path.Combine(_game.DataDirectory, DataDirectory.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return;
        }
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The huge frame count keeps the copy running, and so holding the lock, until Dispose
        // kills it.
        foreach (var a in new[] { GameBinary.Dll, "--headless", "--frames", "100000000", "--data-dir", _game.DataDirectory }) psi.ArgumentList.Add(a);
        _otherCopy = Process.Start(psi)!;
        // Its profile store takes the lock as the start-up scene is made, before the level loads.
        var levelLoaded = new ManualResetEventSlim();
        // Data is null when the stream ends, hence the null check. The handler is attached before
        // reading begins, so no line is missed.
        _otherCopy.OutputDataReceived += (_, e) => { if (e.Data?.Contains("Scene loaded: level", StringComparison.Ordinal) == true) levelLoaded.Set(); };
        // Error output is read and dropped; if nobody read it, a full pipe could stop the other
        // copy.
        _otherCopy.ErrorDataReceived += (_, _) => { };
        _otherCopy.BeginOutputReadLine();
        _otherCopy.BeginErrorReadLine();
        Assert.True(levelLoaded.Wait(TimeSpan.FromSeconds(60)), "the other copy never started its level");
        // Asks for the lock the way the game does, so the test does not rely on the log line
        // alone.
        using var probe = DataDirectory.TryLock(_game.DataDirectory, out bool inUse, out _);
        Assert.True(inUse, "the other copy does not hold the lock");
    }

    /// <summary>
    /// Stays null when another process holds the lock; that process is ended in Dispose.
    /// </summary>
    private FileStream? _heldLock;

    [UnixTheory]
    [MemberData(nameof(LockHolders))]
    public void A_second_game_on_a_data_folder_plays_without_saving_and_says_so(string holder)
    {
        _game.WriteProfile(3, 1, 120);
        var before = File.ReadAllBytes(_game.ProfilePath);
        try
        {
            HoldLock(holder);
            // The holder's temporary file: not this game's to remove.
            var temporary = _game.ProfilePath + SaveLoadManager.TemporarySuffix;
            // Has to be written after HoldLock: the other copy removes such leftovers at its own
            // start and would take this one away. Cut to 40 bytes, it looks like a save still
            // being written.
            File.WriteAllBytes(temporary, before[..40]);
            BootWithinLimit();

            // The profile is still read without the lock; only saving is given up.
            Assert.Equal(3, _game.ActiveScene.BuildIndex);
            Assert.False(Store.HoldsDataFolder);
            Assert.True(_game.Engine.Log.Contains($"Another copy of Spearpath is using {_game.DataDirectory}"));
            Assert.True(_game.Engine.Log.WarningCount > 0);
            _game.Step();
            Assert.True(Notice.IsShowing);
            Assert.Contains($"Another copy of Spearpath is using {_game.DataDirectory}; progress will not be saved.", Notice.Text);
            Assert.True(File.Exists(temporary));

            HudView.Manager.ShowLevelComplete(4);
            Assert.Equal(before, File.ReadAllBytes(_game.ProfilePath));
            // The win counts in the session, 120 + 200 = 320 coins at level 4, though the file has
            // not changed.
            AssertProfile(PlayerProfile.RetreivePlayerData(), 4, 1, 320);
        }
        finally
        {
            _heldLock?.Dispose();
        }
    }

    [UnixFact]
    public void The_lock_is_let_go_when_the_game_ends()
    {
        BootWithinLimit();
        Assert.True(Store.HoldsDataFolder);
        // The probe is a second attempt from the same process, and it is refused while the game
        // runs.
        using (var probe = DataDirectory.TryLock(_game.DataDirectory, out bool inUse, out _))
            Assert.True(inUse);
        // Ends only the host, so the lock can be tried again on the same folder before the test
        // cleans up.
        _game.Host.Dispose();
        using var after = DataDirectory.TryLock(_game.DataDirectory, out bool stillInUse, out _);
        Assert.False(stillInUse);
        // Not in use is not enough, as a lock can fail for other reasons; here it must really have
        // been obtained.
        Assert.NotNull(after);
    }

    // ---------- profiles the player arranged ----------

    [UnixFact]
    public void A_read_only_profile_is_saved_and_stays_read_only()
    {
        _game.WriteProfile(3, 1, 120);
        // The mode forbids writing to the file, but replacing it needs permission on the folder
        // only. The file that takes its place must carry the same mode over.
        File.SetUnixFileMode(_game.ProfilePath, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        BootWithinLimit();
        HudView.Manager.ShowLevelComplete(4);
        AssertProfile(_game.ReadProfile(), 4, 1, 320);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead, File.GetUnixFileMode(_game.ProfilePath));
    }

    [UnixFact]
    public void A_profile_that_is_a_link_inside_the_folder_is_saved_through_the_link_and_says_so()
    {
        var target = Path.Combine(_game.DataDirectory, "profiles", "main.dat");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        _game.WriteProfile(3, 1, 120);
        // A real profile is moved to the subfolder and a relative link takes its old place, as a
        // player might arrange it.
        File.Move(_game.ProfilePath, target);
        File.CreateSymbolicLink(_game.ProfilePath, Path.Combine("profiles", "main.dat"));
        BootWithinLimit();
        Assert.Equal(3, _game.ActiveScene.BuildIndex);
        HudView.Manager.ShowLevelComplete(4);

        // The link must survive: a save that replaced the entry at the profile's path would turn
        // it into a plain file and leave the target outdated.
        Assert.NotNull(new FileInfo(_game.ProfilePath).LinkTarget);
        // Decoded from the target's own path, so the check does not depend on the link.
        AssertProfile(PlayerDataFormat.Decode(File.ReadAllBytes(target)), 4, 1, 320);
        Assert.Contains(_game.Engine.Log.Recent, l => l.Contains($"is a link to {target}; progress is saved there", StringComparison.Ordinal));
        Assert.False(Store.PlaysInMemory);
    }

    [UnixFact]
    public void A_profile_that_is_a_link_out_of_the_folder_is_refused_and_left_as_it_is()
    {
        var outside = Path.Combine(Path.GetTempPath(), $"spearpath-outside-{Guid.NewGuid():N}.dat");
        _cleanUp.Add(outside);
        File.WriteAllBytes(outside, PlayerDataFormat.Encode(new PlayerData(5, 1) { CoinsAvailable = 70 }));
        var bytes = File.ReadAllBytes(outside);
        File.CreateSymbolicLink(_game.ProfilePath, outside);
        BootWithinLimit();
        HudView.Manager.ShowLevelComplete(4);

        // Compared after a win, so neither the start nor a save went through the link.
        Assert.Equal(bytes, File.ReadAllBytes(outside));
        Assert.NotNull(new FileInfo(_game.ProfilePath).LinkTarget);
        Assert.True(Notice.IsShowing);
        Assert.Contains("cannot be read", Notice.Text);
        Assert.Contains(_game.Engine.Log.Recent, l => l.Contains("a link out of the data folder", StringComparison.Ordinal));
    }

    // ---------- leftovers of interrupted saves ----------

    [UnixTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_folder_where_the_temporary_file_goes_never_blocks_saving(bool holdsSomething)
    {
        _game.WriteProfile(3, 1, 120);
        var temporary = _game.ProfilePath + SaveLoadManager.TemporarySuffix;
        Directory.CreateDirectory(temporary);
        if (holdsSomething) File.WriteAllText(Path.Combine(temporary, "note.txt"), "keep me");
        BootWithinLimit();

        HudView.Manager.ShowLevelComplete(4);
        _game.Step();
        AssertProfile(_game.ReadProfile(), 4, 1, 320);
        Assert.False(Store.PlaysInMemory);
        // Neither the folder nor a temporary file is left at that path once the save is done.
        Assert.False(DataDirectory.EntryExists(temporary));
        // What the folder held is kept, under a name no later save takes for its temporary file.
        var aside = Directory.GetDirectories(_game.DataDirectory, SaveLoadManager.ProfileFileName + ".folder-in-the-way-*");
        // An empty folder may simply go; one with something in it is moved aside, and exactly one
        // such folder must exist.
        if (holdsSomething) Assert.Equal("keep me", File.ReadAllText(Path.Combine(Assert.Single(aside), "note.txt")));
        else Assert.Empty(aside);
        // A second win pays 2 × 50, giving 320 + 100 = 420 coins at level 5, so saving keeps
        // working after the first repair.
        HudView.Manager.ShowLevelComplete(2);
        AssertProfile(_game.ReadProfile(), 5, 1, 420);
    }

    public static TheoryData<string, string> Leftovers => new()
    {
        { "playerProfile.dat.saving", "half a profile" },
        { "playerProfile.dat.saving", "a named pipe" },
        { "playerProfile.dat.saving", "a link to /dev/zero" },
        { "playerProfile.dat.saving", "a link to a file outside" },
        { "playerProfile.dat.saving.1", "half a profile" },
        { "playerProfile.dat.saving-old", "an empty file" },
    };

    [UnixTheory]
    [MemberData(nameof(Leftovers))]
    public void Temporary_files_left_by_interrupted_saves_are_removed_at_start(string name, string what)
    {
        // Level 2 here against level 9 in the half-written leftover: the scene and the profile at
        // the end show which of the two was used.
        _game.WriteProfile(2, 1, 50);
        var path = Path.Combine(_game.DataDirectory, name);
        string? outside = null;
        switch (what)
        {
            case "half a profile": File.WriteAllBytes(path, PlayerDataFormat.Encode(new PlayerData(9, 9))[..40]); break;
            case "a named pipe": Run("mkfifo", path); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a link to a file outside":
                outside = Path.Combine(Path.GetTempPath(), $"spearpath-outside-{Guid.NewGuid():N}.dat");
                _cleanUp.Add(outside);
                File.WriteAllText(outside, "keep me");
                // Removing the leftover must delete the link and not the file it leads to, which
                // is checked by its text below.
                File.CreateSymbolicLink(path, outside);
                break;
            case "an empty file": File.WriteAllBytes(path, []); break;
        }
        BootWithinLimit();
        Assert.False(DataDirectory.EntryExists(path), $"{name} ({what}) is still there");
        Assert.True(_game.Engine.Log.Contains($"Removed {name}"));
        if (outside != null) Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.Equal(2, _game.ActiveScene.BuildIndex);
        AssertProfile(_game.ReadProfile(), 2, 1, 50);
    }

    // ---------- the data folder's other files ----------

    [UnixTheory]
    [InlineData("spearpath.lock")]
    [InlineData("analytics/events.jsonl")]
    [InlineData("analytics/app-events.jsonl")]
    [InlineData("analytics/settings.json")]
    public void A_named_pipe_in_place_of_a_data_folder_file_does_not_hold_the_game(string name)
    {
        var path = Path.Combine(_game.DataDirectory, name);
        // The analytics files sit in a subfolder that has to exist before the pipe can be made.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Run("mkfifo", path);
        BootWithinLimit();
        // Played on a worker as well, since a file that is opened only during play would block
        // here and not in the start.
        var played = Task.Run(() => _game.Step(120));
        Assert.True(played.Wait(BootLimit), "play blocked");
        Assert.Equal(1, _game.ActiveScene.BuildIndex);
        // The lock is the game's own file and is repaired (the pipe moved aside); the others are left as they are.
        Assert.Equal(name == DataDirectory.LockFileName ? null : "a named pipe", DataDirectory.NotAFile(path));
        if (name == DataDirectory.LockFileName) Assert.True(SaveLoadManager.Instance!.HoldsDataFolder);
    }

    // ---------- counts at their limits ----------

    public static TheoryData<int, int, int, int, int> Rewards => new()
    {
        // level, coins, multiplier → level, coins after the level-complete reward
        { int.MaxValue, 0, 4, int.MaxValue, 200 },
        { 1, int.MaxValue - 100, 4, 2, int.MaxValue },
        { int.MaxValue, int.MaxValue, 10, int.MaxValue, int.MaxValue },
        { int.MaxValue - 1, int.MaxValue - 499, 10, int.MaxValue, int.MaxValue },
        { 4, -50, 2, 5, 50 },
    };

    /// <summary>
    /// The second row has 100 coins of room and is paid 200, so it stops at int.MaxValue. The
    /// fourth has room for 499 and is paid 500, a single coin too many, which is enough for the
    /// purse-full message. The last shows that a negative purse is paid normally: -50 + 100 = 50.
    /// </summary>
    [UnixTheory]
    [MemberData(nameof(Rewards))]
    public void The_level_complete_reward_stops_at_the_limits_instead_of_wrapping(int level, int coins, int multiplier, int levelAfter, int coinsAfter)
    {
        _game.WriteProfile(level, 1, coins);
        BootWithinLimit();
        HudView.Manager.ShowLevelComplete(multiplier);
        // The sum in the next check is taken as long, because as int it would wrap in the very
        // cases it is meant to detect.
        AssertProfile(_game.ReadProfile(), levelAfter, 1, coinsAfter);
        // A payout that did not fit whole is said on the result screen, never dropped unseen.
        Assert.Equal((long)coins + multiplier * 50 > int.MaxValue, HudView.Shows("m_PurseFull"));
        Assert.Equal(coinsAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), HudView.Text("m_coinsAvailable"));
    }

    public static TheoryData<int, int, int> CoinSums => new()
    {
        { int.MaxValue, 1, int.MaxValue },
        { int.MinValue, -1, int.MinValue },
        { int.MinValue + 5, -10, int.MinValue },
        { 10, -30, -20 },
        { int.MaxValue - 3, 3, int.MaxValue },
    };

    /// <summary>
    /// Each sum is tried on coins and level alike. 10 - 30 gives -20, so results are held at the
    /// limits of int and not at zero, and int.MaxValue - 3 + 3 reaches the limit exactly without
    /// being cut.
    /// </summary>
    [UnixTheory]
    [MemberData(nameof(CoinSums))]
    public void Adding_coins_and_levels_saturates_both_ways(int start, int add, int expected)
    {
        var data = new PlayerData(start, 1) { CoinsAvailable = start };
        data.AddCoins(add);
        data.AddLevels(add);
        Assert.Equal(expected, data.CoinsAvailable);
        Assert.Equal(expected, data.CurrentLevel);
    }

    // ---------- helpers ----------

    private static void Run(string program, params string[] args)
    {
        using var p = Process.Start(program, args);
        p.WaitForExit();
        // If the program fails the test stops here; otherwise it would go on without the pipe and
        // could pass for the wrong reason.
        Assert.Equal(0, p.ExitCode);
    }
}
