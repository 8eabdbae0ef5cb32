/*
 * Loads scene 0 from an empty data directory, so with no saved profile, and expects three frames
 * to be enough to bring up level1 with an object tagged as the main camera.
 */
using Spearpath.Game;

namespace Spearpath.Game.Tests;

public sealed class StartupSmokeTests
{
    [Fact]
    public void Startup_scene_loads_the_first_level()
    {
        var dir = Directory.CreateTempSubdirectory("spearpath-test-").FullName;
        var options = new EngineOptions { DataDirectory = dir, LogToConsole = false, RethrowBehaviourErrors = true };
        options.ContentAssemblies.Add(GameAssembly.Assembly);
        using var host = new HeadlessHost(options);
        var op = host.Load(0);
        Assert.True(op.Succeeded, op.Error);
        host.Step(3);
        Assert.Equal("level1", host.Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(SceneObject.FindWithTag("MainCamera"));
    }
}
