/*
 * Checks how components and objects are found in the scene tree, when a destroyed component goes
 * away, and how application pause reaches behaviours. Each test creates a host first and then
 * builds its objects through the static SceneObject calls, so the host must exist before them.
 * Marker labels show which of several matches a lookup returned, and PauseListener records the
 * pause values it is given.
 */
using Spearpath.Platform.Tests.Support;

namespace Spearpath.Platform.Tests.Core;

public sealed class ComponentLookupTests : IDisposable
{
    private readonly TempContent _content = new();
    public void Dispose() => _content.Dispose();

    private sealed class Marker : Behaviour
    {
        public string Label = "";
    }

    private sealed class PauseListener : Behaviour
    {
        public readonly List<bool> Seen = new();
        protected internal override void OnApplicationPaused(bool paused) => Seen.Add(paused);
    }

    [Fact]
    public void Lookups_search_the_object_then_ancestors_nearest_first_or_descendants_depth_first()
    {
        using var host = _content.Host();
        var root = SceneObject.Create("Root");
        // The tree is Root (Mid (Leaf), Hidden (HiddenChild)). Root and Mid carry markers, Leaf
        // has none, and the only camera sits under Hidden.
        root.AddComponent<Marker>().Label = "root";
        var mid = SceneObject.Create("Mid", root.Transform);
        mid.AddComponent<Marker>().Label = "mid";
        var leaf = SceneObject.Create("Leaf", mid.Transform);
        var hidden = SceneObject.Create("Hidden", root.Transform);
        var hiddenChild = SceneObject.Create("HiddenChild", hidden.Transform);
        hiddenChild.AddComponent<Camera>();
        // Only the parent is switched off; HiddenChild counts as inactive through it, which is
        // what the camera lookups below depend on.
        hidden.SetActive(false);

        // Leaf has no marker, so the search climbs and stops at Mid before reaching Root.
        Assert.Equal("mid", leaf.GetComponentInParent<Marker>()!.Label);
        // The search for children starts with the object itself, so Root's own marker comes first.
        Assert.Equal("root", root.GetComponentInChildren<Marker>()!.Label);
        Assert.Equal(["root", "mid"], root.GetComponentsInChildren<Marker>().Select(m => m.Label));
        Assert.Null(root.GetComponentInChildren<Camera>());
        Assert.NotNull(root.GetComponentInChildren<Camera>(includeInactive: true));
        Assert.Null(leaf.GetComponent<Marker>());
    }

    [Fact]
    public void Tags_find_active_objects_only()
    {
        using var host = _content.Host();
        var a = SceneObject.Create("A");
        a.Tag = "Enemy";
        var b = SceneObject.Create("B");
        b.Tag = "Enemy";
        b.SetActive(false);
        Assert.Same(a, SceneObject.FindWithTag("Enemy"));
        // B carries the same tag but is inactive, so just A is left.
        Assert.Single(SceneObject.FindAllWithTag("Enemy"));
        Assert.True(a.CompareTag("Enemy"));
        Assert.Null(SceneObject.FindWithTag("Nobody"));
    }

    [Fact]
    public void A_destroyed_component_leaves_its_object_at_the_end_of_the_frame()
    {
        using var host = _content.Host();
        var o = SceneObject.Create("O");
        var m = o.AddComponent<Marker>();
        SceneObject.Destroy(m);
        // Destroy only marks the component, so code running later in the same frame can still find
        // it. The step below completes the removal.
        Assert.Same(m, o.GetComponent<Marker>());
        host.Step();
        Assert.Null(o.GetComponent<Marker>());
        Assert.True(m.IsDestroyed);
        Assert.False(Component.Exists(m));
        Assert.False(o.IsDestroyed);
    }

    [Fact]
    public void Pause_and_resume_reach_behaviours_on_active_objects_once_per_change()
    {
        using var host = _content.Host();
        var l = SceneObject.Create("L").AddComponent<PauseListener>();
        var seen = new List<bool>();
        // The engine event is recorded beside the behaviour callback, so both routes are held to
        // the same sequence.
        host.Engine.ApplicationPaused += seen.Add;
        host.Engine.SetApplicationPaused(true);
        // Repeating the current state is not a change and must notify nobody, so three calls give
        // two entries.
        host.Engine.SetApplicationPaused(true);
        host.Engine.SetApplicationPaused(false);
        Assert.Equal([true, false], l.Seen);
        Assert.Equal([true, false], seen);
    }
}
