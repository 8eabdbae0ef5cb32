/*
 * Builds a hidden end-of-campaign screen once, in OnCreated, then reuses it: Show writes the
 * totals into the five prepared labels and activates it, and Hide, reached from the CONTINUE
 * button or Enter, deactivates it. The screen object's own active state is the only record of
 * whether the card is up.
 */
using System.Globalization;

namespace Spearpath.Game;

/// <summary>
/// The card that marks the end of the campaign, the first time the last place is cleared: the
/// campaign's totals, then CONTINUE leaves the result screen beneath it, and the levels come round again.
/// </summary>
public sealed class CampaignCard : Behaviour
{
    public static CampaignCard? Instance;

    public Canvas? Canvas;

    [NonSerialized] private SceneObject? m_screen;
    [NonSerialized] private readonly List<TextLabel> m_lines = new();

    public static CampaignCard? Live => PersistentSingleton.IsLive(Instance) ? Instance : null;

    public bool IsShowing => m_screen != null && m_screen.ActiveSelf;

    protected override void OnCreated()
    {
        if (Instance == null || !Instance.IsAlive) Instance = this;
        // Without a canvas m_screen stays null, so Show, Hide and the Enter check do nothing.
        if (Canvas == null) return;
        (m_screen, var card) = MenuWidgets.Screen(Canvas.Transform, "CampaignCard", "CAMPAIGN COMPLETE", new Vector2(720, 560), MenuWidgets.Gold);
        MenuWidgets.Label(card, "Line", "Every place cleared. The paths go on, harder each round.", new Vector2(0, 190), new Vector2(680, 34), 23f, MenuWidgets.Pale, bold: false);
        // Show fills these by index, so their number and order must match; they sit 52 apart, at y
        // = 120, 68, 16, -36 and -88.
        for (int i = 0; i < 5; i++)
            m_lines.Add(MenuWidgets.Label(card, "Total" + i.ToString(CultureInfo.InvariantCulture), "", new Vector2(0, 120 - i * 52), new Vector2(660, 40), 28f, i == 0 ? MenuWidgets.CoinText : MenuWidgets.Pale));
        MenuWidgets.Button(card, "ContinueButton", "CONTINUE", new Vector2(0, -210), new Vector2(280, 70), MenuWidgets.Green, Hide, 32f);
    }

    public void Show(LevelResult totals)
    {
        if (m_screen == null) return;
        var c = CultureInfo.InvariantCulture;
        m_lines[0].Text = string.Create(c, $"{totals.Coins} coins earned");
        // Both parts are floored because the format rounds: 119.7 s reads "1 min 59 s", where
        // rounding would give "2 min 60 s".
        m_lines[1].Text = string.Create(c, $"{Count(totals.Level, "level")} won in {Math.Floor(totals.Seconds / 60):0} min {Math.Floor(totals.Seconds % 60):00} s");
        m_lines[2].Text = string.Create(c, $"{Count(totals.Throws, "spear")} thrown, {totals.Hits} struck ({totals.Accuracy * 100:0}%)");
        m_lines[3].Text = Count(totals.Headshots, "headshot");
        m_lines[4].Text = Count(totals.LimbsCut, "limb") + " cut";
        m_screen.SetActive(true);
    }

    public void Hide() => m_screen?.SetActive(false);

    /// <summary>
    /// Only exactly 1 stays singular, so zero reads "0 headshots".
    /// </summary>
    private static string Count(int n, string thing) => n.ToString(CultureInfo.InvariantCulture) + " " + thing + (n == 1 ? "" : "s");

    protected override void OnFrame()
    {
        if (IsShowing && Input.GetKeyDown(Key.Enter)) Hide();
    }
}
