namespace Spearpath.Game;

/// <summary>
/// Keeps the player's settings in settings.json in the data folder and applies them: the volumes
/// to the audio system at once, the window through the host (which opened the window from the
/// same file already). F11 toggles fullscreen through here, so the choice is remembered.
/// A file that cannot be used never stops the game: one that is broken (not JSON, a wrong type,
/// a value out of range, too big, not a regular file) is kept aside under a new name and the
/// defaults are used; one that cannot be read (a permission or I/O error) is left alone, the
/// defaults are used and changes are not written over it. Either way, one log line says so.
/// Writes go through <see cref="DataDirectory.WriteReplacing"/>, so the file is never half-written.
/// </summary>
public sealed class SettingsStore : Behaviour
{
    public static SettingsStore? Instance;

    /// <summary>Runs before the file is read, with its path (tests make reads fail here where permissions cannot, as root).</summary>
    internal static Action<string>? BeforeRead;
    /// <summary>Runs between the flushed temporary file and the rename that replaces the settings (tests fail saves here).</summary>
    internal static Action? BeforeReplace;

    public const string FileName = "settings.json";
    /// <summary>The file is a few hundred bytes; anything much longer is not a settings file.</summary>
    public const int MaximumFileLength = 16 * 1024;

    [NonSerialized] private GameSettings m_current = GameSettings.Defaults;
    // Why changes are not written in this session; null while they are.
    [NonSerialized] private string? m_notSaving;

    /// <summary>The live settings store, or null when there is none.</summary>
    public static SettingsStore? Live => PersistentSingleton.IsLive(Instance) ? Instance : null;

    /// <summary>The settings in force.</summary>
    public GameSettings Current => m_current;

    /// <summary>The settings file: the data directory followed directly by "/settings.json".</summary>
    public static string SettingsPath => Engine.Current.DataDirectory + "/" + FileName;

    protected override void OnCreated()
    {
        if (!PersistentSingleton.Claim(ref Instance, this)) return;
        var loaded = Load();
        // The host opened the window from the same file unless the command line said otherwise;
        // the settings show the window as it is.
        m_current = loaded with { Fullscreen = Engine.Window.IsReported ? Engine.Window.Fullscreen : loaded.Fullscreen };
        ApplyAudio();
        ApplyReading();
    }

    /// <summary>The keys of play and the text size take effect at once.</summary>
    private void ApplyReading()
    {
        Input.Bindings = m_current.Keys;
        Engine.GetSystem<UiEventSystem>().TextScale = m_current.TextScale;
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.F11)) Change(m_current with { Fullscreen = !m_current.Fullscreen });
    }

    /// <summary>Puts <paramref name="settings"/> (clamped) in force at once and saves them; nothing happens when they are the settings in force.</summary>
    public void Change(GameSettings settings)
    {
        var next = settings.Clamped();
        var before = m_current;
        if (next == before) return;
        m_current = next;
        ApplyAudio();
        ApplyReading();
        if (next.Fullscreen != before.Fullscreen) Engine.Window.RequestFullscreen(next.Fullscreen);
        if (next.WindowWidth != before.WindowWidth || next.WindowHeight != before.WindowHeight)
            Engine.Window.RequestSize(next.WindowWidth, next.WindowHeight);
        Save();
    }

    /// <summary>
    /// The settings the file in <paramref name="folder"/> holds, or the defaults when there is none
    /// or it cannot be used. Touches nothing and logs nothing: the host reads the window settings
    /// with it before the engine exists, and the store deals with a bad file once the game runs.
    /// </summary>
    public static GameSettings ReadForStart(string folder)
    {
        try
        {
            var bytes = DataDirectory.ReadSmallFile(Path.Combine(folder, FileName), folder, MaximumFileLength);
            return GameSettings.FromJson(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return GameSettings.Defaults;
        }
    }

    private void ApplyAudio()
    {
        var audio = Engine.GetSystem<AudioSystem>();
        audio.MasterVolume = m_current.MasterVolume;
        audio.SetChannelVolume(AudioChannel.Effects, m_current.EffectsVolume);
    }

    private GameSettings Load()
    {
        var path = SettingsPath;
        var folder = Engine.DataDirectory;
        // A save a crash interrupted leaves its temporary file; only the folder's holder may remove it.
        if (MayWrite()) DataDirectory.RemoveEntry(path + DataDirectory.TemporarySuffix);
        try
        {
            BeforeRead?.Invoke(path);
            return GameSettings.FromJson(DataDirectory.ReadSmallFile(path, folder, MaximumFileLength));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return GameSettings.Defaults;
        }
        catch (InvalidDataException e)
        {
            return KeepAside(path, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A named pipe, a folder or a link out of the folder is in the way: moved aside, never opened.
            if (DataDirectory.NotAFile(path) is string what) return KeepAside(path, $"it is {what}, not a file");
            m_notSaving = $"{path} cannot be read";
            Engine.Log.Warning($"The settings file {path} cannot be read ({e.Message}); it is left as it is, the default settings are used and changes are not saved.");
            return GameSettings.Defaults;
        }
    }

    private GameSettings KeepAside(string path, string problem)
    {
        if (!MayWrite())
        {
            m_notSaving = "another copy of the game holds the data folder";
            Engine.Log.Warning($"The settings file {path} cannot be used ({problem}); it is left as it is and the default settings are used.");
            return GameSettings.Defaults;
        }
        try
        {
            var aside = DataDirectory.KeepAside(path, "broken");
            Engine.Log.Warning($"The settings file {path} cannot be used ({problem}); it is kept as {Path.GetFileName(aside)} and the default settings are used.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never written over: what could not be kept stays where it is.
            m_notSaving = $"{path} cannot be kept aside";
            Engine.Log.Warning($"The settings file {path} cannot be used ({problem}) nor kept aside ({e.Message}); the default settings are used and changes are not saved.");
        }
        return GameSettings.Defaults;
    }

    private void Save()
    {
        if (m_notSaving == null && !MayWrite())
        {
            m_notSaving = "another copy of the game holds the data folder";
            Engine.Log.Warning($"Settings are not saved: {m_notSaving}; they apply until you quit.");
        }
        if (m_notSaving != null) return;
        var path = SettingsPath;
        try
        {
            DataDirectory.WriteReplacing(path, m_current.ToJson(), BeforeReplace);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning($"Settings could not be saved to {path}: {e.Message}; they apply until you quit.");
        }
    }

    /// <summary>Whether this game may write the data folder: no other copy of the game holds it (two writers would trip over each other's temporary file).</summary>
    private static bool MayWrite()
    {
        var store = SaveLoadManager.Instance;
        return !PersistentSingleton.IsLive(store) || !store!.AnotherCopyHoldsFolder;
    }
}
