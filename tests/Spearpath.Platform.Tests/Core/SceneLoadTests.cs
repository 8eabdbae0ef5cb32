/*
 * Follows scene loads through a headless host, from the request to the frame in which the new
 * scene takes over. Two scenes are written for each test, start (build index 0) and next (build
 * index 1), and some tests overwrite next with a broken one before making the host. LoadSceneAsync
 * only asks; the swap or the failure shows after a Step, while host.Load returns a finished
 * operation. StepRecorder keeps its events in a static list, so it is cleared wherever earlier
 * events would spoil a comparison.
 */
using Spearpath.Platform.Tests.Support;

namespace Spearpath.Platform.Tests.Core;

public sealed class SceneLoadTests : IDisposable
{
    private readonly TempContent _content = new();

    public SceneLoadTests()
    {
        // The list is static and outlives a test, so events left by an earlier one would otherwise
        // be read as this one's.
        StepRecorder.Log.Clear();
        _content.Write("scenes/start.json", """
            { "objects": [ { "name": "Keeper", "components": [ { "type": "KeepMe" } ] },
                           { "name": "Level Thing", "tag": "Thing", "components": [ { "type": "StepRecorder" } ] } ] }
            """);
        _content.Write("scenes/next.json", """{ "objects": [ { "name": "Next Thing", "tag": "Thing" } ] }""");
    }

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_load_replaces_the_scene_only_at_the_start_of_the_next_frame()
    {
        using var host = _content.Host();
        host.Load(0);
        var loaded = new List<string>();
        // Subscribed after the first load, so the list holds only the load under test.
        host.Engine.Scenes.SceneLoaded += s => loaded.Add($"{s.Name}#{s.BuildIndex}");

        var op = host.Engine.Scenes.LoadSceneAsync(1);
        Assert.False(op.IsDone);
        Assert.Equal("start", host.Engine.Scenes.ActiveScene.Name);
        Assert.Equal("Level Thing", SceneObject.FindWithTag("Thing")!.Name);

        host.Step();
        Assert.True(op.Succeeded);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("next", host.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(["next#1"], loaded);
        // Both scenes tag an object "Thing", so finding the new one also shows that the old one is
        // out of the search.
        Assert.Equal("Next Thing", SceneObject.FindWithTag("Thing")!.Name);
        Assert.Contains("Level Thing.destroyed", StepRecorder.Log);
        Assert.True(host.Engine.Log.Contains("Scene loaded: next (build index 1)"));
    }

    [Fact]
    public void Objects_kept_across_loads_survive_every_later_load_and_stay_live()
    {
        using var host = _content.Host();
        host.Load(0);
        // Keeper has no tag in the scene file, and such objects are found under "Untagged".
        var keeper = SceneObject.FindAllWithTag("Untagged").Single(o => o.Name == "Keeper");
        host.Load(1);
        host.Load(0);
        host.Load(1);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(host.Engine.Scenes.PersistentScene, keeper.Scene);
        // Four loads have run since the keeper was made; a count of at least 4 shows that it went
        // on getting frames after its own scene was gone.
        Assert.True(keeper.GetComponent<KeepMe>()!.Frames >= 4);
        // The second start scene made its own keeper; both live in the persistent scene.
        Assert.Equal(2, host.Engine.Scenes.PersistentScene.Roots.Count);
    }

    [Fact]
    public void A_missing_build_index_fails_clearly_and_keeps_the_current_scene()
    {
        using var host = _content.Host();
        host.Load(0);
        var op = host.Engine.Scenes.LoadSceneAsync(7);
        host.Step();
        Assert.True(op.IsDone);
        Assert.Contains("no scene with build index 7", op.Error);
        Assert.Equal("start", host.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_broken_scene_file_loads_nothing_and_leaves_the_current_scene_as_it_was()
    {
        _content.Write("scenes/next.json", """
            { "objects": [ { "name": "Fine", "components": [ { "type": "StepRecorder" } ] },
                           { "name": "Broken", "components": [ { "type": "NoSuchThing" } ] } ] }
            """);
        using var host = _content.Host();
        host.Load(0);
        // Taken before the failed load: Fine comes ahead of Broken in the file, so a load that
        // gave up halfway would leave an extra live object or a "Fine." event.
        int live = host.Engine.Objects.LiveCount;
        StepRecorder.Log.Clear();
        var op = host.Load(1);
        Assert.False(op.Succeeded);
        Assert.Equal("start", host.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(live, host.Engine.Objects.LiveCount);
        Assert.DoesNotContain(StepRecorder.Log, e => e.StartsWith("Fine."));
        Assert.Equal(op.Error, host.Engine.Scenes.LastError);
    }

    [Fact]
    public void A_scene_built_ahead_comes_into_play_at_the_next_frame_as_one_loaded_then()
    {
        // Plays the same story with or without building ahead and returns a transcript of it. The
        // counts of live and made objects are added because an object built twice or left over
        // might record no event.
        List<string> Run(bool ahead)
        {
            StepRecorder.Log.Clear();
            using var host = _content.Host();
            host.Load(0);
            var op = host.Engine.Scenes.LoadSceneAsync(1);
            if (ahead) host.Engine.Scenes.BuildPendingLoad();
            Assert.False(op.IsDone);
            Assert.Equal("start", host.Engine.Scenes.ActiveScene.Name);
            host.Step();
            Assert.True(op.Succeeded);
            Assert.Equal("Next Thing", SceneObject.FindWithTag("Thing")!.Name);
            host.Step();
            // The events are copied before the host is disposed and before the next run clears the
            // list, so neither can alter the transcript.
            return [.. StepRecorder.Log, $"live {host.Engine.Objects.LiveCount}", $"made {host.Engine.Objects.MadeCount}"];
        }
        Assert.Equal(Run(ahead: false), Run(ahead: true));
    }

    [Fact]
    public void A_broken_scene_built_ahead_fails_at_the_next_frame_and_leaves_the_current_scene()
    {
        _content.Write("scenes/next.json", """{ "objects": [ { "name": "Broken", "components": [ { "type": "NoSuchThing" } ] } ] }""");
        using var host = _content.Host();
        host.Load(0);
        string? failed = null;
        host.Engine.Scenes.LoadFailed += m => failed = m;
        var op = host.Engine.Scenes.LoadSceneAsync(1);
        host.Engine.Scenes.BuildPendingLoad();
        // The broken file has been built by now, but the failure is held back until the frame in
        // which the scene would have come into play.
        Assert.Null(failed);
        host.Step();
        Assert.False(op.Succeeded);
        Assert.Contains("NoSuchThing", failed);
        Assert.Equal("start", host.Engine.Scenes.ActiveScene.Name);
    }
}

/// <summary>
/// Scene files name this class as a component type, so renaming it means changing their JSON too.
/// It moves its object to the persistent scene as soon as it is created, and Frames shows whether
/// the object is still being updated.
/// </summary>
public sealed class KeepMe : Behaviour
{
    public int Frames;
    protected internal override void OnCreated() => SceneObject.KeepAcrossLoads(SceneObject);
    protected internal override void OnFrame() => Frames++;
}
