/*
 * Finds out by reflection which per-frame and event steps a behaviour class overrides, and keeps
 * the answer as a set of flags per type. ObjectRegistry asks for the flags when it first activates
 * a behaviour and tests them before each of those calls. OnCreated, OnEnabled, OnDisabled and
 * OnDestroyed have no flag and run without such a test.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Spearpath.Platform;

/// <summary>Which engine steps a behaviour class overrides; looked up once per class.</summary>
[Flags]
internal enum BehaviourSteps
{
    None = 0,
    FirstFrame = 1,
    Frame = 2,
    LateFrame = 4,
    TriggerEntered = 8,
    CollisionEntered = 16,
    ApplicationPaused = 32,
}

internal static class BehaviourStepTable
{
    private static readonly ConcurrentDictionary<Type, BehaviourSteps> Cache = new();

    public static BehaviourSteps For(Type type) => Cache.GetOrAdd(type, Compute);

    private static BehaviourSteps Compute(Type type)
    {
        var steps = BehaviourSteps.None;
        if (Overrides(type, nameof(Behaviour.OnFirstFrame))) steps |= BehaviourSteps.FirstFrame;
        if (Overrides(type, nameof(Behaviour.OnFrame))) steps |= BehaviourSteps.Frame;
        if (Overrides(type, nameof(Behaviour.OnLateFrame))) steps |= BehaviourSteps.LateFrame;
        if (Overrides(type, nameof(Behaviour.OnTriggerEntered))) steps |= BehaviourSteps.TriggerEntered;
        if (Overrides(type, nameof(Behaviour.OnCollisionEntered))) steps |= BehaviourSteps.CollisionEntered;
        if (Overrides(type, nameof(Behaviour.OnApplicationPaused))) steps |= BehaviourSteps.ApplicationPaused;
        return steps;
    }

    private static bool Overrides(Type type, string name)
    {
        // The lookup returns the most derived version, so a step overridden in an intermediate
        // base class such as Renderer counts too.
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
