/*
 * Drives each routine as a stack of enumerators whose top one runs until it yields something to
 * wait for. Start runs a body up to its first wait at once; after that, Tick tests the recorded
 * wait against the clock and resumes due routines through Advance. Stopping only clears IsRunning,
 * and Tick drops the stopped entries after its loop, so routine code may start or stop routines
 * while the list is being walked.
 */
using System.Collections;

namespace Spearpath.Platform;

/// <summary>Runs timed routines once per frame, after the per-frame step.</summary>
public sealed class RoutineScheduler
{
    private readonly GameTime _time;
    private readonly List<Routine> _routines = new();
    private readonly AppLog _log;

    internal RoutineScheduler(GameTime time, AppLog log)
    {
        _time = time;
        _log = log;
    }

    /// <summary>
    /// Includes stopped routines until the next Tick removes them.
    /// </summary>
    public int Count => _routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!OwnerCanRun(r))
        {
            // Routines only run on active objects.
            r.IsRunning = false;
            return r;
        }
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r) => r.IsRunning = false;

    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i].Owner == owner) _routines[i].IsRunning = false;
    }

    internal void StopAllOn(SceneObject obj)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            // Attachment is tested first because the second half reads the owner's SceneObject;
            // routines of detached owners end here too, whichever object was passed.
            if (!r.Owner.IsAttached || r.Owner.SceneObject.Transform.IsChildOf(obj.Transform)) r.IsRunning = false;
        }
    }

    /// <summary>Resumes every routine whose wait is over. Routines started meanwhile wait for the next frame.</summary>
    internal void Tick()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            if (!OwnerCanRun(r)) { r.IsRunning = false; continue; }
            if (IsDue(r)) Advance(r);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    /// <summary>
    /// Tick ends a routine that fails this test, so an owner found inactive there loses its
    /// routines for good instead of pausing them.
    /// </summary>
    private static bool OwnerCanRun(Routine r)
    {
        var o = r.Owner;
        return o.IsAttached && !o.IsDestroyed && !o.SceneObject.IsDestroyed && o.SceneObject.ActiveInHierarchy;
    }

    /// <summary>
    /// A stopped or failed routine also releases its waiter. If the awaited routine ends during a
    /// Tick, a waiter later in the list resumes in that same Tick, an earlier one in the next.
    /// </summary>
    private bool IsDue(Routine r) => r.Wait switch
    {
        Routine.WaitKind.None or Routine.WaitKind.NextFrame => true,
        Routine.WaitKind.GameTime => _time.Time >= r.ResumeAt,
        Routine.WaitKind.RealTime => _time.RealTime >= r.ResumeAt,
        Routine.WaitKind.Routine => r.WaitingFor == null || !r.WaitingFor.IsRunning,
        _ => true,
    };

    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // A failing routine stops alone; play goes on.
                _log.Error($"Routine on {r.Owner} stopped by an error", e);
                r.IsRunning = false;
                return;
            }
            if (!moved)
            {
                // The enumerator below continues at once, without losing a frame.
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.IsRunning = false; return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.Wait = Routine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    r.Wait = Routine.WaitKind.GameTime;
                    // At game time 10, a wait of 0.5 stores 10.5, and the first Tick at or past
                    // that resumes the routine.
                    r.ResumeAt = _time.Time + w.Seconds;
                    return;
                case WaitForRealSeconds w:
                    r.Wait = Routine.WaitKind.RealTime;
                    r.ResumeAt = _time.RealTime + w.Seconds;
                    return;
                case Routine other:
                    r.Wait = Routine.WaitKind.Routine;
                    r.WaitingFor = other;
                    return;
                case IEnumerator nested:
                    // The nested body starts in this same call, and its parent stays suspended
                    // until it is popped.
                    r.Stack.Push(nested);
                    continue;
                default:
                    r.Wait = Routine.WaitKind.NextFrame;
                    return;
            }
        }
    }
}
