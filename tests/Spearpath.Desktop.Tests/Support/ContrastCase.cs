using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Spearpath.Desktop.Tests.Support;

/// <summary>
/// How well a level's enemies stand out at its first encounter, in play or in god mode: the game
/// runs twice in a window from a profile at that level, with the same seed and the same scripted
/// input (a click to start; in god mode, with --dev, ten F7 hits and E), once from the content as
/// it is and once from a copy whose enemies are painted magenta (<see cref="PaintedCopy"/>). Where
/// the two shots differ are the enemies, measured by <see cref="EnemyContrast"/>.
/// </summary>
public static class ContrastCase
{
    public const string Normal = "normal", God = "god";

    /// <summary>The enemies of one case, biggest first, or the reason the game could not show them.</summary>
    public static (List<EnemyContrast.Blob> Blobs, string? Problem) Measure(string game, string content, string painted, int level, string mode, string shot)
    {
        string mask = Path.ChangeExtension(shot, null) + "-painted.png";
        var input = Input(level, mode);
        string? problem = Run(game, content, level, shot, input) ?? Run(game, painted, level, mask, input);
        return problem != null ? (new(), problem) : (EnemyContrast.Measure(PngImage.Load(shot), PngImage.Load(mask)), null);
    }

    // The first encounter of each level: the player stopped before (or facing) its first enemies.
    private static (int Frames, string[] Extra) Input(int level, string mode)
    {
        int frames = level switch { 4 => 330, 6 => 360, _ => 450 };
        var extra = new List<string> { "--click", "640,400@40" };
        if (mode == God)
        {
            extra.Add("--dev");
            for (int k = 0; k < 10; k++) { extra.Add("--press"); extra.Add($"F7@{60 + 3 * k}"); }
            extra.Add("--press"); extra.Add($"E@{frames - 40}");
        }
        return (frames, extra.ToArray());
    }

    /// <summary>Runs <paramref name="game"/> (an executable, or the game's dll through dotnet).</summary>
    private static string? Run(string game, string content, int level, string shot, (int Frames, string[] Extra) input)
    {
        var data = Directory.CreateTempSubdirectory("spearpath-contrast-data-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(data, "playerProfile.dat"), Profile(level));
            bool dll = game.EndsWith(".dll", StringComparison.Ordinal);
            var info = new ProcessStartInfo(dll ? "dotnet" : game) { RedirectStandardOutput = true, RedirectStandardError = true };
            if (dll) info.ArgumentList.Add(game);
            foreach (var a in new[] { "--data-dir", data, "--content", content, "--seed", "7", "--width", "1280", "--height", "720",
                         "--fullscreen", "false", "--screenshot", shot, "--frames", input.Frames.ToString() }.Concat(input.Extra))
                info.ArgumentList.Add(a);
            using var process = Process.Start(info)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? null : $"exit {process.ExitCode}: {stderr.Trim()} {stdout.Result.Trim()}";
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>
    /// A copy of the content with every enemy painted magenta, body and gear: the level's own enemy
    /// glow (or one added for the purpose) makes every piece of every enemy glow magenta and its body
    /// magenta, so the difference between the two shots is the enemies and nothing else.
    /// </summary>
    public static string PaintedCopy(string content)
    {
        var copy = Directory.CreateTempSubdirectory("spearpath-contrast-content-").FullName;
        foreach (var file in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        const string glow = @"""GlowColor"": [0.8, 0, 0.8]", body = @"""BodyColor"": [1, 0, 1, 1]";
        foreach (var scene in Directory.EnumerateFiles(Path.Combine(copy, "scenes"), "level*.json"))
        {
            var text = Regex.Replace(File.ReadAllText(scene), @"""GlowColor"":\s*\[[^\]]*\]", glow);
            text = Regex.Replace(text, @"""BodyColor"":\s*\[[^\]]*\]", body);
            int objects = text.IndexOf("\"objects\": [", StringComparison.Ordinal) + "\"objects\": [".Length;
            text = text[..objects] + $@"{{ ""name"": ""Paint"", ""components"": [ {{ ""type"": ""EnemyGlow"", {glow}, {body} }} ] }}," + text[objects..];
            File.WriteAllText(scene, text);
        }
        return copy;
    }

    // A saved profile at the level (spear 1, no coins): the game's own MS-NRBF record, its level the
    // first of the three Int32 members at the end.
    private static byte[] Profile(int level)
    {
        var bytes = Convert.FromHexString(
            "0001000000ffffffff01000000000000000c020000000e5370656172706174682e47616d6505010000000a506c6179657244617461" +
            "030000000e6d5f63757272656e744c6576656c166d5f63757272656e7453656c65637465645370656172106d5f636f696e73417661" +
            "696c61626c65000000080808020000000100000001000000000000000b");
        BitConverter.TryWriteBytes(bytes.AsSpan(bytes.Length - 13), level);
        return bytes;
    }
}
