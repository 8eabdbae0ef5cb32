namespace Spearpath.Platform.Tests.Support;

/// <summary>A throwaway content folder and data folder, written file by file in a test.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Root = Directory.CreateTempSubdirectory("spearpath-content-").FullName;
        DataDirectory = Directory.CreateTempSubdirectory("spearpath-data-").FullName;
        Write("build.json", """{ "scenes": ["start", "next"] }""");
        Write("scenes/start.json", """{ "objects": [] }""");
        Write("scenes/next.json", """{ "objects": [] }""");
    }

    public string Root { get; }
    public string DataDirectory { get; }

    public TempContent Write(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public HeadlessHost Host()
    {
        var options = new EngineOptions
        {
            ContentDirectory = Root,
            DataDirectory = DataDirectory,
            LogToConsole = false,
            RethrowBehaviourErrors = true,
            Seed = 1,
        };
        options.ContentAssemblies.Add(typeof(TempContent).Assembly);
        return new HeadlessHost(options);
    }

    /// <summary>
    /// Writes scenes/next.json, loads the start scene and then it, and checks the load fails with
    /// one line holding every expected part while the start scene stays.
    /// </summary>
    public void AssertNextSceneFails(string json, string kind, IEnumerable<string> expected)
    {
        Write("scenes/next.json", json);
        using var host = Host();
        host.Load(0);
        var op = host.Load(1);
        Assert.False(op.Succeeded, kind);
        Assert.DoesNotContain('\n', op.Error!);
        foreach (var part in expected) Assert.Contains(part, op.Error);
        Assert.Equal("start", host.Engine.Scenes.ActiveScene.Name);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
        try { Directory.Delete(DataDirectory, true); } catch (IOException) { }
    }
}
