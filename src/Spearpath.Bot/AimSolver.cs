namespace Spearpath.Bot;

/// <summary>
/// The sums of a throw. A spear flies straight along the view from the spear in the hand, so to hit
/// a point the view must look along the line from the hand to where the point will be when the
/// spear arrives. Angles are degrees: yaw turns right, pitch tilts down, as the view turns.
/// </summary>
public static class AimSolver
{
    public static float Yaw(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * MathUtil.Rad2Deg;

    public static float Pitch(Vector3 direction)
    {
        float length = direction.Length();
        return length > 0f ? -MathF.Asin(Math.Clamp(direction.Y / length, -1f, 1f)) * MathUtil.Rad2Deg : 0f;
    }

    /// <summary>
    /// Where a target now at <paramref name="point"/>, moving at <paramref name="velocity"/> and
    /// accelerating at <paramref name="acceleration"/>, will be when a spear thrown from
    /// <paramref name="hand"/> at <paramref name="spearSpeed"/> after <paramref name="delay"/> seconds meets it.
    /// </summary>
    public static Vector3 Lead(Vector3 hand, Vector3 point, Vector3 velocity, Vector3 acceleration, float spearSpeed, float delay)
    {
        var ahead = point;
        if (!(spearSpeed > 0f)) return ahead;
        for (int k = 0; k < 5; k++)
        {
            float t = Vector3.Distance(hand, ahead) / spearSpeed + delay;
            ahead = point + velocity * t + 0.5f * acceleration * t * t;
        }
        return ahead;
    }

    /// <summary>How far the view must still turn (yaw, pitch) to send a spear from the hand through the point.</summary>
    public static Vector2 TurnNeeded(Vector3 viewForward, Vector3 hand, Vector3 point)
    {
        var wanted = point - hand;
        return new Vector2(MathUtil.DeltaAngle(Yaw(viewForward), Yaw(wanted)), Pitch(wanted) - Pitch(viewForward));
    }

    /// <summary>The largest turn error (degrees) that still lands within <paramref name="radius"/> of a point <paramref name="distance"/> away.</summary>
    public static float Tolerance(float radius, float distance)
        => distance > 1e-3f ? MathF.Atan2(Math.Max(radius, 0f), distance) * MathUtil.Rad2Deg : 180f;

    /// <summary>How close a spear thrown now from <paramref name="hand"/> along <paramref name="viewForward"/> passes <paramref name="point"/>.</summary>
    public static float MissDistance(Vector3 viewForward, Vector3 hand, Vector3 point)
    {
        var dir = Vector3.Normalize(viewForward);
        var to = point - hand;
        float along = Vector3.Dot(to, dir);
        if (along < 0f) return to.Length();
        return (to - dir * along).Length();
    }
}
