using System.Collections;

namespace Spearpath.Game;

/// <summary>
/// Kills an enemy outright when a thrown rock or a spike trap strikes it: the body vanishes, an
/// impact effect and a hit sound mark the first rock contact, and a splash plays half a second later.
/// What the body carried (helmet, club, shield) goes with it and stops being solid, so nothing of
/// a vanished enemy hangs in the air or catches a spear.
/// </summary>
public sealed class EnemyTrigger : Behaviour
{
    private static readonly WaitForSeconds SplashDelay = new(0.5f);

    /// <summary>Played 0.5 s after a deadly contact.</summary>
    public ParticleSystem? m_SplashParticles;

    [NonSerialized] private EnemyHealth? m_EnemyHealth;
    [NonSerialized] private EnemyData? m_enemyData;
    [NonSerialized] private bool m_StartShrinking;
    [NonSerialized] private Collider[] m_Collider = [];
    [NonSerialized] private SkinnedMeshRenderer[] m_skinMeshes = [];
    [NonSerialized] private MeshRenderer[] m_gear = [];
    [NonSerialized] private Collider? m_parentcollider;
    [NonSerialized] private AudioSource? m_AudioSource;
    /// <summary>
    /// Set by rocks only, so a spike death leaves the impact effect available to a later first
    /// rock.
    /// </summary>
    [NonSerialized] private bool isCollided;

    /// <summary>A deadly contact has happened.</summary>
    public bool StartShrinking => m_StartShrinking;
    /// <summary>A rock has struck this enemy.</summary>
    public bool IsCollided => isCollided;
    internal int ColliderCount => m_Collider.Length;

    protected override void OnCreated()
    {
        m_EnemyHealth = GetComponent<EnemyHealth>();
        m_parentcollider = GetComponent<Collider>();
        m_AudioSource = GetComponent<AudioSource>();
        m_enemyData = GetComponent<EnemyData>();
        m_Collider = SceneObject.GetComponentsInChildren<Collider>(includeInactive: true);
        m_skinMeshes = SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true);
        m_gear = SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
    }

    protected override void OnCollisionEntered(Collision collision)
    {
        var other = collision.Collider;
        if (other.CompareTag("Rock")) RockContact(collision);
        else if (other.CompareTag("Spikes")) SpikeContact();
    }

    private void RockContact(Collision collision)
    {
        Kill();
        if (m_parentcollider != null) m_parentcollider.IsTrigger = true;
        if (isCollided)
        {
            StartRoutine(ShowParticles());
            return;
        }
        var impact = m_enemyData?.Enemy?.ImpactParticles;
        if (impact != null)
        {
            var at = collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position;
            var fx = SceneObject.Copy(impact, at, Quaternion.Identity);
            BurstNearTheEye.Fit(fx);
            SceneObject.Destroy(fx, 4f);
        }
        isCollided = true;
        AudioManager.Live?.PlayHitSound(m_AudioSource);
        StartRoutine(ShowParticles());
    }

    /// <summary>
    /// Has no repeat check: two spike contacts play the sound twice and start two splash routines.
    /// </summary>
    private void SpikeContact()
    {
        Kill();
        AudioManager.Live?.PlayHitSound(m_AudioSource);
        StartRoutine(ShowParticles());
    }

    private void Kill()
    {
        m_EnemyHealth?.ClearHealth();
        m_StartShrinking = true;
        for (int i = 0; i < m_skinMeshes.Length; i++)
            if (Exists(m_skinMeshes[i])) m_skinMeshes[i].Enabled = false;
        // Gear already fallen free (a dropped club, a loose helmet) has left the body and stays.
        for (int i = 0; i < m_gear.Length; i++)
            if (Exists(m_gear[i]) && m_gear[i].Transform.IsChildOf(Transform)) m_gear[i].Enabled = false;
        for (int i = 0; i < m_Collider.Length; i++)
        {
            var c = m_Collider[i];
            if (Exists(c) && c != m_parentcollider && c.Transform.IsChildOf(Transform)) c.Enabled = false;
        }
    }

    private IEnumerator ShowParticles()
    {
        yield return SplashDelay;
        if (Exists(m_SplashParticles))
        {
            GoreFilter.Apply(m_SplashParticles!.SceneObject);
            m_SplashParticles.Play();
        }
    }
}
