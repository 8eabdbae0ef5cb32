using System.Text;

namespace Spearpath.Tools.Robustness;

/// <summary>
/// Writes profile streams the way the game does (one MS-NRBF PlayerData record of three Int32s),
/// with every part open to change, so a case can be a valid profile of another writer or a
/// near miss. <see cref="Program"/> checks at start that the defaults give the game's exact bytes.
/// </summary>
internal sealed class ProfileWriter
{
    public static readonly string[] Members = ["m_currentLevel", "m_currentSelectedSpear", "m_coinsAvailable"];

    public byte HeaderRecord = 0;
    public int RootId = 1;
    public int HeaderId = -1;
    public int MajorVersion = 1;
    public int MinorVersion = 0;
    public byte LibraryRecord = 12;
    public int LibraryId = 2;
    public string LibraryName = "Spearpath.Game";
    public byte ClassRecord = 5;
    public int ClassId = 1;
    public string ClassName = "PlayerData";
    public int? MemberCount;
    public string[] MemberNames = (string[])Members.Clone();
    public byte[] BinaryTypes = [0, 0, 0];
    public byte[] PrimitiveTypes = [8, 8, 8];
    public int ClassLibraryId = 2;
    public int[] Values = [1, 1, 0];
    public byte EndRecord = 11;

    /// <summary>The game's record for (level, spear, coins), in its member order.</summary>
    public static byte[] Profile(int level, int spear, int coins) => new ProfileWriter { Values = [level, spear, coins] }.Bytes();

    /// <summary>The level of a profile the game wrote: the first of the three values before the end record.</summary>
    public static int LevelOf(byte[] profile) => BitConverter.ToInt32(profile, profile.Length - 13);

    public byte[] Bytes()
    {
        using var stream = new MemoryStream(200);
        using var w = new BinaryWriter(stream, Encoding.UTF8);
        w.Write(HeaderRecord);
        w.Write(RootId);
        w.Write(HeaderId);
        w.Write(MajorVersion);
        w.Write(MinorVersion);
        w.Write(LibraryRecord);
        w.Write(LibraryId);
        w.Write(LibraryName);
        w.Write(ClassRecord);
        w.Write(ClassId);
        w.Write(ClassName);
        w.Write(MemberCount ?? MemberNames.Length);
        foreach (var n in MemberNames) w.Write(n);
        w.Write(BinaryTypes);
        w.Write(PrimitiveTypes);
        w.Write(ClassLibraryId);
        foreach (var v in Values) w.Write(v);
        w.Write(EndRecord);
        w.Flush();
        return stream.ToArray();
    }
}
