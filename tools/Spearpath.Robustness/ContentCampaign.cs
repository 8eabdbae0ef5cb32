using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Spearpath.Tools.Robustness;

/// <summary>
/// Damaged content through the real game: each worker plays a copy of the content folder; per
/// case one file of it is damaged (<see cref="ContentMutator"/>), the game runs headless for a few
/// frames on it, starting at the level that uses the file, and the file is put back. The game must
/// end with 0 or with its content-error exit (1, a message and no stack trace); anything else is
/// a crash, and a run that does not end in time is a hang.
/// </summary>
internal static partial class ContentCampaign
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(45);
    private const int Frames = 40;

    public static CampaignResult Run(int count, int seed, string scratch, int workers, string gameDll, string contentSource, Budget budget)
    {
        var result = new CampaignResult("content", count);
        var files = Directory.EnumerateFiles(contentSource, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(contentSource, f).Replace('\\', '/'))
            .Where(f => !f.EndsWith(".txt", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToList();
        var json = files.Where(f => f.EndsWith(".json", StringComparison.Ordinal)).ToList();
        var other = files.Except(json).ToList();
        var levels = LevelsUsing(contentSource, json);
        int next = -1;
        var threads = new List<Thread>();
        for (int w = 0; w < workers; w++)
        {
            var root = Path.Combine(scratch, $"c{w}");
            var copy = Path.Combine(root, "content");
            CopyFolder(contentSource, copy);
            var t = new Thread(() =>
            {
                for (int i = Interlocked.Increment(ref next); i < count; i = Interlocked.Increment(ref next))
                {
                    if (budget.Expired) { result.StoppedByTimeLimit = true; return; }
                    var rng = new Random(CaseSeed.Of(seed, 3, i));
                    var target = rng.Next(100) < 85 || other.Count == 0 ? json[rng.Next(json.Count)] : other[rng.Next(other.Count)];
                    RunCase(i, target, levels.GetValueOrDefault(target, 1), contentSource, copy, Path.Combine(root, "data"), gameDll, rng, result);
                }
            }) { Name = $"content {w}" };
            threads.Add(t);
            t.Start();
        }
        foreach (var t in threads) t.Join();
        result.Finish();
        return result;
    }

    private static void RunCase(int index, string target, int level, string source, string copy, string data, string gameDll, Random rng, CampaignResult result)
    {
        var path = Path.Combine(copy, target);
        var original = File.ReadAllBytes(Path.Combine(source, target));
        string what;
        try { what = ContentMutator.Apply(path, original, rng); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            result.Note("not set up: " + e.GetType().Name);
            Restore(path, original);
            return;
        }
        var name = $"#{index} {target}: {what}";
        try
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
            Directory.CreateDirectory(data);
            File.WriteAllBytes(Path.Combine(data, Game.SaveLoadManager.ProfileFileName), ProfileWriter.Profile(level, 1, 0));
            var (exit, stderr, timedOut) = RunGame(gameDll, copy, data, rng.Next());
            if (timedOut) result.Fail(CampaignResult.Hang, name);
            else if (exit == 0) result.Pass("ran");
            else if (exit == 1 && IsClearContentError(stderr)) result.Pass(stderr.Trim().Contains('\n') ? "content error (several lines)" : "content error");
            else result.Fail(CampaignResult.Crash, $"{name}: exit {exit}: {FirstLines(stderr)}");
        }
        finally
        {
            Restore(path, original);
        }
    }

    private static (int Exit, string Stderr, bool TimedOut) RunGame(string gameDll, string content, string data, int seed)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { gameDll, "--headless", "--frames", Frames.ToString(), "--content", content, "--data-dir", data, "--seed", seed.ToString() })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(RunLimit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, "", true);
        }
        p.WaitForExit();
        return (p.ExitCode, stderr.Result, false);
    }

    /// <summary>The content-error exit: a message, and no sign of an exception that got away.</summary>
    private static bool IsClearContentError(string stderr)
        => stderr.Trim().Length > 0 && !stderr.Contains("Unhandled exception", StringComparison.Ordinal) && !StackLine().IsMatch(stderr);

    [GeneratedRegex(@"^\s+at \S", RegexOptions.Multiline)]
    private static partial Regex StackLine();

    private static string FirstLines(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return string.Join(" | ", lines.Take(3));
    }

    private static void Restore(string path, byte[] original)
    {
        try { FileKinds.Clear(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        File.WriteAllBytes(path, original);
    }

    private static void CopyFolder(string from, string to)
    {
        if (Directory.Exists(to)) Directory.Delete(to, recursive: true);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    /// <summary>
    /// For each content file, a level whose scene reads it (directly, or through a template that
    /// names it), so a damaged file is loaded rather than skipped; level 1 where none is found.
    /// </summary>
    private static Dictionary<string, int> LevelsUsing(string content, List<string> json)
    {
        using var build = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(content, "build.json")),
            new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var scenes = build.RootElement.GetProperty("scenes").EnumerateArray().Select(e => e.GetString() ?? "").ToList();
        var text = json.ToDictionary(f => f, f => File.ReadAllText(Path.Combine(content, f)));
        var levels = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int level = scenes.Count - 1; level >= 1; level--)
        {
            var scene = $"scenes/{scenes[level]}.json";
            if (!text.TryGetValue(scene, out var sceneText)) continue;
            levels[scene] = level;
            // What the scene names, and what those name in turn (two steps is enough for templates of templates).
            var reached = new HashSet<string>(StringComparer.Ordinal) { scene };
            var frontier = new List<string> { sceneText };
            for (int step = 0; step < 3; step++)
            {
                var found = new List<string>();
                foreach (var f in json.Concat(OtherFiles(content)))
                {
                    if (reached.Contains(f)) continue;
                    var reference = Reference(f);
                    if (reference != null && frontier.Any(t => t.Contains('"' + reference + '"', StringComparison.Ordinal)))
                    {
                        reached.Add(f);
                        levels[f] = level;
                        if (text.TryGetValue(f, out var t)) found.Add(t);
                    }
                }
                frontier = found;
            }
        }
        return levels;
    }

    private static IEnumerable<string> OtherFiles(string content)
        => Directory.EnumerateFiles(Path.Combine(content, "assets"), "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".json", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(content, f).Replace('\\', '/'));

    /// <summary>How content names a file: a template by its name, an asset by its path under assets/ (JSON ones without the extension).</summary>
    private static string? Reference(string file)
    {
        if (file.StartsWith("templates/", StringComparison.Ordinal)) return Path.GetFileNameWithoutExtension(file);
        if (!file.StartsWith("assets/", StringComparison.Ordinal)) return null;
        var under = file["assets/".Length..];
        return under.EndsWith(".json", StringComparison.Ordinal) ? under[..^5] : under;
    }
}
