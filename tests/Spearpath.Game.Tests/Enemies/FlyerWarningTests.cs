using Spearpath.Game.Tests.Support;
using Xunit.Abstractions;

namespace Spearpath.Game.Tests.Enemies;

/// <summary>
/// The flyers of the real levels give the player time: from the moment one sets off for the
/// player (marked and announced by the alarm) to the moment it could touch the player at least
/// 1.5 s pass, walking or running in god mode.
/// </summary>
public sealed class FlyerWarningTests : IDisposable
{
    /// <summary>A flyer this near has touched the player, or will in the next frame.</summary>
    private const float ContactDistance = 1.3f;
    private readonly GameTestHost _game = new();
    private readonly ITestOutputHelper _output;

    public FlyerWarningTests(ITestOutputHelper output)
    {
        _output = output;
        SpearTrigger.isLevelComplete = false;
    }

    public void Dispose()
    {
        SpearTrigger.isLevelComplete = false;
        _game.Dispose();
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(5, false)]
    [InlineData(6, false)]
    [InlineData(6, true)]
    [InlineData(7, false)]
    [InlineData(8, false)]
    [InlineData(8, true)]
    public void Every_flyer_gives_a_second_and_a_half_from_its_alarm_to_contact(int level, bool godMode)
    {
        var run = new LevelPlaythrough(_game);
        run.Start(level);
        var driver = run.Driver;
        var marks = driver.Player.GetComponentInChildren<ThreatMarker>()!;
        var flyers = new List<FlyMovement>();
        Engine.Current.Objects.FindAll(flyers);
        Assert.NotEmpty(flyers);
        var announced = new Dictionary<FlyMovement, float>();
        var contact = new Dictionary<FlyMovement, float>();
        float time = 0f;
        var ground = new List<EnemyMovement>();
        // The ground enemies stand aside (dead), so the player walks the whole level into every flyer.
        for (int frame = 0; frame < 60 * 60 && !SpearTrigger.isLevelComplete; frame++)
        {
            ground.Clear();
            Engine.Current.Objects.FindAll(ground);
            foreach (var e in ground) e.GetComponent<EnemyHealth>()!.ClearHealth();
            if (godMode && !driver.Movement.isPowerActivated) GodMode();
            _game.Step();
            time += _game.Engine.Time.Delta;
            // A touch kills; here the player keeps walking so every flyer is timed.
            driver.Trigger.IsDead = false;
            foreach (var f in flyers)
            {
                if (!SceneObject.Exists(f.SceneObject) || contact.ContainsKey(f)) continue;
                if (!announced.ContainsKey(f) && Marked(marks, f.SceneObject)) announced[f] = time;
                if (Vector3.Distance(f.Transform.Position, driver.Player.Transform.Position) < ContactDistance) contact[f] = time;
            }
        }
        // Flyers the player walked past before they reached it are not timed.
        Assert.NotEmpty(contact);
        foreach (var f in contact.Keys)
        {
            Assert.True(announced.ContainsKey(f), $"{f.SceneObject.Name} reached the player unannounced");
            float warning = contact[f] - announced[f];
            _output.WriteLine($"level {level}{(godMode ? " god mode" : "")}: {f.SceneObject.Name} announced at {announced[f]:F2} s, contact at {contact[f]:F2} s: {warning:F2} s");
            Assert.True(warning >= 1.5f, $"{f.SceneObject.Name} in level {level} came {warning:F2} s after its alarm");
        }
    }

    /// <summary>
    /// A player who spends god mode on the chargers, the moment the first comes within reach, cannot
    /// throw while it lasts and comes out of it at a run: every flyer that meets the player after
    /// it still gives 1.5 s from the later of its alarm and god mode's end. One that meets the
    /// player while god mode runs falls to it and is not timed.
    /// </summary>
    [Theory]
    [InlineData(6)]
    [InlineData(8)]
    public void Every_flyer_gives_a_second_and_a_half_after_god_mode_spent_on_the_chargers(int level)
    {
        var run = new LevelPlaythrough(_game);
        run.Start(level);
        var driver = run.Driver;
        var movement = driver.Movement;
        var marks = driver.Player.GetComponentInChildren<ThreatMarker>()!;
        var power = PowerManager.Instance!;
        var flyers = new List<FlyMovement>();
        Engine.Current.Objects.FindAll(flyers);
        var announced = new Dictionary<FlyMovement, float>();
        var contact = new Dictionary<FlyMovement, float>();
        float time = 0f, spentAt = float.NaN, endedAt = float.NaN;
        for (int frame = 0; frame < 60 * 60 && !SpearTrigger.isLevelComplete; frame++)
        {
            bool spent = !float.IsNaN(spentAt), running = movement.isPowerActivated;
            var enemies = movement.Enemies;
            for (int i = 0; i < enemies.Count; i++)
            {
                var e = enemies[i];
                if (!LevelPlaythrough.Alive(e) || e.GetComponent<EnemyMovement>() == null) continue;
                float apart = Vector3.Distance(e.Transform.Position, movement.Transform.Position);
                // Everything but the chargers stands aside; god mode runs through the chargers it
                // touches, and those it missed the player answers once it ends.
                bool charger = LevelPlaythrough.IsCharger(e);
                if (!charger || (running && apart < 1.5f) || (spent && !running))
                    e.GetComponent<EnemyHealth>()!.ClearHealth();
                else if (!spent && apart < movement.stopDistance)
                {
                    power.CurrentPowerAmount = power.PowerRequiredToActivate;
                    power.RemainingPowerTime = power.PowerTime;
                    power.ActivateGodMode();
                    spentAt = time;
                    spent = true;
                }
            }
            _game.Step();
            time += _game.Engine.Time.Delta;
            if (spent && float.IsNaN(endedAt) && !movement.isPowerActivated) endedAt = time;
            driver.Trigger.IsDead = false;
            foreach (var f in flyers)
            {
                if (!SceneObject.Exists(f.SceneObject) || contact.ContainsKey(f)) continue;
                if (!announced.ContainsKey(f) && Marked(marks, f.SceneObject)) announced[f] = time;
                if (Vector3.Distance(f.Transform.Position, driver.Player.Transform.Position) >= ContactDistance) continue;
                if (movement.isPowerActivated) f.SceneObject.GetComponent<EnemyHealth>()!.ClearHealth();
                else contact[f] = time;
            }
        }
        Assert.False(float.IsNaN(endedAt), $"level {level}: god mode was never spent on a charger, or never ended");
        Assert.NotEmpty(contact);
        foreach (var f in contact.Keys)
        {
            Assert.True(announced.ContainsKey(f), $"{f.SceneObject.Name} reached the player unannounced");
            float from = MathF.Max(announced[f], endedAt);
            float warning = contact[f] - from;
            _output.WriteLine($"level {level}: god mode {spentAt:F2}-{endedAt:F2} s; {f.SceneObject.Name} announced at {announced[f]:F2} s, contact at {contact[f]:F2} s: {warning:F2} s");
            Assert.True(warning >= 1.5f, $"{f.SceneObject.Name} in level {level} came {warning:F2} s after its alarm or god mode's end");
        }
    }

    private static bool Marked(ThreatMarker marks, SceneObject flyer) => marks.CaptionOf(flyer) == ThreatMarker.FlyerCaption;

    private static void GodMode()
    {
        var power = PowerManager.Instance!;
        power.RemainingPowerTime = 1000f;
        power.ActivateGodMode();
    }
}
