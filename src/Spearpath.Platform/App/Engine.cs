namespace Spearpath.Platform;

/// <summary>
/// The engine: owns time, input, objects, scenes, routines, content and the engine systems,
/// and runs one frame per <see cref="Step"/>. Hosts (headless or desktop) drive it.
/// </summary>
public sealed class Engine : IDisposable
{
    private static Engine? _current;
    private readonly Dictionary<Type, EngineSystem> _systemsByType = new();
    private readonly List<EngineSystem> _systems = new();
    private float _fixedAccumulator;
    /// <summary>Rounding may put the leftover a hair under the fixed step; the alpha still stays below 1.</summary>
    private static readonly float MaxFixedStepAlpha = MathF.BitDecrement(1f);
    private bool _paused;

    public Engine(EngineOptions options)
    {
        Options = options;
        DataDirectory = Platform.DataDirectory.Resolve(options.DataDirectory);
        Log = new AppLog(options.LogToConsole, options.LogToFile ? Path.Combine(DataDirectory, "spearpath.log") : null);
        Log.BeginRun();
        Random = new RandomSource(options.Seed);
        Time = new GameTime();
        Input = new InputState(options.Input ?? new ScriptedInput());
        Objects = new ObjectRegistry(this);
        Routines = new RoutineScheduler(Time, Log);
        var assemblies = new List<System.Reflection.Assembly> { typeof(Engine).Assembly };
        foreach (var a in options.ContentAssemblies) if (!assemblies.Contains(a)) assemblies.Add(a);
        if (options.WarmUpCode) _warmUp = [.. assemblies, typeof(Jitter2.World).Assembly];
        Content = new ContentLibrary(options.ContentDirectory, new TypeResolver(assemblies));
        Scenes = new SceneManager(this);
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        _current = this;
    }

    /// <summary>The running engine. Game code reaches every engine service from here.</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("No engine is running.");
    public static Engine? CurrentOrNull => _current;

    public EngineOptions Options { get; }
    public string DataDirectory { get; }
    public AppLog Log { get; }
    public RandomSource Random { get; }
    public GameTime Time { get; }
    public InputState Input { get; }
    public ObjectRegistry Objects { get; }
    public RoutineScheduler Routines { get; }
    public ContentLibrary Content { get; }
    public SceneManager Scenes { get; }

    /// <summary>Size of the window's drawing area in pixels.</summary>
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public event Action? ScreenResized;

    /// <summary>The application is paused: its window lost focus or was minimised (see <see cref="SetApplicationPaused"/>).</summary>
    public bool IsPaused => _paused;
    /// <summary>Raised with true when the application loses focus or is minimised, false when it comes back.</summary>
    public event Action<bool>? ApplicationPaused;

    /// <summary>The game is paused by the game itself (a pause menu): game time stands still and touches are held.</summary>
    public bool IsGamePaused => Time.IsPaused;

    /// <summary>The window the host shows, as game code may ask it to change; the host carries out the requests.</summary>
    public WindowControl Window { get; } = new();

    /// <summary>
    /// Pauses or resumes play: while paused, game time, physics and waits in game time stand still
    /// and the game reads no touches (the UI still does, so a menu works). The time scale is left as
    /// it is, so play resumes at its own speed; a press still down at the resume is kept from the
    /// game until it lifts.
    /// </summary>
    public void SetGamePaused(bool paused)
    {
        Time.IsPaused = paused;
        Input.HoldTouches(paused);
    }

    /// <summary>The system of type T, made and attached on first use.</summary>
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (_systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var system = new T { Engine = this };
        _systemsByType[typeof(T)] = system;
        int at = _systems.Count;
        while (at > 0 && _systems[at - 1].Order > system.Order) at--;
        _systems.Insert(at, system);
        system.OnAttached();
        return system;
    }

    public T? FindSystem<T>() where T : EngineSystem
        => _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void SetScreenSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == ScreenWidth && height == ScreenHeight) return;
        ScreenWidth = width;
        ScreenHeight = height;
        ScreenResized?.Invoke();
    }

    public void SetApplicationPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        ApplicationPaused?.Invoke(paused);
        Objects.SendApplicationPaused(paused);
    }

    /// <summary>
    /// Runs a call made on behalf of game code: a behaviour's step, a pointer handler, a callback.
    /// A fault is logged as an error with its stack trace, naming <paramref name="owner"/> (and,
    /// when given, what was running and its name), and play goes on; with
    /// <see cref="EngineOptions.RethrowBehaviourErrors"/> it surfaces instead, as tests want. The
    /// state is handed to the call so a static lambda does the work and nothing is allocated; the
    /// log line is only made for a fault. False when the call faulted.
    /// </summary>
    public bool Guard<TState>(TState state, Action<TState> call, object? owner, string? during = null, string? name = null)
    {
        try
        {
            call(state);
            return true;
        }
        catch (Exception e) when (!Options.RethrowBehaviourErrors)
        {
            var line = owner == null ? "Error" : $"Error in {owner}";
            if (during != null) line += $" during {during}";
            if (name != null) line += $" '{name}'";
            Log.Error(line, e);
            return false;
        }
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    /// <summary>What <see cref="CodeWarmup"/> compiles, started at the second frame: the first one (the start-up scene, the first picture) would only wait for the same locks.</summary>
    private System.Reflection.Assembly[]? _warmUp;
    private int _steps;

    public void Step(float unscaledDelta)
    {
        _current = this;
        if (_warmUp != null && ++_steps == 2) { CodeWarmup.Start(_warmUp); _warmUp = null; }
        Input.Poll(unscaledDelta, new System.Numerics.Vector2(ScreenWidth / 2f, ScreenHeight / 2f));
        for (int i = 0; i < _systems.Count; i++) _systems[i].OnInput();

        Time.Advance(unscaledDelta);
        Scenes.CompletePendingLoad();
        Objects.RunFirstFrames();

        _fixedAccumulator += Time.Delta;
        float fixedDelta = Time.FixedDelta;
        Time.InFixedStep = true;
        while (_fixedAccumulator >= fixedDelta)
        {
            _fixedAccumulator -= fixedDelta;
            for (int i = 0; i < _systems.Count; i++) _systems[i].OnFixedStep(fixedDelta);
        }
        Time.InFixedStep = false;
        Time.FixedStepAlpha = Math.Clamp(_fixedAccumulator / fixedDelta, 0f, MaxFixedStepAlpha);
        for (int i = 0; i < _systems.Count; i++) _systems[i].OnAfterFixedSteps();

        Objects.RunFrame();
        for (int i = 0; i < _systems.Count; i++) _systems[i].OnAfterFrame();
        Routines.Tick();
        for (int i = 0; i < _systems.Count; i++) _systems[i].OnAnimate(Time.Delta);
        Objects.RunLateFrame();
        for (int i = 0; i < _systems.Count; i++) _systems[i].OnEndOfFrame();
        Objects.EndOfFrame();
    }

    /// <summary>
    /// Makes an engine of its own from <paramref name="options"/>, hands it to <paramref name="work"/>
    /// on this thread and ends it; afterwards <see cref="Current"/> is what it was before. Its objects,
    /// systems, time, input, random numbers and log are its own (for warm-ups that play paths once on
    /// throwaway objects); statics of the content assemblies are the caller's to keep apart.
    /// </summary>
    public static void RunAside(EngineOptions options, Action<Engine> work)
    {
        var previous = _current;
        try
        {
            using var aside = new Engine(options);
            work(aside);
        }
        finally { _current = previous; }
    }

    public void Dispose()
    {
        // Quitting ends every object's life, so nothing (a static singleton, a static event's
        // handler) outlives the engine that made it. Destroy steps may reach for Engine.Current.
        var previous = _current;
        _current = this;
        try { Objects.DestroyAll(); }
        finally
        {
            for (int i = 0; i < _systems.Count; i++) _systems[i].OnShutdown();
            Log.EndRun();
            Log.Dispose();
            _current = previous == this ? null : previous;
        }
    }
}
