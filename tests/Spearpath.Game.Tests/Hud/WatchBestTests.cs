using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Hud;

/// <summary>
/// WATCH BEST on the level select's cards: shown only for a reached place whose best win was kept
/// and only when the host can show replays; pressed (by mouse or keys) it asks the host for that
/// place's file while the screen waits, and a replay that cannot be shown is said in one line.
/// </summary>
public sealed class WatchBestTests : IDisposable
{
    private readonly GameTestHost _game = new(development: true);
    private readonly FakeViewer _viewer = new();

    public void Dispose() => _game.Dispose();

    private static Transform Canvas => UIManager.Instance!.Transform.Find("Canvas")!;
    private static SceneObject WatchOn(int place) => Canvas.Find($"LevelSelect/Card/Place{place}/WatchBest")!.SceneObject;
    private static string Hint => Canvas.Find("LevelSelect/Card/Hint")!.GetComponent<TextLabel>()!.Text;
    private string Best(int level) => Path.Combine(_game.DataDirectory, "replays", $"best-level{level}.spearreplay");

    /// <summary>At level 3 with kept bests of levels 1, 3 and 4 (4 not reached yet), the level select open.</summary>
    private void OpenLevels(bool withViewer = true)
    {
        Directory.CreateDirectory(Path.Combine(_game.DataDirectory, "replays"));
        foreach (int level in new[] { 1, 3, 4 }) File.WriteAllBytes(Best(level), [1, 2, 3]);
        if (withViewer) _game.Engine.Options.ReplayViewer = _viewer;
        _game.WriteProfile(3);
        _game.Boot();
        Assert.True(_game.Host.StepUntil(() => !LoadingScreen.Instance!.IsShowing, 120), "the loading overlay stayed");
        _game.Step(2);
        _game.Click(Canvas.Find("TutorialPanel/Menu/LevelsButton")!.GetComponent<Button>()!);
        Assert.True(Canvas.Find("LevelSelect")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_button_shows_only_on_reached_places_with_a_kept_best_and_asks_for_that_file()
    {
        OpenLevels();
        Assert.Equal([true, false, true, false], new[] { 1, 2, 3, 4 }.Select(p => WatchOn(p).ActiveSelf));

        _game.Click(WatchOn(3).GetComponent<Button>()!);
        Assert.Equal([Best(3)], _viewer.Asked);
        Assert.True(_game.Engine.IsGamePaused);
        Assert.Contains("Watching the best run of QUARRY", Hint);

        // While it shows, the screen waits: keys choose nothing.
        _game.PressKey(Key.Right);
        _game.PressKey(Key.Enter);
        Assert.Equal(0, LevelScenes.ReplayLevel ?? 0);
        Assert.True(Canvas.Find("LevelSelect")!.SceneObject.ActiveSelf);

        _viewer.Watching = false;
        _viewer.LastProblem = $"replay {Best(3)}: it is damaged";
        _game.Step(2);
        Assert.Equal("The replay did not play: replay best-level3.spearreplay: it is damaged", Hint);
        Assert.True(Canvas.Find("LevelSelect")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_keys_reach_the_button_below_a_card_and_pass_over_hidden_ones()
    {
        OpenLevels();
        // Down onto the first card, down to its WATCH BEST, Enter.
        _game.PressKey(Key.Down);
        _game.PressKey(Key.Down);
        _game.PressKey(Key.Enter);
        Assert.Equal([Best(1)], _viewer.Asked);
        _viewer.Watching = false;
        _game.Step(2);
        Assert.Equal("Arrows and Enter choose  •  Esc goes back", Hint);

        // Right along the row of buttons passes over the second place's hidden one to the third's.
        _viewer.Asked.Clear();
        _game.PressKey(Key.Right);
        _game.PressKey(Key.Enter);
        Assert.Equal([Best(3)], _viewer.Asked);
    }

    [Fact]
    public void A_replay_that_cannot_start_is_said_in_one_line_and_one_gone_since_the_screen_opened_too()
    {
        OpenLevels();
        _viewer.Refusal = "the game cannot find its own program to start";
        _game.Click(WatchOn(1).GetComponent<Button>()!);
        Assert.Equal("The replay could not be shown: the game cannot find its own program to start", Hint);

        File.Delete(Best(3));
        _viewer.Asked.Clear();
        _game.Click(WatchOn(3).GetComponent<Button>()!);
        Assert.Empty(_viewer.Asked);
        Assert.Equal("That replay is gone from the replays folder.", Hint);
        Assert.Equal(3, _game.ReadProfile().CurrentLevel);
    }

    [Fact]
    public void Without_a_host_that_shows_replays_there_is_no_button()
    {
        OpenLevels(withViewer: false);
        Assert.All(Enumerable.Range(1, 8), p => Assert.False(WatchOn(p).ActiveSelf));
    }

    private sealed class FakeViewer : IReplayViewer
    {
        public List<string> Asked { get; } = new();
        public string? Refusal;
        public bool Watching;

        public bool IsWatching => Watching;
        public string? LastProblem { get; set; }

        public string? Watch(string replayFile)
        {
            if (Refusal != null) return Refusal;
            Asked.Add(replayFile);
            Watching = true;
            return null;
        }
    }
}
