// How well each level's enemies stand out at their first encounter, in play and in god mode.
// For every case the game runs twice in a window from a profile at that level, with the same seed
// and the same scripted input (a click to start; with --dev, ten F7 hits and E for god mode): once
// as it is, once from a copy of the content whose enemy bodies are painted magenta. Where the two
// shots differ are the enemies; each one's luminance contrast to a 2-5 px ring round it is printed.
//
//   xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run --project tools/Spearpath.Contrast -- \
//       [--levels 1,6] [--modes normal,god] [--content DIR] [--out DIR] [--parallel N]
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
string painted = ContrastCase.PaintedCopy(content);
string game = Path.Combine(RepositoryRoot(), "src", "Spearpath.Desktop", "bin", BuildConfig(), "net10.0", "spearpath");

var cases = (from level in levels from mode in modes select (level, mode)).ToList();
var lines = new string[cases.Count];
Parallel.For(0, cases.Count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
{
    var (level, mode) = cases[i];
    string name = $"level{level}-{mode}";
    string shot = Path.Combine(outDir, name + ".png");
    var (blobs, problem) = ContrastCase.Measure(game, content, painted, level, mode, shot);
    if (problem != null) { lines[i] = $"{name}: {problem}"; return; }
    var figures = string.Join("  ", blobs.Take(4).Select(b => $"{b.Ratio:F1}:1 ({b.Pixels} px at {b.X},{b.Y})"));
    lines[i] = blobs.Count == 0 ? $"{name}: no enemy found  {shot}"
        : $"{name}: lowest {blobs.Take(4).Min(b => b.Ratio):F2}:1  {figures}  {shot}";
});
foreach (var line in lines) Console.WriteLine(line);
return 0;

static string RepositoryRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Spearpath.slnx"))) return dir.FullName;
    return Directory.GetCurrentDirectory();
}

static string BuildConfig() => new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
