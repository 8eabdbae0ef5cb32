namespace Spearpath.Game;

/// <summary>Turns a thrown 360 spear's model about its length as it flies; the body and its colliders keep their pose.</summary>
public sealed class SpearSpin : Behaviour
{
    /// <summary>Turns per second of game time.</summary>
    public float TurnsPerSecond = 3f;

    [NonSerialized] private Transform? m_model;

    protected override void OnFirstFrame() => m_model = Transform.Find("Model");

    protected override void OnFrame()
    {
        if (m_model == null || m_model.IsDestroyed) return;
        m_model.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, TurnsPerSecond * MathF.Tau * Time.Delta);
    }
}
