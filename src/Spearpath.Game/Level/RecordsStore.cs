namespace Spearpath.Game;

/// <summary>
/// Keeps <see cref="LevelRecords"/> in records.json in the data folder, saved the way the profile
/// is: the whole file to a temporary file, flushed, renamed over. A file that is not records (not
/// JSON, a wrong value) is kept aside under a new name and fresh records are started; one that
/// cannot be read (a permission or I/O error, not a regular file) is left alone and nothing is
/// written over it. Every such problem, and a save that fails, is reported for the HUD's notice.
/// </summary>
public sealed class RecordsStore : Behaviour
{
    public static RecordsStore? Instance;

    /// <summary>Runs between the flushed temporary file and the rename (tests interrupt saves here).</summary>
    internal static Action? BeforeReplace;

    public const string FileName = "records.json";
    public const int MaximumFileLength = 256 * 1024;

    [NonSerialized] private LevelRecords m_records = new();
    [NonSerialized] private string? m_notSaving;
    [NonSerialized] private string? m_problem;
    [NonSerialized] private int m_problemCount;

    public static RecordsStore? Live => PersistentSingleton.IsLive(Instance) ? Instance : null;

    /// <summary>The records in force (saved with <see cref="Save"/>).</summary>
    public LevelRecords Records => m_records;
    /// <summary>The last problem with the records file, in words for the player; null if none.</summary>
    public string? Problem => m_problem;
    public int ProblemCount => m_problemCount;

    public static string RecordsPath => Engine.Current.DataDirectory + "/" + FileName;

    protected override void OnCreated()
    {
        if (!PersistentSingleton.Claim(ref Instance, this)) return;
        m_records = Load();
        // A profile from before the records knew it: the level it is on has been reached.
        m_records.Reached(PlayerProfile.RetreivePlayerData().CurrentLevel);
    }

    private LevelRecords Load()
    {
        var path = RecordsPath;
        var folder = Engine.DataDirectory;
        if (MayWrite()) DataDirectory.RemoveEntry(path + DataDirectory.TemporarySuffix);
        try
        {
            return LevelRecords.FromJson(DataDirectory.ReadSmallFile(path, folder, MaximumFileLength));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new LevelRecords();
        }
        catch (InvalidDataException e)
        {
            return KeepAside(path, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (DataDirectory.NotAFile(path) is string what) return KeepAside(path, $"it is {what}, not a file");
            m_notSaving = $"Your records in {folder} cannot be read; new records will not be saved.";
            Engine.Log.Warning($"The records file {path} cannot be read ({e.Message}); it is left as it is and records are not saved.");
            Report(m_notSaving);
            return new LevelRecords();
        }
    }

    private LevelRecords KeepAside(string path, string problem)
    {
        if (!MayWrite())
        {
            m_notSaving = "another copy of the game holds the data folder";
            Engine.Log.Warning($"The records file {path} cannot be used ({problem}); it is left as it is.");
            return new LevelRecords();
        }
        try
        {
            var aside = DataDirectory.KeepAside(path, "broken");
            Engine.Log.Warning($"The records file {path} cannot be used ({problem}); it is kept as {Path.GetFileName(aside)} and new records are started.");
            Report($"Your records could not be read; the old file is kept as {Path.GetFileName(aside)} in {Engine.DataDirectory}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_notSaving = $"Your records in {Engine.DataDirectory} are damaged and cannot be kept aside; new records will not be saved.";
            Engine.Log.Warning($"The records file {path} cannot be used ({problem}) nor kept aside ({e.Message}); records are not saved.");
            Report(m_notSaving);
        }
        return new LevelRecords();
    }

    /// <summary>Writes the records; a failure keeps them in memory for this session and says so on screen.</summary>
    public void Save()
    {
        if (m_notSaving == null && !MayWrite()) m_notSaving = "another copy of the game holds the data folder";
        if (m_notSaving != null) return;
        var path = RecordsPath;
        try
        {
            DataDirectory.WriteReplacing(path, m_records.ToJson(), BeforeReplace);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning($"Records could not be saved to {path}: {e.Message}");
            Report($"Your records could not be saved in {Engine.DataDirectory}; they are kept until you quit.");
        }
    }

    private void Report(string notice)
    {
        m_problem = notice;
        m_problemCount++;
    }

    private static bool MayWrite()
    {
        var store = SaveLoadManager.Instance;
        return !PersistentSingleton.IsLive(store) || !store!.AnotherCopyHoldsFolder;
    }
}
