namespace Spearpath.Platform;

/// <summary>Reads a replay's frames in order; a frame whose bytes no recording makes throws <see cref="InvalidDataException"/>.</summary>
public sealed class ReplayFrameReader
{
    private readonly byte[] _frames;
    private readonly byte[] _fixed = new byte[ReplayFrameCodec.FixedBytes];
    private int _at;

    internal ReplayFrameReader(byte[] frames, int frameCount)
    {
        _frames = frames;
        FrameCount = frameCount;
    }

    public int FrameCount { get; }
    /// <summary>How many frames have been read.</summary>
    public int Position { get; private set; }
    public bool AtEnd => Position >= FrameCount;

    public HostFrame Next(RawInput into)
    {
        if (AtEnd) throw new InvalidOperationException("The replay has no more frames.");
        _at += ReplayFrameCodec.Decode(_frames.AsSpan(_at), _fixed, out var host, into);
        Position++;
        if (AtEnd && _at != _frames.Length) throw new InvalidDataException("it is damaged (its frames do not add up)");
        return host;
    }
}
