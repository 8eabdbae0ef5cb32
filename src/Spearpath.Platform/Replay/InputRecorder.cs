namespace Spearpath.Platform;

/// <summary>
/// Stands between the engine and its input source and keeps every frame the engine polls: the
/// input as the source gave it and the host's state for the frame (its time, the window, the
/// pause), which is all a deterministic engine needs to run the same frames again. A frame's time
/// is known once the frame has run, so each frame is kept at the next poll (or at
/// <see cref="Finish"/>); <see cref="FrameKept"/> then tells that the frames so far are complete.
/// </summary>
public sealed class InputRecorder : IInputSource
{
    private readonly IInputSource _inner;
    private readonly RawInput _pending = new();
    private readonly byte[] _fixed = new byte[ReplayFrameCodec.FixedBytes];
    private HostFrame _pendingHost;
    private bool _hasPending;
    private Engine? _engine;
    private byte[] _frames = new byte[64 * 1024];
    private int _length;

    public InputRecorder(IInputSource inner) => _inner = inner;

    public IInputSource Inner => _inner;
    /// <summary>Frames kept so far.</summary>
    public int FrameCount { get; private set; }
    /// <summary>The kept frames' bytes, as <see cref="ReplayFile.Write"/> takes them.</summary>
    public ReadOnlySpan<byte> Frames => _frames.AsSpan(0, _length);

    /// <summary>Raised when a frame has been kept, before the next one is polled: the engine is between frames.</summary>
    public event Action? FrameKept;

    public void Poll(RawInput into)
    {
        var engine = Engine.Current;
        if (_hasPending && _engine == engine) Keep(engine.Time.UnscaledDelta);
        _engine = engine;
        _inner.Poll(into);
        _pending.CopyFrom(into);
        _pendingHost = HostFrame.Of(engine, 0f);
        _hasPending = true;
    }

    /// <summary>Keeps the frame last polled, once its step has run (the host's run ends).</summary>
    public void Finish()
    {
        if (_hasPending && _engine != null) Keep(_engine.Time.UnscaledDelta);
    }

    private void Keep(float delta)
    {
        _hasPending = false;
        if (_frames.Length - _length < ReplayFrameCodec.MaximumFrameBytes) Array.Resize(ref _frames, _frames.Length * 2);
        var host = _pendingHost with { Delta = delta };
        _length += ReplayFrameCodec.Encode(host, _pending, _fixed, _frames.AsSpan(_length));
        FrameCount++;
        FrameKept?.Invoke();
    }
}
