/*
 * Builds byte arrays in the .NET BinaryFormatter layout, writing the records by hand so names,
 * types and lengths can be chosen freely. The two PlayerData builders write Header, then Library,
 * then a class record. Its object id 1 is the root the header names, and its library id 2 is the
 * one Library declares, so these numbers must change together. Garbage bypasses the format.
 */
using System.Text;

namespace Spearpath.Game.Tests.Support;

/// <summary>Hand-made profile files: other writers' and broken or hostile ones.</summary>
public static class ProfileBytes
{
    public static byte[] With(string libraryName, int level, int spear, int coins, string className = "PlayerData")
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        Header(w);
        Library(w, libraryName);
        w.Write((byte)5);
        w.Write(1);
        w.Write(className);
        w.Write(3);
        w.Write("m_currentLevel");
        w.Write("m_currentSelectedSpear");
        w.Write("m_coinsAvailable");
        // Three primitive member kinds, then Int32 (8) for each; the values below must follow the
        // order of the names.
        w.Write(new byte[] { 0, 0, 0, 8, 8, 8 });
        w.Write(2);
        w.Write(level);
        w.Write(spear);
        w.Write(coins);
        w.Write((byte)11);
        return ms.ToArray();
    }

    /// <summary>PlayerData whose coins are a string record.</summary>
    public static byte[] WithStringMember()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        Header(w);
        Library(w, "Spearpath.Game");
        w.Write((byte)5);
        w.Write(1);
        w.Write("PlayerData");
        w.Write(3);
        w.Write("m_currentLevel");
        w.Write("m_currentSelectedSpear");
        w.Write("m_coinsAvailable");
        // Kind 1 is a string and carries no extra type byte, so two 8s follow instead of three.
        w.Write(new byte[] { 0, 0, 1, 8, 8 });
        w.Write(2);
        w.Write(1);
        w.Write(1);
        w.Write((byte)6); // BinaryObjectString
        w.Write(3);
        w.Write("a lot");
        w.Write((byte)11);
        return ms.ToArray();
    }

    /// <summary>A stream whose root is an array of a million ints: a reader must not allocate it.</summary>
    public static byte[] ArrayRoot()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        Header(w);
        w.Write((byte)15); // ArraySinglePrimitive
        w.Write(1);
        w.Write(1_000_000);
        w.Write((byte)8);
        // Room for 16 ints of the million declared, with no end record.
        w.Write(new byte[64]);
        return ms.ToArray();
    }

    /// <summary>A library name that claims to be 2 GB long.</summary>
    public static byte[] HugeStringLength()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        Header(w);
        w.Write((byte)12);
        w.Write(2);
        // A 7-bit encoded length prefix: four full groups plus 7 give 2,147,483,647, yet 32 bytes
        // follow.
        w.Write(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x07 });
        w.Write(new byte[32]);
        return ms.ToArray();
    }

    public static byte[] Garbage(int length)
    {
        var bytes = new byte[length];
        // Seeded by the length, so a given length repeats the same bytes within a runtime.
        new Random(length).NextBytes(bytes);
        return bytes;
    }

    private static void Header(BinaryWriter w)
    {
        w.Write((byte)0);
        w.Write(1);
        w.Write(-1);
        w.Write(1);
        w.Write(0);
    }

    private static void Library(BinaryWriter w, string name)
    {
        w.Write((byte)12);
        w.Write(2);
        w.Write(name);
    }
}
