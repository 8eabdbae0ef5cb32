/*
 * Keeps one copy of the game running on a folder while GameProcess.Run starts a second on the same
 * folder. StartFirstCopy must come first in a test: it returns once the first copy has loaded its
 * level and its profile file exists. The tests then check the second copy's warning, the untouched
 * profile and the notice in a screenshot, and Dispose ends the first copy before deleting the
 * folder.
 */
using System.Diagnostics;
using Spearpath.Desktop.Tests.Support;

namespace Spearpath.Desktop.Tests;

/// <summary>Two copies of the game on one data folder: the first keeps it; the second plays, saves nothing, and says so.</summary>
public sealed class DataFolderSharingTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("spearpath-shared-").FullName;
    private Process? _first;

    public void Dispose()
    {
        if (_first != null)
        {
            try { _first.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            // Waits for the process to be gone, since files it still holds open could keep the
            // folder from being deleted.
            _first.WaitForExit();
            _first.Dispose();
        }
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private string ProfilePath => Path.Combine(_data, "playerProfile.dat");

    /// <summary>Starts a long headless copy and waits until it plays its level (it holds the folder by then).</summary>
    private void StartFirstCopy()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The frame count is far more than a test lasts, so the copy keeps running until Dispose
        // kills it.
        foreach (var a in new[] { GameProcess.GameDll, "--headless", "--frames", "100000000", "--data-dir", _data }) psi.ArgumentList.Add(a);
        _first = Process.Start(psi)!;
        var playing = new ManualResetEventSlim();
        // Attached before reading begins so that no line is missed. It runs on another thread,
        // hence the event, and Data is null when the stream ends.
        _first.OutputDataReceived += (_, e) => { if (e.Data?.Contains("Scene loaded: level1", StringComparison.Ordinal) == true) playing.Set(); };
        // The error output is read and dropped; left unread, a full pipe would block the game.
        _first.ErrorDataReceived += (_, _) => { };
        _first.BeginOutputReadLine();
        _first.BeginErrorReadLine();
        Assert.True(playing.Wait(TimeSpan.FromSeconds(60)), "the first copy never reached its level");
        Assert.True(File.Exists(ProfilePath));
    }

    [Fact]
    public void A_second_copy_says_so_on_the_console_and_in_the_log_and_leaves_the_profile_alone()
    {
        StartFirstCopy();
        var before = File.ReadAllBytes(ProfilePath);
        // The time stamp catches a rewrite with the same bytes, which comparing the contents alone
        // would miss.
        var stamp = File.GetLastWriteTimeUtc(ProfilePath);

        var (code, stdout, stderr) = GameProcess.Run("--headless", "--frames", "120", "--data-dir", _data);
        Assert.True(code == 0, stderr + stdout);
        var line = $"WARNING Another copy of Spearpath is using {_data}; progress will not be saved.";
        Assert.Contains(line, stdout);
        Assert.Contains(line, File.ReadAllText(Path.Combine(_data, "spearpath.log")));
        Assert.Equal(before, File.ReadAllBytes(ProfilePath));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(ProfilePath));
        // The first copy must have lived through the second's whole run, or the folder would not
        // have been shared throughout.
        Assert.False(_first!.HasExited);
    }

    [WindowFact]
    public void The_second_copy_shows_the_notice_at_the_bottom_of_the_window()
    {
        StartFirstCopy();
        var shot = Path.Combine(Directory.CreateTempSubdirectory("spearpath-shot-").FullName, "notice.png");
        var (code, stdout, stderr) = GameProcess.Run("--screenshot", shot, "--frames", "150", "--data-dir", _data);
        Assert.True(code == 0, stderr + stdout);
        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // The notice's panel: a dark brick red band across the bottom centre, clear of the start prompt above it.
        int panel = 0, light = 0;
        for (int y = 645; y < 700; y++)
            for (int x = 200; x < 1080; x++)
            {
                var p = png[x, y];
                if (p.R is > 70 and < 130 && p.G < 50 && p.B < 40) panel++;
                if (p.R > 220 && p.G > 210 && p.B > 190) light++;
            }
        // The scanned area is 880 by 55, or 48,400 pixels, so the panel colour must fill about 41
        // percent of it.
        Assert.True(panel > 20000, $"panel pixels {panel}");
        // Its text, light on the panel.
        Assert.True(light > 500, $"text pixels {light}");
        var prompt = png[640, 560];
        Assert.False(prompt.R is > 70 and < 130 && prompt.G < 50, $"the notice covers the start prompt: {prompt}");
    }
}
