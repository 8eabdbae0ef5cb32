/*
 * Holds the integer keys for animator parameters, computed when the class is first initialised, so
 * they cannot serve as compile-time constants such as switch labels. Each string must match its
 * animator parameter's name exactly, including case.
 */
namespace Spearpath.Game;

/// <summary>Animator parameter identifiers, hashed once from their names so no frame pays for it.</summary>
public static class Constants
{
    public static readonly int WALK_HASH_ID = Animator.StringToHash("Walk");
    public static readonly int ATTACK_HASH_ID = Animator.StringToHash("Attack");
    public static readonly int THROW_HASH_ID = Animator.StringToHash("Throw");
    public static readonly int LEFT_LIMP_ID = Animator.StringToHash("LeftLimp");
    public static readonly int RIGHT_LIMP_ID = Animator.StringToHash("RightLimp");
    public static readonly int CRAWL_ID = Animator.StringToHash("Crawl");
    /// <summary>
    /// The string, not the field's name, decides the hash; here their word order differs.
    /// </summary>
    public static readonly int POWER_ACTIVATE_ID = Animator.StringToHash("ActivatePower");
    public static readonly int SCORE_MULTIPLIER_ID = Animator.StringToHash("ScoreMultiplier");
    public static readonly int ACTIVATE_SPIKES_ID = Animator.StringToHash("ActivateSpikes");
    public static readonly int DIE_HASH_ID = Animator.StringToHash("Die");
}
