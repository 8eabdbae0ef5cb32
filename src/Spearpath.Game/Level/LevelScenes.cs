namespace Spearpath.Game;

/// <summary>
/// Which scene plays a level, and loading it. Scene n of the build list is level n; after the
/// last one the levels come round again, so level n plays build index ((n − 1) mod L) + 1 for
/// L levels while the level number itself keeps counting.
/// </summary>
public static class LevelScenes
{
    /// <summary>Level scenes in the build list: every entry after the start-up scene.</summary>
    public static int LevelCount
    {
        get
        {
            try { return Math.Max(0, Engine.Current.Scenes.SceneCount - 1); }
            catch (ContentError) { return 0; }
        }
    }

    /// <summary>The build index that plays <paramref name="level"/>, or -1 when there are no levels.</summary>
    public static int BuildIndexFor(int level, int levelCount)
    {
        if (levelCount <= 0) return -1;
        long offset = ((long)level - 1) % levelCount;
        if (offset < 0) offset += levelCount;
        return (int)offset + 1;
    }

    /// <summary>
    /// An earlier level the player chose to play again from the level select, or null while the
    /// level the profile is on is played. A restart plays it again; the next-level button ends it.
    /// </summary>
    public static int? ReplayLevel;

    /// <summary>The level being played: the replay's, or the profile's.</summary>
    public static int Playing(PlayerData data) => ReplayLevel ?? data.CurrentLevel;

    /// <summary>Starts loading the scene of <paramref name="level"/> in place of the current one, behind the loading screen.</summary>
    public static SceneLoadOperation Load(int level)
    {
        int index = BuildIndexFor(level, LevelCount);
        // Without levels the request fails with the scene manager's own message.
        var operation = Engine.Current.Scenes.LoadSceneAsync(index < 0 ? level : index);
        if (PersistentSingleton.IsLive(LoadingScreen.Instance)) LoadingScreen.Instance!.Track(operation);
        return operation;
    }
}
