/*
 * Checks what disposing a host does to its engine: every live object is destroyed with its
 * notifications, and the current engine is cleared only if it is the one being disposed.
 */
using Spearpath.Platform.Tests.Support;

namespace Spearpath.Platform.Tests.Core;

public sealed class ShutdownTests : IDisposable
{
    private readonly TempContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Shutting_down_destroys_every_object_kept_or_not_with_its_notifications()
    {
        StepRecorder.Log.Clear();
        SceneObject kept, plain, child;
        // The block's end disposes the host, so the assertions run after shutdown; the objects are
        // declared outside it to stay readable.
        using (var host = _content.Host())
        {
            kept = SceneObject.Create("Kept");
            kept.AddComponent<StepRecorder>();
            SceneObject.KeepAcrossLoads(kept);
            plain = SceneObject.Create("Plain");
            plain.AddComponent<StepRecorder>();
            child = SceneObject.Create("Child", plain.Transform);
            child.AddComponent<StepRecorder>();
            host.Step();
            // Leaves only the entries that shutdown itself logs.
            StepRecorder.Log.Clear();
        }
        Assert.True(kept.IsDestroyed && plain.IsDestroyed && child.IsDestroyed);
        Assert.Contains("Kept.disabled", StepRecorder.Log);
        Assert.Contains("Kept.destroyed", StepRecorder.Log);
        Assert.Contains("Child.destroyed", StepRecorder.Log);
        Assert.Null(Engine.CurrentOrNull);
    }

    [Fact]
    public void Disposing_an_old_engine_leaves_the_newer_one_current()
    {
        var first = _content.Host();
        using var second = _content.Host();
        // The second engine is still running here, so ending the first must not reset the current
        // one.
        first.Dispose();
        Assert.Same(second.Engine, Engine.CurrentOrNull);
    }
}
