using Spearpath.Platform;

namespace Spearpath.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record RunOptions
{
    // The smallest window whose HUD text can be read; the settings and the window keep to it too.
    public const int MinimumWidth = WindowControl.MinimumWidth, MaximumWidth = WindowControl.MaximumWidth;
    public const int MinimumHeight = WindowControl.MinimumHeight, MaximumHeight = WindowControl.MaximumHeight;

    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? DataDirectory { get; init; }
    public string? ContentDirectory { get; init; }
    public string? Scene { get; init; }
    public int? Seed { get; init; }
    public bool Development { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    /// <summary>The command line gave --width or --height: this run's window ignores the saved window size.</summary>
    public bool WindowSizeGiven { get; init; }
    /// <summary>The command line gave --fullscreen (true or false): this run ignores the saved choice.</summary>
    public bool FullscreenGiven { get; init; }
    public IReadOnlyList<string> Presses { get; init; } = [];
    public IReadOnlyList<string> Clicks { get; init; } = [];
    public IReadOnlyList<string> Resizes { get; init; } = [];
    /// <summary>The bot plays, from the level the profile is at.</summary>
    public bool Bot { get; init; }
    /// <summary>Levels the bot clears before it stops (with --bot).</summary>
    public int? Levels { get; init; }
    /// <summary>The bot aims as a new player: only by moving the landing mark onto its target (with --bot).</summary>
    public bool Newcomer { get; init; }
    /// <summary>Minutes of headless bot play over all levels, again and again, reporting faults, frame times and memory.</summary>
    public double? SoakMinutes { get; init; }
    /// <summary>The spear (its number in the armoury) every level of this run is played with, whatever the profile has chosen.</summary>
    public int? Spear { get; init; }
    /// <summary>Tries the bot gives a failed level before it counts as failed.</summary>
    public int Retries { get; init; } = 2;
    /// <summary>The command line gave --retries (its default included).</summary>
    public bool RetriesGiven { get; init; }

    /// <summary>
    /// The fraction of normal speed a windowed run plays at: every frame's time is scaled, so the
    /// game's own clocks (slow motion's recovery, the result screen's grace) slow with it.
    /// </summary>
    public double GameSpeed { get; init; } = 1.0;
    public const double MinimumGameSpeed = 0.02;

    public const double MaximumSoakMinutes = 24 * 60;

    /// <summary>A replay file to play back (in the window, or headless as fast as it runs).</summary>
    public string? Replay { get; init; }

    /// <summary>The content folder the run plays: the option's, or the one beside the game.</summary>
    public string ContentRoot => ContentDirectory != null ? Path.GetFullPath(ContentDirectory) : ContentLocator.FindDefault();

    /// <summary>
    /// Null when the options make sense together; otherwise one line saying what is wrong, naming
    /// the option (the game then exits with 2). Nothing is quietly corrected: a window size out of
    /// range, a frame count that runs nothing or an empty data folder are refused, so an
    /// unattended run never does something other than what it was asked.
    /// </summary>
    public string? Problem()
    {
        if (Frames is int frames && frames < 1)
            return $"--frames {frames}: the number of frames must be at least 1.";
        if (Width is < MinimumWidth or > MaximumWidth)
            return $"--width {Width}: the window width must be between {MinimumWidth} and {MaximumWidth} pixels.";
        if (Height is < MinimumHeight or > MaximumHeight)
            return $"--height {Height}: the window height must be between {MinimumHeight} and {MaximumHeight} pixels.";
        if (Screenshot != null && Headless)
            return "--screenshot needs a window; drop --headless (use xvfb-run -a on a machine without a screen).";
        if (Screenshot != null && ScreenshotProblem(Screenshot) is string shot)
            return shot;
        if (DataDirectory != null)
        {
            if (string.IsNullOrWhiteSpace(DataDirectory))
                return "--data-dir: the folder name is empty; give a folder, or leave the option out to use the default one.";
            if (File.Exists(DataDirectory))
                return $"--data-dir {DataDirectory}: that is a file, not a folder.";
            if (Platform.DataDirectory.ForeignFolderProblem(DataDirectory) is string foreign)
                return $"--data-dir {DataDirectory}: {foreign}.";
        }
        else if (Environment.GetEnvironmentVariable(Platform.DataDirectory.EnvironmentVariable) is { Length: > 0 } fromEnvironment
                 && Platform.DataDirectory.ForeignFolderProblem(fromEnvironment) is string foreign)
            return $"${Platform.DataDirectory.EnvironmentVariable} {fromEnvironment}: {foreign}.";
        if (ContentDirectory != null)
        {
            if (string.IsNullOrWhiteSpace(ContentDirectory))
                return "--content: the folder name is empty; give a content folder, or leave the option out to play the game's own.";
            if (!Directory.Exists(ContentDirectory))
                return $"--content {ContentDirectory}: there is no such folder.";
        }
        if (Scene != null && SceneProblem(Scene) is string scene)
            return scene;
        return BotProblem() ?? ReplayProblem() ?? GameSpeedProblem();
    }

    private string? ReplayProblem()
    {
        if (Replay == null) return null;
        if (string.IsNullOrWhiteSpace(Replay)) return "--replay: the file name is empty.";
        if (Bot || SoakMinutes != null || Scene != null || Seed != null || Spear != null)
            return "--replay plays a recorded run as it was; drop --bot, --soak, --scene, --seed and --spear.";
        return null;
    }

    private string? GameSpeedProblem()
    {
        if (!(GameSpeed >= MinimumGameSpeed && GameSpeed <= 1))
            return FormattableString.Invariant($"--game-speed {GameSpeed}: give a fraction of normal speed from {MinimumGameSpeed} to 1.");
        if (GameSpeed != 1 && (Headless || Bot || SoakMinutes != null || Replay != null || Frames != null))
            return "--game-speed slows a game played by hand in the window; drop --headless, --bot, --soak, --replay and --frames.";
        return null;
    }

    private string? BotProblem()
    {
        if (Levels is int levels && !Bot)
            return "--levels: only the bot plays a number of levels; add --bot.";
        if (Newcomer && !Bot)
            return "--newcomer: only the bot aims like a newcomer; add --bot.";
        if (Levels is int n && n < 1)
            return $"--levels {n}: the bot must play at least 1 level.";
        if (Spear is int spear && !SpearIds().Contains(spear))
            return $"--spear {spear}: there is no such spear; the armoury has {string.Join(", ", SpearIds().Order())}.";
        if (Retries is < 0 or > 100)
            return $"--retries {Retries}: give 0 to 100 tries again for a failed level.";
        if (SoakMinutes is double minutes && !(minutes > 0 && minutes <= MaximumSoakMinutes))
            return FormattableString.Invariant($"--soak {minutes}: give the minutes to run, more than 0 and at most {MaximumSoakMinutes}.");
        if ((Bot || SoakMinutes != null) && Scene != null)
            return "--scene: the bot plays the levels from the start-up scene; drop --scene.";
        if (SoakMinutes != null && Bot)
            return "--soak runs the bot by itself; drop --bot.";
        if (SoakMinutes != null && Screenshot != null)
            return "--soak runs headless; drop --screenshot.";
        // Options that would be ignored are refused, so a run never quietly does less than it was asked.
        if (SoakMinutes != null && Frames != null)
            return "--frames: --soak runs for its minutes, not a number of frames; drop --frames.";
        if (RetriesGiven && !Bot && SoakMinutes == null)
            return $"--retries {Retries}: only the bot tries a level again; add --bot.";
        if ((SoakMinutes != null || Bot && Headless) && (Presses.Count > 0 || Clicks.Count > 0 || Resizes.Count > 0))
            return "--press, --click and --resize are not used when the bot plays headless; drop them.";
        return null;
    }

    /// <summary>The numbers of the spears in the content's armoury (assets/spears).</summary>
    private HashSet<int> SpearIds()
    {
        var ids = new HashSet<int>();
        var folder = Path.Combine(ContentRoot, "assets", "spears");
        if (!Directory.Exists(folder)) return ids;
        var options = new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true };
        foreach (var file in Directory.EnumerateFiles(folder, "*.json"))
        {
            try
            {
                using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(file), options);
                if (doc.RootElement.TryGetProperty("SpearID", out var id) && id.TryGetDouble(out double d)) ids.Add((int)Math.Round(d));
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException) { }
        }
        return ids;
    }

    private static string? ScreenshotProblem(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "--screenshot: the file name is empty.";
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"--screenshot {path}: the file name must end in .png.";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"--screenshot {path}: {e.Message}"; }
        if (Directory.Exists(full)) return $"--screenshot {path}: that is a folder; give a file name ending in .png.";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--screenshot {path}: its folder cannot be created ({e.Message}).";
        }
        return null;
    }

    private string? SceneProblem(string scene)
    {
        // The names content accepts: letters, digits, '-', '_', and '/' between folder names.
        bool named = scene.Length > 0 && scene[0] != '/' && scene[^1] != '/' && !scene.Contains("//", StringComparison.Ordinal);
        foreach (char c in scene) named &= char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '/';
        if (!named) return $"--scene '{scene}': a scene is named by its file under scenes/ without .json, e.g. level1.";
        var file = Path.Combine(ContentRoot, "scenes", scene + ".json");
        if (!File.Exists(file)) return $"--scene {scene}: there is no scene file {file}.";
        return null;
    }
}
