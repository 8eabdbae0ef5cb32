namespace Spearpath.Platform;

/// <summary>How an engine is set up by its host.</summary>
public sealed class EngineOptions
{
    /// <summary>Folder holding build.json, scenes/, templates/ and assets/.</summary>
    public string ContentDirectory { get; set; } = ContentLocator.FindDefault();
    /// <summary>Where saved data and logs go; null uses the platform default (an empty or blank path is refused, see <see cref="Platform.DataDirectory.Resolve"/>).</summary>
    public string? DataDirectory { get; set; }
    public int? Seed { get; set; }
    public IInputSource? Input { get; set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    /// <summary>Write log lines to the console as well as the log file.</summary>
    public bool LogToConsole { get; set; } = true;
    /// <summary>Write a log file in the data directory.</summary>
    public bool LogToFile { get; set; } = true;
    /// <summary>Tests want faults in behaviours to surface; players want the game to carry on.</summary>
    public bool RethrowBehaviourErrors { get; set; }
    /// <summary>Development tools on (level shortcuts, debug keys); off for players.</summary>
    public bool DevelopmentMode { get; set; }
    /// <summary>Compile the engine's and the content assemblies' code in the background from the second frame (<see cref="CodeWarmup"/>): on for play, off for tests.</summary>
    public bool WarmUpCode { get; set; }
    /// <summary>Assemblies whose component and asset classes content may name.</summary>
    public List<System.Reflection.Assembly> ContentAssemblies { get; } = new();
    /// <summary>Shows a replay for the game, when the host can (null: it cannot).</summary>
    public IReplayViewer? ReplayViewer { get; set; }
}
