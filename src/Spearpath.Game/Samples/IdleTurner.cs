namespace Spearpath.Game;

/// <summary>
/// A sample: an idle character that now and then turns to a random heading, at a steady turning
/// speed, and stands there until the next turn. It stays upright: only its heading changes.
/// </summary>
public sealed class IdleTurner : Behaviour
{
    /// <summary>Seconds between turns, drawn afresh between these two for every turn.</summary>
    [ContentRange(0, 3600)]
    public float MinWait = 1.5f;
    [ContentRange(0, 3600)]
    public float MaxWait = 4f;
    /// <summary>Degrees per second.</summary>
    [ContentRange(0, 36000)]
    public float TurnSpeed = 120f;

    [NonSerialized] private float m_nextTurnAt;
    [NonSerialized] private float m_heading;

    /// <summary>The heading it turns to, degrees about the up axis.</summary>
    public float TargetHeading => m_heading;

    protected override void OnFirstFrame()
    {
        m_heading = Transform.EulerAngles.Y;
        m_nextTurnAt = Time.Time + NextWait();
    }

    protected override void OnFrame()
    {
        if (Time.Time >= m_nextTurnAt)
        {
            m_heading = Engine.Random.Range(0f, 360f);
            m_nextTurnAt = Time.Time + NextWait();
        }
        var target = MathUtil.FromEuler(0f, m_heading, 0f);
        Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, target, TurnSpeed * Time.Delta);
    }

    private float NextWait() => Engine.Random.Range(Math.Min(MinWait, MaxWait), Math.Max(MinWait, MaxWait));
}
