/*
 * Checks the campaign records both as a LevelRecords value turned to JSON and back, and as
 * records.json in the data folder of a booted game. The booting tests put a profile or a records
 * file on disk first, because the start reads them, then report wins through
 * HudView.Manager.ShowLevelComplete and compare the file with RecordsStore.Instance.
 * RecordsStore.BeforeReplace is a static hook that runs inside a save, once the temporary file is
 * written and before it replaces the old one. Tests use it to break a save or to copy the folder
 * at that moment, and must clear it afterwards.
 */
using System.Runtime.Versioning;
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Level;

/// <summary>
/// records.json: best results per place, the spears owned and the campaign totals, saved whole
/// like the profile; a broken file is kept aside, a save that cannot be written leaves the old
/// file and says so on screen, and a save cut off before its rename leaves the old records.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class RecordsStoreTests : IDisposable
{
    private static readonly TimeSpan BootLimit = TimeSpan.FromSeconds(30);
    private readonly GameTestHost _game = new();
    private readonly List<string> _folders = new();

    public void Dispose()
    {
        // Both are static and outlive this test object, so a hook or replay level left set would
        // reach the next test that saves or loads a level.
        RecordsStore.BeforeReplace = null;
        LevelScenes.ReplayLevel = null;
        _game.Dispose();
        // Runs after the game is gone; a folder that fails to delete with an IOException is left
        // behind instead of failing the test.
        foreach (var f in _folders) { try { Directory.Delete(f, true); } catch (IOException) { } }
    }

    private string RecordsPath => Path.Combine(_game.DataDirectory, RecordsStore.FileName);
    /// <summary>
    /// Looked up again at each use, and only valid after a boot: before that there may be no
    /// Instance.
    /// </summary>
    private static LevelRecords Records => RecordsStore.Instance!.Records;
    /// <summary>
    /// The notice may sit on an inactive object while it has nothing to say, so the search has to
    /// include those.
    /// </summary>
    private static SaveNotice Notice => UIManager.Instance!.SceneObject.GetComponentInChildren<SaveNotice>(includeInactive: true)!;

    [Fact]
    public void Records_written_read_back_the_same()
    {
        var records = new LevelRecords { CampaignComplete = true };
        records.AddSpear(4);
        records.Reached(11);
        // Two wins on one place that each beat the other somewhere: the first has the better
        // multiplier (8 over 4), the second the better time (38.5 over 41.25) and headshots (5
        // over 2).
        records.AddWin(3, new LevelResult { Multiplier = 8, Seconds = 41.25, Throws = 10, Hits = 7, Headshots = 2, LimbsCut = 3, Coins = 400 });
        records.AddWin(3, new LevelResult { Multiplier = 4, Seconds = 38.5, Throws = 9, Hits = 3, Headshots = 5, Coins = 200 });
        var back = LevelRecords.FromJson(records.ToJson());
        Assert.Equal(records.ToJson(), back.ToJson());
        // The round trip alone would pass with wrongly merged wins, so the merged figures are
        // checked too: each best is kept separately, and may come from different wins.
        Assert.Equal(new PlaceRecord { Wins = 2, BestMultiplier = 8, BestStars = 3, BestSeconds = 38.5, BestHeadshots = 5 }, back.Place(3));
        // Spear 1 is owned without being added. The win on place 3 does not pull the highest level
        // down from 11, and coins add up: 400 + 200 = 600.
        Assert.Equal([1, 4], back.OwnedSpears);
        Assert.Equal(11, back.HighestLevel);
        Assert.Equal(600, back.Totals.Coins);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"highestLevel\": \"four\" }")]
    [InlineData("{ \"ownedSpears\": [1, -2] }")]
    [InlineData("{ \"places\": { \"x\": {} } }")]
    [InlineData("{ \"totals\": { \"coins\": 1.5 } }")]
    public void A_broken_file_is_kept_aside_fresh_records_start_and_the_screen_says_so(string content)
    {
        // Only the first row fails as JSON; the others parse but have the wrong shape, such as a
        // list at the top, a negative spear or a fraction of a coin. One bad value rejects the
        // whole file.
        File.WriteAllText(RecordsPath, content);
        _game.BootWithin(BootLimit);
        _game.Step();
        var aside = Directory.GetFiles(_game.DataDirectory, RecordsStore.FileName + ".broken-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Equal([1], Records.OwnedSpears);
        Assert.True(Notice.IsShowing);
        Assert.Contains("records could not be read", Notice.Text);
        Assert.True(_game.Engine.Log.Contains("The records file"));
    }

    [UnixFact]
    public void A_save_that_cannot_be_written_leaves_the_old_file_keeps_the_win_and_says_so()
    {
        _game.WriteProfile(2, 1, 0);
        _game.BootWithin(BootLimit);
        HudView.Manager.ShowLevelComplete(4);
        var before = File.ReadAllBytes(RecordsPath);
        // A full disk at the moment of the write (as root no folder mode refuses one).
        RecordsStore.BeforeReplace = () => throw new IOException("No space left on device");
        try
        {
            _game.Step(2);
            // This win counts for place 3, one past the profile's level 2, so it is a record the
            // old file cannot hold.
            HudView.Manager.ShowLevelComplete(6);
            _game.Step();
        }
        finally
        {
            RecordsStore.BeforeReplace = null;
        }
        Assert.Equal(before, File.ReadAllBytes(RecordsPath));
        // Memory runs ahead of the file here: both wins are counted although only the first was
        // saved.
        Assert.Equal(2, Records.Totals.Level);
        Assert.Equal(6, Records.Place(3)!.BestMultiplier);
        Assert.True(Notice.IsShowing);
        Assert.Contains("records could not be saved", Notice.Text);
        Assert.Contains(_game.DataDirectory, Notice.Text);
    }

    [UnixFact]
    public void A_save_killed_before_its_rename_leaves_the_old_records_and_the_leftover_goes_at_the_next_start()
    {
        _game.WriteProfile(1, 1, 0);
        _game.BootWithin(BootLimit);
        HudView.Manager.ShowLevelComplete(2);
        var saved = File.ReadAllBytes(RecordsPath);
        // The moment a kill does the most harm: the new file written and flushed, not yet renamed.
        // The folder as it is then is what the next start finds.
        var frozen = Directory.CreateTempSubdirectory("spearpath-killed-").FullName;
        _folders.Add(frozen);
        RecordsStore.BeforeReplace = () =>
        {
            // The lock file is left out, so the copied folder does not carry the running game's
            // lock into the next start.
            foreach (var f in Directory.GetFiles(_game.DataDirectory))
                if (!f.EndsWith(DataDirectory.LockFileName, StringComparison.Ordinal)) File.Copy(f, Path.Combine(frozen, Path.GetFileName(f)));
        };
        HudView.Manager.ShowLevelComplete(10);
        // Cleared at once, or a save by the second game would copy its files into the frozen
        // folder again.
        RecordsStore.BeforeReplace = null;
        Assert.True(File.Exists(Path.Combine(frozen, RecordsStore.FileName + DataDirectory.TemporarySuffix)));
        Assert.Equal(saved, File.ReadAllBytes(Path.Combine(frozen, RecordsStore.FileName)));

        // The killed game is gone before the next one starts on its folder.
        _game.Dispose();
        // Being a using local, this game is disposed when the test ends, before Dispose deletes
        // its folder. Dispose also disposes _game a second time, which GameTestHost has to allow.
        using var next = new GameTestHost(dataDirectory: frozen);
        next.BootWithin(BootLimit);
        Assert.False(File.Exists(Path.Combine(frozen, RecordsStore.FileName + DataDirectory.TemporarySuffix)));
        // Multiplier 2 comes from the finished save; the win at 10 lived only in the temporary
        // file and is lost.
        Assert.Equal(2, RecordsStore.Instance!.Records.Place(1)!.BestMultiplier);
        Assert.Empty(Directory.GetFiles(frozen, RecordsStore.FileName + ".broken-*"));
    }

    [Fact]
    public void A_win_is_recorded_with_its_figures_and_a_replay_pays_without_moving_the_level_back()
    {
        _game.WriteProfile(3, 1, 0);
        _game.BootWithin(BootLimit);
        HudView.Manager.ShowLevelComplete(6);
        Assert.Equal(4, _game.ReadProfile().CurrentLevel);
        Assert.Equal(6, Records.Place(3)!.BestMultiplier);
        Assert.Equal(4, Records.HighestLevel);

        // Set before the load, so that the level is already marked as a replay when its win is
        // reported.
        LevelScenes.ReplayLevel = 1;
        LevelScenes.Load(1);
        _game.StepUntilScene(1);
        HudView.Manager.ShowLevelComplete(8);
        var profile = _game.ReadProfile();
        // An ordinary win on level 1 would lead to level 2; the replay leaves the profile at 4.
        Assert.Equal(4, profile.CurrentLevel);
        Assert.Equal(300 + 400, profile.CoinsAvailable);
        Assert.Equal(8, Records.Place(1)!.BestMultiplier);
        // Totals.Level goes up by one per win, replays included: level 3 once and level 1 once
        // make 2.
        Assert.Equal(2, Records.Totals.Level);
        Assert.Equal(Records.ToJson(), File.ReadAllBytes(RecordsPath));
    }
}
