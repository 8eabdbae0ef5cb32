namespace Spearpath.Game;

/// <summary>
/// Where a win leaves the profile's level. Playing the level the profile is on moves it on by one;
/// replaying an earlier level pays its coins but never moves the level back, and no win moves it
/// further than one past the highest level reached.
/// </summary>
public static class LevelRule
{
    /// <summary>The profile's level after <paramref name="played"/> is won while the profile is on <paramref name="current"/> and <paramref name="highest"/> is the highest level reached.</summary>
    public static int LevelAfterWin(int current, int played, int highest)
    {
        long top = Math.Max((long)highest, current) + 1;
        long next = Math.Max(current, Math.Min((long)played + 1, top));
        return (int)Math.Clamp(next, int.MinValue, int.MaxValue);
    }

    /// <summary>The level number to play for place <paramref name="place"/> (1-based) from the level the profile is on: the latest one not past it, or 0 when that place has not been reached yet.</summary>
    public static int LevelForPlace(int place, int current, int placeCount)
    {
        if (placeCount <= 0 || place < 1 || place > placeCount || current < 1) return 0;
        int currentPlace = LevelScenes.BuildIndexFor(current, placeCount);
        int back = ((currentPlace - place) % placeCount + placeCount) % placeCount;
        long level = (long)current - back;
        return level >= 1 ? (int)level : 0;
    }

    /// <summary>How many times the levels have come round when <paramref name="level"/> is played (1 on the first pass).</summary>
    public static int LoopOf(int level, int placeCount) => placeCount <= 0 || level < 1 ? 1 : (level - 1) / placeCount + 1;
}
