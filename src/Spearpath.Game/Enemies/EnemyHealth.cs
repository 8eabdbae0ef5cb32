namespace Spearpath.Game;

/// <summary>An enemy's hit points: lowered by damage or zeroed, never restored; dead at zero or below.</summary>
public sealed class EnemyHealth : Behaviour
{
    /// <summary>Hit points at the start.</summary>
    [ContentRange(0, 1000000)]
    public int maxHp;

    [NonSerialized] private int currentHealth;

#pragma warning disable CS0067 // Kept for content and tools that listen for deaths; nothing raises it.
    private event Action? OnDead;
#pragma warning restore CS0067

    /// <summary>Raised when a live enemy's hit points reach zero (the kill cue and the screen shake listen).</summary>
    public static event Action? Killed;

    /// <summary>Hit points now: 0 until the first frame, then <see cref="maxHp"/> less the damage taken.</summary>
    public int CurrentHealth => currentHealth;

    protected override void OnFirstFrame() => currentHealth = maxHp;

    public void TakeDamage(int amount)
    {
        // Saturate rather than wrap: a huge hit on a dead enemy must not bring it back.
        bool alive = !IsDead();
        currentHealth = (int)Math.Clamp((long)currentHealth - amount, int.MinValue, int.MaxValue);
        if (alive && IsDead()) Killed?.Invoke();
    }

    public bool IsDead() => currentHealth < 1;

    public void ClearHealth()
    {
        bool alive = !IsDead();
        currentHealth = 0;
        if (alive) Killed?.Invoke();
    }
}
