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

    private static bool Marked(ThreatMarker marks, SceneObject flyer) => marks.CaptionOf(flyer) == ThreatMarker.FlyerCaption;

    private static void GodMode()
    {
        var power = PowerManager.Instance!;
        power.RemainingPowerTime = 1000f;
        power.ActivateGodMode();
    }
}
