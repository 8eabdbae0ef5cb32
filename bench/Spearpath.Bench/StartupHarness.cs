using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Spearpath.Bench;

/// <summary>
/// Start-up to the first frame on screen: the game's release folder against a minimal Raylib-cs
/// window program, each started in turn, both timed by themselves from their process's start (the
/// "First frame shown" line). Needs a display (run under xvfb-run).
/// </summary>
public sealed partial class StartupHarness : IHarness
{
    public string Name => "startup";
    public string Description => "--game DIR --anchor DIR [--runs N]: first frame of the release folder against bench/Spearpath.StartupAnchor (publish both first; see bench/README.md)";

    [GeneratedRegex(@"First frame shown (\d+\.\d+) s")]
    private static partial Regex FirstFrame();

    public void Run(string[] args)
    {
        string? game = FrameLoopHarness.StringArg(args, "--game"), anchor = FrameLoopHarness.StringArg(args, "--anchor");
        int runs = FrameLoopHarness.IntArg(args, "--runs", 7);
        if (game == null || anchor == null) { Console.Error.WriteLine("startup needs --game DIR (the game's publish folder) and --anchor DIR (the anchor's)."); return; }
        var ours = new List<double>();
        var plain = new List<double>();
        var data = Directory.CreateTempSubdirectory("spearpath-startup-").FullName;
        try
        {
            for (int i = 0; i < runs; i++)
            {
                // Each run on a fresh data folder, as a first start; the files themselves stay in the page cache alike.
                string dir = Path.Combine(data, "run" + i);
                if (Time(Path.Combine(game, "spearpath"), ["--data-dir", dir, "--frames", "2"]) is double g) ours.Add(g);
                if (Time(Path.Combine(anchor, "Spearpath.StartupAnchor"), []) is double a) plain.Add(a);
            }
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
        if (ours.Count == 0 || plain.Count == 0) { Console.Error.WriteLine("No first frame was reported; is there a display?"); return; }
        double o = Median(ours), p = Median(plain);
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"first frame, release folder: median {o:F3} s (from {ours.Min():F3} to {ours.Max():F3}, {ours.Count} runs)"));
        Console.WriteLine(string.Create(c, $"first frame, minimal Raylib-cs window: median {p:F3} s (from {plain.Min():F3} to {plain.Max():F3}, {plain.Count} runs)"));
        Console.WriteLine(string.Create(c, $"ratio {o / p:F2} (goal: at most 1.25)"));
    }

    private static double? Time(string exe, string[] args)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        string output = process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        var m = FirstFrame().Match(output);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(x => x).ToList();
        return sorted[sorted.Count / 2];
    }
}
