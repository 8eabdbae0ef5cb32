/*
 * Tries the game against data folders in different states: the file system root, one with foreign
 * files, a new, empty or already used one, and one that may not be entered. Folders are built
 * under a temporary root that belongs to a single test and is removed in Dispose. The refusals
 * expect code 2 and the accepted folders 0. The locked folder also ends with 0, but the output
 * must say that the profile cannot be read.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Spearpath.Desktop.Tests.Support;

namespace Spearpath.Desktop.Tests;

/// <summary>
/// The data folder a player names: the game writes, renames and keeps aside files there, so it
/// takes only a folder of its own; one it cannot enter is reported as a profile that cannot be
/// read, never taken for a first start.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class DataFolderChoiceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so cases never share this folder.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("spearpath-choice-").FullName;

    public void Dispose()
    {
        // A folder left without permissions cannot be listed or emptied by an ordinary user, so
        // access is given back before the delete. A failed clean-up is ignored and does not fail
        // the test.
        try
        {
            foreach (var d in Directory.EnumerateDirectories(_root, "*", SearchOption.AllDirectories))
                File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(_root, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The files are empty: these tests depend on which names a folder holds.
    /// </summary>
    private string Folder(string name, params string[] files)
    {
        var folder = Directory.CreateDirectory(Path.Combine(_root, name)).FullName;
        foreach (var f in files) File.WriteAllText(Path.Combine(folder, f), "");
        return folder;
    }

    [Fact]
    public void The_root_of_the_file_system_is_refused()
    {
        var (code, stdout, stderr) = GameProcess.Run("--headless", "--frames", "3", "--data-dir", "/");
        Assert.Equal(2, code);
        Assert.Equal("--data-dir /: that is the root of the file system; give a folder of the game's own (a new or empty one is made ready).", stderr.Trim());
        Assert.DoesNotContain("Scene loaded", stdout);
        // A log may already lie there from some other run, so only one written within the last
        // minute counts against this run.
        Assert.False(File.Exists("/spearpath.log") && File.GetLastWriteTimeUtc("/spearpath.log") > DateTime.UtcNow.AddMinutes(-1));
    }

    [Fact]
    public void A_folder_of_other_things_is_refused_and_left_untouched()
    {
        var folder = Folder("project", "notes.txt", "build.sh");
        var (code, _, stderr) = GameProcess.Run("--headless", "--frames", "3", "--data-dir", folder);
        Assert.Equal(2, code);
        Assert.Contains($"--data-dir {folder}: that folder holds other things and none of the game's files", stderr);
        // The listing comes in no promised order, so it is sorted before comparing. The exact list
        // shows that nothing was added, renamed or removed.
        Assert.Equal(["build.sh", "notes.txt"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData("new")]
    [InlineData("empty")]
    [InlineData("the game's")]
    public void A_new_or_empty_folder_or_one_the_game_made_is_taken(string kind)
    {
        // "new" is only a path, with two levels missing that the game must create. The last case
        // mixes the game's log with a foreign file: one known file is enough for the folder to be
        // taken.
        var folder = kind switch
        {
            "new" => Path.Combine(_root, "not-yet", "there"),
            "empty" => Folder("empty"),
            _ => Folder("made", "spearpath.log", "my-notes.txt"),
        };
        var (code, stdout, stderr) = GameProcess.Run("--headless", "--frames", "3", "--data-dir", folder);
        Assert.True(code == 0, stderr + stdout);
    }

    [UnixFact]
    public void A_folder_the_game_cannot_enter_is_a_profile_that_cannot_be_read_not_a_first_start()
    {
        var folder = Folder("locked", "playerProfile.dat");
        // The process is started by hand here because it may have to run as another user.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Environment.IsPrivilegedProcess)
        {
            // Root enters any folder: the game runs as nobody, for whom the folder is shut.
            if (!File.Exists("/usr/bin/setpriv")) return;
            psi = new ProcessStartInfo("/usr/bin/setpriv") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // setpriv runs whatever follows its own options, so "dotnet" comes last and the game's
            // arguments, added below, fit either way of starting.
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet" }) psi.ArgumentList.Add(a);
            psi.Environment["HOME"] = _root;
            psi.Environment["DOTNET_CLI_HOME"] = _root;
            // This is mode 755: others may enter the temporary root, so the folder inside it is
            // what stops the game.
            File.SetUnixFileMode(_root, (UnixFileMode)0b111_101_101);
        }
        foreach (var a in new[] { GameProcess.GameDll, "--headless", "--frames", "30", "--data-dir", folder }) psi.ArgumentList.Add(a);
        // The folder is shut only now, after its profile file has been written.
        File.SetUnixFileMode(folder, UnixFileMode.None);
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs; otherwise a full pipe could block it and the
        // wait below would run out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)), "the game did not end");
        Assert.True(p.ExitCode == 0, stdout.Result + stderr.Result);
        Assert.Contains("cannot be read", stdout.Result);
        Assert.Contains("cannot be reached: a folder on its way may not be entered", stdout.Result);
        Assert.DoesNotContain("could not be saved", stdout.Result);
    }
}
