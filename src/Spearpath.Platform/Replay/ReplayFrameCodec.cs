using System.Buffers.Binary;
using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// One frame as bytes: a fixed part (time, window, mouse and where its left button went down and
/// came up between polls, keys, pad), stored as its difference
/// (XOR) from the frame before, so a frame like the last is nearly all zeros and compresses to
/// almost nothing, then the frame's touches as they are.
/// </summary>
internal static class ReplayFrameCodec
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int PadButtonCount = Enum.GetValues<GamepadButton>().Length;
    private static readonly int PadAxisCount = Enum.GetValues<GamepadAxis>().Length;
    private const int TouchBytes = 13;
    private const int MaximumScreen = 16384;

    public const int FixedBytes = 59 + 4 + 4 + 6 * 4 + 4 * 4;
    private const int PressAt = 59 + 4 + 4 + 6 * 4;
    public const int MaximumFrameBytes = FixedBytes + RawInput.MaxTouches * TouchBytes;

    static ReplayFrameCodec()
    {
        // The key and button sets are bit fields of fixed size in the file.
        if (KeyCount > 128 || PadButtonCount > 32 || PadAxisCount != 6) throw new InvalidOperationException("The replay frame layout does not fit the input's keys and buttons.");
    }

    /// <summary>Writes the frame into <paramref name="into"/> (at least <see cref="MaximumFrameBytes"/>) as its difference from <paramref name="previousFixed"/>, which becomes this frame's fixed part; returns the bytes written.</summary>
    public static int Encode(in HostFrame host, RawInput raw, Span<byte> previousFixed, Span<byte> into)
    {
        Span<byte> f = stackalloc byte[FixedBytes];
        BinaryPrimitives.WriteSingleLittleEndian(f[0..], host.Delta);
        BinaryPrimitives.WriteUInt16LittleEndian(f[4..], (ushort)Math.Clamp(host.ScreenWidth, 0, MaximumScreen));
        BinaryPrimitives.WriteUInt16LittleEndian(f[6..], (ushort)Math.Clamp(host.ScreenHeight, 0, MaximumScreen));
        f[8] = (byte)((host.ApplicationPaused ? 1 : 0) | (host.WindowReported ? 2 : 0) | (host.Fullscreen ? 4 : 0) | (raw.PadConnected ? 8 : 0)
            | (raw.LeftPressedAt.HasValue ? 16 : 0) | (raw.LeftReleasedAt.HasValue ? 32 : 0));
        BinaryPrimitives.WriteUInt16LittleEndian(f[9..], (ushort)Math.Clamp(host.MonitorWidth, 0, MaximumScreen));
        BinaryPrimitives.WriteUInt16LittleEndian(f[11..], (ushort)Math.Clamp(host.MonitorHeight, 0, MaximumScreen));
        BinaryPrimitives.WriteSingleLittleEndian(f[13..], raw.MousePosition.X);
        BinaryPrimitives.WriteSingleLittleEndian(f[17..], raw.MousePosition.Y);
        f[21] = (byte)(Bits(raw.MouseButtons) | Bits(raw.MouseButtonsPressedSincePoll) << 3);
        BinaryPrimitives.WriteSingleLittleEndian(f[22..], raw.MouseWheel);
        WriteKeys(f[26..], raw.Keys);
        WriteKeys(f[42..], raw.KeysPressedSincePoll);
        int touches = Math.Clamp(raw.TouchCount, 0, RawInput.MaxTouches);
        f[58] = (byte)touches;
        BinaryPrimitives.WriteUInt32LittleEndian(f[59..], (uint)Bits(raw.PadButtons));
        BinaryPrimitives.WriteUInt32LittleEndian(f[63..], (uint)Bits(raw.PadButtonsPressedSincePoll));
        for (int a = 0; a < PadAxisCount; a++) BinaryPrimitives.WriteSingleLittleEndian(f[(67 + 4 * a)..], raw.PadAxes[a]);
        // The press and release points of the window's own events: play aims from them, not from
        // where the pointer stood at the poll.
        var pressed = raw.LeftPressedAt ?? Vector2.Zero;
        var released = raw.LeftReleasedAt ?? Vector2.Zero;
        BinaryPrimitives.WriteSingleLittleEndian(f[PressAt..], pressed.X);
        BinaryPrimitives.WriteSingleLittleEndian(f[(PressAt + 4)..], pressed.Y);
        BinaryPrimitives.WriteSingleLittleEndian(f[(PressAt + 8)..], released.X);
        BinaryPrimitives.WriteSingleLittleEndian(f[(PressAt + 12)..], released.Y);

        for (int i = 0; i < FixedBytes; i++)
        {
            into[i] = (byte)(f[i] ^ previousFixed[i]);
            previousFixed[i] = f[i];
        }
        int at = FixedBytes;
        for (int t = 0; t < touches; t++)
        {
            var touch = raw.Touches[t];
            BinaryPrimitives.WriteInt32LittleEndian(into[at..], touch.Id);
            BinaryPrimitives.WriteSingleLittleEndian(into[(at + 4)..], touch.Position.X);
            BinaryPrimitives.WriteSingleLittleEndian(into[(at + 8)..], touch.Position.Y);
            into[at + 12] = (byte)(touch.Cancelled ? 1 : 0);
            at += TouchBytes;
        }
        return at;
    }

    /// <summary>
    /// Reads the frame at the start of <paramref name="from"/>; returns the bytes read. Throws
    /// <see cref="InvalidDataException"/> for bytes no recording makes (cut short, a time or a
    /// position that is not a number, too many touches).
    /// </summary>
    public static int Decode(ReadOnlySpan<byte> from, Span<byte> previousFixed, out HostFrame host, RawInput raw)
    {
        if (from.Length < FixedBytes) throw new InvalidDataException("a frame is cut short");
        for (int i = 0; i < FixedBytes; i++) previousFixed[i] ^= from[i];
        ReadOnlySpan<byte> f = previousFixed;
        float delta = BinaryPrimitives.ReadSingleLittleEndian(f[0..]);
        if (!float.IsFinite(delta) || delta < 0f || delta > 60f) throw new InvalidDataException("a frame's time is not a time a frame takes");
        host = new HostFrame(delta,
            BinaryPrimitives.ReadUInt16LittleEndian(f[4..]), BinaryPrimitives.ReadUInt16LittleEndian(f[6..]),
            (f[8] & 1) != 0, (f[8] & 2) != 0, (f[8] & 4) != 0,
            BinaryPrimitives.ReadUInt16LittleEndian(f[9..]), BinaryPrimitives.ReadUInt16LittleEndian(f[11..]));
        if (host.ScreenWidth < 1 || host.ScreenHeight < 1 || host.ScreenWidth > MaximumScreen || host.ScreenHeight > MaximumScreen)
            throw new InvalidDataException("a frame's window size is out of range");
        raw.Clear();
        raw.PadConnected = (f[8] & 8) != 0;
        raw.MousePosition = new Vector2(Finite(BinaryPrimitives.ReadSingleLittleEndian(f[13..])), Finite(BinaryPrimitives.ReadSingleLittleEndian(f[17..])));
        SetBits(raw.MouseButtons, (ulong)(f[21] & 7));
        SetBits(raw.MouseButtonsPressedSincePoll, (ulong)((f[21] >> 3) & 7));
        raw.MouseWheel = Finite(BinaryPrimitives.ReadSingleLittleEndian(f[22..]));
        ReadKeys(f[26..], raw.Keys);
        ReadKeys(f[42..], raw.KeysPressedSincePoll);
        int touches = f[58];
        if (touches > RawInput.MaxTouches) throw new InvalidDataException("a frame has more touches than a device reports");
        SetBits(raw.PadButtons, BinaryPrimitives.ReadUInt32LittleEndian(f[59..]));
        SetBits(raw.PadButtonsPressedSincePoll, BinaryPrimitives.ReadUInt32LittleEndian(f[63..]));
        for (int a = 0; a < PadAxisCount; a++)
            raw.PadAxes[a] = Finite(BinaryPrimitives.ReadSingleLittleEndian(f[(67 + 4 * a)..]));
        if ((f[8] & 16) != 0)
            raw.LeftPressedAt = new Vector2(Finite(BinaryPrimitives.ReadSingleLittleEndian(f[PressAt..])), Finite(BinaryPrimitives.ReadSingleLittleEndian(f[(PressAt + 4)..])));
        if ((f[8] & 32) != 0)
            raw.LeftReleasedAt = new Vector2(Finite(BinaryPrimitives.ReadSingleLittleEndian(f[(PressAt + 8)..])), Finite(BinaryPrimitives.ReadSingleLittleEndian(f[(PressAt + 12)..])));

        int at = FixedBytes;
        if (from.Length < at + touches * TouchBytes) throw new InvalidDataException("a frame's touches are cut short");
        for (int t = 0; t < touches; t++)
        {
            var position = new Vector2(Finite(BinaryPrimitives.ReadSingleLittleEndian(from[(at + 4)..])), Finite(BinaryPrimitives.ReadSingleLittleEndian(from[(at + 8)..])));
            raw.Touches[t] = new RawTouch(BinaryPrimitives.ReadInt32LittleEndian(from[at..]), position, from[at + 12] != 0);
            at += TouchBytes;
        }
        raw.TouchCount = touches;
        return at;
    }

    private static float Finite(float value)
        => float.IsFinite(value) ? value : throw new InvalidDataException("a frame holds a number that is not finite");

    /// <summary>Keys as 128 bits: room for the keys the game may yet add, in a layout that stays.</summary>
    private static void WriteKeys(Span<byte> into, bool[] keys)
    {
        into[..16].Clear();
        for (int i = 0; i < keys.Length; i++) if (keys[i]) into[i >> 3] |= (byte)(1 << (i & 7));
    }

    private static void ReadKeys(ReadOnlySpan<byte> from, bool[] keys)
    {
        for (int i = keys.Length; i < 128; i++)
            if ((from[i >> 3] & (1 << (i & 7))) != 0) throw new InvalidDataException("a frame names a key there is not");
        for (int i = 0; i < keys.Length; i++) keys[i] = (from[i >> 3] & (1 << (i & 7))) != 0;
    }

    private static ulong Bits(bool[] flags)
    {
        ulong bits = 0;
        for (int i = 0; i < flags.Length; i++) if (flags[i]) bits |= 1UL << i;
        return bits;
    }

    private static void SetBits(bool[] flags, ulong bits)
    {
        if (flags.Length < 64 && bits >> flags.Length != 0) throw new InvalidDataException("a frame names a key or button there is not");
        for (int i = 0; i < flags.Length; i++) flags[i] = (bits & (1UL << i)) != 0;
    }
}
