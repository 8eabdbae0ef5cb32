namespace Spearpath.Game;

/// <summary>
/// Loads the first level from the start-up scene. A stand-in until the saved-progress store
/// decides which level to load.
/// </summary>
public sealed class StartupLoader : Behaviour
{
    public int FirstLevelIndex = 1;

    protected override void OnFirstFrame() => Engine.Scenes.LoadSceneAsync(FirstLevelIndex);
}
