using System.Diagnostics;
using Spearpath.Desktop.Tests.Support;
using Spearpath.Platform;

namespace Spearpath.Desktop.Tests;

/// <summary>
/// An aiming drag in the real fullscreen window, with real pointer events from the window system
/// (xdotool): pressed near the right edge and dragged 400 px on to the right, it keeps going past
/// the edge, the replay of the run has that drag and plays back matching, and the pointer comes
/// back where the drag began.
/// </summary>
public sealed class PointerHoldWindowTests
{
    [WindowInputFact]
    public void A_drag_from_the_right_edge_goes_on_past_it_and_the_replay_matches()
    {
        var data = Directory.CreateTempSubdirectory("spearpath-hold-").FullName;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.GameDll, "--fullscreen", "--data-dir", data }) psi.ArgumentList.Add(a);
        using var game = new Process { StartInfo = psi };
        var log = new System.Text.StringBuilder();
        var shown = new ManualResetEventSlim();
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (log) log.AppendLine(e.Data);
            if (e.Data.Contains("Start-up, seconds from the process's start", StringComparison.Ordinal)) shown.Set();
        };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        game.Start();
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            Assert.True(shown.Wait(TimeSpan.FromSeconds(90)), "the game never showed its second frame");
            string window = WaitForWindow();
            var (width, height) = WindowSize(window);
            Assert.True(width > 600 && height > 400, $"window {width}×{height}");
            // The loading overlay fades before the start screen takes a press.
            Thread.Sleep(3000);
            // Start the level, then drag from 30 px short of the right edge, 20 px at a time.
            Xdotool("mousemove", "--window", window, (width / 2).ToString(), (height * 2 / 5).ToString(), "click", "1");
            Thread.Sleep(600);
            int pressX = width - 30, y = height / 2;
            Xdotool("mousemove", "--window", window, pressX.ToString(), y.ToString());
            Thread.Sleep(150);
            Xdotool("mousedown", "1");
            Thread.Sleep(150);
            for (int i = 0; i < 20; i++)
            {
                Xdotool("mousemove_relative", "--", "20", "0");
                Thread.Sleep(40);
            }
            Thread.Sleep(200);
            Xdotool("mouseup", "1");
            Thread.Sleep(400);
            var back = Xdotool("getmouselocation", "--shell");
            // Quit through the pause menu, so the attempt's replay is kept.
            Xdotool("key", "Escape");
            Thread.Sleep(500);
            Xdotool("mousemove", "--window", window, (width / 2).ToString(), (height * 490 / 720).ToString(), "click", "1");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not quit: " + log);
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, log.ToString());
            Assert.Contains($"X={pressX}", back);

            var replay = Directory.GetFiles(Path.Combine(data, "replays"), "*" + ReplayFile.Extension).OrderBy(f => f).Last();
            float furthest = FurthestDragX(replay);
            Assert.True(furthest >= pressX + 350, $"the drag stopped at x {furthest} (pressed at {pressX}, window {width} wide)");
            var (code, played, problems) = GameProcess.Run("--replay", replay, "--headless");
            Assert.True(code == 0, problems + played);
            Assert.Contains("the state matches the recording's", played);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    /// <summary>The furthest right the pointer went while the left button was down, in window pixels.</summary>
    private static float FurthestDragX(string path)
    {
        var frames = ReplayFile.Read(File.ReadAllBytes(path)).OpenFrames();
        var raw = new RawInput();
        float furthest = float.NegativeInfinity;
        while (!frames.AtEnd)
        {
            frames.Next(raw);
            if (raw.MouseButtons[(int)Platform.MouseButton.Left]) furthest = Math.Max(furthest, raw.MousePosition.X);
        }
        return furthest;
    }

    private static string WaitForWindow()
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            var found = Xdotool("search", "--name", "^Spearpath$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (found.Length > 0) return found[^1];
            Thread.Sleep(300);
        }
        throw new TimeoutException("the game's window never appeared");
    }

    private static (int Width, int Height) WindowSize(string window)
    {
        int w = 0, h = 0;
        foreach (var line in Xdotool("getwindowgeometry", "--shell", window).Split('\n'))
        {
            if (line.StartsWith("WIDTH=", StringComparison.Ordinal)) w = int.Parse(line[6..]);
            if (line.StartsWith("HEIGHT=", StringComparison.Ordinal)) h = int.Parse(line[7..]);
        }
        return (w, h);
    }

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }
}
