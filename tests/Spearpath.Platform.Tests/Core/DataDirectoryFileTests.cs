/*
 * Runs DataDirectory against real entries in a temporary folder: files, links, pipes, folders and
 * sockets. Make puts a named kind of entry at a path, and the theories pair that name with the
 * expected result. Opening a named pipe can wait for ever for its other end, so calls that might
 * do so run in a task and are given up after Limit, which turns a hang into a failed test. The
 * lock tests then cover a second holder in this process, a holder in another, and a lock path
 * taken by something else.
 */
using System.Diagnostics;
using System.Runtime.Versioning;

namespace Spearpath.Platform.Tests.Core;

/// <summary>The data folder's careful file operations: what is read, what is refused (without blocking), the lock, the flush.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class DataDirectoryFileTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly string _folder = Directory.CreateTempSubdirectory("spearpath-data-").FullName;
    /// <summary>
    /// A second folder beside the data folder, so that a link can lead to a real, readable file
    /// which is still out of bounds.
    /// </summary>
    private readonly string _outside = Directory.CreateTempSubdirectory("spearpath-outside-").FullName;

    public void Dispose()
    {
        foreach (var d in new[] { _folder, _outside })
        {
            // Caught per folder, so a failure to delete the first does not leave the second
            // behind.
            try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    private string At(string name) => Path.Combine(_folder, name);

    /// <summary>
    /// The exit code is checked because a pipe that was never made would quietly turn the case into
    /// "nothing".
    /// </summary>
    private static void MakePipe(string path)
    {
        using var p = Process.Start("mkfifo", path);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\t")]
    public void An_empty_or_blank_folder_is_refused_rather_than_replaced_by_the_default(string path)
    {
        Assert.Throws<ArgumentException>(() => DataDirectory.Resolve(path));
        var options = new EngineOptions { DataDirectory = path, LogToConsole = false, LogToFile = false };
        // Dispose runs only if the constructor fails to throw, so that a wrongly accepted folder
        // does not leave an engine open.
        Assert.Throws<ArgumentException>(() => new Engine(options).Dispose());
    }

    [UnixFact]
    public void A_named_folder_is_used_as_given()
        => Assert.Equal(Path.GetFullPath(_folder), DataDirectory.Resolve(_folder));

    /// <summary>What to put at the path, and what reading it must give: bytes, or the exception's type.</summary>
    public static TheoryData<string, string> Entries => new()
    {
        { "a file", "bytes" },
        { "nothing", nameof(FileNotFoundException) },
        { "a named pipe", nameof(IOException) },
        { "a folder", nameof(IOException) },
        { "a link out of the folder", nameof(IOException) },
        { "a link to /dev/zero", nameof(IOException) },
        { "a link to nothing", nameof(IOException) },
        { "a link to itself", nameof(IOException) },
        { "a link inside the folder", "bytes" },
        { "a link inside the folder to a named pipe", nameof(IOException) },
        { "a file too long", nameof(InvalidDataException) },
        { "a sparse file of gigabytes", nameof(InvalidDataException) },
    };

    private static readonly byte[] Content = [1, 2, 3, 4, 5];

    /// <summary>
    /// The names are shared by Entries and Kinds; one that matches no case makes nothing, just as
    /// "nothing" does.
    /// </summary>
    private void Make(string what, string path)
    {
        switch (what)
        {
            case "a file": File.WriteAllBytes(path, Content); break;
            case "nothing": break;
            case "a named pipe": MakePipe(path); break;
            case "a folder": Directory.CreateDirectory(path); break;
            case "a link out of the folder":
                File.WriteAllBytes(Path.Combine(_outside, "x"), Content);
                File.CreateSymbolicLink(path, Path.Combine(_outside, "x"));
                break;
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a link to nothing": File.CreateSymbolicLink(path, At("gone")); break;
            // The target is the link's own name, so following it never reaches a file.
            case "a link to itself": File.CreateSymbolicLink(path, Path.GetFileName(path)); break;
            case "a link inside the folder":
                File.WriteAllBytes(At("real"), Content);
                // A relative target is resolved from the link's own folder, so this one stays
                // inside.
                File.CreateSymbolicLink(path, "real");
                break;
            case "a link inside the folder to a named pipe":
                MakePipe(At("pipe"));
                File.CreateSymbolicLink(path, "pipe");
                break;
            // 5000 bytes against the 4096 that the reading test allows.
            case "a file too long": File.WriteAllBytes(path, new byte[5000]); break;
            case "a sparse file of gigabytes":
                // 8 x 1,073,741,824 = 8,589,934,592 bytes, set as a length without writing any
                // data. The L matters: as an int, 8 << 30 overflows to 0 and the file would be
                // empty.
                using (var f = new FileStream(path, FileMode.Create)) f.SetLength(8L << 30);
                break;
        }
    }

    [UnixTheory]
    [MemberData(nameof(Entries))]
    public void Only_a_regular_file_of_the_folder_is_read_and_nothing_blocks(string what, string expected)
    {
        var path = At("profile.dat");
        Make(what, path);
        var read = Task.Run(() => DataDirectory.ReadSmallFile(path, _folder, 4096));
        // WaitAny returns 0 once the task has ended, even by an exception, and -1 on timeout. Wait
        // would throw the refusal here, before it could be examined.
        Assert.True(Task.WaitAny([read], Limit) == 0, $"reading {what} blocked");
        if (expected == "bytes")
        {
            Assert.Equal(Content, read.Result);
            return;
        }
        var e = Assert.IsAssignableFrom<Exception>(read.Exception!.InnerException);
        // The exact name is compared because FileNotFoundException is itself an IOException: a
        // missing file and a refused entry must stay distinguishable, and a link to nothing counts
        // as refused.
        Assert.Equal(expected, e.GetType().Name);
    }

    /// <summary>
    /// A link is reported as a link whatever it leads to. Null stands for both a regular file and
    /// an empty path, so the test also asks EntryExists to tell the two apart.
    /// </summary>
    public static TheoryData<string, string?> Kinds => new()
    {
        { "a file", null },
        { "nothing", null },
        { "a named pipe", "a named pipe" },
        { "a folder", "a folder" },
        { "a link to /dev/zero", "a link" },
        { "a link inside the folder", "a link" },
    };

    [UnixTheory]
    [MemberData(nameof(Kinds))]
    public void What_is_not_a_file_is_named(string what, string? expected)
    {
        var path = At("entry");
        Make(what, path);
        Assert.Equal(expected, DataDirectory.NotAFile(path));
        Assert.Equal(what != "nothing", DataDirectory.EntryExists(path));
    }

    [UnixFact]
    public void The_lock_is_held_by_one_holder_at_a_time_and_let_go_on_dispose()
    {
        using (var first = DataDirectory.TryLock(_folder, out bool firstInUse, out _))
        {
            Assert.NotNull(first);
            Assert.False(firstInUse);
            // The lock refuses a second holder even within one process, and does so by returning
            // null with a reason, not by throwing.
            using var second = DataDirectory.TryLock(_folder, out bool inUse, out string? problem);
            Assert.Null(second);
            Assert.True(inUse);
            Assert.NotNull(problem);
        }
        using var again = DataDirectory.TryLock(_folder, out bool laterInUse, out _);
        Assert.NotNull(again);
        Assert.False(laterInUse);
    }

    [UnixFact]
    public void A_lock_held_by_another_process_is_seen_as_in_use()
    {
        if (!File.Exists("/usr/bin/flock")) return; // util-linux's flock takes the same kind of lock
        var lockPath = At(DataDirectory.LockFileName);
        using var holder = Process.Start("/usr/bin/flock", ["-x", lockPath, "sleep", "30"]);
        try
        {
            var deadline = DateTime.UtcNow + Limit;
            bool inUse = false;
            while (!inUse && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
                // The holder needs time to start, hence the polling. A probe that gets the lock
                // must let go at the end of its round, or flock would wait behind it and the lock
                // would never be seen as in use.
                using var probe = DataDirectory.TryLock(_folder, out inUse, out _);
            }
            Assert.True(inUse);
        }
        finally
        {
            holder.Kill();
        }
    }

    [UnixTheory]
    [InlineData("a named pipe")]
    [InlineData("a folder")]
    [InlineData("a link")]
    [InlineData("a socket")]
    public void A_lock_file_that_is_not_a_file_is_moved_aside_unopened_and_the_lock_taken(string what)
    {
        var path = At(DataDirectory.LockFileName);
        // Made for all cases but bound only in "a socket", where binding is what creates the entry
        // at the path.
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        switch (what)
        {
            case "a named pipe": MakePipe(path); break;
            // The folder has something in it, so removing it as an empty folder would not work.
            case "a folder": Directory.CreateDirectory(Path.Combine(path, "inside")); break;
            // The text in the link's target shows afterwards whether the target was written to or
            // emptied through the link.
            case "a link": File.WriteAllText(Path.Combine(_outside, "elsewhere"), "keep"); File.CreateSymbolicLink(path, Path.Combine(_outside, "elsewhere")); break;
            case "a socket": socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(path)); break;
        }
        var take = Task.Run(() => DataDirectory.TryLock(_folder, out _, out _));
        Assert.True(take.Wait(Limit), "taking the lock blocked");
        using var held = take.Result;
        Assert.NotNull(held);
        Assert.Null(DataDirectory.NotAFile(path));
        var aside = Assert.Single(Directory.GetFileSystemEntries(_folder, DataDirectory.LockFileName + ".not-a-lock-*"));
        // The entry keeps its kind when moved, so the case names must be the very words NotAFile
        // returns.
        Assert.Equal(what, DataDirectory.NotAFile(aside));
        if (what == "a link") Assert.Equal("keep", File.ReadAllText(Path.Combine(_outside, "elsewhere")));
        // The next start finds a lock file and moves nothing.
        held!.Dispose();
        // The first lock has to be let go before this, as only one holder is allowed at a time.
        using var again = DataDirectory.TryLock(_folder, out _, out _);
        Assert.NotNull(again);
        Assert.Single(Directory.GetFileSystemEntries(_folder, DataDirectory.LockFileName + ".not-a-lock-*"));
    }

    [UnixFact]
    public void A_log_file_that_is_a_named_pipe_leaves_the_log_on_the_console()
    {
        var path = At("spearpath.log");
        MakePipe(path);
        // Opening a pipe for writing may wait for a reader, and none ever comes here. With the
        // console off, the log's memory is what shows that the message was still taken.
        var open = Task.Run(() => new AppLog(console: false, path));
        Assert.True(open.Wait(Limit), "opening the log blocked");
        open.Result.Info("still logging");
        Assert.True(open.Result.Contains("still logging"));
        open.Result.Dispose();
    }

    [UnixFact]
    public void The_folder_can_be_flushed()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        Assert.True(DataDirectory.Flush(_folder));
        // A folder that cannot be flushed gives false, not an exception.
        Assert.False(DataDirectory.Flush(At("no-such-folder")));
    }
}
