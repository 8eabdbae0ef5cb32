namespace Spearpath.Game;

/// <summary>Small helpers shared by the player and the enemies.</summary>
public static class Utils
{
    /// <summary>True when <paramref name="target"/> lies in the half-space in front of <paramref name="source"/>'s facing.</summary>
    public static bool IsInFront(Transform target, Transform source)
        => Vector3.Dot(target.Position - source.Position, source.Forward) > 0f;
}
