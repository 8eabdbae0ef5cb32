/*
 * Checks that FindSystem only looks while GetSystem creates on first use. The Probe system counts
 * how often it is attached and how many frames it sees, which shows whether a lookup created one
 * behind the caller's back.
 */
using Spearpath.Platform.Tests.Support;

namespace Spearpath.Platform.Tests.Core;

/// <summary>Looking an engine system up without making it: readers (the renderer) must not bring systems to life.</summary>
public sealed class EngineSystemLookupTests : IDisposable
{
    private readonly TempContent _content = new();
    public void Dispose() => _content.Dispose();

    private sealed class Probe : EngineSystem
    {
        /// <summary>
        /// Static, so it also counts an instance the test never gets hold of; the test therefore
        /// resets it before use.
        /// </summary>
        public static int Attached;
        public int Frames;
        protected internal override void OnAttached() => Attached++;
        protected internal override void OnAfterFrame() => Frames++;
    }

    [Fact]
    public void Finding_a_missing_system_makes_none_and_finding_it_later_gives_the_one_made_on_first_use()
    {
        using var host = _content.Host();
        host.Load(0);
        Probe.Attached = 0;

        Assert.Null(host.Engine.FindSystem<Probe>());
        // Stepping between the two lookups rules out a system that is created late, on the next
        // frame.
        host.Step(3);
        Assert.Null(host.Engine.FindSystem<Probe>());
        Assert.Equal(0, Probe.Attached);

        var made = host.Engine.GetSystem<Probe>();
        host.Step(2);
        Assert.Same(made, host.Engine.FindSystem<Probe>());
        Assert.Same(made, host.Engine.GetSystem<Probe>());
        Assert.Equal(1, Probe.Attached);
        // Only the two steps after creation are counted, not the three before.
        Assert.Equal(2, made.Frames);
    }
}
