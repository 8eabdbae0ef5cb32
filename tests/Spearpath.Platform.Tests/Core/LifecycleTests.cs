/*
 * Pins down when scene objects and their behaviours receive creation, enabling, first-frame,
 * per-frame, late, disabling and destruction calls. Each test starts a host on temporary content,
 * loads scene 0 or builds objects by hand, steps frames and then reads the static
 * StepRecorder.Log, whose entries have the form "object name.event". Since that log is shared, it
 * has to be cleared before a test, and again wherever setup entries would disturb an exact
 * comparison.
 */
using Spearpath.Platform.Tests.Support;

namespace Spearpath.Platform.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly TempContent _content = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one; entries left from
    /// an earlier test would break the assertions that compare the whole log.
    /// </summary>
    public LifecycleTests() => StepRecorder.Log.Clear();
    public void Dispose() => _content.Dispose();

    [Fact]
    public void Loaded_objects_are_all_created_and_enabled_before_any_first_frame_which_runs_once_before_the_first_frame_step()
    {
        // A refers to B, which comes later in the list, so the reference can only be filled in
        // once B exists.
        _content.Write("scenes/start.json", """
            { "objects": [
              { "name": "A", "components": [ { "type": "StepRecorder", "Other": { "ref": "/B" } } ] },
              { "name": "B", "components": [ { "type": "StepRecorder" } ],
                "children": [ { "name": "C", "components": [ { "type": "StepRecorder" } ] } ] } ] }
            """);
        using var host = _content.Host();
        host.Load(0);
        host.Step(2);

        var log = StepRecorder.Log;
        int lastSetup = log.FindLastIndex(e => e.EndsWith(".created") || e.EndsWith(".enabled"));
        int firstStart = log.FindIndex(e => e.EndsWith(".first"));
        // If no ".first" entry was logged, firstStart is -1 and this fails as well, with the whole
        // log as the message.
        Assert.True(lastSetup < firstStart, string.Join(", ", log));
        // Setup goes depth first in file order, and each object is created and enabled before the
        // next one is touched.
        Assert.Equal(["A.created", "A.enabled", "B.created", "B.enabled", "C.created", "C.enabled"], log.Take(6));
        foreach (var name in new[] { "A", "B", "C" })
        {
            Assert.Single(log, $"{name}.first");
            Assert.True(log.IndexOf($"{name}.first") < log.IndexOf($"{name}.frame"));
            // The frame that completed the load ran a per-frame step too, then two more.
            Assert.Equal(3, log.Count(e => e == $"{name}.frame"));
        }
        // References are filled in before creation runs.
        var a = SceneObject.FindAllWithTag("Untagged").First(o => o.Name == "A").GetComponent<StepRecorder>()!;
        Assert.Equal("B", a.Other!.Name);
    }

    [Fact]
    public void A_copy_gets_creation_and_enabled_at_once_and_its_first_frame_in_the_next_frame()
    {
        using var host = _content.Host();
        host.Load(0);
        // An object made with new is not live, so adding a recorder to it logs nothing; the
        // entries checked below come from the copy alone.
        var template = new SceneObject("T");
        template.AddComponent<StepRecorder>();
        template.Transform.AttachChildUnchecked(new SceneObject("Child").Transform);
        template.Transform.Children[0].SceneObject.AddComponent<StepRecorder>();

        var copy = SceneObject.Copy(template, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(["T.created", "T.enabled", "Child.created", "Child.enabled"], StepRecorder.Log);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.False(template.IsLive);

        host.Step();
        // Skipping the four setup entries leaves one frame. Each phase finishes for both objects
        // before the next phase begins, parent before child.
        Assert.Equal(["T.first", "Child.first", "T.frame", "Child.frame", "T.late", "Child.late"], StepRecorder.Log.Skip(4));
    }

    [Fact]
    public void Copies_point_inner_references_at_the_copy_and_keep_outer_ones()
    {
        using var host = _content.Host();
        host.Load(0);
        var outside = SceneObject.Create("Outside");
        var template = new SceneObject("T");
        var child = new SceneObject("Child");
        template.Transform.AttachChildUnchecked(child.Transform);
        var rec = template.AddComponent<StepRecorder>();
        // One reference points inside the copied tree and the other outside it, so the copy has to
        // remap the first and keep the second.
        rec.Other = child;
        var childRec = child.AddComponent<StepRecorder>();
        childRec.Other = outside;

        var copy = SceneObject.Copy(template, Vector3.Zero, Quaternion.Identity);
        var copyRec = copy.GetComponent<StepRecorder>()!;
        Assert.Same(copy.Transform.Children[0].SceneObject, copyRec.Other);
        Assert.Same(outside, copy.Transform.Children[0].SceneObject.GetComponent<StepRecorder>()!.Other);
        // Remapping must not write back into the template, whose reference still names its own
        // child.
        Assert.Same(child, rec.Other);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_a_delay_runs_on_scaled_game_time()
    {
        using var host = _content.Host();
        host.Load(0);
        var now = SceneObject.Create("Now");
        now.AddComponent<StepRecorder>();
        var later = SceneObject.Create("Later");
        later.AddComponent<StepRecorder>();
        host.Step();

        // Destroy only queues the object here: it is not destroyed until the step below has
        // finished its frame.
        SceneObject.Destroy(now);
        Assert.False(now.IsDestroyed);
        host.Step();
        Assert.True(now.IsDestroyed);
        // The "or" belongs to the "is" pattern, so both names are tested together; the filter
        // drops the creation and frame entries and keeps the order of the last two.
        Assert.Equal(["Now.disabled", "Now.destroyed"], StepRecorder.Log.Where(e => e.StartsWith("Now.") && e is "Now.disabled" or "Now.destroyed"));
        // Passes when the search finds nothing or finds an object with another name, as Later is
        // still live and untagged too.
        Assert.Null(SceneObject.FindWithTag("Untagged") is { Name: "Now" } ? "found" : null);

        // One second of game time at a quarter speed takes four real seconds.
        host.Engine.Time.SetTimeScale(0.25f);
        SceneObject.Destroy(later, 1f);
        // 180 frames at a quarter speed give 0.75 s of game time, short of the delay of 1 s; the
        // 62 frames after that bring it to about 1.008 s.
        host.Step(60 * 3);
        Assert.False(later.IsDestroyed);
        host.Step(60 + 2);
        Assert.True(later.IsDestroyed);
    }

    [Fact]
    public void Deactivating_disables_behaviours_and_reactivating_enables_them_without_creating_again()
    {
        using var host = _content.Host();
        host.Load(0);
        var parent = SceneObject.Create("P");
        var child = SceneObject.Create("C", parent.Transform);
        child.AddComponent<StepRecorder>();
        // Drops the creation and enabling entries logged by AddComponent, so that a second
        // creation would show up in the comparison below.
        StepRecorder.Log.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // This step runs while the child is inactive and must log nothing: its first frame is held
        // back until the object is active again.
        host.Step();
        parent.SetActive(true);
        host.Step();
        Assert.Equal(["C.disabled", "C.enabled", "C.first", "C.frame", "C.late"], StepRecorder.Log);
    }

    [Fact]
    public void A_behaviour_added_to_an_object_loaded_inactive_is_created_when_the_object_is_first_activated()
    {
        using var host = _content.Host();
        host.Load(0);
        var o = new SceneObject("Late");
        // The object has to be inactive before it goes live, otherwise MakeLive would have an
        // active behaviour to create at once.
        o.SetActiveUnchecked(false);
        o.AddComponent<StepRecorder>();
        host.Engine.Objects.MakeLive(o, null);
        Assert.Empty(StepRecorder.Log);
        o.SetActive(true);
        // Activation itself runs both calls; no step is needed in between.
        Assert.Equal(["Late.created", "Late.enabled"], StepRecorder.Log);
    }
}
