using System.Text;

namespace Spearpath.Game;

/// <summary>
/// The profile file's bytes: one MS-NRBF stream holding one "PlayerData" class record with three
/// Int32 members. Written by <see cref="Encode"/> (always the same length); read back by
/// <see cref="Decode"/>, which accepts only that shape (any library name) and stops at the end
/// record, so no other type, nesting or payload is ever read.
/// </summary>
internal static class PlayerDataFormat
{
    /// <summary>The library name on every write; any name is accepted on reading.</summary>
    public const string LibraryName = "Spearpath.Game";
    public const string ClassName = "PlayerData";
    public static readonly string[] MemberNames = ["m_currentLevel", "m_currentSelectedSpear", "m_coinsAvailable"];

    // Record types and enumerations of the format.
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte BinaryTypePrimitive = 0;
    private const byte PrimitiveTypeInt32 = 8;
    private const int RootId = 1;
    private const int LibraryId = 2;

    /// <summary>Longest file read; a profile is well under 200 bytes.</summary>
    public const int MaximumFileLength = 4096;
    private const int MaximumStringBytes = 1024;

    public static byte[] Encode(PlayerData data)
    {
        using var stream = new MemoryStream(160);
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(SerializedStreamHeader);
            w.Write(RootId);
            w.Write(-1); // header id
            w.Write(1); // major version
            w.Write(0); // minor version

            w.Write(BinaryLibrary);
            w.Write(LibraryId);
            WriteString(w, LibraryName);

            w.Write(ClassWithMembersAndTypes);
            w.Write(RootId);
            WriteString(w, ClassName);
            w.Write(MemberNames.Length);
            foreach (var name in MemberNames) WriteString(w, name);
            foreach (var _ in MemberNames) w.Write(BinaryTypePrimitive);
            foreach (var _ in MemberNames) w.Write(PrimitiveTypeInt32);
            w.Write(LibraryId);

            w.Write(data.CurrentLevel);
            w.Write(data.CurrentSelectedSpear);
            w.Write(data.CoinsAvailable);

            w.Write(MessageEnd);
        }
        return stream.ToArray();
    }

    /// <summary>The record in <paramref name="bytes"/>; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static PlayerData Decode(ReadOnlySpan<byte> bytes)
    {
        var r = new Reader(bytes);
        r.Expect(r.Byte() == SerializedStreamHeader, "the stream header is missing");
        int rootId = r.Int32();
        r.Int32(); // header id: any
        r.Expect(r.Int32() == 1 && r.Int32() == 0, "the format version is not 1.0");

        r.Expect(r.Byte() == BinaryLibrary, "the library record is missing");
        int libraryId = r.Int32();
        r.Expect(libraryId > 0 && libraryId != rootId, "the library id is not valid");
        r.String(); // library name: any

        r.Expect(r.Byte() == ClassWithMembersAndTypes, "the class record is missing");
        r.Expect(r.Int32() == rootId, "the class record is not the root object");
        r.Expect(r.String() == ClassName, "the class is not PlayerData");
        int count = r.Int32();
        r.Expect(count == MemberNames.Length, "PlayerData must have three members");
        // Members may come in any order; each of the three exactly once.
        Span<int> slot = stackalloc int[3];
        for (int i = 0; i < count; i++)
        {
            int at = Array.IndexOf(MemberNames, r.String());
            r.Expect(at >= 0, "PlayerData has an unknown member");
            for (int k = 0; k < i; k++) r.Expect(slot[k] != at, "PlayerData has a member twice");
            slot[i] = at;
        }
        for (int i = 0; i < count; i++) r.Expect(r.Byte() == BinaryTypePrimitive, "a member is not a primitive");
        for (int i = 0; i < count; i++) r.Expect(r.Byte() == PrimitiveTypeInt32, "a member is not an Int32");
        r.Expect(r.Int32() == libraryId, "the class names another library");

        Span<int> values = stackalloc int[3];
        for (int i = 0; i < count; i++) values[slot[i]] = r.Int32();
        r.Expect(r.Byte() == MessageEnd, "the end record is missing");

        var data = new PlayerData();
        data.CurrentLevel = values[0];
        data.CurrentSelectedSpear = values[1];
        data.CoinsAvailable = values[2];
        return data;
    }

    private static void WriteString(BinaryWriter w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        uint n = (uint)bytes.Length;
        while (n >= 0x80)
        {
            w.Write((byte)(n | 0x80));
            n >>= 7;
        }
        w.Write((byte)n);
        w.Write(bytes);
    }

    private ref struct Reader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        private int _at;

        public readonly void Expect(bool condition, string problem)
        {
            if (!condition) throw new InvalidDataException($"Not a profile: {problem} (at byte {_at}).");
        }

        private ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || _bytes.Length - _at < n) throw new InvalidDataException($"Not a profile: the file ends early (at byte {_at}).");
            var part = _bytes.Slice(_at, n);
            _at += n;
            return part;
        }

        public byte Byte() => Take(1)[0];
        public int Int32() => System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public string String()
        {
            // 7-bit length, at most five bytes.
            int length = 0;
            for (int shift = 0; ; shift += 7)
            {
                Expect(shift < 35, "a string length is malformed");
                byte b = Byte();
                length |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0) break;
            }
            Expect(length is >= 0 and <= MaximumStringBytes, "a string is too long");
            var raw = Take(length);
            try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(raw); }
            catch (DecoderFallbackException) { throw new InvalidDataException($"Not a profile: a string is not UTF-8 (at byte {_at})."); }
        }
    }
}
