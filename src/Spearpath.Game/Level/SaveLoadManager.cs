namespace Spearpath.Game;

/// <summary>
/// Keeps the saved profile in the data directory. When made it takes the data folder's lock (one
/// game per folder) and removes temporary files an interrupted save left; at start-up it creates
/// the profile if it is missing and loads the level it names.
/// While the file is the truth every read goes to it and no copy is kept in memory. When it cannot
/// be (the profile cannot be read, a save failed, another copy of the game holds the folder) play
/// goes on with the record in memory, and each such problem is reported for the HUD
/// (<see cref="Problem"/>) so the player learns that progress is not being saved, and where.
/// </summary>
public sealed class SaveLoadManager : Behaviour
{
    public static SaveLoadManager? Instance;

    /// <summary>Runs between the flushed temporary file and the rename that replaces the profile (tests interrupt saves here).</summary>
    internal static Action? BeforeReplace;
    /// <summary>Runs before the profile is read, with its path (tests make reads fail here where permissions cannot, as root).</summary>
    internal static Action<string>? BeforeRead;

    public const string ProfileFileName = "playerProfile.dat";
    /// <summary>A save writes this file beside the profile, then renames it over the profile.</summary>
    public const string TemporarySuffix = DataDirectory.TemporarySuffix;

    /// <summary>The profile file: the data directory followed directly by "/playerProfile.dat".</summary>
    public static string ProfilePath => Engine.Current.DataDirectory + "/" + ProfileFileName;

    [NonSerialized] private FileStream? m_folderLock;
    // Why the profile must not be written in this session (another copy's folder, a profile that
    // could not be read and so must be left alone), as told to the player; null while saving works.
    [NonSerialized] private string? m_notSaving;
    // The progress while the file is not the truth; null while it is.
    [NonSerialized] private PlayerData? m_held;
    [NonSerialized] private string? m_problem;
    [NonSerialized] private int m_problemCount;
    [NonSerialized] private bool m_folderInUse;

    /// <summary>The last problem with saving, in words for the player (it names the data folder); null if none.</summary>
    public string? Problem => m_problem;
    /// <summary>How many problems have been reported; the HUD shows the notice again when it changes.</summary>
    public int ProblemCount => m_problemCount;
    /// <summary>Whether this game holds the data folder's lock.</summary>
    public bool HoldsDataFolder => m_folderLock != null;
    /// <summary>Whether another copy of the game holds the data folder's lock, so this one must not write there.</summary>
    public bool AnotherCopyHoldsFolder => m_folderInUse;
    /// <summary>Whether progress is kept in memory only at the moment (the file is not the truth).</summary>
    public bool PlaysInMemory => m_held != null;

    protected override void OnCreated()
    {
        if (!PersistentSingleton.Claim(ref Instance, this)) return;
        ClaimDataFolder();
    }

    protected override void OnFirstFrame()
    {
        var data = Load();
        // A first start writes the new profile; nothing is written over anything that is there.
        if (m_held == null && !DataDirectory.EntryExists(ProfilePath)) Save(data);
        LevelScenes.Load(data.CurrentLevel);
    }

    protected override void OnDestroyed()
    {
        m_folderLock?.Dispose();
        m_folderLock = null;
    }

    /// <summary>
    /// A new record: from the file; the new-profile values when there is no file (nothing is
    /// written then); the record in memory while the file is not the truth. A file that was read
    /// but is not a profile is kept aside under a new name and replaced by a new, saved profile.
    /// One that cannot be read at all (an I/O or permission error, a named pipe, a folder, a link
    /// out of the data folder) is left as it is and play goes on in memory without saving.
    /// </summary>
    public PlayerData Load()
    {
        if (m_held != null) return m_held.Copy();
        var path = ProfilePath;
        var folder = Engine.DataDirectory;
        byte[] bytes;
        try
        {
            BeforeRead?.Invoke(path);
            bytes = DataDirectory.ReadSmallFile(path, folder, PlayerDataFormat.MaximumFileLength);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return PlayerData.CreateNew();
        }
        catch (InvalidDataException e)
        {
            return RecoverFromUndecodable(path, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return PlayOnInMemory(PlayerData.CreateNew(),
                $"The saved profile in {folder} cannot be read; progress will not be saved.",
                $"The saved profile {path} cannot be read, so it is left as it is and play goes on with a new profile that is not saved. {e.Message}");
        }

        PlayerData data;
        try { data = PlayerDataFormat.Decode(bytes); }
        catch (InvalidDataException e) { return RecoverFromUndecodable(path, e.Message); }
        // Another copy writes this file: this one keeps to what it read rather than to that copy's progress.
        if (m_notSaving != null) m_held = data.Copy();
        return data;
    }

    /// <summary>
    /// Writes the record. The whole stream goes to a temporary file beside the profile, is flushed
    /// to disk and then replaces the profile in one rename, after which the folder is flushed, so
    /// the profile is never half-written and a power cut leaves the old one or the new one. A save
    /// that fails keeps the record in memory, so the player's progress goes on in this session.
    /// </summary>
    public void Save(PlayerData playerData)
    {
        // A folder that could not be locked at start (not writable then) is tried again.
        if (m_notSaving == null && m_folderLock == null) ClaimDataFolder(quiet: true);
        if (m_notSaving != null)
        {
            m_held = playerData.Copy();
            Report(m_notSaving);
            return;
        }
        var folder = Engine.DataDirectory;
        var path = ProfilePath;
        try
        {
            DataDirectory.WriteReplacing(path, PlayerDataFormat.Encode(playerData), BeforeReplace);
            m_held = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning($"Progress could not be saved to {path}: {e.Message}");
            m_held = playerData.Copy();
            Report($"Progress could not be saved in {folder}; it is kept until you quit.");
        }
    }

    private void ClaimDataFolder(bool quiet = false)
    {
        var folder = Engine.DataDirectory;
        m_folderLock = DataDirectory.TryLock(folder, out bool inUse, out string? problem);
        if (m_folderLock != null)
        {
            RemoveStaleTemporaries(folder);
            if (DataDirectory.LinkTargetInside(ProfilePath, folder) is string target)
                Engine.Log.Info($"The saved profile {ProfilePath} is a link to {target}; progress is saved there, through the link.");
            return;
        }
        if (inUse)
        {
            m_folderInUse = true;
            m_notSaving = $"Another copy of Spearpath is using {folder}; progress will not be saved.";
            Engine.Log.Warning($"{m_notSaving} Its lock, {DataDirectory.LockFileName}, is held by another process.");
            Report(m_notSaving);
            return;
        }
        // Not locked, and most likely not writable either: saves are still tried, and say so if they fail.
        if (quiet) return;
        Engine.Log.Warning($"The data folder {folder} cannot be locked, so saving is tried without the lock. {problem}");
        Report($"Progress may not be saved: the data folder {folder} cannot be locked or written to.");
    }

    /// <summary>Temporary files of saves a crash or a power cut interrupted. Only the lock's holder removes them: another copy's may be in use.</summary>
    private void RemoveStaleTemporaries(string folder)
    {
        IEnumerable<string> leftovers;
        try { leftovers = Directory.EnumerateFileSystemEntries(folder, ProfileFileName + TemporarySuffix + "*").ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var entry in leftovers)
        {
            if (DataDirectory.RemoveEntry(entry)) Engine.Log.Info($"Removed {Path.GetFileName(entry)}, left by a save that was interrupted.");
        }
    }

    private PlayerData PlayOnInMemory(PlayerData data, string notice, string logLine)
    {
        m_notSaving = notice;
        m_held = data.Copy();
        Engine.Log.Warning(logLine);
        Report(notice);
        return data;
    }

    private PlayerData RecoverFromUndecodable(string path, string problem)
    {
        var fresh = PlayerData.CreateNew();
        if (m_notSaving != null)
        {
            // Not this game's file to move (another copy's folder, or saving is off): left alone.
            Engine.Log.Warning($"The saved profile could not be read ({problem}); it is left as it is and play goes on with a new profile that is not saved.");
            m_held = fresh.Copy();
            return fresh;
        }
        string aside;
        try
        {
            aside = DataDirectory.KeepAside(path, "unreadable");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never write over a file that could not be kept.
            return PlayOnInMemory(fresh,
                $"The saved profile in {Engine.DataDirectory} is damaged and cannot be kept aside; progress will not be saved.",
                $"The saved profile {path} cannot be decoded ({problem}) nor kept aside ({e.Message}); playing on with a new profile that is not saved.");
        }
        Engine.Log.Warning($"The saved profile could not be read ({problem}); it is kept as {Path.GetFileName(aside)} and a new profile is started.");
        Save(fresh);
        return PlayerData.CreateNew();
    }

    private void Report(string notice)
    {
        m_problem = notice;
        m_problemCount++;
    }
}
