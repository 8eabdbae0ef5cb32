namespace Spearpath.Game;

/// <summary>The game's door to the analytics client: it initialises the client and forwards each kind of event unchanged.</summary>
public sealed class GameAnalyticsObject : Behaviour
{
    public static GameAnalyticsObject? Instance;

    private static AnalyticsClient Client => Engine.GetSystem<AnalyticsClient>();

    protected override void OnCreated()
    {
        PersistentSingleton.Claim(ref Instance, this);
        // A duplicate initialises too before it goes; the client ignores repeats.
        Client.Initialise();
    }

    /// <summary>A progression event with one level; the game passes a scene name as <paramref name="levelNumber"/>.</summary>
    public void RegisterProgressionEvent(ProgressionStatus status, string levelNumber)
        => Client.ReportProgression(status, levelNumber);

    public void RegisterResourceEvent(ResourceFlow type, string currency, float amount, string itemType, string itemId)
        => Client.ReportResource(type, currency, amount, itemType, itemId);

    public void RegisterDesignEvent(string eventName, float eventValue)
        => Client.ReportDesign(eventName, eventValue);

    public void RegisterErrorEvent(ErrorSeverity severity, string message)
        => Client.ReportError(severity, message);

    /// <summary>A purchase in the Android app store, with its receipt and signature.</summary>
    public void RegisterNewBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType, string receipt, string signature)
        => Client.ReportBusiness(currency, amount, itemType, itemId, cartType, receipt, signature);
}
