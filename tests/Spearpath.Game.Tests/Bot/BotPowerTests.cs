using Spearpath.Bot;

namespace Spearpath.Game.Tests.Bot;

/// <summary>How the bot reads god mode off the screen, and how it judges the final throw.</summary>
public sealed class BotPowerTests
{
    // Frames of (game time, countdown text or null, god-mode tint on); then what the bot should read at the last one.
    public static TheoryData<string, (double, string?, bool)[], bool, bool, bool> Screens => new()
    {
        { "no countdown", [(0.0, null, false), (0.5, null, false)], false, false, false },
        { "running", [(0.0, "3.0", true), (0.1, "2.9", true), (0.2, "2.8", true)], true, true, false },
        { "just pressed", [(0.0, null, false), (0.02, "3.0", true)], true, true, false },
        { "paused: the countdown stands still", [(0.0, "2.5", false), (0.2, "2.5", false), (0.5, "2.5", false)], false, false, true },
        { "a hit took the protection, the countdown ticks on", [(0.0, "2.8", true), (0.1, "2.7", false), (0.2, "2.6", false), (0.5, "2.3", false)], false, true, false },
        { "the warning pulse blinks the tint off", [(0.0, "0.5", true), (0.1, "0.4", false), (0.2, "0.3", true), (0.3, "0.2", false)], true, true, false },
        { "ended", [(0.0, "0.1", true), (0.1, null, false), (0.15, null, false)], false, false, false },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void God_mode_protects_only_while_its_countdown_ticks_and_the_view_is_tinted(string _, (double, string?, bool)[] frames, bool protects, bool ticking, bool paused)
    {
        var watch = new GodModeWatch();
        foreach (var (time, text, tint) in frames) watch.See(text, tint, time);
        double now = frames[^1].Item1;
        Assert.Equal(protects, watch.Protects(now));
        Assert.Equal(ticking, watch.Ticking(now));
        Assert.Equal(paused, watch.Paused(now));
    }

    [Theory]
    [InlineData(10, 10, 1)]
    [InlineData(10, 8, 0)]
    [InlineData(10, 0, 0)]
    public void The_final_spear_hits_when_the_result_shows_the_zone_it_was_thrown_at(int aimedAt, int multiplier, int hits)
    {
        var judge = new ShotJudge();
        judge.Thrown(new SeenTarget(TargetKind.Zone, null!, Vector3.Zero, 1f, 20f, aimedAt), null!, 0, 0.3f);
        judge.Scored(multiplier);
        Assert.Equal(hits, judge.Hits);
        // Settled once: a second result card does not count it again.
        judge.Scored(multiplier);
        Assert.Equal(hits, judge.Hits);
    }
}
