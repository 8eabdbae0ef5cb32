/*
 * Compares each id in the table with the hash that Animator.StringToHash computes from the
 * parameter name beside it. A mistyped constant or a change in the hash function therefore fails
 * on its own row, where otherwise an animation would silently not react.
 */
namespace Spearpath.Game.Tests;

public sealed class ConstantsTests
{
    public static TheoryData<int, string> Identifiers => new()
    {
        { Constants.WALK_HASH_ID, "Walk" },
        { Constants.ATTACK_HASH_ID, "Attack" },
        { Constants.THROW_HASH_ID, "Throw" },
        { Constants.LEFT_LIMP_ID, "LeftLimp" },
        { Constants.RIGHT_LIMP_ID, "RightLimp" },
        { Constants.CRAWL_ID, "Crawl" },
        { Constants.POWER_ACTIVATE_ID, "ActivatePower" },
        { Constants.SCORE_MULTIPLIER_ID, "ScoreMultiplier" },
        { Constants.ACTIVATE_SPIKES_ID, "ActivateSpikes" },
        { Constants.DIE_HASH_ID, "Die" },
    };

    [Theory]
    [MemberData(nameof(Identifiers))]
    public void Each_identifier_is_the_animators_hash_of_its_parameter_name(int id, string parameter)
        => Assert.Equal(Animator.StringToHash(parameter), id);
}
