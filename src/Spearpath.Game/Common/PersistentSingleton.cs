namespace Spearpath.Game;

/// <summary>
/// The one-live-instance rule of the persistent managers: the first one made serves every
/// later level; one brought in by a later scene switches itself off and removes its object.
/// </summary>
internal static class PersistentSingleton
{
    /// <summary>Set, and its object not destroyed.</summary>
    public static bool IsLive(Behaviour? instance) => instance != null && instance.IsAlive;

    /// <summary>
    /// Makes <paramref name="candidate"/> the instance, kept across scene loads, when there is no
    /// live one; otherwise, if the instance is another component, disables the candidate (so it
    /// takes no further steps this frame) and destroys its object. True when the candidate is the instance.
    /// </summary>
    public static bool Claim<T>(ref T? instance, T candidate) where T : Behaviour
    {
        if (!IsLive(instance))
        {
            instance = candidate;
            SceneObject.KeepAcrossLoads(candidate.SceneObject);
            return true;
        }
        if (ReferenceEquals(instance, candidate)) return true;
        candidate.Enabled = false;
        SceneObject.Destroy(candidate.SceneObject);
        return false;
    }
}
