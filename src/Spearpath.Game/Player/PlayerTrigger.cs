namespace Spearpath.Game;

/// <summary>
/// The player's hit volume decides how a level ends for the player: an enemy body, an enemy's
/// weapon or a thrown rock touching it kills the player (in god mode enemies that touch it die
/// instead), and entering the finish ends god mode and announces the finish.
/// </summary>
public sealed class PlayerTrigger : Behaviour
{
    [NonSerialized] private bool m_isDead;
    [NonSerialized] private Movement? m_playerMovement;
    [NonSerialized] private int m_enemyLayer = -1;
    [NonSerialized] private int m_rockLayer = -1;
    [NonSerialized] private int m_weaponLayer = -1;

    /// <summary>Raised when the player enters the finish.</summary>
    public event Action? OnLevelComplete;

    /// <summary>The player has been killed; there is no way back within the level.</summary>
    public bool IsDead
    {
        get => m_isDead;
        set => m_isDead = value;
    }

    protected override void OnFirstFrame()
    {
        m_playerMovement = GetComponent<Movement>();
        var layers = Engine.Content.Layers;
        m_enemyLayer = layers.NameToLayer("Enemy");
        m_rockLayer = layers.NameToLayer("Rock");
        m_weaponLayer = layers.NameToLayer("Weapon");
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (SpearTrigger.isLevelComplete) return;
        // Once the final spear has paid, the level is won: a charger arriving behind the result
        // screen must not turn the win into a failure (and report both).
        if (UIManager.Live is { ShowsResult: true }) return;
        bool godMode = m_playerMovement != null && m_playerMovement.isPowerActivated;
        int layer = other.SceneObject.Layer;
        if (layer == m_enemyLayer)
        {
            var enemy = other.GetComponentInParent<EnemyHealth>();
            if (enemy == null) return;
            if (godMode) enemy.ClearHealth();
            else if (!enemy.IsDead()) Die(enemy.GetComponent<FlyMovement>() != null ? "A flyer reached you." : "You walked into a warrior.");
        }
        else if (layer == m_rockLayer)
        {
            var rock = other.GetComponent<Rock>();
            if (rock != null && rock.IsPrefab && !godMode) Die("A rock hit you.");
        }
        else if (layer == m_weaponLayer)
        {
            var enemy = other.GetComponentInParent<EnemyHealth>();
            if (enemy != null && !enemy.IsDead() && !godMode) Die(other.CompareTag("Spikes") || other.GetComponentInParent<ActivateSpikes>() != null ? "The spikes got you." : "A warrior's club got you.");
        }
        else if (other.CompareTag("LevelComplete"))
        {
            if (PersistentSingleton.IsLive(PowerManager.Instance)) PowerManager.Instance!.DisableGodMode();
            OnLevelComplete?.Invoke();
            if (m_playerMovement != null && m_playerMovement.isPowerActivated) m_playerMovement.isPowerActivated = false;
        }
    }

    /// <summary>What ended the last failed attempt, in words for the failed screen; null before any.</summary>
    public static string? LastDeathCause;

    private void Die(string cause)
    {
        // One death, one failure screen and one reported failure, however many blows land after it.
        if (m_isDead) return;
        m_isDead = true;
        LastDeathCause = cause;
        UIManager.Live?.ShowGameOver();
    }
}
