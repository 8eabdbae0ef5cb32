namespace Spearpath.Game;

/// <summary>
/// The brain of a ground enemy. Once the level runs it chases the player along the navigation mesh
/// while it lies ahead of the player, attacks when close, limps and crawls on broken legs, decides
/// when a rock thrower throws, and falls when its hit points are gone. With a ragdoll system it
/// holds a dead body in full ragdoll, answers the ragdoll's phases by switching the animator and
/// its own movement off and on, and leaves the scene 10 s of game time after its first frame of play.
/// </summary>
public sealed class EnemyMovement : Behaviour
{
    /// <summary>Attack range: closer than this the enemy stops and attacks.</summary>
    public float MinDist;
    /// <summary>Chase range: at this distance or farther the enemy does not chase.</summary>
    public float MaxDist;
    /// <summary>No behaviour reads it; travel speed is the navigation agent's.</summary>
    public float MoveSpeed;
    /// <summary>Turning rate towards the player, as an interpolation factor per second.</summary>
    public float RotationSpeed;
    /// <summary>The enemy chases only while this is set.</summary>
    public bool m_canMove;

    [NonSerialized] private SceneObject? _player;
    [NonSerialized] private RigidBody? _rb;
    [NonSerialized] private EnemyHealth? m_EnemyHealth;
    [NonSerialized] private EnemyData? m_EnemyData;
    [NonSerialized] private Animator? m_animator;
    [NonSerialized] private RagdollSystem? m_ragdollSystem;
    [NonSerialized] private BodyScript[] m_BodyScripts = [];
    [NonSerialized] private NavAgent? m_navAgent;
    [NonSerialized] private BodyScript? m_RootBone;
    [NonSerialized] private BodyScript? m_LeftUpperLeg;
    [NonSerialized] private BodyScript? m_RightUpperLeg;
    [NonSerialized] private BodyScript? m_LeftKnee;
    [NonSerialized] private BodyScript? m_RightKnee;
    [NonSerialized] private bool isCrawling;
    [NonSerialized] private Rock? m_Rock;
    [NonSerialized] private float currentDelay;
    [NonSerialized] private bool m_removalStarted;
    [NonSerialized] private bool m_charging;
    [NonSerialized] private bool m_rootReleased;

    /// <summary>An enemy with a ragdoll system leaves the scene this long after its first frame of play (game seconds).</summary>
    private const float RemovalDelay = 10f;
    /// <summary>How long the end-of-ragdoll splash stays (game seconds).</summary>
    private const float SplashLifetime = 5f;

    /// <summary>Both legs are broken; the enemy crawls for the rest of its life.</summary>
    public bool IsCrawling => isCrawling;
    /// <summary>In its last frame the enemy walked at the player along the navigation mesh.</summary>
    public bool IsCharging => m_charging;
    public RigidBody? Body => _rb;
    public EnemyData? Data => m_EnemyData;

    protected override void OnCreated()
    {
        _player = SceneObject.FindWithTag("Player");
        _rb = GetComponent<RigidBody>();
        m_EnemyHealth = GetComponent<EnemyHealth>();
        m_EnemyData = GetComponent<EnemyData>();
        m_animator = GetComponent<Animator>();
        m_ragdollSystem = GetComponent<RagdollSystem>();
        m_navAgent = GetComponentInParent<NavAgent>();
        m_BodyScripts = SceneObject.GetComponentsInChildren<BodyScript>(includeInactive: true);
        m_Rock = GetComponent<Rock>();
        for (int i = 0; i < m_BodyScripts.Length; i++)
        {
            var part = m_BodyScripts[i];
            switch (part.BodyPart)
            {
                case BodyPart.Hip: m_RootBone = part; break;
                case BodyPart.LeftUpperLeg: m_LeftUpperLeg = part; break;
                case BodyPart.LeftKnee: m_LeftKnee = part; break;
                case BodyPart.RightUpperLeg: m_RightUpperLeg = part; break;
                case BodyPart.RightKnee: m_RightKnee = part; break;
            }
        }
    }

    /// <summary>The handlers given to the ragdoll's events, kept so that letting go of them on destroy makes no new ones.</summary>
    private Action[]? _ragdollHandlers;

    protected override void OnFirstFrame()
    {
        if (m_ragdollSystem != null)
        {
            _ragdollHandlers = [OnStartRagdoll, OnWaitForStable, OnEndRagdoll, OnHitComplete, OnHit];
            m_ragdollSystem.StartRagdollEvent += _ragdollHandlers[0];
            m_ragdollSystem.StartWaitForStableEvent += _ragdollHandlers[1];
            m_ragdollSystem.EndRagdollEvent += _ragdollHandlers[2];
            m_ragdollSystem.OnHitComplete += _ragdollHandlers[3];
            m_ragdollSystem.HitEvent += _ragdollHandlers[4];
        }
        if (m_Rock != null) currentDelay = m_Rock.StartDelay;
    }

    protected override void OnDestroyed()
    {
        if (m_ragdollSystem == null || _ragdollHandlers == null) return;
        m_ragdollSystem.StartRagdollEvent -= _ragdollHandlers[0];
        m_ragdollSystem.StartWaitForStableEvent -= _ragdollHandlers[1];
        m_ragdollSystem.EndRagdollEvent -= _ragdollHandlers[2];
        m_ragdollSystem.OnHitComplete -= _ragdollHandlers[3];
        m_ragdollSystem.HitEvent -= _ragdollHandlers[4];
    }

    private bool IsDead => m_EnemyHealth == null || m_EnemyHealth.IsDead();

    protected override void OnFrame()
    {
        var game = GameManager.Instance;
        m_charging = false;
        if (!PersistentSingleton.IsLive(game) || !game!.StartLevel) return;

        if (m_ragdollSystem != null)
        {
            if (IsDead)
            {
                // A dead body stays a ragdoll and never gets up.
                m_ragdollSystem.canGetUp = false;
                m_ragdollSystem.m_ragdollState = RagdollState.FullRagdoll;
                StopAgent();
            }
            else m_ragdollSystem.canGetUp = true;
            if (!m_removalStarted)
            {
                // Alive or dead, the enemy goes 10 s after its first frame of play; later frames do not postpone it.
                m_removalStarted = true;
                SceneObject.Destroy(SceneObject, RemovalDelay);
            }
        }
        else if (IsDead && !m_rootReleased)
        {
            // A warrior without a ragdoll falls by its death animation; its standing root capsule
            // must not stay behind as an invisible wall that takes spears.
            m_rootReleased = true;
            if (_rb != null) _rb.IsKinematic = true;
            var root = GetComponent<Collider>();
            if (root != null) root.IsTrigger = true;
        }

        if (m_canMove && !IsDead)
        {
            if (LiesAheadOfPlayer()) MoveTowardsPlayer();
        }
        else
        {
            StopAgent();
            m_animator?.SetLayerWeight(1, 0f);
        }
        UpdateAnimator();
    }

    private bool LiesAheadOfPlayer() => SceneObject.Exists(_player) && Utils.IsInFront(Transform, _player!.Transform);

    private void StopAgent()
    {
        if (m_navAgent != null && m_navAgent.IsActiveAndEnabled) m_navAgent.IsStopped = true;
    }

    private void MoveTowardsPlayer()
    {
        var player = _player!.Transform;
        var t = Transform;
        if (LiesAheadOfPlayer())
        {
            var toPlayer = player.Position - t.Position;
            if (toPlayer.LengthSquared() > 1e-8f)
            {
                var look = MathUtil.LookRotation(Vector3.Normalize(toPlayer), Vector3.UnitY);
                t.Rotation = Quaternion.Slerp(t.Rotation, look, Math.Clamp(RotationSpeed * Time.Delta, 0f, 1f));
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
            if (m_navAgent != null && m_navAgent.IsActiveAndEnabled)
            {
                m_navAgent.SetDestination(player.Position);
                m_charging = true;
            }
            return;
        }
        if (!isCrawling && LiesAheadOfPlayer()) m_animator?.SetBool(Constants.ATTACK_HASH_ID, true);
        StopAgent();
    }

    private void UpdateAnimator()
    {
        if (IsDead) m_animator?.SetTrigger(Constants.DIE_HASH_ID);
        if (m_RootBone != null && m_RootBone.isBroken) m_EnemyHealth?.ClearHealth();
        if (m_RightUpperLeg == null || m_RightKnee == null || m_LeftUpperLeg == null || m_LeftKnee == null) return;

        if (m_LeftUpperLeg.isBroken) m_LeftKnee.isBroken = true;
        if (m_RightUpperLeg.isBroken) m_RightKnee.isBroken = true;
        bool left = m_LeftUpperLeg.isBroken || m_LeftKnee.isBroken;
        bool right = m_RightUpperLeg.isBroken || m_RightKnee.isBroken;
        if (left && right)
        {
            // Down on its hands, a shield bearer can no longer hold the shield up before it: it
            // lets the shield fall so its body can be struck.
            if (!isCrawling) DropShields();
            isCrawling = true;
            m_animator?.SetBool(Constants.CRAWL_ID, true);
        }
        else if (right) m_animator?.SetBool(Constants.RIGHT_LIMP_ID, true);
        else if (left) m_animator?.SetBool(Constants.LEFT_LIMP_ID, true);

        if (m_Rock == null) return;
        float d = SceneObject.Exists(_player) ? Vector3.Distance(Transform.Position, _player!.Transform.Position) : float.PositiveInfinity;
        if (!m_Rock.CanFire || IsDead || !(d < m_Rock.MaxAttackDistance))
        {
            m_animator?.SetLayerWeight(1, 0f);
            return;
        }
        currentDelay -= Time.Delta;
        if (LiesAheadOfPlayer() && currentDelay <= 0f)
        {
            m_animator?.SetLayerWeight(1, 1f);
            m_animator?.SetTrigger(Constants.THROW_HASH_ID);
        }
    }

    private void DropShields()
    {
        for (int i = 0; i < m_BodyScripts.Length; i++)
            if (Exists(m_BodyScripts[i])) m_BodyScripts[i].DropShield();
    }

    private void SetAnimatorEnabled(bool enabled)
    {
        if (m_animator != null) m_animator.Enabled = enabled;
    }

    // The ragdoll's phases: physics or a hit reaction takes the body from the animator and stops
    // the enemy; a living enemy gets both back once it is up again.
    private void OnStartRagdoll()
    {
        SetAnimatorEnabled(false);
        m_canMove = false;
    }

    private void OnWaitForStable()
    {
        if (!IsDead) SetAnimatorEnabled(true);
    }

    private void OnEndRagdoll()
    {
        if (IsDead)
        {
            var splash = m_EnemyData?.Enemy?.SplashParticles;
            if (splash == null) return;
            var fx = SceneObject.Copy(splash, Transform.Position, Quaternion.Identity);
            GoreFilter.Apply(fx);
            BurstNearTheEye.Fit(fx);
            SceneObject.Destroy(fx, SplashLifetime);
            return;
        }
        m_canMove = true;
        SetAnimatorEnabled(true);
    }

    private void OnHitComplete()
    {
        SetAnimatorEnabled(true);
        m_canMove = true;
    }

    private void OnHit()
    {
        SetAnimatorEnabled(false);
        m_canMove = false;
    }

    /// <summary>The throw animation's grip key frame: the rock appears in the hand.</summary>
    public void SetRockParent() => m_Rock?.SetRockParent();

    /// <summary>The throw animation's release key frame: the rock flies.</summary>
    public void LaunchProjectile() => m_Rock?.LaunchProjectile();
}
