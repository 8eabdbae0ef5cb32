using System.Globalization;

namespace Spearpath.Game;

/// <summary>
/// Keeps the saved profile in the data directory and, at start-up, creates it if it is missing
/// and loads the level it names. Every read goes to the file; no copy is kept in memory.
/// </summary>
public sealed class SaveLoadManager : Behaviour
{
    public static SaveLoadManager? Instance;

    /// <summary>Runs between the flushed temporary file and the rename that replaces the profile (tests interrupt saves here).</summary>
    internal static Action? BeforeReplace;

    /// <summary>The profile file: the data directory followed directly by "/playerProfile.dat".</summary>
    public static string ProfilePath => Engine.Current.DataDirectory + "/playerProfile.dat";

    protected override void OnCreated() => PersistentSingleton.Claim(ref Instance, this);

    protected override void OnFirstFrame()
    {
        if (!File.Exists(ProfilePath)) Save(PlayerData.CreateNew());
        var data = PlayerProfile.RetreivePlayerData();
        LevelScenes.Load(data.CurrentLevel);
    }

    /// <summary>
    /// A new record read from the file; the new-profile values when there is no file (nothing is
    /// written then). A file that cannot be read as a profile is kept aside under a new name and
    /// replaced by a new, saved profile, so play goes on.
    /// </summary>
    public PlayerData Load()
    {
        var path = ProfilePath;
        if (!File.Exists(path)) return PlayerData.CreateNew();
        string problem;
        try
        {
            return PlayerDataFormat.Decode(ReadProfileBytes(path));
        }
        catch (InvalidDataException e) { problem = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
        return RecoverFromUnreadable(path, problem);
    }

    /// <summary>
    /// Writes the record. The whole stream goes to a temporary file beside the profile, is flushed
    /// to disk and then replaces the profile in one rename, so the profile is never half-written.
    /// </summary>
    public void Save(PlayerData playerData)
    {
        var path = ProfilePath;
        var temporary = path + ".saving";
        var bytes = PlayerDataFormat.Encode(playerData);
        try
        {
            Directory.CreateDirectory(Engine.DataDirectory);
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke();
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Info($"Progress could not be saved to {path}: {e.Message}");
            TryDelete(temporary);
        }
    }

    private static byte[] ReadProfileBytes(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (file.Length > PlayerDataFormat.MaximumFileLength)
            throw new InvalidDataException($"Not a profile: the file is {file.Length} bytes long.");
        var bytes = new byte[(int)file.Length];
        file.ReadExactly(bytes);
        return bytes;
    }

    private PlayerData RecoverFromUnreadable(string path, string problem)
    {
        var fresh = PlayerData.CreateNew();
        var aside = AsideName(path);
        try
        {
            File.Move(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never write over a file that could not be kept; play on with a profile in memory.
            Engine.Log.Info($"The saved profile {path} cannot be read ({problem}) nor kept aside ({e.Message}); playing on with a new profile that is not saved.");
            return fresh;
        }
        Engine.Log.Info($"The saved profile could not be read ({problem}); it is kept as {Path.GetFileName(aside)} and a new profile is started.");
        Save(fresh);
        return PlayerData.CreateNew();
    }

    private static string AsideName(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var name = $"{path}.unreadable-{stamp}";
        for (int n = 2; File.Exists(name); n++) name = $"{path}.unreadable-{stamp}-{n}";
        return name;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
