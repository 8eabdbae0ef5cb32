/*
 * Reports one app activation at start, directly or through the callback once the client is
 * initialised, and one at each later resume.
 */
namespace Spearpath.Game;

/// <summary>Initialises the social network's app-events client and reports an app activation at start and at every resume.</summary>
public sealed class FBAnalytics : Behaviour
{
    private static FBAnalytics? Instance;

    private static AppEventsClient Client => Engine.GetSystem<AppEventsClient>();

    protected override void OnCreated()
    {
        if (!PersistentSingleton.Claim(ref Instance, this)) return;
        if (Client.IsInitialised) Client.ReportAppActivation();
        else Client.Initialise(OnInitialised);
    }

    private void OnInitialised()
    {
        // The callback can arrive without success, so the client's state decides.
        if (Client.IsInitialised) Client.ReportAppActivation();
        else Engine.Log.Info("The social network's app-events SDK failed to initialise; app activations are not reported.");
    }

    protected override void OnApplicationPaused(bool paused)
    {
        if (Instance != this || paused) return;
        // A resume before initialisation completes reports nothing here; OnInitialised sends that
        // first activation.
        if (Client.IsInitialised) Client.ReportAppActivation();
    }
}
