/*
 * Turns a seeded random generator into one profile case at a time for ProfileCampaign. Make draws
 * the family of damage, and the chosen method draws the rest from the same generator, so a case
 * can be made again from its seed only while the number and order of the draws stay as they are.
 * Damaged streams come back as finished bytes, while NotAFile mostly returns actions that
 * ProfileCampaign runs later with the profile's path and its folder. Cases with a fixed outcome
 * carry an expectation; damage that may by chance leave a readable stream carries none, and may
 * decode or be kept aside.
 */
using System.Text;

namespace Spearpath.Tools.Robustness;

/// <summary>
/// Makes the profile cases: damaged copies of a valid profile (bit flips, truncations, extensions,
/// splices), random bytes, valid profiles of other writers with extreme values, near misses in
/// every record and type field, and things that are not files at all.
/// </summary>
internal static class ProfileMutator
{
    /// <summary>
    /// Both ends of Int32 with their neighbours, small values around zero, the largest one-byte
    /// value and the first that needs a third byte.
    /// </summary>
    private static readonly int[] Extremes = [int.MinValue, int.MinValue + 1, -1, 0, 1, 2, 255, 65536, int.MaxValue - 1, int.MaxValue];

    public static ProfileCase Make(Random rng)
    {
        // The arms are tried from the top, so each bound is a running total out of 100: a pick of
        // 25 fails < 16 and meets < 26, which gives Truncated 10 in 100. Moving one bound also
        // changes the share of the arm below it.
        int pick = rng.Next(100);
        return pick switch
        {
            < 16 => BitFlips(rng),
            < 26 => Truncated(rng),
            < 34 => Extended(rng),
            < 42 => RandomBytes(rng),
            < 58 => ValidOfAnotherWriter(rng),
            < 78 => NearMiss(rng),
            < 86 => Spliced(rng),
            < 92 => Substituted(rng),
            _ => NotAFile(rng),
        };
    }

    private static byte[] Valid(Random rng) => ProfileWriter.Profile(Value(rng), Value(rng), Value(rng));

    /// <summary>
    /// One value in three is an extreme; the others run from -1000 to 99999, so negative numbers
    /// are common too.
    /// </summary>
    private static int Value(Random rng) => rng.Next(3) == 0 ? Extremes[rng.Next(Extremes.Length)] : rng.Next(-1000, 100000);

    /// <summary>
    /// Flips 1 to 8 bits by XOR. Two flips can hit the same bit and cancel out, and a flip inside a
    /// value leaves a valid stream with another number, so no result is demanded.
    /// </summary>
    private static ProfileCase BitFlips(Random rng)
    {
        var b = Valid(rng);
        int flips = 1 + rng.Next(8);
        for (int i = 0; i < flips; i++) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
        return new ProfileCase($"{flips} bit flip(s)", b);
    }

    private static ProfileCase Truncated(Random rng)
    {
        var b = Valid(rng);
        // The draw stays below the length, so at least the end record is lost; 0 keeps nothing and
        // gives an empty file.
        int keep = rng.Next(b.Length);
        return new ProfileCase($"truncated to {keep}", b[..keep]);
    }

    private static ProfileCase Extended(Random rng)
    {
        var b = Valid(rng);
        // One tail in four is 4000 to 5999 bytes long, the others 1 to 64. The profile in front of
        // the tail stays whole.
        int extra = rng.Next(4) == 0 ? 4000 + rng.Next(2000) : 1 + rng.Next(64);
        var tail = new byte[extra];
        rng.NextBytes(tail);
        return new ProfileCase($"extended by {extra}", [.. b, .. tail]);
    }

    private static ProfileCase RandomBytes(Random rng)
    {
        // One case in ten has 4090 to 24089 bytes, the others 0 to 299. The 17 bytes copied in
        // below are the whole header: one record type byte and four Int32s.
        int length = rng.Next(10) == 0 ? 4090 + rng.Next(20000) : rng.Next(300);
        var b = new byte[length];
        rng.NextBytes(b);
        // Some start like a profile, so the reader gets further in.
        if (length > 17 && rng.Next(2) == 0) ProfileWriter.Profile(1, 1, 0).AsSpan(0, 17).CopyTo(b);
        return new ProfileCase($"random {length} bytes", b);
    }

    /// <summary>Valid streams another writer could make: other library names, member orders, values at the limits.</summary>
    private static ProfileCase ValidOfAnotherWriter(Random rng)
    {
        // The name is written with its UTF-8 byte count in groups of 7 bits, so the 1024-character
        // name needs a two-byte length where the game's own name needs one.
        var w = new ProfileWriter
        {
            LibraryName = rng.Next(6) switch
            {
                0 => "",
                1 => "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null",
                2 => new string('x', 1024),
                3 => "Spieler-Bibliothek äöü ✓",
                4 => RandomText(rng, rng.Next(1, 200)),
                _ => "Spearpath.Game",
            },
            HeaderId = rng.Next(2) == 0 ? -1 : rng.Next(int.MinValue, int.MaxValue),
        };
        // Ids the format allows: the root and the library differ, the library's is positive.
        w.RootId = w.ClassId = rng.Next(2) == 0 ? 1 : rng.Next(1, 1000);
        // Drawn again until it differs from the root's id, because a shared id would make this the
        // near miss of case 13 below, and this case must decode.
        do w.LibraryId = rng.Next(1, int.MaxValue); while (w.LibraryId == w.RootId);
        w.ClassLibraryId = w.LibraryId;
        var order = new[] { 0, 1, 2 };
        // Names and values are put in the same shuffled order, so each value stays with its
        // member. With order 2, 0, 1 the stream holds coins, level, spear, yet the expected result
        // is still given as level, spear, coins.
        rng.Shuffle(order);
        int level = Value(rng), spear = Value(rng), coins = Value(rng);
        var byName = new[] { level, spear, coins };
        w.MemberNames = order.Select(i => ProfileWriter.Members[i]).ToArray();
        w.Values = order.Select(i => byName[i]).ToArray();
        return new ProfileCase("valid, another writer", w.Bytes(), MustDecodeTo: (level, spear, coins));
    }

    private static string RandomText(Random rng, int length)
    {
        var sb = new StringBuilder(length);
        // The upper bound is exclusive and lies far below the surrogates, so each character is
        // valid alone and takes one or two bytes in UTF-8.
        for (int i = 0; i < length; i++) sb.Append((char)rng.Next(0x20, 0x2FF));
        return sb.ToString();
    }

    /// <summary>One field of an otherwise valid stream set to something the format (or this record) does not allow.</summary>
    private static ProfileCase NearMiss(Random rng)
    {
        // Starts from the writer's defaults, with root and class id 1 and library id 2; the cases
        // below count on these.
        var w = new ProfileWriter { Values = [Value(rng), Value(rng), Value(rng)] };
        string what;
        switch (rng.Next(16))
        {
            case 0: w.HeaderRecord = OtherRecord(rng, 0); what = $"header record type {w.HeaderRecord}"; break;
            case 1: w.LibraryRecord = OtherRecord(rng, 12); what = $"library record type {w.LibraryRecord}"; break;
            case 2: w.ClassRecord = OtherRecord(rng, 5); what = $"class record type {w.ClassRecord}"; break;
            case 3: w.EndRecord = OtherRecord(rng, 11); what = $"end record type {w.EndRecord}"; break;
            case 4: w.ClassName = rng.Next(3) switch { 0 => "EnemyData", 1 => "playerdata", _ => "Spearpath.Game.PlayerData" }; what = $"class {w.ClassName}"; break;
            case 5:
                // Only the count written changes; three names, types and values still follow it,
                // so none of these numbers fits the stream.
                w.MemberCount = new[] { 0, 2, 4, 255, -1, int.MaxValue }[rng.Next(6)];
                what = $"member count {w.MemberCount}";
                break;
            case 6:
                w.BinaryTypes[rng.Next(3)] = (byte)(1 + rng.Next(8));
                what = "a member of a non-primitive type";
                break;
            case 7:
                // 8 is not in the list, since that is what the writer puts there for its three
                // Int32 members.
                w.PrimitiveTypes[rng.Next(3)] = new byte[] { 1, 2, 3, 6, 7, 9, 10, 16, 17, 0, 255 }[rng.Next(11)];
                what = "a member of another primitive type";
                break;
            case 8: w.MemberNames[rng.Next(3)] = w.MemberNames[(rng.Next(2) + 1) % 3]; what = "a member twice"; break;
            case 9: w.MemberNames[rng.Next(3)] = "m_gems"; what = "an unknown member"; break;
            case 10: w.ClassLibraryId = w.LibraryId + 1 + rng.Next(5); what = "the class names another library"; break;
            case 11: w.ClassId = w.RootId + 1; what = "the class is not the root"; break;
            case 12: w.MajorVersion = rng.Next(2, 10); what = $"version {w.MajorVersion}.0"; break;
            // Both library ids change together, so the class still names the library that was
            // declared and the clash with the root is the only fault.
            case 13: w.LibraryId = w.RootId; w.ClassLibraryId = w.RootId; what = "the library takes the root's id"; break;
            case 14: w.LibraryId = -rng.Next(0, 100); w.ClassLibraryId = w.LibraryId; what = $"library id {w.LibraryId}"; break;
            default:
                // A string whose 7-bit length runs on, or claims gigabytes.
                var b = w.Bytes();
                // 17 header bytes, 1 record type byte and 4 bytes of library id come first, so the
                // length is at offset 22. A change to the order or size of those fields in
                // ProfileWriter.Bytes must be followed here.
                int at = 22; // the library name's length byte
                int n = 1 + rng.Next(6);
                // 0xFF has the continuation bit set, so the reader goes on into the name. With n =
                // 1 the next byte is 'S' (83), and the length reads as 127 + 83 * 128 = 10751, far
                // beyond the end of the stream.
                for (int i = 0; i < n && at + i < b.Length; i++) b[at + i] = 0xFF;
                return new ProfileCase($"a string length of {n} continuation bytes", b);
        }
        return new ProfileCase(what, w.Bytes());
    }

    private static byte OtherRecord(Random rng, byte not)
    {
        byte b;
        // Three draws in four stay within 0 to 17 and the rest take any byte; the loop repeats
        // until the value differs from the right one.
        do b = (byte)(rng.Next(4) == 0 ? rng.Next(256) : rng.Next(18)); while (b == not);
        return b;
    }

    private static ProfileCase Spliced(Random rng)
    {
        var b = Valid(rng).ToList();
        // The length is at most 24 and never passes the end: from 130 in the 135-byte profile it
        // is 1 to 5. RemoveRange and GetRange would throw on a longer run.
        int from = rng.Next(b.Count), length = 1 + rng.Next(Math.Min(24, b.Count - from));
        switch (rng.Next(3))
        {
            case 0:
                b.RemoveRange(from, length);
                return new ProfileCase($"{length} bytes cut at {from}", b.ToArray());
            case 1:
                b.InsertRange(from, b.GetRange(from, length));
                return new ProfileCase($"{length} bytes doubled at {from}", b.ToArray());
            default:
                var whole = b.ToArray();
                return new ProfileCase("two profiles back to back", [.. whole, .. Valid(rng)]);
        }
    }

    private static ProfileCase Substituted(Random rng)
    {
        var b = Valid(rng);
        int n = 1 + rng.Next(4);
        // The same offset can come up twice, and a byte may already hold the value drawn, so fewer
        // than n bytes may change.
        for (int i = 0; i < n; i++) b[rng.Next(b.Length)] = new byte[] { 0x00, 0xFF, 0x7F, 0x80, 0x01, 0x0B, 0x05 }[rng.Next(7)];
        return new ProfileCase($"{n} byte(s) set to edge values", b);
    }

    private static ProfileCase NotAFile(Random rng)
    {
        var valid = ProfileWriter.Profile(7, 2, 350);
        // The pipe is the last case so that it drops out where pipes can't be made. The range of
        // the draw changes with it, so a seed can give other cases there.
        switch (rng.Next(FileKinds.CanMakePipes ? 10 : 9))
        {
            case 0: return new ProfileCase("a folder", null, (p, _) => Directory.CreateDirectory(p), MustBeLeftAlone: true);
            case 1: return new ProfileCase("a link to /dev/zero", null, (p, _) => File.CreateSymbolicLink(p, "/dev/zero"), MustBeLeftAlone: true);
            case 2:
                return new ProfileCase("a link out of the folder to a valid profile", null, (p, folder) =>
                {
                    // Lies beside the case folder, as p12-outside.dat for p12. ProfileCampaign.Run
                    // deletes it by that name, because deleting the folder does not reach it.
                    var outside = Path.Combine(Path.GetDirectoryName(folder)!, Path.GetFileName(folder) + "-outside.dat");
                    File.WriteAllBytes(outside, valid);
                    File.CreateSymbolicLink(p, outside);
                }, MustBeLeftAlone: true);
            case 3: return new ProfileCase("a link to nothing", null, (p, folder) => File.CreateSymbolicLink(p, Path.Combine(folder, "nothing-here")), MustBeLeftAlone: true);
            case 4:
                return new ProfileCase("a link inside the folder to a valid profile", null, (p, folder) =>
                {
                    File.WriteAllBytes(Path.Combine(folder, "mine.dat"), valid);
                    // A relative target is resolved from the link's own folder, so this stays
                    // inside the data folder and must decode, unlike the link that leads out.
                    File.CreateSymbolicLink(p, "mine.dat");
                }, MustDecodeTo: (7, 2, 350));
            // A regular file, so it carries no expectation. As Bytes is null, the judge does not
            // read the 8 GB back to compare them.
            case 5: return new ProfileCase("a sparse 8 GB file", null, (p, _) => FileKinds.MakeSparse(p, 8L << 30));
            case 6: return new ProfileCase("an empty file", []);
            case 7: return new ProfileCase("a link to a link to /dev/zero", null, (p, folder) =>
            {
                File.CreateSymbolicLink(Path.Combine(folder, "zero"), "/dev/zero");
                File.CreateSymbolicLink(p, "zero");
            }, MustBeLeftAlone: true);
            case 8: return new ProfileCase("a link to itself", null, (p, _) => File.CreateSymbolicLink(p, Path.GetFileName(p)), MustBeLeftAlone: true);
            default: return new ProfileCase("a named pipe", null, (p, _) => FileKinds.MakePipe(p), MustBeLeftAlone: true);
        }
    }
}
