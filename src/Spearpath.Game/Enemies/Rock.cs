using System.Collections;

namespace Spearpath.Game;

/// <summary>
/// A rock thrower's launcher: keeps the thrower facing the player, shows a rock in its hand during
/// the throw animation, and at the release key frame throws a rock on a ballistic arc at where the
/// player stands. On a thrown rock's own template it carries <see cref="Projectile.IsPrefab"/>,
/// which marks the object as a live thrown rock for the player's hit trigger.
/// </summary>
public sealed class Rock : Projectile
{
    /// <summary>The rock shown in the thrower's hand.</summary>
    public SceneObject? m_Rock;
    /// <summary>The hand bone that holds it during the throw.</summary>
    public Transform? m_Hand;
    /// <summary>Where a thrown rock starts: its position and scale are copied to the new rock.</summary>
    public Transform? m_rockTransform;
    [ContentRange(0, 10000)]
    public float m_maxAttackDistance;
    [ContentRange(0, 3600)]
    public float m_StartDelay;
    /// <summary>Downward acceleration of the arc.</summary>
    [ContentRange(0, 1000)]
    public float gravity;
    /// <summary>Keep readiness and the facing up to date every frame (set on throwers).</summary>
    public bool useFire;
    /// <summary>Launch elevation of the arc, degrees.</summary>
    [ContentRange(0, 90)]
    public float firingAngle;

    [NonSerialized] private SceneObject? _player;
    [NonSerialized] private Animator? animator;
    [NonSerialized] private EnemyHealth? enemyHealth;

    /// <summary>Throw range.</summary>
    public float MaxAttackDistance => m_maxAttackDistance;

    /// <summary>Delay before the first throw, seconds of game time.</summary>
    public float StartDelay
    {
        get => m_StartDelay;
        set => m_StartDelay = value;
    }

    internal Animator? Animator => animator;
    internal EnemyHealth? Health => enemyHealth;

    protected override void OnCreated()
    {
        _player = SceneObject.FindWithTag("Player");
        animator = GetComponent<Animator>();
        enemyHealth = GetComponent<EnemyHealth>();
    }

    protected override void OnFirstFrame() => m_Rock?.SetActive(false);

    protected override void OnFrame()
    {
        if (!useFire) return;
        canFire = Time.Time > LastFireTime + FireRate;
        if (!SceneObject.Exists(_player)) return;
        var toPlayer = _player!.Transform.Position - Transform.Position;
        if (toPlayer.LengthSquared() > 1e-8f) Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(toPlayer), Vector3.UnitY);
    }

    /// <summary>Shows the hand rock and puts it in the hand.</summary>
    public void SetRockParent()
    {
        if (m_Rock == null) return;
        m_Rock.SetActive(true);
        if (m_Hand != null) m_Rock.Transform.SetParent(m_Hand, keepWorldPose: true);
    }

    /// <summary>Releases a rock at the player, if the thrower is ready and still ahead of the player.</summary>
    public override void LaunchProjectile()
    {
        if (canFire) LastFireTime = Time.Time;
        m_Rock?.SetActive(false);
        if (!SceneObject.Exists(_player) || !Utils.IsInFront(Transform, _player!.Transform) || !canFire) return;
        if (projectilePrefab == null) return;

        var rock = SceneObject.Copy(projectilePrefab, Vector3.Zero, Quaternion.Identity);
        if (m_rockTransform != null)
        {
            rock.Transform.Position = m_rockTransform.Position;
            rock.Transform.LocalScale = m_rockTransform.LossyScale;
        }
        rock.Transform.SetParent(Transform, keepWorldPose: true);
        rock.SetActive(true);
        canFire = false;
        StartRoutine(ParabolicMotion(rock.Transform, _player.Transform.Position));
    }

    /// <summary>Flies a thrown rock on an arc that lands at <paramref name="target"/>; near the target it turns into a free body.</summary>
    private IEnumerator ParabolicMotion(Transform rock, Vector3 target)
    {
        if (!ArcSpeeds(Vector3.Distance(rock.Position, target), firingAngle, gravity, out float Vx, out float Vy, out float flightDuration))
            yield break;
        var toTarget = target - rock.Position;
        rock.Rotation = MathUtil.LookRotation(Vector3.Normalize(toTarget), Vector3.UnitY);
        float elapse_time = 0f;
        var body = rock.GetComponent<RigidBody>();
        while (elapse_time < flightDuration)
        {
            if (rock.IsDestroyed) yield break;
            float dt = Time.Delta;
            rock.Translate(new Vector3(0f, (Vy - gravity * elapse_time) * dt, Vx * dt));
            elapse_time += dt;
            if (body != null && Vector3.Distance(rock.Position, target) < 0.5f)
            {
                body.UseGravity = true;
                body.IsKinematic = false;
                body.AddForce(body.Forward * 10f, ForceMode.VelocityChange);
            }
            yield return null;
        }
    }

    /// <summary>
    /// Launch speeds along and across the rock's aim, and the flight time, for an arc at
    /// <paramref name="angleDegrees"/> under <paramref name="g"/> that lands <paramref name="distance"/>
    /// away on flat ground. False when there is no such arc (an angle outside 0..90, no gravity, no distance).
    /// </summary>
    public static bool ArcSpeeds(float distance, float angleDegrees, float g, out float vx, out float vy, out float duration)
    {
        float theta = angleDegrees * MathUtil.Deg2Rad;
        float s = distance / (MathF.Sin(2f * theta) / g);
        vx = MathF.Sqrt(s) * MathF.Cos(theta);
        vy = MathF.Sqrt(s) * MathF.Sin(theta);
        duration = distance / vx;
        bool sane = angleDegrees > 0f && angleDegrees < 90f && g > 0f && distance > 1e-4f;
        return sane && float.IsFinite(vx) && float.IsFinite(vy) && float.IsFinite(duration) && vx > 0f && duration > 0f;
    }
}
