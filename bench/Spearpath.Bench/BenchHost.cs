using Spearpath.Platform;

namespace Spearpath.Bench;

/// <summary>A quiet headless engine with the game's content over a temporary data folder, removed on dispose.</summary>
public sealed class BenchHost : IDisposable
{
    private readonly string _dataDir;

    public BenchHost(bool withGame = true)
    {
        _dataDir = Directory.CreateTempSubdirectory("spearpath-bench-").FullName;
        // The game's code is compiled in the background from the start, as the game does it.
        var options = new EngineOptions { DataDirectory = _dataDir, LogToConsole = false, LogToFile = false, Seed = 1, WarmUpCode = true };
        if (withGame) options.ContentAssemblies.Add(Game.GameAssembly.Assembly);
        Host = new HeadlessHost(options);
    }

    public HeadlessHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
