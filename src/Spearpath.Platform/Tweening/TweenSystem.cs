/*
 * Keeps running tweens in a list of structs and moves their targets by interpolating between a
 * start point captured in Start and a fixed end point. Killing only clears the handle's IsActive,
 * so OnAfterFrame skips such entries and compacts the list once its loop is over. That keeps
 * indices valid when a completion callback starts or kills tweens.
 */
using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// Advances tweens once per frame on game time, after the behaviours' per-frame step, so slow
/// motion slows them and a time scale of 0 holds them.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    private struct Running
    {
        public TweenHandle Handle;
        public Transform Target;
        public Vector3 From;
        public Vector3 To;
        public float Duration;
        public float Elapsed;
        public Ease Ease;
        public Action? OnComplete;
    }

    private readonly List<Running> _running = new();

    /// <summary>Tweens still running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            // Killed entries stay listed until the next compaction, so the list's own count could
            // be too high.
            for (int i = 0; i < _running.Count; i++) if (_running[i].Handle.IsActive) n++;
            return n;
        }
    }

    internal TweenHandle Start(Transform target, Vector3 to, float duration, Ease ease, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(target);
        // A NaN duration would never compare as reached, so it becomes 0, which ends the tween at
        // its next update.
        if (float.IsNaN(duration) || duration < 0f) duration = 0f;
        // A UI object's world position is its place on screen only once its canvas is laid out.
        target.SceneObject.GetComponent<RectTransform>()?.LayoutNow();
        var handle = new TweenHandle();
        _running.Add(new Running
        {
            Handle = handle,
            Target = target,
            From = target.Position,
            To = to,
            Duration = duration,
            Ease = ease,
            OnComplete = onComplete,
        });
        return handle;
    }

    internal int KillAll(Transform target)
    {
        int n = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Target == target && r.Handle.IsActive) { r.Handle.IsActive = false; n++; }
        }
        return n;
    }

    protected internal override void OnAfterFrame()
    {
        float dt = Engine.Time.Delta;
        // Tweens started by a completion callback begin next frame.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (!r.Handle.IsActive) continue;
            if (r.Target.IsDestroyed || r.Target.SceneObject.IsDestroyed)
            {
                r.Handle.IsActive = false;
                continue;
            }
            r.Elapsed += dt;
            // With duration 2 and elapsed 0.5, InQuad gets 0.25 and returns 0.0625, so a move from
            // 0 to 16 stands at 1. When done, the division is skipped, which covers duration 0,
            // and the target lands exactly on To.
            bool done = r.Elapsed >= r.Duration;
            float eased = done ? 1f : Easing.Evaluate(r.Ease, r.Elapsed / r.Duration);
            r.Target.Position = done ? r.To : r.From + (r.To - r.From) * eased;
            // r is a copy of the struct, so the new elapsed time is lost unless written back.
            _running[i] = r;
            if (!done) continue;
            // Cleared before the callback, so a KillAll made there does not count this tween.
            r.Handle.IsActive = false;
            r.Handle.IsComplete = true;
            if (r.OnComplete == null) continue;
            Engine.Guard(r.OnComplete, static c => c(), "a tween's completion on", null, r.Target.SceneObject.Name);
        }
        // Survivors slide down in start order; kept never passes i, so no unread entry is
        // overwritten.
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].Handle.IsActive) _running[kept++] = _running[i];
        _running.RemoveRange(kept, _running.Count - kept);
    }
}
