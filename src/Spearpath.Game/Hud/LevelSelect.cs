using System.Globalization;

namespace Spearpath.Game;

/// <summary>
/// The level select: a card per place (the eight level scenes) with its best multiplier, stars,
/// best time and headshots. A reached place plays its latest level not past the profile's (an
/// earlier one is a replay); a place not reached yet is locked.
/// </summary>
internal sealed class LevelSelect
{
    public static readonly string[] PlaceNames = ["MEADOW", "DUNES", "QUARRY", "DUSK WOOD", "EMBER NIGHT", "FROZEN PASS", "DROWNED RUINS", "FIRE FORTRESS"];

    private readonly SceneObject _screen;
    private readonly List<Card> _cards = new();
    private readonly MenuFocus _focus = new() { Columns = 4 };
    private readonly Action<int> _play;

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
                MenuWidgets.Label(t, "Stars", "", new Vector2(0, 6), new Vector2(236, 44), 36f, MenuWidgets.Gold),
                MenuWidgets.Label(t, "Best", "", new Vector2(0, -36), new Vector2(236, 30), 20f, MenuWidgets.CoinText, bold: false),
                MenuWidgets.Label(t, "Time", "", new Vector2(0, -66), new Vector2(236, 30), 20f, MenuWidgets.Muted, bold: false)));
            _focus.Add(button);
        }
        var backButton = MenuWidgets.Button(card, "BackButton", "BACK", new Vector2(0, -270), new Vector2(240, 60), MenuWidgets.Green, back, 30f);
        _focus.Add(backButton);
        MenuWidgets.Label(card, "Hint", "Arrows and Enter choose  •  Esc goes back", new Vector2(0, -222), new Vector2(700, 28), 19f, MenuWidgets.Muted, bold: false);
    }

    public bool IsShowing => _screen.ActiveSelf;

    public void Show()
    {
        Refresh();
        _focus.Reset();
        _screen.SetActive(true);
    }

    public void Hide() => _screen.SetActive(false);

    public bool HandleKeys(InputState input) => _focus.Handle(input);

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
        int places = Math.Max(1, Math.Min(PlaceNames.Length, LevelScenes.LevelCount));
        foreach (var c in _cards)
        {
            int level = c.Place <= places ? LevelRule.LevelForPlace(c.Place, current, places) : 0;
            var best = records?.Place(c.Place);
            c.Button.Interactable = level >= 1;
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
            c.Stars.FontSize = 36f;
            c.Stars.Text = MenuWidgets.Stars(best?.BestStars ?? 0);
            c.Best.Text = best == null ? "not won yet" : "best ×" + best.BestMultiplier.ToString(CultureInfo.InvariantCulture) + "  •  " + best.BestHeadshots.ToString(CultureInfo.InvariantCulture) + " headshots";
            c.Time.Text = best == null || best.BestSeconds <= 0 ? "" : "best time " + best.BestSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s";
        }
    }

    private sealed record Card(int Place, Button Button, TextLabel Name, TextLabel Round, TextLabel Stars, TextLabel Best, TextLabel Time);
}
