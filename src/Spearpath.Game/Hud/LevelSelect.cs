using System.Globalization;

namespace Spearpath.Game;

/// <summary>
/// The level select: a card per place (the eight level scenes) with its best multiplier, stars,
/// best time and headshots. A reached place plays its latest level not past the profile's (an
/// earlier one is a replay); a place not reached yet is locked. A reached place whose best win
/// was kept as a replay has a WATCH BEST button, when the host can show replays: the game waits on
/// this screen while the replay plays in a window of its own, and goes on when it is closed.
/// </summary>
internal sealed class LevelSelect
{
    public static readonly string[] PlaceNames = ["MEADOW", "DUNES", "QUARRY", "DUSK WOOD", "EMBER NIGHT", "FROZEN PASS", "DROWNED RUINS", "FIRE FORTRESS"];

    private readonly SceneObject _screen;
    private readonly List<Card> _cards = new();
    private readonly MenuFocus _focus = new() { Columns = 4 };
    private readonly Action<int> _play;
    private const string Hint = "Arrows and Enter choose  •  Esc goes back";
    /// <summary>The hint line, which says instead what became of a replay asked for.</summary>
    private readonly TextLabel _status;
    private bool _watching;
    private string _watched = "";

    public LevelSelect(Transform canvas, Action<int> play, Action back)
    {
        _play = play;
        (_screen, var card) = MenuWidgets.Screen(canvas, "LevelSelect", "LEVELS", new Vector2(1180, 640), MenuWidgets.Mint);
        for (int i = 0; i < PlaceNames.Length; i++)
        {
            int place = i + 1;
            var at = new Vector2(-405 + i % 4 * 270, 130 - i / 4 * 230);
            var button = MenuWidgets.Button(card, "Place" + place, "", at, new Vector2(250, 210), MenuWidgets.Inset, () => Choose(place));
            button.GetComponent<Image>()!.CornerRadius = 22f;
            var t = button.Transform;
            _cards.Add(new Card(place, button,
                MenuWidgets.Label(t, "Name", "", new Vector2(0, 72), new Vector2(236, 40), 24f, MenuWidgets.Pale),
                MenuWidgets.Label(t, "Round", "", new Vector2(0, 42), new Vector2(236, 28), 18f, MenuWidgets.Muted, bold: false),
                MenuWidgets.Label(t, "Stars", "", new Vector2(0, 10), new Vector2(236, 40), 34f, MenuWidgets.Gold),
                MenuWidgets.Label(t, "Best", "", new Vector2(0, -24), new Vector2(236, 26), 19f, MenuWidgets.CoinText, bold: false),
                MenuWidgets.Label(t, "Time", "", new Vector2(0, -48), new Vector2(236, 24), 18f, MenuWidgets.Muted, bold: false),
                MenuWidgets.Button(t, "WatchBest", "WATCH BEST", new Vector2(0, -80), new Vector2(150, 34), MenuWidgets.Slate, () => Watch(place), 17f)));
        }
        // Keyboard order in rows of four: a row of cards, then the row of their WATCH BEST buttons.
        for (int row = 0; row < _cards.Count; row += 4)
        {
            for (int i = row; i < Math.Min(row + 4, _cards.Count); i++) _focus.Add(_cards[i].Button);
            for (int i = row; i < Math.Min(row + 4, _cards.Count); i++) _focus.Add(_cards[i].Watch);
        }
        var backButton = MenuWidgets.Button(card, "BackButton", "BACK", new Vector2(0, -270), new Vector2(240, 60), MenuWidgets.Green, back, 30f);
        _focus.Add(backButton);
        _status = MenuWidgets.Label(card, "Hint", Hint, new Vector2(0, -222), new Vector2(1100, 28), 19f, MenuWidgets.Muted, bold: false);
    }

    public bool IsShowing => _screen.ActiveSelf;

    public void Show()
    {
        Refresh();
        _focus.Reset();
        _screen.SetActive(true);
    }

    public void Hide() => _screen.SetActive(false);

    /// <summary>Reads this frame's keys; while a replay shows in its own window the screen only waits for it.</summary>
    public bool HandleKeys(InputState input)
    {
        if (_watching)
        {
            var viewer = Viewer;
            if (viewer != null && viewer.IsWatching) return false;
            _watching = false;
            // The file's name is enough on one line; its folder is the player's own replays folder.
            Say(viewer?.LastProblem is string problem ? "The replay did not play: " + problem.Replace(_watched, Path.GetFileName(_watched), StringComparison.Ordinal) : null);
        }
        return _focus.Handle(input);
    }

    private static IReplayViewer? Viewer => Engine.CurrentOrNull?.Options.ReplayViewer;

    /// <summary>The kept best win of <paramref name="place"/>'s scene, whether or not it exists.</summary>
    private static string? BestReplay(int place)
    {
        var engine = Engine.CurrentOrNull;
        if (engine == null) return null;
        IReadOnlyList<string> scenes;
        try { scenes = engine.Scenes.BuildList; }
        catch (ContentError) { return null; }
        return place < scenes.Count ? new ReplayLibrary(engine.DataDirectory).BestPath(scenes[place]) : null;
    }

    private void Watch(int place)
    {
        var viewer = Viewer;
        if (viewer == null || _watching || BestReplay(place) is not string file) return;
        if (!viewer.Exists(file))
        {
            Say("That replay is gone from the replays folder.");
            return;
        }
        var problem = viewer.Watch(file);
        _watched = file;
        _watching = problem == null;
        Say(problem == null
            ? "Watching the best run of " + PlaceNames[place - 1] + " in its own window  •  close it to come back"
            : "The replay could not be shown: " + problem);
    }

    private void Say(string? line)
    {
        _status.Text = line ?? Hint;
        _status.Color = line == null ? MenuWidgets.Muted : MenuWidgets.Gold;
    }

    private void Choose(int place)
    {
        int current = PlayerProfile.RetreivePlayerData().CurrentLevel;
        int level = LevelRule.LevelForPlace(place, current, Math.Max(1, Math.Min(PlaceNames.Length, LevelScenes.LevelCount)));
        if (level >= 1) _play(level);
    }

    private void Refresh()
    {
        int current = PlayerProfile.RetreivePlayerData().CurrentLevel;
        var records = RecordsStore.Live?.Records;
        bool canWatch = Viewer != null;
        if (!_watching) Say(null);
        int places = Math.Max(1, Math.Min(PlaceNames.Length, LevelScenes.LevelCount));
        foreach (var c in _cards)
        {
            int level = c.Place <= places ? LevelRule.LevelForPlace(c.Place, current, places) : 0;
            var best = records?.Place(c.Place);
            c.Button.Interactable = level >= 1;
            c.Watch.SceneObject.SetActive(canWatch && level >= 1 && BestReplay(c.Place) is string file && Viewer!.Exists(file));
            c.Name.Text = c.Place.ToString(CultureInfo.InvariantCulture) + "  " + PlaceNames[c.Place - 1];
            if (level < 1)
            {
                c.Round.Text = "";
                c.Stars.Text = "LOCKED";
                c.Stars.FontSize = 26f;
                c.Best.Text = "";
                c.Time.Text = "";
                continue;
            }
            int round = LevelRule.LoopOf(level, places);
            string number = "level " + level.ToString(CultureInfo.InvariantCulture);
            c.Round.Text = round > 1 ? number + "  •  round " + round.ToString(CultureInfo.InvariantCulture) : level == current ? number + "  •  next up" : number;
            c.Stars.FontSize = 34f;
            c.Stars.Text = MenuWidgets.Stars(best?.BestStars ?? 0);
            c.Best.Text = best == null ? "not won yet" : "best ×" + best.BestMultiplier.ToString(CultureInfo.InvariantCulture) + "  •  " + best.BestHeadshots.ToString(CultureInfo.InvariantCulture) + " headshots";
            c.Time.Text = best == null || best.BestSeconds <= 0 ? "" : "best time " + best.BestSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s";
        }
    }

    private sealed record Card(int Place, Button Button, TextLabel Name, TextLabel Round, TextLabel Stars, TextLabel Best, TextLabel Time, Button Watch);
}
