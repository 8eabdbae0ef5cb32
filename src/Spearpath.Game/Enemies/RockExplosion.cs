namespace Spearpath.Game;

/// <summary>Blows the fragments of its object apart in the first frame after it appears.</summary>
public sealed class RockExplosion : Behaviour
{
    [ContentRange(0, 100000)]
    public float m_ExplosionForce;
    [ContentRange(0, 1000)]
    public float m_ExplosionRadius;

    [NonSerialized] private RigidBody[] m_rigidbodies = [];

    protected override void OnFirstFrame()
    {
        m_rigidbodies = SceneObject.GetComponentsInChildren<RigidBody>();
        var centre = Transform.Position;
        for (int i = 0; i < m_rigidbodies.Length; i++)
            m_rigidbodies[i].AddExplosionForce(m_ExplosionForce, centre, m_ExplosionRadius, 1f, ForceMode.Impulse);
    }
}
