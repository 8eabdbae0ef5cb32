using Spearpath.Platform;

namespace Spearpath.Bench;

/// <summary>A quiet headless engine with the game's content over a temporary data folder, removed on dispose.</summary>
public sealed class BenchHost : IDisposable
{
    private readonly string _dataDir;

    public BenchHost(bool withGame = true)
    {
        _dataDir = Directory.CreateTempSubdirectory("spearpath-bench-").FullName;
        var options = new EngineOptions { DataDirectory = _dataDir, LogToConsole = false, LogToFile = false, Seed = 1 };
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
