/*
 * Lets tests check the order of engine callbacks across several objects, as each callback adds one
 * "name.step" entry to a single list.
 */
namespace Spearpath.Platform.Tests.Support;

/// <summary>Writes every engine step it gets to a shared log, tagged with its object's name.</summary>
public sealed class StepRecorder : Behaviour
{
    /// <summary>
    /// Static, so entries outlive a test and its engine; clear it before asserting on its whole
    /// contents.
    /// </summary>
    public static readonly List<string> Log = new();

    public SceneObject? Other;

    private void Note(string step) => Log.Add($"{Name}.{step}");

    protected internal override void OnCreated() => Note("created");
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnFirstFrame() => Note("first");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnLateFrame() => Note("late");
    protected internal override void OnDestroyed() => Note("destroyed");
}
