// How well each level's enemies stand out at their first encounter, in play and in god mode.
// For every case the game runs twice in a window from a profile at that level, with the same seed
// and the same scripted input (a click to start; with --dev, ten F7 hits and E for god mode): once
// as it is, once from a copy of the content whose enemy bodies are painted magenta. Where the two
// shots differ are the enemies; each one's luminance contrast to a 2-5 px ring round it is printed.
//
//   xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run --project tools/Spearpath.Contrast -- \
//       [--levels 1,6] [--modes normal,god] [--content DIR] [--out DIR] [--parallel N]
using System.Diagnostics;
using System.Text.RegularExpressions;
using Spearpath.Desktop.Tests.Support;

var levels = Enumerable.Range(1, 8).ToList();
var modes = new List<string> { "normal", "god" };
string content = Path.Combine(RepositoryRoot(), "content");
string outDir = Path.Combine(Path.GetTempPath(), "spearpath-contrast");
int parallel = 4;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--levels": levels = args[i + 1].Split(',').Select(int.Parse).ToList(); break;
        case "--modes": modes = args[i + 1].Split(',').ToList(); break;
        case "--content": content = Path.GetFullPath(args[i + 1]); break;
        case "--out": outDir = Path.GetFullPath(args[i + 1]); break;
        case "--parallel": parallel = int.Parse(args[i + 1]); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}
Directory.CreateDirectory(outDir);
string painted = PaintedCopy(content);
string game = Path.Combine(RepositoryRoot(), "src", "Spearpath.Desktop", "bin", BuildConfig(), "net10.0", "spearpath");

var cases = (from level in levels from mode in modes select (level, mode)).ToList();
var lines = new string[cases.Count];
Parallel.For(0, cases.Count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
{
    var (level, mode) = cases[i];
    string name = $"level{level}-{mode}";
    string shot = Path.Combine(outDir, name + ".png"), mask = Path.Combine(outDir, name + "-painted.png");
    var input = Input(level, mode);
    string? problem = Run(game, content, level, shot, input) ?? Run(game, painted, level, mask, input);
    if (problem != null) { lines[i] = $"{name}: {problem}"; return; }
    var blobs = EnemyContrast.Measure(PngImage.Load(shot), PngImage.Load(mask));
    var figures = string.Join("  ", blobs.Take(4).Select(b => $"{b.Ratio:F1}:1 ({b.Pixels} px at {b.X},{b.Y})"));
    lines[i] = blobs.Count == 0 ? $"{name}: no enemy found  {shot}"
        : $"{name}: lowest {blobs.Take(4).Min(b => b.Ratio):F2}:1  {figures}  {shot}";
});
foreach (var line in lines) Console.WriteLine(line);
return 0;

// The first encounter of each level: the player stopped before (or facing) its first enemies.
static (int Frames, string[] Extra) Input(int level, string mode)
{
    int frames = level switch { 4 => 330, 6 => 360, _ => 450 };
    var extra = new List<string> { "--click", "640,400@40" };
    if (mode == "god")
    {
        extra.Add("--dev");
        for (int k = 0; k < 10; k++) { extra.Add("--press"); extra.Add($"F7@{60 + 3 * k}"); }
        extra.Add("--press"); extra.Add($"E@{frames - 40}");
    }
    return (frames, extra.ToArray());
}

static string? Run(string game, string content, int level, string shot, (int Frames, string[] Extra) input)
{
    var data = Directory.CreateTempSubdirectory("spearpath-contrast-data-").FullName;
    try
    {
        File.WriteAllBytes(Path.Combine(data, "playerProfile.dat"), Profile(level));
        var info = new ProcessStartInfo(game) { RedirectStandardOutput = true, RedirectStandardError = true };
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

// A copy of the content with every enemy painted magenta, body and gear: the level's own enemy
// glow (or one added for the purpose) makes every piece of every enemy glow magenta and its body
// magenta, so the difference between the two shots is the enemies and nothing else.
static string PaintedCopy(string content)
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
static byte[] Profile(int level)
{
    var bytes = Convert.FromHexString(
        "0001000000ffffffff01000000000000000c020000000e5370656172706174682e47616d6505010000000a506c6179657244617461" +
        "030000000e6d5f63757272656e744c6576656c166d5f63757272656e7453656c65637465645370656172106d5f636f696e73417661" +
        "696c61626c65000000080808020000000100000001000000000000000b");
    BitConverter.TryWriteBytes(bytes.AsSpan(bytes.Length - 13), level);
    return bytes;
}

static string RepositoryRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Spearpath.slnx"))) return dir.FullName;
    return Directory.GetCurrentDirectory();
}

static string BuildConfig() => new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
