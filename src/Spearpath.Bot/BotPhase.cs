namespace Spearpath.Bot;

/// <summary>Where the bot is in a level's round.</summary>
public enum BotPhase
{
    /// <summary>Waiting for a level and its start overlay.</summary>
    WaitingForLevel,
    /// <summary>The level runs: fighting what holds the player up.</summary>
    Playing,
    /// <summary>At the finish: aiming the final spear at the scoring wall.</summary>
    FinalThrow,
    /// <summary>The final spear is away: waiting for the result screen.</summary>
    AwaitingResult,
    /// <summary>All levels asked for are played, or one failed for good.</summary>
    Done,
}
