using System.Collections;

namespace Spearpath.Platform;

/// <summary>A running timed routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Behaviour Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Wait;
    internal float ResumeAt;
    internal Routine? WaitingFor;

    internal enum WaitKind { None, NextFrame, GameTime, RealTime, Routine }
}
