namespace Spearpath.Tools.Robustness;

/// <summary>
/// Damaged content through the real game: each worker plays a copy of the content folder; per
/// case one file of it is damaged (<see cref="ContentMutator"/>), the game runs headless for a few
/// frames on it, starting at the level that uses the file, and the file is put back. The game must
/// end with 0 or with its content-error exit (1, a message and no stack trace); anything else is
/// a crash, and a run that does not end in time is a hang.
/// </summary>
internal static class ContentCampaign
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(45);
    private static readonly string[] Frames = ["--frames", "40"];
    // Past the loading overlay a tap starts play, so what moves (the player, its trails) runs too.
    private static readonly string[] Play = ["--frames", "130", "--click", "640,360@75"];

    /// <summary>Any content file damaged any way <see cref="ContentMutator"/> knows.</summary>
    public static CampaignResult Run(int count, int seed, string scratch, int workers, string gameDll, string contentSource, Budget budget)
        => Run("content", 3, count, seed, scratch, workers, gameDll, contentSource, budget,
            (json, other, rng) => rng.Next(100) < 85 || other.Count == 0 ? json[rng.Next(json.Count)] : other[rng.Next(other.Count)],
            ContentMutator.Apply, Frames);

    /// <summary>Scene and template numbers set to finite extremes (3.4e38, 1e-30, 0, negative) where sizes, places and counts go.</summary>
    public static CampaignResult RunHuge(int count, int seed, string scratch, int workers, string gameDll, string contentSource, Budget budget)
    {
        // Levels and templates that have numbers to change.
        var files = new Lazy<List<string>>(() => Directory.EnumerateFiles(contentSource, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(contentSource, f).Replace('\\', '/'))
            .Where(f => f.StartsWith("scenes/level", StringComparison.Ordinal) || f.StartsWith("templates/", StringComparison.Ordinal))
            .Where(f => System.Text.RegularExpressions.Regex.IsMatch(File.ReadAllText(Path.Combine(contentSource, f)), @"[:\[,]\s*-?\d"))
            .Order(StringComparer.Ordinal)
            .ToList());
        return Run("huge", 6, count, seed, scratch, workers, gameDll, contentSource, budget,
            (_, _, rng) => files.Value[rng.Next(files.Value.Count)],
            HugeNumberMutator.Apply, Play);
    }

    /// <summary>Levels given many more rigid bodies, piled on one point or spread out.</summary>
    public static CampaignResult RunCrowded(int count, int seed, string scratch, int workers, string gameDll, string contentSource, Budget budget)
        => Run("crowded", 7, count, seed, scratch, workers, gameDll, contentSource, budget,
            (json, _, rng) =>
            {
                var levels = json.Where(f => f.StartsWith("scenes/level", StringComparison.Ordinal)).ToList();
                return levels[rng.Next(levels.Count)];
            },
            CrowdMutator.Apply, Play);

    private static CampaignResult Run(string name, int campaign, int count, int seed, string scratch, int workers, string gameDll, string contentSource, Budget budget,
        Func<List<string>, List<string>, Random, string> pick, Func<string, byte[], Random, string> mutate, string[] frames)
    {
        var result = new CampaignResult(name, count);
        var files = Directory.EnumerateFiles(contentSource, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(contentSource, f).Replace('\\', '/'))
            .Where(f => !f.EndsWith(".txt", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToList();
        var json = files.Where(f => f.EndsWith(".json", StringComparison.Ordinal)).ToList();
        var other = files.Except(json).ToList();
        var levels = LevelsUsing(contentSource, json);
        var copies = new string[Math.Max(1, workers)];
        for (int w = 0; w < copies.Length; w++)
        {
            copies[w] = Path.Combine(scratch, $"c{w}");
            CopyFolder(contentSource, Path.Combine(copies[w], "content"));
        }
        ParallelCases.Run(count, copies.Length, budget, result, (worker, i) =>
        {
            var rng = new Random(CaseSeed.Of(seed, campaign, i));
            var target = pick(json, other, rng);
            var root = copies[worker];
            RunCase(i, target, levels.GetValueOrDefault(target, 1), contentSource, Path.Combine(root, "content"), Path.Combine(root, "data"), gameDll, rng, mutate, frames, result);
        });
        return result;
    }

    private static void RunCase(int index, string target, int level, string source, string copy, string data, string gameDll, Random rng,
        Func<string, byte[], Random, string> mutate, string[] frames, CampaignResult result)
    {
        var path = Path.Combine(copy, target);
        var original = File.ReadAllBytes(Path.Combine(source, target));
        string what;
        try { what = mutate(path, original, rng); }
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
            var run = GameRun.Start(gameDll, ["--headless", .. frames, "--content", copy, "--data-dir", data, "--seed", rng.Next().ToString()], RunLimit);
            if (run.TimedOut) result.Fail(CampaignResult.Hang, name);
            else if (run.Exit == 0) result.Pass("ran");
            else if (run.Exit == 1 && run.ClearMessage) result.Pass(run.OneLine ? "content error" : "content error (several lines)");
            else result.Fail(CampaignResult.Crash, $"{name}: exit {run.Exit}: {run.FirstLines()}");
        }
        finally
        {
            Restore(path, original);
        }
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
