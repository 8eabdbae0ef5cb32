namespace Spearpath.Game;

/// <summary>
/// A flying enemy: turns towards the player while it lies ahead of the player, flies along its own
/// facing while the player is in range, hovers when too close or too far, and falls as a physical
/// body when it dies. It does not wait for the level to start.
/// </summary>
public sealed class FlyMovement : Behaviour
{
    /// <summary>Closer than this the flyer stops advancing.</summary>
    [ContentRange(0, 10000)]
    public float MinDist;
    /// <summary>At this distance or farther the flyer does not advance.</summary>
    [ContentRange(0, 10000)]
    public float MaxDist;
    [ContentRange(0, 1000)]
    public float MoveSpeed;
    /// <summary>Turning rate towards the player, as an interpolation factor per second.</summary>
    [ContentRange(0, 1000)]
    public float RotationSpeed;

    [NonSerialized] private SceneObject? _player;
    [NonSerialized] private Animator? m_animator;
    [NonSerialized] private EnemyHealth? m_EnemyHealth;
    [NonSerialized] private RigidBody? m_RigidBody;
    [NonSerialized] private bool m_closingIn;

    /// <summary>The flyer advanced on the player in its last frame (alive, within range, not yet on it).</summary>
    public bool IsClosingIn => m_closingIn && Enabled;

    protected override void OnCreated()
    {
        _player = SceneObject.FindWithTag("Player");
        m_EnemyHealth = GetComponent<EnemyHealth>();
        m_animator = GetComponent<Animator>();
        m_RigidBody = GetComponent<RigidBody>();
    }

    protected override void OnFrame()
    {
        if (m_EnemyHealth != null && m_EnemyHealth.IsDead())
        {
            if (m_RigidBody != null) m_RigidBody.IsKinematic = false;
            m_closingIn = false;
            Enabled = false;
            if (m_animator != null) m_animator.Enabled = false;
            return;
        }
        MoveTowardsPlayer();
    }

    private void MoveTowardsPlayer()
    {
        m_closingIn = false;
        if (!SceneObject.Exists(_player)) return;
        var player = _player!.Transform;
        var t = Transform;
        float dt = Time.Delta;
        if (Utils.IsInFront(t, player))
        {
            var toPlayer = player.Position - t.Position;
            if (toPlayer.LengthSquared() > 1e-8f)
            {
                var look = MathUtil.LookRotation(Vector3.Normalize(toPlayer), Vector3.UnitY);
                t.Rotation = Quaternion.Slerp(t.Rotation, look, Math.Clamp(RotationSpeed * dt, 0f, 1f));
            }
        }
        float d = Vector3.Distance(t.Position, player.Position);
        if (!(d < MaxDist))
        {
            m_animator?.SetBool(Constants.WALK_HASH_ID, false);
            return;
        }
        if (d >= MinDist)
        {
            m_animator?.SetBool(Constants.WALK_HASH_ID, true);
            t.Position += t.Forward * (MoveSpeed * dt);
            m_closingIn = true;
        }
    }
}
