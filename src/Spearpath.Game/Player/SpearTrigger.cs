using System.Collections;

namespace Spearpath.Game;

/// <summary>
/// What a spear does when it touches something: shatter a rock, loosen a chain, fire a spike trap,
/// break on a shield, kill an enemy outright in god mode, or damage and break a body part, charge
/// the power meter and start slow motion. It also runs the level's final throw: once the player
/// reaches the finish, the next spear thrown is followed by the camera and the scoring zone it
/// strikes sets the coin multiplier.
/// </summary>
public sealed class SpearTrigger : Behaviour
{
    private static readonly WaitForSeconds SlowMotionDelay = new(0.25f);

    /// <summary>Follow offset of the camera that rides along with the final spear.</summary>
    public static readonly Vector3 FinalSpearFollowOffset = new(0f, 0.3f, 1.25f);

    public ParticleSystem? m_SpearTrails;
    /// <summary>Effect spawned where the spear shatters a rock.</summary>
    public SceneObject? m_rockBreak;
    /// <summary>Damage dealt to a body part per hit.</summary>
    [ContentRange(0, 1000000)]
    public int DamageAmount;
    /// <summary>Set on the thrown-spear template; only such spears drive the final-throw camera.</summary>
    public bool isPrefab;
    /// <summary>Its object is copied where the spear hits a shield.</summary>
    public ParticleSystem? m_ShieldHitParticles;

    [NonSerialized] private Collider? _collider;
    [NonSerialized] private Movement? m_playerMovement;
    [NonSerialized] private PlayerTrigger? m_PlayerTrigger;
    [NonSerialized] private LimbSlicer? m_Slicer;
    [NonSerialized] private bool isFinalSpear;
    [NonSerialized] private VirtualCamera? m_virtualCam;
    [NonSerialized] private Action? m_levelCompleteHandler;
    [NonSerialized] private int m_npcLayer = -1;

    /// <summary>The level is in its final-throw phase: the player has reached the finish.</summary>
    public static bool isLevelComplete;

    /// <summary>This spear is the final spear.</summary>
    public bool IsFinalSpear
    {
        get => isFinalSpear;
        set => isFinalSpear = value;
    }

    protected override void OnFirstFrame()
    {
        _collider = GetComponent<Collider>();
        m_Slicer = GetComponent<LimbSlicer>();
        m_npcLayer = Engine.Content.Layers.NameToLayer("NPC");
        var player = SceneObject.FindWithTag("Player");
        if (player != null)
        {
            m_playerMovement = player.GetComponent<Movement>();
            m_PlayerTrigger = player.GetComponent<PlayerTrigger>();
        }
        if (m_PlayerTrigger != null)
        {
            m_levelCompleteHandler ??= OnLevelComplete;
            m_PlayerTrigger.OnLevelComplete += m_levelCompleteHandler;
        }
        m_virtualCam = SceneObject.FindWithTag("VirtualCam")?.GetComponent<VirtualCamera>();
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (Exists(m_SpearTrails)) m_SpearTrails!.Stop();
        if (isLevelComplete) return;

        if (other.CompareTag("Rock")) ShatterRock(other);
        else if (other.CompareTag("Chain"))
        {
            var hinge = other.GetComponent<HingeJoint>();
            if (hinge != null) SceneObject.Destroy(hinge);
        }
        else if (other.CompareTag("SpikeActivator")) other.GetComponent<ActivateSpikes>()?.Activatespikes();
        else if (other.CompareTag("Shield")) BreakOnShield(other);
        else if (other.SceneObject.Layer == m_npcLayer) HitEnemyRoot(other);
        else HitSomething(other);
    }

    private void ShatterRock(Collider other)
    {
        if (m_rockBreak != null)
        {
            var fx = SceneObject.Copy(m_rockBreak, other.Transform.Position, Quaternion.Identity);
            BurstNearTheEye.Fit(fx);
            SceneObject.Destroy(fx, 10f);
        }
        other.SceneObject.SetActive(false);
        SceneObject.Destroy(SceneObject);
    }

    private void BreakOnShield(Collider other)
    {
        var at = other.ClosestPointOnBounds(Transform.Position);
        SceneObject? fx = m_ShieldHitParticles != null ? SceneObject.Copy(m_ShieldHitParticles.SceneObject, at, Quaternion.Identity) : null;
        BurstNearTheEye.Fit(fx);
        AudioManager.Live?.PlayShieldAudioClip();
        SceneObject.Destroy(SceneObject);
        if (fx != null) SceneObject.Destroy(fx, 3f);
    }

    private void HitEnemyRoot(Collider other)
    {
        if (m_playerMovement == null) return;
        if (m_playerMovement.isPowerActivated)
        {
            var data = other.GetComponent<EnemyData>();
            var health = other.GetComponent<EnemyHealth>();
            if (data != null && health != null && !health.IsDead())
            {
                var position = other.Transform.Position;
                var kind = data.Enemy;
                SpawnEffect(kind?.ImpactParticles, position + new Vector3(0f, 1f, 2.5f), 5f);
                SpawnEffect(kind?.SplashParticles, position, 5f);
                health.ClearHealth();
                if (SceneObject.ActiveInHierarchy) StartRoutine(Slowmotion());
            }
        }
        AudioManager.Live?.PlayHitSound();
    }

    private void HitSomething(Collider other)
    {
        var data = other.GetComponentInParent<EnemyData>();
        var body = other.GetComponent<BodyScript>();
        if (body != null)
        {
            if (body.BodyPart == BodyPart.Head)
            {
                UIManager.Live?.SetEncourageText("HEADSHOT");
                if (m_playerMovement != null) AudioManager.Live?.PlayEncourageSound(m_playerMovement.GetComponent<AudioSource>());
            }
            bool wasBroken = body.isBroken;
            if (!body.isBroken) body.ApplyDamageAmount(DamageAmount);
            bool cut = !wasBroken && body.isBroken;
            if (isPrefab) LevelFigures.Live?.CountStrike(this, body.BodyPart == BodyPart.Head, cut);
            if (cut) AudioManager.Live?.PlayLimbOffSound();
            if (data != null) ScreenShake.Live?.Kick(cut ? 0.6f : 0.35f);
            if (body.isBroken)
            {
                m_Slicer?.QueueCut(other);
                if (SceneObject.ActiveInHierarchy) StartRoutine(Slowmotion());
            }
        }
        if (PersistentSingleton.IsLive(PowerManager.Instance)) PowerManager.Instance!.AddToPowerAmount();
        if (data != null) SpawnEffect(data.Enemy?.ImpactParticles, other.Transform.Position, 5f);
        AudioManager.Live?.PlayHitSound();
    }

    private static void SpawnEffect(SceneObject? template, Vector3 at, float lifetime)
    {
        if (template == null) return;
        var fx = SceneObject.Copy(template, at, Quaternion.Identity);
        GoreFilter.Apply(fx);
        BurstNearTheEye.Fit(fx);
        SceneObject.Destroy(fx, lifetime);
    }

    /// <summary>Slow motion a quarter of a second after a break, unless it is already on.</summary>
    private IEnumerator Slowmotion()
    {
        yield return SlowMotionDelay;
        var time = TimeManager.Instance;
        if (PersistentSingleton.IsLive(time) && !time!.IsSlowMotionOn) time.ApplySlowMotion();
    }

    /// <summary>The player reached the finish: the level goes into its final-throw phase.</summary>
    private void OnLevelComplete()
    {
        UIManager.Live?.ShowFinalThrow();
        isLevelComplete = true;
        if (_collider != null) _collider.IsTrigger = false;
        if (PersistentSingleton.IsLive(GameManager.Instance)) GameManager.Instance!.StartLevel = false;
    }

    protected override void OnFrame()
    {
        if (!(isLevelComplete && isPrefab && isFinalSpear) || m_virtualCam == null) return;
        var t = Transform;
        m_virtualCam.Follow = t;
        m_virtualCam.LookAt = t;
        if (m_virtualCam.Body != null) m_virtualCam.Body.FollowOffset = FinalSpearFollowOffset;
    }

    protected override void OnCollisionEntered(Collision collision)
    {
        if (!(isLevelComplete && isFinalSpear)) return;
        isFinalSpear = false;
        CompleteFinalThrow(MultiplierOf(collision.SceneObject));
    }

    protected override void OnDestroyed()
    {
        if (isFinalSpear && isLevelComplete)
        {
            isFinalSpear = false;
            // A spear that goes with its scene (a restart, quitting) never finished its flight: it pays nothing.
            if (SceneObject.Scene is { IsLoaded: true }) CompleteFinalThrow(2);
            else AbandonFinalThrow();
        }
        if (m_PlayerTrigger != null && m_PlayerTrigger.IsAlive && m_levelCompleteHandler != null)
            m_PlayerTrigger.OnLevelComplete -= m_levelCompleteHandler;
    }

    /// <summary>The coin multiplier a final spear earns on the object it strikes.</summary>
    public static int MultiplierOf(SceneObject hit)
    {
        if (hit.CompareTag("2Points")) return 2;
        if (hit.CompareTag("4Points")) return 4;
        if (hit.CompareTag("6Points")) return 6;
        if (hit.CompareTag("8Points")) return 8;
        if (hit.CompareTag("10Points")) return 10;
        return 1;
    }

    /// <summary>
    /// Leaves the final throw unpaid: the player asked for another scene (a restart, quitting) before a
    /// final spear landed, so no spear still in the air completes the level.
    /// </summary>
    public static void AbandonFinalThrow() => isLevelComplete = false;

    /// <summary>Ends the final throw: the result screen with the multiplier, and the level back in its play phase.</summary>
    public static void CompleteFinalThrow(int multiplier)
    {
        UIManager.Live?.ShowLevelComplete(multiplier);
        isLevelComplete = false;
    }
}
