/*
 * Builds the armoury screen once, in the constructor, and afterwards only changes its texts and
 * colours. The spear list is read from the live armoury at that moment, so spears added later get
 * no card, and with no live armoury the screen holds just the back button. Show refreshes the
 * cards before the screen appears. A click on a card's button runs Act, which selects or buys
 * through the live armoury and then calls Refresh to redraw the coins and each button from current
 * data.
 */
using System.Globalization;

namespace Spearpath.Game;

/// <summary>
/// The armoury: a card per spear with its kind, launch, reload and damage, and one button that
/// buys it (its price in coins), picks it (owned), or shows it is the one in hand.
/// </summary>
internal sealed class Armoury
{
    private readonly SceneObject _screen;
    private readonly List<Card> _cards = new();
    /// <summary>
    /// Matches the three cards per row laid out in the constructor; change both together.
    /// </summary>
    private readonly MenuFocus _focus = new() { Columns = 3 };
    private readonly TextLabel _coins;
    private readonly TextLabel _message;

    public Armoury(Transform canvas, Action back)
    {
        (_screen, var card) = MenuWidgets.Screen(canvas, "Armoury", "ARMOURY", new Vector2(1180, 640), MenuWidgets.Orange);
        _coins = MenuWidgets.Label(card, "Coins", "", new Vector2(430, 270), new Vector2(260, 40), 28f, MenuWidgets.CoinText, TextAlignment.Right);
        var spears = SpearArmoury.Live?.Spears ?? new List<SpearObject>();
        // Six cards fill the two rows of three; any further spears are left out.
        for (int i = 0; i < spears.Count && i < 6; i++)
        {
            var spear = spears[i];
            // Integer division picks the row and the remainder the column: i = 4 gives x = -380 +
            // 1 * 380 = 0 and y = 132 - 1 * 240 = -108, the middle of the lower row.
            var at = new Vector2(-380 + i % 3 * 380, 132 - i / 3 * 240);
            var panel = MenuWidgets.Rect(card, "Spear" + spear.Id.ToString(CultureInfo.InvariantCulture), new Vector2(0.5f), at, new Vector2(360, 224));
            MenuWidgets.Box(panel, MenuWidgets.Inset, 22f);
            var t = panel.Transform;
            MenuWidgets.Label(t, "Name", spear.DisplayName, new Vector2(0, 84), new Vector2(340, 38), 26f, MenuWidgets.Pale);
            MenuWidgets.Label(t, "Kind", spear.SpearType == SpearType.Spear360 ? "360 • spins in flight" : "RUSH • flies true", new Vector2(0, 52), new Vector2(340, 26), 18f, MenuWidgets.Muted, bold: false);
            MenuWidgets.Label(t, "Launch", string.Create(CultureInfo.InvariantCulture, $"throw {spear.Force:0}  •  reload {spear.FireRate:0.00} s"), new Vector2(0, 22), new Vector2(340, 26), 19f, MenuWidgets.Pale, bold: false);
            MenuWidgets.Label(t, "Damage", string.Create(CultureInfo.InvariantCulture, $"damage {spear.DamagePerHit} a hit"), new Vector2(0, -4), new Vector2(340, 26), 19f, MenuWidgets.Pale, bold: false);
            // A local of this pass, so each button's callback keeps its own spear's id.
            int id = spear.Id;
            var button = MenuWidgets.Button(t, "Action", "", new Vector2(0, -66), new Vector2(240, 58), MenuWidgets.Green, () => Act(id), 24f);
            // The label is looked up by child name, so a button without a child called "Label"
            // would throw here.
            _cards.Add(new Card(spear, button, button.Transform.Find("Label")!.GetComponent<TextLabel>()!, button.GetComponent<Image>()!));
            _focus.Add(button);
        }
        _message = MenuWidgets.Label(card, "Message", "", new Vector2(0, -236), new Vector2(900, 30), 21f, MenuWidgets.Gold, bold: false);
        _focus.Add(MenuWidgets.Button(card, "BackButton", "BACK", new Vector2(0, -276), new Vector2(240, 60), MenuWidgets.Green, back, 30f));
    }

    public bool IsShowing => _screen.ActiveSelf;

    public void Show()
    {
        _message.Text = "Buy spears with the coins the levels pay; pick one to play with it.";
        Refresh();
        _focus.Reset();
        _screen.SetActive(true);
    }

    public void Hide() => _screen.SetActive(false);

    public bool HandleKeys(InputState input) => _focus.Handle(input);

    /// <summary>
    /// Looks the spear up again by id at click time and does nothing if the armoury or the spear is
    /// gone. Ownership decides between picking and buying, so a purchase does not itself select the
    /// spear.
    /// </summary>
    private void Act(int id)
    {
        var armoury = SpearArmoury.Live;
        if (armoury == null) return;
        var spear = armoury.Find(id);
        if (spear == null) return;
        if (armoury.Owns(id))
        {
            armoury.Select(id);
            _message.Text = spear.DisplayName + " is in your hand.";
        }
        else
        {
            _message.Text = armoury.Buy(id) switch
            {
                PurchaseResult.Bought => "Bought the " + spear.DisplayName + ". Pick it to play with it.",
                PurchaseResult.NotEnoughCoins => string.Create(CultureInfo.InvariantCulture, $"Not enough coins: the {spear.DisplayName} costs {spear.Price}."),
                _ => "",
            };
        }
        Refresh();
    }

    private void Refresh()
    {
        var armoury = SpearArmoury.Live;
        var data = PlayerProfile.RetreivePlayerData();
        _coins.Text = data.CoinsAvailable.ToString(CultureInfo.InvariantCulture) + " coins";
        // With nothing equipped, the first spear's id stands in, but its card reads "IN HAND" only
        // if it is also owned.
        int equipped = armoury?.Equipped?.Id ?? LevelRecords.FirstSpear;
        foreach (var c in _cards)
        {
            bool owned = armoury?.Owns(c.Spear.Id) ?? false;
            bool inHand = owned && c.Spear.Id == equipped;
            c.Label.Text = inHand ? "IN HAND" : owned ? "PICK" : "BUY  " + c.Spear.Price.ToString(CultureInfo.InvariantCulture);
            // Red marks a price above the coins at hand, yet the button still works: at 40 coins
            // and a price of 50, a click reaches Buy, whose result picks the message.
            c.Image.Color = inHand ? MenuWidgets.Slate : owned ? MenuWidgets.Green : data.CoinsAvailable >= c.Spear.Price ? MenuWidgets.Orange : MenuWidgets.Red;
        }
    }

    private sealed record Card(SpearObject Spear, Button Button, TextLabel Label, Image Image);
}
