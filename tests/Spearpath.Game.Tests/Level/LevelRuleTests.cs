namespace Spearpath.Game.Tests.Level;

/// <summary>Where a win leaves the level, and which level a place of the level select plays.</summary>
public sealed class LevelRuleTests
{
    [Theory]
    // current, played, highest → level after the win
    [InlineData(1, 1, 1, 2)]      // the level the profile is on moves on by one
    [InlineData(5, 5, 5, 6)]
    [InlineData(5, 2, 5, 5)]      // a replay pays but never moves the level back
    [InlineData(5, 4, 5, 5)]      // replaying the one just before leaves it too
    [InlineData(3, 3, 7, 4)]      // a profile behind its records moves on by one
    [InlineData(3, 7, 7, 8)]      // a level ahead of the profile moves it at most one past the highest reached
    [InlineData(3, 12, 7, 8)]
    [InlineData(9, 1, 9, 9)]      // the first place again in the second round
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue)] // at the limit the number stops
    public void A_win_moves_the_level_to_at_most_one_past_the_highest_and_never_back(int current, int played, int highest, int after)
        => Assert.Equal(after, LevelRule.LevelAfterWin(current, played, highest));

    [Theory]
    // place, current level, places → level number to play (0 locked)
    [InlineData(1, 1, 8, 1)]
    [InlineData(2, 1, 8, 0)]      // not reached yet
    [InlineData(3, 5, 8, 3)]      // an earlier place of the first round
    [InlineData(5, 5, 8, 5)]      // the profile's own place is its own level
    [InlineData(8, 10, 8, 8)]     // second round at place 2: place 8 was level 8
    [InlineData(1, 10, 8, 9)]     // place 1 of the second round
    [InlineData(2, 10, 8, 10)]
    [InlineData(3, 10, 8, 3)]     // not yet reached this round: its last time was the first round
    [InlineData(9, 10, 8, 0)]     // no such place
    public void A_place_plays_its_latest_level_not_past_the_profiles(int place, int current, int places, int level)
        => Assert.Equal(level, LevelRule.LevelForPlace(place, current, places));

    [Theory]
    [InlineData(3, 8, 1)]
    [InlineData(8, 8, 1)]
    [InlineData(9, 8, 2)]
    [InlineData(17, 8, 3)]
    public void The_round_counts_how_often_the_levels_came_round(int level, int places, int round)
        => Assert.Equal(round, LevelRule.LoopOf(level, places));

    [Theory]
    // multiplier, throws, hits → stars
    [InlineData(2, 10, 2, 1)]
    [InlineData(6, 10, 2, 2)]
    [InlineData(2, 10, 5, 2)]
    [InlineData(10, 8, 8, 3)]
    [InlineData(4, 0, 0, 1)]
    public void Stars_are_one_for_the_win_one_for_a_small_zone_and_one_for_half_the_throws_landing(int multiplier, int throws, int hits, int stars)
        => Assert.Equal(stars, new LevelResult { Multiplier = multiplier, Throws = throws, Hits = hits }.Stars);
}
