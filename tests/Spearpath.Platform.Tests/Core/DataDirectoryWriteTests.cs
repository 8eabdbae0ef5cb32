/*
 * Checks two operations on files in the data folder: replacing a file through a temporary one, and
 * moving an unusable entry aside. WriteReplacing must leave either the new text or the old one,
 * and no temporary file in either case. KeepAside must free the path and return the new name,
 * whatever kind of entry was there. The tests use real files in a temporary folder that is deleted
 * afterwards.
 */
using System.Diagnostics;
using System.Runtime.Versioning;

namespace Spearpath.Platform.Tests.Core;

/// <summary>Writing a file of the data folder whole or not at all, and keeping a file the game cannot use aside.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class DataDirectoryWriteTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("spearpath-data-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private string At(string name) => Path.Combine(_folder, name);

    [Fact]
    public void A_write_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        var path = At("settings.json");
        File.WriteAllText(path, "old");
        // A leftover temporary file must not stop the write; it is overwritten or removed on the
        // way.
        File.WriteAllText(path + DataDirectory.TemporarySuffix, "left by a crash");
        DataDirectory.WriteReplacing(path, "new"u8);
        Assert.Equal("new", File.ReadAllText(path));
        Assert.False(DataDirectory.EntryExists(path + DataDirectory.TemporarySuffix));
    }

    [Fact]
    public void A_write_interrupted_before_the_rename_keeps_the_old_file_and_removes_the_temporary_one()
    {
        var path = At("settings.json");
        File.WriteAllText(path, "old");
        // The last argument is a callback run before the rename. Throwing from it imitates a full
        // disk, and the exception must still reach the caller after the clean-up.
        Assert.Throws<IOException>(() => DataDirectory.WriteReplacing(path, "new"u8, () => throw new IOException("No space left on device")));
        Assert.Equal("old", File.ReadAllText(path));
        Assert.False(DataDirectory.EntryExists(path + DataDirectory.TemporarySuffix));
    }

    [UnixTheory]
    [InlineData("a file")]
    [InlineData("a folder")]
    [InlineData("a named pipe")]
    [InlineData("a link to /dev/zero")]
    public void What_is_kept_aside_moves_under_a_name_that_says_why_and_is_not_opened(string what)
    {
        var path = At("settings.json");
        switch (what)
        {
            case "a file": File.WriteAllText(path, "{ broken"); break;
            // The inner folder shows later that the move carried the contents along and not just
            // the top folder.
            case "a folder": Directory.CreateDirectory(Path.Combine(path, "inside")); break;
            case "a named pipe": using (var p = Process.Start("mkfifo", path)) p.WaitForExit(); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
        }
        var first = DataDirectory.KeepAside(path, "broken");
        // The old path must be free afterwards, so that a new file can be written there, as
        // happens below.
        Assert.False(DataDirectory.EntryExists(path));
        // The reason given, "broken", becomes part of the name, followed by a dash and a part that
        // tells entries apart.
        Assert.StartsWith(path + ".broken-", first);
        Assert.True(DataDirectory.EntryExists(first));
        if (what == "a file") Assert.Equal("{ broken", File.ReadAllText(first));
        if (what == "a folder") Assert.True(Directory.Exists(Path.Combine(first, "inside")));

        // A second one within the same second gets a name of its own.
        File.WriteAllText(path, "again");
        var second = DataDirectory.KeepAside(path, "broken");
        Assert.NotEqual(first, second);
        // The second file keeps its own text, so setting it aside did not mix it with the first.
        Assert.Equal("again", File.ReadAllText(second));
    }
}
