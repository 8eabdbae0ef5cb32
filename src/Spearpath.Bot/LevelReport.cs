namespace Spearpath.Bot;

/// <summary>
/// One level as the bot played it: whether it was cleared, game seconds over all its attempts,
/// spears thrown, hits (throws whose target visibly gave: fell, lost a part, shattered, or the trap
/// it set off took someone, the final spear landed in the zone it was thrown at), the coins the result screen paid, the multiplier, and the retries used.
/// </summary>
public sealed record LevelReport(int Level, bool Cleared, double GameSeconds, int Spears, int Hits, int Coins, int Multiplier, int Retries, string Note = "")
{
    public string Line()
        => FormattableString.Invariant($"level {Level}: {(Cleared ? "cleared" : "FAILED")} in {GameSeconds:F1} s game time, {Spears} spears, {Hits} hits, {Coins} coins (X{Multiplier}), {Retries} retries{(Note.Length > 0 ? " — " + Note : "")}");
}
