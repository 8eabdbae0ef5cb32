namespace Spearpath.Platform;

/// <summary>Gives the engine a replay's input: whatever <see cref="Frame"/> holds when it polls.</summary>
public sealed class ReplayInputSource : IInputSource
{
    /// <summary>The frame to hand the engine at its next poll (filled by <see cref="ReplayFrameReader.Next"/>).</summary>
    public RawInput Frame { get; } = new();

    public void Poll(RawInput into) => into.CopyFrom(Frame);
}
