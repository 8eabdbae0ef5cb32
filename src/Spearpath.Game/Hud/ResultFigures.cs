using System.Globalization;

namespace Spearpath.Game;

/// <summary>
/// The figures on the result screens: on the complete card the time, throws, hits and accuracy,
/// headshots and limbs cut, one to three stars and a mark for a new best; on the failed card what
/// killed the player.
/// </summary>
public sealed class ResultFigures : Behaviour
{
    public static ResultFigures? Instance;

    /// <summary>The level-complete card the figures go on.</summary>
    public SceneObject? CompleteCard;
    /// <summary>The failed card's message, which says what ended the attempt.</summary>
    public TextLabel? FailedMessage;

    [NonSerialized] private TextLabel? m_stars, m_newBest, m_lineOne, m_lineTwo;
    [NonSerialized] private string m_failedHint = "";

    public static ResultFigures? Live => PersistentSingleton.IsLive(Instance) ? Instance : null;

    protected override void OnCreated()
    {
        if (Instance == null || !Instance.IsAlive) Instance = this;
        if (FailedMessage != null) m_failedHint = FailedMessage.Text;
        if (CompleteCard == null) return;
        var card = CompleteCard.Transform;
        m_stars = MenuWidgets.Label(card, "Stars", "", new Vector2(0, 8), new Vector2(180, 56), 48f, MenuWidgets.Gold, outline: 2f);
        m_newBest = MenuWidgets.Label(card, "NewBest", "NEW BEST!", new Vector2(180, 8), new Vector2(160, 36), 22f, MenuWidgets.Mint);
        m_lineOne = MenuWidgets.Label(card, "Figures", "", new Vector2(0, -44), new Vector2(540, 30), 21f, MenuWidgets.Pale, bold: false);
        m_lineTwo = MenuWidgets.Label(card, "Figures2", "", new Vector2(0, -76), new Vector2(540, 30), 21f, MenuWidgets.Pale, bold: false);
        m_newBest.SceneObject.SetActive(false);
    }

    /// <summary>Fills the complete card with <paramref name="result"/>; <paramref name="newBest"/> marks a record beaten.</summary>
    public void ShowComplete(LevelResult result, bool newBest)
    {
        if (m_stars == null) return;
        m_stars.Text = MenuWidgets.Stars(result.Stars);
        m_newBest!.SceneObject.SetActive(newBest);
        m_lineOne!.Text = string.Create(CultureInfo.InvariantCulture,
            $"time {result.Seconds:0.0} s  •  throws {result.Throws}  •  hits {result.Hits} ({result.Accuracy * 100:0}%)");
        m_lineTwo!.Text = string.Create(CultureInfo.InvariantCulture, $"headshots {result.Headshots}  •  limbs cut {result.LimbsCut}");
    }

    /// <summary>The card's own text without its first sentence, which says in general what the cause says exactly.</summary>
    private static string Advice(string hint)
    {
        int end = hint.IndexOf(". ", StringComparison.Ordinal);
        return end < 0 ? hint : hint[(end + 2)..];
    }

    /// <summary>The cause a thrown rock gives, and what helps against rocks: the card's general advice is about enemies that close in.</summary>
    public const string RockCause = "A rock hit you.";
    public const string RockAdvice = "Watch for ROCK! and spear the thrower first.";

    /// <summary>Says on the failed card what ended the attempt.</summary>
    public void ShowFailed(string? cause)
    {
        if (FailedMessage == null) return;
        FailedMessage.Text = cause == null ? m_failedHint
            : cause + " " + (cause == RockCause ? RockAdvice : Advice(m_failedHint));
    }
}
