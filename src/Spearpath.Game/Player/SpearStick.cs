namespace Spearpath.Game;

/// <summary>
/// Lets a thrown spear stick where it strikes the ground, a wall or another fixed thing, its blade
/// a little way in, instead of flying on through it; a stuck spear no longer hurts anything. It
/// flies on through bodies and through moving things, and during the final throw it only sticks
/// where its solid probe strikes.
/// </summary>
public sealed class SpearStick : Behaviour
{
    /// <summary>How far the blade's point lies ahead of the spear's origin.</summary>
    [ContentRange(0, 100)]
    public float TipDistance = 0.85f;
    /// <summary>How deep the point goes in.</summary>
    [ContentRange(0, 100)]
    public float Depth = 0.22f;

    [NonSerialized] private RigidBody? m_Body;
    [NonSerialized] private bool m_Stuck;
    [NonSerialized] private Collider? m_Surface;

    /// <summary>The spear has stuck in something.</summary>
    public bool IsStuck => m_Stuck;

    protected override void OnCreated() => m_Body = GetComponent<RigidBody>();

    protected override void OnFrame()
    {
        // Nothing stays held by what is gone: a spear in a boulder that shatters goes with it.
        if (m_Surface == null) return;
        if (m_Surface.SceneObject.IsDestroyed || !m_Surface.SceneObject.ActiveInHierarchy)
        {
            m_Surface = null;
            SceneObject.Destroy(SceneObject);
        }
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (SpearTrigger.isLevelComplete || other.IsTrigger || other.AttachedRigidBody != null) return;
        Stick(other);
    }

    protected override void OnCollisionEntered(Collision collision)
    {
        if (collision.Collider.AttachedRigidBody == null) Stick(collision.Collider);
    }

    private void Stick(Collider surface)
    {
        if (m_Stuck || m_Body == null || SceneObject.IsDestroyed) return;
        var velocity = m_Body.Velocity;
        float speed = velocity.Length();
        m_Stuck = true;
        m_Surface = surface;
        m_Body.IsKinematic = true;
        if (speed > 1e-3f)
        {
            // The step that found the touch has carried the spear past the surface: find the
            // surface along the way the point came and set the point just inside it.
            var direction = velocity / speed;
            var tip = Transform.Position - Transform.Forward * TipDistance;
            float back = speed * Time.FixedDelta + 0.5f;
            if (Physics.Raycast(tip - direction * back, direction, out var hit, back + 0.5f, 1 << surface.SceneObject.Layer))
                Transform.Position += hit.Point + direction * Depth - tip;
        }
        var colliders = SceneObject.GetComponentsInChildren<Collider>();
        for (int i = 0; i < colliders.Length; i++) colliders[i].Enabled = false;
        var trail = GetComponentInChildren<ParticleSystem>();
        trail?.Stop();
    }
}
