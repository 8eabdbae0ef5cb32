/*
 * Checks the warm-up by comparison. One test plays two games from the same seed, warms up only the
 * second after 90 steps, and compares state hashes at steps 90 and 330, along with files, manager
 * instances and raised events. The other runs the game on a content folder that lacks one template
 * and expects the warm-up to name it while play goes on. Both reset the static level-complete flag
 * before starting a host, because a static value carries over from one host to the next.
 */
namespace Spearpath.Game.Tests.Level;

/// <summary>
/// The loading screen's warm-up plays a spawn, a ragdoll, a cut and a rock on throwaway objects and
/// leaves the game exactly as it found it: a run that warms up mid-way ends in the same state as one
/// that does not, no game event is heard, no analytics line, save or log line is written, and the
/// game's managers and the running engine are the same objects after.
/// </summary>
public sealed class PlayWarmupTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("spearpath-warmup-test-").FullName;

    public void Dispose()
    {
        SpearTrigger.isLevelComplete = false;
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private HeadlessHost Start(string name, string? content = null)
    {
        // The fixed seed makes two runs comparable by hash, and a data folder per name keeps them
        // from sharing files.
        var options = new EngineOptions { DataDirectory = Path.Combine(_data, name), LogToConsole = false, Seed = 11, RethrowBehaviourErrors = true };
        if (content != null) options.ContentDirectory = content;
        options.ContentAssemblies.Add(GameAssembly.Assembly);
        var host = new HeadlessHost(options);
        host.Load(0);
        return host;
    }

    /// <summary>
    /// Maps each relative path to the file's bytes in hex, so an added, removed or changed file
    /// makes two snapshots differ. Lock files take no part.
    /// </summary>
    private static Dictionary<string, string> Files(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".lock", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => Convert.ToHexString(File.ReadAllBytes(f)));

    [Fact]
    public void A_run_that_warms_up_ends_as_one_that_does_not_and_nothing_leaks()
    {
        SpearTrigger.isLevelComplete = false;
        var plain = new List<string>();
        using (var host = Start("plain"))
        {
            host.Step(90);
            plain.Add(ReplayState.Hash(host.Engine));
            host.Step(240);
            plain.Add(ReplayState.Hash(host.Engine));
        }

        SpearTrigger.isLevelComplete = false;
        // The plain host is disposed by now, so the static instances read below belong to this
        // one.
        using var warm = Start("warm");
        warm.Step(90);
        var engine = warm.Engine;
        string folder = engine.DataDirectory;
        var filesBefore = Files(folder);
        var managers = new object?[] { GameManager.Instance, UIManager.Instance, AudioManager.Instance, GameAnalyticsObject.Instance, SaveLoadManager.Instance, LoadingScreen.Instance };
        Assert.All(managers, Assert.NotNull);
        int heard = 0;
        // Named local functions, so the same handlers can be taken off the static events in the
        // finally block, even when the warm-up throws.
        void Heard() => heard++;
        void Ended(bool won, int coins) => heard++;
        EnemyHealth.Killed += Heard;
        Spear.Thrown += Heard;
        UIManager.LevelEnded += Ended;
        PlayWarmup.Outcome outcome;
        try { outcome = PlayWarmup.RunApart(engine); }
        finally
        {
            EnemyHealth.Killed -= Heard;
            Spear.Thrown -= Heard;
            UIManager.LevelEnded -= Ended;
        }

        Assert.True(outcome.Ragdolls >= 2, $"ragdolls {outcome.Ragdolls}");
        Assert.True(outcome.Rocks >= 1, $"rocks {outcome.Rocks}");
        Assert.Equal(1, outcome.Cuts);
        Assert.Equal(0, outcome.Errors);
        Assert.Equal(0, heard);
        Assert.Same(engine, Engine.Current);
        Assert.Equal(managers, new object?[] { GameManager.Instance, UIManager.Instance, AudioManager.Instance, GameAnalyticsObject.Instance, SaveLoadManager.Instance, LoadingScreen.Instance });
        Assert.Equal(filesBefore, Files(folder));
        // Equal to the plain run at the same step: the warm-up left no trace in the hashed state.
        Assert.Equal(plain[0], ReplayState.Hash(engine));

        // Playing on to step 330 brings out a difference that shows only later.
        warm.Step(240);
        Assert.Equal(plain[1], ReplayState.Hash(engine));
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    [Fact]
    public void Content_without_what_it_brings_in_stops_it_short_and_the_game_goes_on()
    {
        SpearTrigger.isLevelComplete = false;
        // A content folder like the game's, less the rock thrower's template.
        string content = Path.Combine(_data, "content");
        foreach (var file in Directory.EnumerateFiles(ContentLocator.FindDefault(), "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(ContentLocator.FindDefault(), file);
            // Skips the cache and the one template; the rest is copied, so the missing template is
            // the only content the warm-up can stumble over.
            if (relative.StartsWith("cache", StringComparison.Ordinal) || relative == Path.Combine("templates", "enemy-thrower.json")) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(content, relative))!);
            File.Copy(file, Path.Combine(content, relative));
        }
        using var host = Start("broken", content);
        host.Step(5);
        var engine = host.Engine;
        var game = GameManager.Instance;
        var outcome = PlayWarmup.RunApart(engine);

        Assert.Contains("enemy-thrower", outcome.Problem);
        Assert.Same(game, GameManager.Instance);
        Assert.Same(engine, Engine.Current);
        host.Step(30);
        Assert.Equal(0, engine.Log.ErrorCount);
    }
}
