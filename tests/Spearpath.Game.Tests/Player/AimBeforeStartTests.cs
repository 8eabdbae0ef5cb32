using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Player;

/// <summary>Nothing of the aim (the line, the landing mark) shows before the start tap.</summary>
public sealed class AimBeforeStartTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public void Dispose()
    {
        SpearTrigger.isLevelComplete = false;
        _game.Dispose();
    }

    [Fact]
    public void On_the_start_screen_of_level_8_no_line_or_mark_shows_and_a_drag_shows_them_only_once_started()
    {
        SpearTrigger.isLevelComplete = false;
        _game.WriteProfile(8);
        _game.Boot();
        Assert.Equal("level8", _game.ActiveScene.Name);
        var driver = new PlayerDriver(_game);
        var mark = driver.Player.GetComponentInChildren<SpearLandingMark>(includeInactive: true)!;
        var launcher = driver.Launcher;
        // Hovering and dragging over the start screen.
        var mouse = new Vector2(900, 300);
        for (int i = 0; i < 60; i++)
        {
            mouse += new Vector2(-4, 2);
            _game.Input.MoveMouse(mouse);
            _game.Step();
            Assert.False(GameManager.Instance!.StartLevel);
            Assert.False(mark.IsShown, $"the mark showed on the start screen at frame {i}");
            Assert.False(launcher.ShowsPath, $"the line showed on the start screen at frame {i}");
        }

        _game.ClickAt(new Vector2(640, 360));
        Assert.True(GameManager.Instance!.StartLevel);
        driver.WaitUntilReady();
        Assert.True(driver.AimAt(driver.Player.Transform.Position + new Vector3(0, 1, 20)));
        _game.Step(2);
        Assert.True(mark.IsShown && launcher.ShowsPath, "a drag in play should show the line and the mark");

        // The level back at its start screen (a retry) with the finger still down: the aim goes.
        GameManager.Instance.StartLevel = false;
        _game.Input.MoveMouse(new Vector2(700, 380));
        _game.Step(2);
        Assert.False(mark.IsShown, "the mark stayed up without a started level");
        Assert.False(launcher.ShowsPath, "the line stayed up without a started level");
        driver.Release();

        // The final throw: reaching the finish clears the started flag, and the wall is aimed at with the mark.
        SpearTrigger.isLevelComplete = true;
        driver.WaitUntilReady();
        Assert.True(driver.AimAt(driver.Player.Transform.Position + new Vector3(0, 2, 20)));
        _game.Step(2);
        Assert.True(mark.IsShown && launcher.ShowsPath, "the final throw should show the line and the mark");
        driver.Release();
    }
}
