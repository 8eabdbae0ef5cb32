namespace Spearpath.Bot;

/// <summary>How the bot plays and how long it keeps at it.</summary>
public sealed record BotSettings
{
    /// <summary>Levels to clear before stopping (0: go on until stopped).</summary>
    public int Levels { get; init; } = 1;
    /// <summary>Times a failed level is tried again before it counts as failed.</summary>
    public int MaxRetries { get; init; } = 2;
    /// <summary>Game seconds one attempt may take before the bot gives it up as stuck.</summary>
    public float AttemptTimeLimit { get; init; } = 240f;
    /// <summary>Enemies nearer than this (metres) are fought; farther ones are left to come closer.</summary>
    public float EngageRange { get; init; } = 24f;
    /// <summary>This many standing enemies in sight at once make the bot use a lit power button.</summary>
    public int PowerCrowd { get; init; } = 5;
    /// <summary>A spear's speed as it looks in flight (m/s); the final spear flies twice as fast.</summary>
    public float SpearSpeed { get; init; } = 30f;
    /// <summary>Share of a target's visible size the spear's line must pass within to let go.</summary>
    public float AimShare { get; init; } = 0.45f;
    /// <summary>
    /// Aim as a new player can: only by moving the landing mark onto what it wants to hit, knowing
    /// nothing of where the hand holds the spear.
    /// </summary>
    public bool Newcomer { get; init; }
    /// <summary>Game seconds without a throw or a step forward after which the bot gives up its target and throws anyway.</summary>
    public float StallSeconds { get; init; } = 10f;
    /// <summary>Game seconds without a throw or a step forward after which the bot restarts the level.</summary>
    public float StuckRestartSeconds { get; init; } = 18f;
}
