namespace Spearpath.Game;

/// <summary>
/// Tips a dropped long thing (a club) over when it has come to rest standing on one end: a box
/// dropped straight down can land balanced on its end and stay so, which no real club does.
/// </summary>
public sealed class LiesDown : Behaviour
{
    /// <summary>Its long axis is upright when it points this close to straight up or down.</summary>
    private const float UprightCos = 0.6f;
    /// <summary>Below this speed it has stopped falling.</summary>
    private const float RestSpeed = 0.4f;
    /// <summary>Turn rate given to tip it over, radians per second.</summary>
    private const float TipRate = 4f;

    [NonSerialized] private RigidBody? m_body;

    protected override void OnFirstFrame() => m_body = GetComponent<RigidBody>();

    protected override void OnFrame()
    {
        if (m_body == null || m_body.IsKinematic) return;
        var along = Transform.Forward;
        if (MathF.Abs(along.Y) < UprightCos || m_body.Velocity.Length() > RestSpeed) return;
        // About a level axis across its length, so it falls to the side it already leans to.
        var lean = new Vector3(along.X, 0f, along.Z);
        var across = lean.LengthSquared() > 1e-6f ? Vector3.Cross(Vector3.UnitY, Vector3.Normalize(lean)) : Transform.Right;
        if (along.Y < 0f) across = -across;
        m_body.WakeUp();
        m_body.AngularVelocity = across * TipRate;
    }
}
