namespace Spearpath.Tools.Robustness;

/// <summary>
/// Command lines the game must refuse before it starts: arguments beginning with '@' (which a
/// parser might open as response files: a device, a folder, a file of the machine) anywhere in an
/// otherwise good command line, and numbers as a person might mistype them or another culture
/// write them ("0,001", " 5", "+5", "1e3", Arabic digits), under a few cultures. Each must end
/// with exit 2 and one clear line, at once, before any scene loads.
/// </summary>
internal static class ArgumentCampaign
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(30);
    private static readonly string[] Cultures = ["C.UTF-8", "de_DE.UTF-8", "fr_FR.UTF-8", "ar_EG.UTF-8", "en_US.UTF-8"];
    private static readonly string[] BadNumbers = ["0,001", " 5", "5 ", "+5", "1e3", "0x10", "\u0665", "5.", ".5", "1_000", "-", "NaN", "Infinity", "99999999999", "1.5.2", "5\u00a0", "\uff15"];
    private static readonly (string Option, bool Decimal)[] NumberOptions =
        [("--frames", false), ("--seed", false), ("--width", false), ("--height", false), ("--levels", false), ("--retries", false), ("--soak", true)];

    public static CampaignResult Run(int count, int seed, string scratch, int workers, string gameDll, Budget budget)
    {
        var result = new CampaignResult("arguments", count);
        Directory.CreateDirectory(scratch);
        var responseFile = Path.Combine(scratch, "options.txt");
        File.WriteAllText(responseFile, "--frames\n5\n--dev\n");
        ParallelCases.Run(count, workers, budget, result, (worker, i) =>
        {
            var rng = new Random(CaseSeed.Of(seed, 5, i));
            var data = Path.Combine(scratch, $"d{worker}");
            var args = new List<string> { "--headless", "--frames", "3", "--data-dir", data };
            string what, expected;
            if (rng.Next(2) == 0)
            {
                string[] targets = ["@/dev/zero", "@/etc/passwd", "@/", "@" + scratch, "@", "@@", "@" + responseFile, "@no-such-file", "@-", "@--frames"];
                var at = targets[rng.Next(targets.Length)];
                args.Insert(rng.Next(args.Count + 1), at);
                what = $"'{at}'";
                expected = $"{at}: arguments cannot begin with '@'";
            }
            else
            {
                var (option, isDecimal) = NumberOptions[rng.Next(NumberOptions.Length)];
                var bad = BadNumbers[rng.Next(BadNumbers.Length)];
                if (option is "--levels" or "--retries") args.Add("--bot");
                if (option == "--soak") args = ["--data-dir", data];
                args.AddRange([option, bad]);
                what = $"{option} '{bad}'";
                expected = option;
            }
            var culture = Cultures[rng.Next(Cultures.Length)];
            var run = GameRun.Start(gameDll, args, RunLimit, new Dictionary<string, string> { ["LANG"] = culture, ["LC_ALL"] = culture });
            var name = $"#{i} {what} ({culture})";
            if (run.TimedOut) result.Fail(CampaignResult.Hang, name);
            else if (run.Exit is not (0 or 1 or 2) || !run.ClearMessage) result.Fail(CampaignResult.Crash, $"{name}: exit {run.Exit}: {run.FirstLines()}");
            else if (run.Exit != 2 || !run.Stderr.Contains(expected, StringComparison.Ordinal) || run.Stdout.Contains("Scene loaded", StringComparison.Ordinal))
                result.Fail(CampaignResult.Wrong, $"{name}: exit {run.Exit}: {run.FirstLines()}");
            else if (what.StartsWith('\'') && !run.OneLine) result.Fail(CampaignResult.Wrong, $"{name}: more than one line: {run.FirstLines()}");
            else result.Pass(what.StartsWith('\'') ? "'@' refused" : "number refused");
        });
        return result;
    }
}
