using System.Globalization;

namespace Spearpath.Game;

/// <summary>
/// Records a run of the game as replays, one per level attempt. A replay holds the run's frames
/// from its start, so playing it rebuilds exactly the state the attempt began in; the player sees
/// from <see cref="ReplayHeader.AttemptStartFrame"/> on. An attempt begins when a level scene
/// loads and ends when its result shows (won, failed), when another level loads, or when the run
/// ends (left). At its end the state's hash is logged as <c>replay state HASH</c> and the replay
/// is kept in the <see cref="ReplayLibrary"/>. Saving a replay never stops play: a problem is one
/// log line.
/// </summary>
public sealed class ReplaySession
{
    private readonly InputRecorder _recorder;
    private readonly IReadOnlyList<KeyValuePair<string, byte[]>> _dataFiles;
    private readonly ReplayLibrary _library;
    private Engine? _engine;
    private ReplayHeader _base = new();
    private bool _open;
    private string _level = "";
    private int _startFrame;
    private double _startTime;
    private string? _outcome;
    private int _coins;
    private ReplayTrace? _trace;

    private ReplaySession(InputRecorder recorder, string dataFolder, IReadOnlyList<KeyValuePair<string, byte[]>> dataFiles)
    {
        _recorder = recorder;
        _dataFiles = dataFiles;
        _library = new ReplayLibrary(dataFolder);
    }

    /// <summary>The last replay kept, if any (tools and tests).</summary>
    public string? LastKept { get; private set; }
    /// <summary>The state hash at the end of the last attempt kept.</summary>
    public string? LastStateHash { get; private set; }
    public ReplayLibrary Library => _library;

    /// <summary>
    /// Starts a recording before the engine exists: the data folder's files are read now, as the
    /// game is about to read them. The engine must be made with <paramref name="recorder"/> as its input.
    /// </summary>
    public static ReplaySession Begin(InputRecorder recorder, string dataFolder)
        => new(recorder, dataFolder, ReadDataFiles(dataFolder));

    /// <summary>
    /// Follows <paramref name="engine"/>, before its first scene starts and after the host has given it
    /// its screen's size; <paramref name="scene"/> is the first scene when not the start-up one.
    /// </summary>
    public void Attach(Engine engine, string? scene)
    {
        if (_engine != null) throw new InvalidOperationException("A replay session follows one engine, attached once.");
        _engine = engine;
        var (content, build) = _names ?? Names(engine.Content.Root);
        _base = new ReplayHeader
        {
            ContentHash = content,
            Build = build,
            Seed = engine.Random.Seed,
            // The size the first frame starts at, as the host has set it: the window may not be the size asked for.
            ScreenWidth = engine.ScreenWidth,
            ScreenHeight = engine.ScreenHeight,
            DevelopmentMode = engine.Options.DevelopmentMode,
            Scene = scene ?? "",
            DataFiles = _dataFiles,
            Spear = SpearArmoury.ForcedSpearId ?? 0,
            HasViewer = engine.Options.ReplayViewer != null,
        };
        engine.Scenes.SceneLoaded += OnSceneLoaded;
        UIManager.LevelEnded += OnLevelEnded;
        _recorder.FrameKept += OnFrameKept;
        _trace = ReplayTrace.Open("record");
    }

    /// <summary>
    /// Names the content and the build for the header now (hashing every content file and the
    /// game's assemblies, tens of milliseconds), on any thread, so that <see cref="Attach"/>, which
    /// must wait for the window's size, does not.
    /// </summary>
    public void PrepareHeader(string contentRoot) => _names = Names(contentRoot);

    private (string Content, string Build)? _names;

    private static (string Content, string Build) Names(string contentRoot)
    {
        var assemblies = new[] { typeof(Engine).Assembly, GameAssembly.Assembly, System.Reflection.Assembly.GetEntryAssembly() ?? GameAssembly.Assembly };
        return (ContentHash.Of(contentRoot), ReplayBuild.Of(assemblies));
    }

    /// <summary>The run ends: the last frame is kept and an attempt still open is kept as left.</summary>
    public void End()
    {
        if (_engine == null) return;
        _recorder.Finish();
        if (_open && _outcome == null)
        {
            _outcome = "left";
            OnFrameKept();
        }
        UIManager.LevelEnded -= OnLevelEnded;
        _recorder.FrameKept -= OnFrameKept;
        _engine.Scenes.SceneLoaded -= OnSceneLoaded;
        _engine = null;
        _trace?.Dispose();
        _trace = null;
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (scene.BuildIndex < 1) return;
        // A level loaded over one still being played (a restart from the pause menu) ends that one;
        // it is kept as it stands at the end of this frame, the new attempt's first.
        if (_open && _outcome == null) _left = new Attempt(_level, _startFrame, _startTime, "left", 0, _recorder.FrameCount + 1);
        _open = true;
        _outcome = null;
        _level = scene.Name;
        _startFrame = _recorder.FrameCount;
        _startTime = _engine!.Time.TimeAsDouble;
    }

    private void OnLevelEnded(bool won, int coins)
    {
        if (!_open || _outcome != null) return;
        _outcome = won ? "won" : "failed";
        _coins = won ? coins : 0;
    }

    private void OnFrameKept()
    {
        _trace?.Write(_engine!, _recorder.FrameCount);
        if (_left is { } left && _recorder.FrameCount >= left.EndFrames)
        {
            _left = null;
            Write(left);
        }
        if (!_open || _outcome == null) return;
        _open = false;
        Write(new Attempt(_level, _startFrame, _startTime, _outcome, _coins, _recorder.FrameCount));
    }

    private readonly record struct Attempt(string Level, int StartFrame, double StartTime, string Outcome, int Coins, int EndFrames);

    private Attempt? _left;

    private void Write(Attempt attempt)
    {
        var engine = _engine!;
        var state = ReplayState.Hash(engine);
        var header = _base with
        {
            Level = attempt.Level,
            AttemptStartFrame = attempt.StartFrame,
            Outcome = attempt.Outcome,
            Coins = attempt.Coins,
            GameSeconds = engine.Time.TimeAsDouble - attempt.StartTime,
            StateHash = state,
            ViewerAnswers = ViewerAnswersSoFar(engine),
        };
        engine.Log.Info($"replay state {state}");
        LastStateHash = state;
        try
        {
            var bytes = ReplayFile.Write(header, _recorder.Frames, _recorder.FrameCount);
            LastKept = _library.Keep(header, bytes);
            engine.Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Replay of {header.Level} ({header.Outcome}, frames {header.AttemptStartFrame}-{_recorder.FrameCount}, {bytes.Length} bytes) kept as {LastKept}"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning($"A replay could not be kept in {_library.Folder}: {e.Message}");
        }
    }

    /// <summary>
    /// Puts the game in the run's own choices for playing <paramref name="header"/>'s replay (the
    /// spear it was forced to), whatever this process was started with.
    /// </summary>
    public static void UseRecordedChoices(ReplayHeader header) => SpearArmoury.ForcedSpearId = header.Spear > 0 ? header.Spear : null;

    private List<ViewerAnswer> ViewerAnswersSoFar(Engine engine)
    {
        if (engine.Options.ReplayViewer is not RecordingReplayViewer viewer) return [];
        var answers = viewer.Answers;
        int count = 0;
        while (count < answers.Count && answers[count].Frame < _recorder.FrameCount) count++;
        return [.. answers.Take(count)];
    }

    /// <summary>The data folder's own small files (the profile, the settings and the like) as they are now.</summary>
    private static List<KeyValuePair<string, byte[]>> ReadDataFiles(string folder)
    {
        var files = new List<KeyValuePair<string, byte[]>>();
        if (!Directory.Exists(folder)) return files;
        List<string> paths;
        // A folder the game cannot list is played without its files; the run itself says what is wrong.
        try { paths = Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return files; }
        foreach (var path in paths)
        {
            var name = Path.GetFileName(path);
            if (!(name.EndsWith(".dat", StringComparison.Ordinal) || name.EndsWith(".json", StringComparison.Ordinal))) continue;
            try { files.Add(new(name, DataDirectory.ReadSmallFile(path, folder, 1024 * 1024))); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { }
            if (files.Count == 32) break;
        }
        return files;
    }
}
