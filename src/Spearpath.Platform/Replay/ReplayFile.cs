using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Spearpath.Platform;

/// <summary>
/// A replay on disk: a mark, the format's version, the header, the frames (deflated) and a
/// SHA-256 of everything before it, so a file cut short or changed anywhere is told apart from a
/// replay before a single frame plays. Reading never trusts a length it has not checked.
/// </summary>
public sealed class ReplayFile
{
    public const string Extension = ".spearreplay";
    /// <summary>More than a day of frames at 60 a second; anything longer is not a recording.</summary>
    public const int MaximumFrames = 6_000_000;
    public const int MaximumFileBytes = 64 * 1024 * 1024;
    private const int MaximumDataFiles = 32;
    private const int MaximumDataFileBytes = 1024 * 1024;
    private const int MaximumText = 4096;
    private const int MaximumFrameBytes = 512 * 1024 * 1024;
    // 2: frames hold the left button's press and release points.
    // 3: the run's forced spear and the replay viewer's answers.
    private const int Version = 3;
    // The level select asks whether a replay still shows once a frame while one does; a few more at its ends.
    private const int MaximumViewerAnswers = 4 * MaximumFrames;
    private static readonly byte[] Mark = "SPEARRPL"u8.ToArray();

    private readonly byte[] _frames;

    private ReplayFile(ReplayHeader header, int frameCount, byte[] frames)
    {
        Header = header;
        FrameCount = frameCount;
        _frames = frames;
    }

    public ReplayHeader Header { get; }
    public int FrameCount { get; }

    /// <summary>The frames, one after another, in the order they were played.</summary>
    public ReplayFrameReader OpenFrames() => new(_frames, FrameCount);

    /// <summary>This replay's frames under another header (tools: a replay's outcome filled in, a file made for a test).</summary>
    public byte[] WithHeader(ReplayHeader header) => Write(header, _frames, FrameCount);

    public static byte[] Write(ReplayHeader header, ReadOnlySpan<byte> frames, int frameCount)
    {
        using var output = new MemoryStream();
        output.Write(Mark);
        using (var w = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Version);
            w.Write(header.ContentHash);
            w.Write(header.Build);
            w.Write(header.Seed);
            w.Write(header.ScreenWidth);
            w.Write(header.ScreenHeight);
            w.Write(header.DevelopmentMode);
            w.Write(header.Scene);
            w.Write(header.DataFiles.Count);
            foreach (var (name, bytes) in header.DataFiles)
            {
                w.Write(name);
                w.Write(bytes.Length);
                w.Write(bytes);
            }
            w.Write(header.Level);
            w.Write(header.AttemptStartFrame);
            w.Write(header.Outcome);
            w.Write(header.Coins);
            w.Write(header.GameSeconds);
            w.Write(header.StateHash);
            w.Write(header.Spear);
            w.Write(header.HasViewer);
            w.Write(header.ViewerAnswers.Count);
            foreach (var answer in header.ViewerAnswers)
            {
                w.Write(answer.Frame);
                w.Write(answer.Answer);
            }
            w.Write(frameCount);
            w.Write(frames.Length);
            using var packed = new MemoryStream();
            using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(frames);
            w.Write((int)packed.Length);
            w.Write(packed.GetBuffer(), 0, (int)packed.Length);
        }
        output.Write(SHA256.HashData(output.GetBuffer().AsSpan(0, (int)output.Length)));
        return output.ToArray();
    }

    /// <summary>The replay these bytes hold; <see cref="InvalidDataException"/> with one line for the player when they are no whole replay.</summary>
    public static ReplayFile Read(byte[] bytes)
    {
        if (bytes.Length < Mark.Length || !bytes.AsSpan(0, Mark.Length).SequenceEqual(Mark))
            throw new InvalidDataException("it is not a Spearpath replay");
        const int digestBytes = 32;
        if (bytes.Length < Mark.Length + 4 + digestBytes) throw new InvalidDataException("it is cut short");
        var body = bytes.AsSpan(0, bytes.Length - digestBytes);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - digestBytes)))
            throw new InvalidDataException("it is damaged (cut short or changed: its check does not match)");
        try
        {
            using var input = new MemoryStream(bytes, Mark.Length, body.Length - Mark.Length, writable: false);
            using var r = new BinaryReader(input, Encoding.UTF8);
            int version = r.ReadInt32();
            if (version != Version) throw new InvalidDataException($"it is in format {version}, which this game does not read");
            var header = new ReplayHeader
            {
                ContentHash = Text(r),
                Build = Text(r),
                Seed = r.ReadInt32(),
                ScreenWidth = InRange(r.ReadInt32(), 1, 16384, "window width"),
                ScreenHeight = InRange(r.ReadInt32(), 1, 16384, "window height"),
                DevelopmentMode = r.ReadBoolean(),
                Scene = Text(r),
                DataFiles = DataFiles(r),
                Level = Text(r),
                AttemptStartFrame = r.ReadInt32(),
                Outcome = Text(r),
                Coins = r.ReadInt32(),
                GameSeconds = r.ReadDouble(),
                StateHash = Text(r),
                Spear = InRange(r.ReadInt32(), 0, 1000, "spear"),
                HasViewer = r.ReadBoolean(),
            };
            var answers = Answers(r);
            int frameCount = InRange(r.ReadInt32(), 0, MaximumFrames, "frame count");
            if (answers.Count > 0 && answers[^1].Frame >= frameCount) throw new InvalidDataException("it is damaged (an answer comes after its frames)");
            header = header with { ViewerAnswers = answers };
            InRange(header.AttemptStartFrame, 0, frameCount, "attempt start");
            int frameBytes = InRange(r.ReadInt32(), frameCount * ReplayFrameCodec.FixedBytes, frameCount * ReplayFrameCodec.MaximumFrameBytes, "frame length");
            int packedBytes = InRange(r.ReadInt32(), 0, (int)(input.Length - input.Position), "packed length");
            if (frameBytes > MaximumFrameBytes) throw new InvalidDataException("it is damaged (its frames are too long)");
            var frames = Unpack(bytes, (int)(Mark.Length + input.Position), packedBytes, frameBytes);
            input.Position += packedBytes;
            if (input.Position != input.Length) throw new InvalidDataException("it has bytes after its frames");
            return new ReplayFile(header, frameCount, frames);
        }
        catch (Exception e) when (e is IOException or DecoderFallbackException or FormatException or ArgumentException or OverflowException)
        {
            throw new InvalidDataException("it is damaged (its parts do not fit together)", e);
        }
    }

    private static byte[] Unpack(byte[] bytes, int offset, int packedBytes, int frameBytes)
    {
        var frames = new byte[frameBytes];
        try
        {
            using var deflate = new DeflateStream(new MemoryStream(bytes, offset, packedBytes, writable: false), CompressionMode.Decompress);
            deflate.ReadExactly(frames);
            // Frames that unpack to more than the header says are not this recording's.
            if (deflate.ReadByte() >= 0) throw new InvalidDataException();
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            throw new InvalidDataException("it is damaged (its frames do not unpack to what it says)", e);
        }
        return frames;
    }

    private static string Text(BinaryReader r)
    {
        var text = r.ReadString();
        return text.Length <= MaximumText ? text : throw new InvalidDataException("it is damaged (a text is too long)");
    }

    private static int InRange(int value, int min, int max, string what)
        => value >= min && value <= max ? value : throw new InvalidDataException($"it is damaged (its {what} is out of range)");

    private static List<ViewerAnswer> Answers(BinaryReader r)
    {
        int count = InRange(r.ReadInt32(), 0, MaximumViewerAnswers, "answer count");
        var answers = new List<ViewerAnswer>(Math.Min(count, 4096));
        for (int i = 0; i < count; i++)
        {
            int frame = InRange(r.ReadInt32(), answers.Count > 0 ? answers[^1].Frame : 0, MaximumFrames, "answer's frame");
            answers.Add(new ViewerAnswer(frame, Text(r)));
        }
        return answers;
    }

    private static List<KeyValuePair<string, byte[]>> DataFiles(BinaryReader r)
    {
        int count = InRange(r.ReadInt32(), 0, MaximumDataFiles, "data file count");
        var files = new List<KeyValuePair<string, byte[]>>(count);
        for (int i = 0; i < count; i++)
        {
            var name = Text(r);
            // Names only: a replay must never write outside the folder it plays in.
            if (name.Length == 0 || name != Path.GetFileName(name) || name is "." or ".." || name.Contains('\\'))
                throw new InvalidDataException("it is damaged (a data file has a bad name)");
            int length = InRange(r.ReadInt32(), 0, MaximumDataFileBytes, "data file length");
            var bytes = r.ReadBytes(length);
            if (bytes.Length != length) throw new EndOfStreamException();
            files.Add(new(name, bytes));
        }
        return files;
    }
}
