namespace Spearpath.Game;

/// <summary>
/// The HUD's notice about saving: when the profile store reports a problem (the profile cannot be
/// read, a save failed, another copy of the game holds the data folder) it shows the store's words,
/// which name the folder, for a few seconds, and again at the next report. It watches the store's
/// report count every frame, so a problem reported before the HUD existed is shown as well, and a
/// quiet frame costs one comparison.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    /// <summary>The panel that holds the message; shown while there is something to say.</summary>
    public SceneObject? Panel;
    public TextLabel? Message;
    /// <summary>How long a report stays up, in real seconds, so slow motion or a stopped clock never holds it.</summary>
    public float ShowSeconds = 8f;

    [NonSerialized] private int m_shownCount;
    [NonSerialized] private int m_shownRecordsCount;
    [NonSerialized] private double m_hideAt;

    /// <summary>Whether the notice is up (tests and tools).</summary>
    public bool IsShowing => Panel != null && Panel.ActiveSelf;
    public string Text => Message?.Text ?? "";

    protected override void OnCreated()
    {
        if (Panel != null) Panel.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (Panel == null) return;
        var store = SaveLoadManager.Instance;
        double now = Time.RealTimeAsDouble;
        var records = RecordsStore.Live;
        if (PersistentSingleton.IsLive(store) && store!.ProblemCount != m_shownCount)
        {
            m_shownCount = store.ProblemCount;
            if (Message != null) Message.Text = store.Problem ?? "";
            Panel.SetActive(true);
            m_hideAt = now + ShowSeconds;
        }
        else if (records != null && records.ProblemCount != m_shownRecordsCount)
        {
            // The records file's problems are told the same way.
            m_shownRecordsCount = records.ProblemCount;
            if (Message != null) Message.Text = records.Problem ?? "";
            Panel.SetActive(true);
            m_hideAt = now + ShowSeconds;
        }
        else if (Panel.ActiveSelf && now >= m_hideAt)
        {
            Panel.SetActive(false);
        }
    }
}
