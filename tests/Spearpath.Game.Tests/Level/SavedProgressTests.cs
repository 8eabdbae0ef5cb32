/*
 * Checks how the player's progress is stored: what a start or a bare store reads and writes, the
 * exact bytes of the profile, and what happens to damaged files and interrupted saves. Tests of
 * the whole start call Boot on the host; the others call Store, which adds only the
 * SaveLoadManager, and then go through PlayerProfile. ReadProfile and the File calls look at the
 * disk while RetreivePlayerData asks the store, and the two may differ after a failed save. The
 * store is reached through a static Instance, so it must exist before PlayerProfile is used.
 */
using System.Formats.Nrbf;
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Level;

public sealed class SavedProgressTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>A store on its own, without the start-up step (which would load a level).</summary>
    private static SaveLoadManager Store()
    {
        // Instance is set by the time AddComponent returns. When a store already exists, Instance
        // stays that first one, so call this once in a test.
        SceneObject.Create("Store").AddComponent<SaveLoadManager>();
        return SaveLoadManager.Instance!;
    }

    private static void AssertProfile(PlayerData data, int level, int spear, int coins)
    {
        Assert.Equal(level, data.CurrentLevel);
        Assert.Equal(spear, data.CurrentSelectedSpear);
        Assert.Equal(coins, data.CoinsAvailable);
    }

    [Fact]
    public void First_start_creates_a_new_profile_and_loads_build_index_1()
    {
        Assert.False(File.Exists(_game.ProfilePath));
        _game.Boot();
        // The start itself writes the new profile to disk. A bare store does not, as the test of a
        // retrieval without a file shows.
        AssertProfile(_game.ReadProfile(), 1, 1, 0);
        Assert.Equal(1, _game.ActiveScene.BuildIndex);
        Assert.Equal("level1", _game.ActiveScene.Name);
    }

    [Fact]
    public void A_saved_level_4_loads_build_index_4_and_leaves_the_file_alone()
    {
        _game.WriteProfile(4, 2, 75);
        var before = File.ReadAllBytes(_game.ProfilePath);
        // The time stamp catches a rewrite with identical bytes, which comparing the content alone
        // would miss.
        var stamp = File.GetLastWriteTimeUtc(_game.ProfilePath);
        _game.Boot();
        _game.Step(5);
        Assert.Equal(4, _game.ActiveScene.BuildIndex);
        Assert.Equal(before, File.ReadAllBytes(_game.ProfilePath));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(_game.ProfilePath));
    }

    [Fact]
    public void A_retrieval_without_a_file_gives_a_new_profile_and_writes_nothing()
    {
        Store();
        AssertProfile(PlayerProfile.RetreivePlayerData(), 1, 1, 0);
        Assert.False(File.Exists(_game.ProfilePath));
        // The pattern also covers temporary files and files kept aside, so a retrieval may leave
        // nothing of that kind behind.
        Assert.Empty(Directory.GetFiles(_game.DataDirectory, "playerProfile*"));
    }

    [Fact]
    public void Two_retrievals_are_separate_records_and_the_file_changes_only_on_save()
    {
        Store();
        // Written after the store was made, so the values can only come from a read at the time of
        // the retrieval.
        _game.WriteProfile(3, 1, 10);
        var a = PlayerProfile.RetreivePlayerData();
        var b = PlayerProfile.RetreivePlayerData();
        Assert.NotSame(a, b);
        // Changes to one record must reach neither the other record nor the file; only the save
        // further down makes them count.
        a.CurrentLevel = 9;
        a.CoinsAvailable = 999;
        AssertProfile(b, 3, 1, 10);
        AssertProfile(_game.ReadProfile(), 3, 1, 10);
        PlayerProfile.SavePlayerData(a);
        AssertProfile(PlayerProfile.RetreivePlayerData(), 9, 1, 999);
    }

    /// <summary>
    /// Negative numbers and both ends of the int range must come back unchanged: storing applies no
    /// limits and corrects nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(-5, -1, -120)]
    [InlineData(int.MaxValue, int.MinValue, int.MaxValue)]
    [InlineData(0, 0, int.MinValue)]
    [InlineData(1234567, 42, 7654321)]
    public void Save_then_retrieve_gives_back_the_same_values(int level, int spear, int coins)
    {
        Store();
        PlayerProfile.SavePlayerData(new PlayerData(level, spear) { CoinsAvailable = coins });
        AssertProfile(PlayerProfile.RetreivePlayerData(), level, spear, coins);
    }

    [Fact]
    public void Every_written_file_has_the_same_length_and_decodes_as_PlayerData()
    {
        Store();
        // The values differ widely in size and sign, yet the length must stay the same, because
        // each number takes four bytes whatever its value.
        var cases = new[] { (1, 1, 0), (int.MaxValue, -1, int.MinValue), (-7, 300, 5), (4, 2, 320) };
        long? length = null;
        foreach (var (level, spear, coins) in cases)
        {
            // Written over the earlier, different file each time.
            PlayerProfile.SavePlayerData(new PlayerData(level, spear) { CoinsAvailable = coins });
            var bytes = File.ReadAllBytes(_game.ProfilePath);
            // The first round sets the length that the later ones are held to.
            length ??= bytes.Length;
            Assert.Equal(length, bytes.Length);

            using var stream = new MemoryStream(bytes);
            // Decoded by the platform's own NRBF reader, so a mistake shared by the game's writer
            // and reader would still show. The stream stays open so that its position can be
            // checked at the end.
            var record = NrbfDecoder.DecodeClassRecord(stream, leaveOpen: true);
            Assert.Equal("PlayerData", record.TypeName.FullName);
            Assert.Equal(["m_currentLevel", "m_currentSelectedSpear", "m_coinsAvailable"], record.MemberNames);
            Assert.Equal(level, record.GetInt32("m_currentLevel"));
            Assert.Equal(spear, record.GetInt32("m_currentSelectedSpear"));
            Assert.Equal(coins, record.GetInt32("m_coinsAvailable"));
            // Nothing follows the end record.
            Assert.Equal(stream.Length, stream.Position);
        }
    }

    [Fact]
    public void The_stream_holds_the_five_records_in_order()
    {
        var bytes = PlayerDataFormat.Encode(new PlayerData(4, 2) { CoinsAvailable = 320 });
        // BinaryReader reads little-endian integers and length-prefixed UTF-8 strings, the same
        // forms the format uses, so the records can be read field by field.
        using var r = new BinaryReader(new MemoryStream(bytes));
        Assert.Equal(0, r.ReadByte());
        // The header names object 1 as the root, has -1 as its header id and gives format version
        // 1.0.
        Assert.Equal([1, -1, 1, 0], new[] { r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32() });
        Assert.Equal(12, r.ReadByte());
        // The library gets id 2, which the class record must repeat after its member types.
        Assert.Equal(2, r.ReadInt32());
        Assert.Equal(PlayerDataFormat.LibraryName, r.ReadString());
        Assert.Equal(5, r.ReadByte());
        // Object id 1 matches the root id in the header; with any other number the root would
        // point at nothing.
        Assert.Equal(1, r.ReadInt32());
        Assert.Equal("PlayerData", r.ReadString());
        Assert.Equal(3, r.ReadInt32());
        Assert.Equal(["m_currentLevel", "m_currentSelectedSpear", "m_coinsAvailable"], new[] { r.ReadString(), r.ReadString(), r.ReadString() });
        // Three zeros mark the members as primitive, and the three eights give the primitive type,
        // Int32.
        Assert.Equal(new byte[] { 0, 0, 0, 8, 8, 8 }, r.ReadBytes(6));
        Assert.Equal(2, r.ReadInt32());
        Assert.Equal([4, 2, 320], new[] { r.ReadInt32(), r.ReadInt32(), r.ReadInt32() });
        // The end record. The position check after it makes sure that no byte follows.
        Assert.Equal(11, r.ReadByte());
        Assert.Equal(bytes.Length, r.BaseStream.Position);
    }

    /// <summary>
    /// The names differ in length, so the values sit at other offsets than in a file the game
    /// writes. Reading must follow the records and not fixed positions, and must not demand a
    /// certain library.
    /// </summary>
    [Theory]
    [InlineData("Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")]
    [InlineData("a,b,c")]
    [InlineData("")]
    [InlineData("Spieler-Bibliothek äöü")]
    public void A_profile_written_with_another_library_name_is_read(string libraryName)
    {
        Store();
        File.WriteAllBytes(_game.ProfilePath, ProfileBytes.With(libraryName, 6, 3, 900));
        AssertProfile(PlayerProfile.RetreivePlayerData(), 6, 3, 900);
    }

    /// <summary>
    /// Damage of different kinds: nothing at all, a valid stream cut at 60 bytes, noise,
    /// well-formed streams of the wrong shape, and 1,048,576 bytes of garbage where a profile is
    /// tiny.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableProfiles => new()
    {
        { "empty", [] },
        { "truncated", PlayerDataFormat.Encode(new PlayerData(5, 1))[..60] },
        { "garbage", ProfileBytes.Garbage(135) },
        { "another class", ProfileBytes.With("Spearpath.Game", 5, 1, 10, className: "EnemyData") },
        { "a string member", ProfileBytes.WithStringMember() },
        { "an array as root", ProfileBytes.ArrayRoot() },
        { "a huge string length", ProfileBytes.HugeStringLength() },
        { "oversized", ProfileBytes.Garbage(1 << 20) },
    };

    [Theory]
    [MemberData(nameof(UnreadableProfiles))]
    public void An_unreadable_profile_is_kept_aside_and_play_goes_on(string what, byte[] bytes)
    {
        File.WriteAllBytes(_game.ProfilePath, bytes);
        _game.Boot();

        Assert.Equal(1, _game.ActiveScene.BuildIndex);
        // The bad file has made room for a new profile at the usual path, already written by the
        // start.
        AssertProfile(_game.ReadProfile(), 1, 1, 0);
        var aside = Directory.GetFiles(_game.DataDirectory, "playerProfile.dat.unreadable-*");
        Assert.True(aside.Length == 1, $"{what}: expected the bad file kept aside once");
        // Kept byte for byte, so the player's data can still be examined or recovered.
        Assert.Equal(bytes, File.ReadAllBytes(aside[0]));
        int lines = 0;
        // Counted rather than just searched for, because the problem must be logged once and not
        // again at a later read.
        foreach (var l in _game.Engine.Log.Recent) if (l.Contains("could not be read", StringComparison.Ordinal)) lines++;
        Assert.Equal(1, lines);
    }

    [Fact]
    public void A_save_interrupted_before_the_rename_leaves_the_old_profile_intact()
    {
        Store();
        _game.WriteProfile(3, 1, 120);
        var before = File.ReadAllBytes(_game.ProfilePath);
        // Throws after the new content has been prepared and before it replaces the old file. The
        // try below has no catch, so the test also requires that SavePlayerData does not let the
        // exception out.
        SaveLoadManager.BeforeReplace = () => throw new IOException("power cut");
        try
        {
            PlayerProfile.SavePlayerData(new PlayerData(4, 1) { CoinsAvailable = 320 });
        }
        finally
        {
            // Cleared here because the hook is static and this class's Dispose does not reset it.
            SaveLoadManager.BeforeReplace = null;
        }
        Assert.Equal(before, File.ReadAllBytes(_game.ProfilePath));
        AssertProfile(_game.ReadProfile(), 3, 1, 120);
        // The session keeps the progress the save could not write.
        AssertProfile(PlayerProfile.RetreivePlayerData(), 4, 1, 320);
        Assert.True(_game.Engine.Log.Contains("Progress could not be saved"));
        // Lists the profile alone, so the failed save has to take its temporary file away too.
        Assert.Equal([_game.ProfilePath], Directory.GetFiles(_game.DataDirectory, "playerProfile*"));
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_does_not_disturb_the_profile()
    {
        Store();
        _game.WriteProfile(2, 1, 50);
        // Written after the store was made and without a Boot, so no clean-up at the start can
        // have removed it. The retrieval has to ignore it, and the next save has to write over it
        // and rename it away.
        File.WriteAllBytes(_game.ProfilePath + ".saving", PlayerDataFormat.Encode(new PlayerData(9, 9))[..40]);
        AssertProfile(PlayerProfile.RetreivePlayerData(), 2, 1, 50);
        PlayerProfile.SavePlayerData(new PlayerData(3, 1) { CoinsAvailable = 60 });
        AssertProfile(_game.ReadProfile(), 3, 1, 60);
        Assert.False(File.Exists(_game.ProfilePath + ".saving"));
    }

    [Fact]
    public void A_second_store_in_a_later_scene_gives_way_to_the_first()
    {
        var first = Store();
        var second = SceneObject.Create("Another store").AddComponent<SaveLoadManager>();
        // The second store's object is checked after one frame, which gives its removal time to
        // take effect.
        _game.Step();
        Assert.Same(first, SaveLoadManager.Instance);
        Assert.True(second.SceneObject.IsDestroyed);
    }
}
