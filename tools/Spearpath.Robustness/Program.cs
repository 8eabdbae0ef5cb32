/*
 * Reads the options, runs the chosen campaigns one after another, and turns their results into a
 * table, an optional JSON file and the exit code. Before the first campaign it checks that the
 * game and its content are there and that ProfileWriter gives the game's own bytes. The campaigns
 * share one seed, one budget and one scratch folder, in which each has its own subfolder. Called
 * with SaverChild.Option and a folder, the program instead acts as the child process that saves
 * record after record.
 */
using System.Globalization;
using System.Text.Json;
using Spearpath.Game;
using Spearpath.Platform;
using Spearpath.Tools.Robustness;

// Throws damaged and hostile input at the game and counts what breaks: mutated profiles through the
// real load path, kills of a process in the middle of saving, damaged content files under the real
// game. Usage (see --help):
//   dotnet run --project tools/Spearpath.Robustness -- [--seed N] [--profiles N] [--kills N] [--content N]
//     [--settings N] [--arguments N] [--huge N] [--crowded N] [--folders N] [--time-limit SECONDS]
if (args.Length == 2 && args[0] == SaverChild.Option) return SaverChild.Run(args[1]);

int seed = 1, profiles = 10_000, kills = 1_000, content = 500;
int settings = 2_000, arguments = 200, huge = 300, crowded = 100, folders = 200;
// Half the cores, held to 1 to 8: one core gives 0, raised to 1, and 32 cores give 16, cut to 8.
int workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
double timeLimit = 3600;
string? report = null, gameDll = null;
// Options are taken from left to right, so a repeated one keeps its last value.
for (int i = 0; i < args.Length; i++)
{
    // Moves the loop's own i on to the value, so the loop does not take that value for an option.
    // When nothing follows, i has not moved and args[i] still names the option.
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    // Value() has already moved i by the time the message is built, so the option's name is at i -
    // 1: for "--kills -5", args[i] is "-5" and args[i - 1] is "--kills".
    int Count() => int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0 ? n : throw new ArgumentException($"{args[i - 1]} needs a count of 0 or more");
    try
    {
        switch (args[i])
        {
            case "--seed": seed = int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : throw new ArgumentException("--seed needs a whole number"); break;
            case "--profiles": profiles = Count(); break;
            case "--kills": kills = Count(); break;
            case "--content": content = Count(); break;
            case "--settings": settings = Count(); break;
            case "--arguments": arguments = Count(); break;
            case "--huge": huge = Count(); break;
            case "--crowded": crowded = Count(); break;
            case "--folders": folders = Count(); break;
            // Count() lets 0 through, and 0 here means one worker.
            case "--workers": workers = Math.Max(1, Count()); break;
            case "--time-limit":
                timeLimit = double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out double t) && t > 0 ? t : throw new ArgumentException("--time-limit needs a number of seconds above 0");
                break;
            case "--report": report = Value(); break;
            case "--game": gameDll = Path.GetFullPath(Value()); break;
            case "--help" or "-h":
                Console.WriteLine("""
                    Spearpath robustness: damaged input against the real game, with a table of what broke.
                      --seed N          seed of every case (default 1); the same seed gives the same cases
                      --profiles N      mutated profiles through the load path (default 10000)
                      --kills N         kills of a process in the middle of saving (default 1000)
                      --content N       damaged content files under the headless game (default 500)
                      --settings N      settings files of bad UTF-8, lone surrogates, odd numbers and non-files (default 2000)
                      --arguments N     '@' arguments and mistyped numbers on the command line (default 200)
                      --huge N          content numbers set to finite extremes (3.4e38, 1e-30, 0) (default 300)
                      --crowded N       levels given many rigid bodies, on one point or spread (default 100)
                      --folders N       odd data folders: the root, shut, links, read-only, a broken lock (default 200)
                      --time-limit S    stop starting cases after S seconds (default 3600)
                      --workers N       kills and content runs at once (default: half the cores, at most 8)
                      --report FILE     also write the results as JSON
                      --game DLL        the game to run (default: the Desktop build beside this tool)
                    Exits 0 when nothing crashed, hung, or lost or damaged a profile; 1 otherwise; 2 for bad options.
                    """);
                return 0;
            default: throw new ArgumentException($"unknown option {args[i]} (see --help)");
        }
    }
    catch (ArgumentException e)
    {
        // Bad options end the run here with 2, before any scratch folder is made, so 1 keeps its
        // meaning of a failed check or case.
        Console.Error.WriteLine(e.Message);
        return 2;
    }
}

gameDll ??= DefaultGameDll();
var contentSource = ContentLocator.FindDefault();
// The game's DLL is needed only when a campaign that is given gameDll has cases, so profiles,
// kills and settings can run without it. The content's build.json is required whatever the counts
// are.
if ((content + arguments + huge + crowded + folders > 0 && !File.Exists(gameDll)) || !File.Exists(Path.Combine(contentSource, "build.json")))
{
    Console.Error.WriteLine($"The game ({gameDll}) or its content ({contentSource}) is not there; build the solution first.");
    return 2;
}

var scratch = Directory.CreateTempSubdirectory("spearpath-robustness-").FullName;
try
{
    // Comes before the campaigns because ProfileCampaign compares the game's new profile with
    // ProfileWriter's bytes; with a differing encoding, sound results would be counted as
    // corrupted.
    var sameBytes = CheckWriterMatchesGame(Path.Combine(scratch, "check"));
    if (sameBytes != null)
    {
        Console.Error.WriteLine(sameBytes);
        return 1;
    }
    // One budget serves the whole run, not each campaign, so what the early campaigns use up is
    // missing for the later ones.
    var budget = new Budget(TimeSpan.FromSeconds(timeLimit));
    Console.WriteLine($"Spearpath robustness: seed {seed}, {profiles} profiles, {kills} kills, {content} content files, {settings} settings files, {arguments} command lines, {huge} huge numbers, {crowded} crowded levels, {folders} data folders, {workers} workers, time limit {timeLimit:0} s");
    var results = new List<CampaignResult>();
    // A count of 0 leaves the campaign out altogether, and its row out of the table. The campaigns
    // can share the seed because each case mixes in a campaign number, such as 1 for profiles and
    // 4 for settings.
    if (profiles > 0) results.Add(Report(ProfileCampaign.Run(profiles, seed, Path.Combine(scratch, "profiles"), budget)));
    if (kills > 0) results.Add(Report(KillCampaign.Run(kills, seed, Path.Combine(scratch, "kills"), workers, budget)));
    if (content > 0) results.Add(Report(ContentCampaign.Run(content, seed, Path.Combine(scratch, "content"), workers, gameDll, contentSource, budget)));
    if (settings > 0) results.Add(Report(SettingsCampaign.Run(settings, seed, Path.Combine(scratch, "settings"), budget)));
    if (arguments > 0) results.Add(Report(ArgumentCampaign.Run(arguments, seed, Path.Combine(scratch, "arguments"), workers, gameDll, budget)));
    if (huge > 0) results.Add(Report(ContentCampaign.RunHuge(huge, seed, Path.Combine(scratch, "huge"), workers, gameDll, contentSource, budget)));
    if (crowded > 0) results.Add(Report(ContentCampaign.RunCrowded(crowded, seed, Path.Combine(scratch, "crowded"), workers, gameDll, contentSource, budget)));
    // On Windows this campaign is left out whatever its count.
    if (folders > 0 && !OperatingSystem.IsWindows()) results.Add(Report(DataFolderCampaign.Run(folders, seed, Path.Combine(scratch, "folders"), workers, gameDll, budget)));

    PrintTable(results);
    if (report != null) WriteReport(report, seed, results);
    // Only failed cases give 1. A campaign cut short by the time limit shows it in its row but
    // does not fail the run by itself.
    return results.Any(r => r.Failed > 0) ? 1 : 0;
}
finally
{
    // Runs on the early return above as well. A folder that cannot be deleted is left behind, so
    // that the clean-up does not replace the exit code with an exception.
    try { Directory.Delete(scratch, recursive: true); }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
}

// Prints a campaign's line as soon as it ends and hands the result back, so the call can sit
// inside results.Add.
static CampaignResult Report(CampaignResult r)
{
    Console.WriteLine($"  {r.Name}: {r.Run} cases in {r.Elapsed.TotalSeconds:0.0} s, {r.Failed} failed");
    return r;
}

static void PrintTable(List<CampaignResult> results)
{
    // The order must match the column heads below, as the rows pick the counts by position, from
    // c[0] for crashes to c[4] for wrong.
    string[] kinds = [CampaignResult.Crash, CampaignResult.Hang, CampaignResult.Lost, CampaignResult.Corrupted, CampaignResult.Wrong];
    Console.WriteLine();
    Console.WriteLine($"{"campaign",-10} {"planned",8} {"run",7} {"passed",7} {"crashes",8} {"hangs",6} {"lost",5} {"corrupted",10} {"wrong",6} {"time",8}");
    foreach (var r in results)
    {
        var c = kinds.Select(r.Count).ToArray();
        // The time takes 6 places and " s" two more, which fills the 8 of its column head.
        Console.WriteLine($"{r.Name,-10} {r.Planned,8} {r.Run,7} {r.Passed,7} {c[0],8} {c[1],6} {c[2],5} {c[3],10} {c[4],6} {r.Elapsed.TotalSeconds,6:0.0} s{(r.StoppedByTimeLimit ? "  (stopped by the time limit)" : "")}");
    }
    Console.WriteLine();
    foreach (var r in results)
        Console.WriteLine($"{r.Name} outcomes: {string.Join(", ", r.Outcomes.Select(o => $"{o.Key} {o.Value}"))}");
    foreach (var r in results)
        foreach (var e in r.Examples)
            Console.WriteLine($"  {r.Name} {e}");
}

static void WriteReport(string path, int seed, List<CampaignResult> results)
{
    // The serializer has no naming policy set, so these property names are the JSON keys as they
    // stand; renaming one changes the report for whoever reads it.
    var doc = new
    {
        seed,
        campaigns = results.Select(r => new
        {
            name = r.Name,
            planned = r.Planned,
            run = r.Run,
            passed = r.Passed,
            failed = r.Failed,
            stoppedByTimeLimit = r.StoppedByTimeLimit,
            seconds = Math.Round(r.Elapsed.TotalSeconds, 1),
            failures = r.Failures,
            outcomes = r.Outcomes,
            examples = r.Examples,
        }),
    };
    File.WriteAllText(path, JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = true }));
}

// The cases are judged against this tool's own encoding; it must be the game's, byte for byte.
static string? CheckWriterMatchesGame(string folder)
{
    Directory.CreateDirectory(folder);
    var options = new EngineOptions { DataDirectory = folder, LogToConsole = false, LogToFile = false };
    options.ContentAssemblies.Add(GameAssembly.Assembly);
    // The block disposes the host before the file is read below, and before a campaign starts an
    // engine of its own.
    using (var host = new HeadlessHost(options))
    {
        SceneObject.Create("SaveLoadManager").AddComponent<SaveLoadManager>();
        // Three different values, so two fields in swapped order would show in the comparison. 320
        // also takes more than one byte, so its byte order is checked too.
        SaveLoadManager.Instance!.Save(new PlayerData(4, 2) { CoinsAvailable = 320 });
    }
    var game = File.ReadAllBytes(Path.Combine(folder, SaveLoadManager.ProfileFileName));
    var mine = ProfileWriter.Profile(4, 2, 320);
    // Null means the encodings agree; otherwise both are given in hex, to be compared by eye.
    return game.AsSpan().SequenceEqual(mine) ? null
        : $"This tool's profile encoding differs from the game's:\n  game {Convert.ToHexString(game)}\n  tool {Convert.ToHexString(mine)}";
}

// Finds the game built with the same configuration and target framework as this tool, both taken
// from the last two folder names of the tool's own path. The result may not exist; the caller
// checks that.
static string DefaultGameDll()
{
    // Beside: tools/Spearpath.Robustness/bin/CONFIG/TFM/; the game: src/Spearpath.Desktop/bin/CONFIG/TFM/.
    var tfm = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
    var config = tfm.Parent!.Name;
    // Climbs from the tool's folder to the one that holds the solution file, so the working
    // directory does not matter.
    for (var dir = tfm; dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Spearpath.slnx")))
            return Path.Combine(dir.FullName, "src", "Spearpath.Desktop", "bin", config, tfm.Name, "spearpath.dll");
    // With no solution above, as when the tool was copied elsewhere, the game is looked for in the
    // tool's own folder.
    return Path.Combine(AppContext.BaseDirectory, "spearpath.dll");
}
