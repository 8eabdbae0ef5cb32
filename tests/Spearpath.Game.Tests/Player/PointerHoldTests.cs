using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Player;

/// <summary>
/// While the mouse drags the aim in play, the game asks the window to hold the pointer (so the
/// screen's edge never stops the drag), and lets go on the release, on a pause and away from play.
/// The drag itself turns the view as before, however far past the edge the pointer goes.
/// </summary>
public sealed class PointerHoldTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public PointerHoldTests()
    {
        SpearTrigger.isLevelComplete = false;
        _game.Boot();
        _game.Step(60);
    }

    public void Dispose()
    {
        SpearTrigger.isLevelComplete = false;
        _game.Dispose();
    }

    private bool Held => _game.Engine.Window.WantsPointerHeld;
    private MouseLook Look => SceneObject.FindWithTag("Player")!.GetComponent<MouseLook>()!;

    private void Press(Vector2 at)
    {
        _game.Input.MoveMouse(at);
        _game.Input.SetMouseButton(MouseButton.Left, true);
        _game.Step();
    }

    private void Release()
    {
        _game.Input.SetMouseButton(MouseButton.Left, false);
        _game.Step();
    }

    [Fact]
    public void An_aiming_drag_holds_the_pointer_until_the_release_and_turns_the_view_past_the_screen_edge()
    {
        Assert.False(Held);
        _game.ClickAt(new Vector2(640, 360));
        Assert.True(GameManager.Instance!.StartLevel);
        Assert.False(Held);
        _game.Step(30);
        Press(new Vector2(1250, 360));
        Assert.True(Held);
        float yaw = Look.rotY;
        // The held pointer goes on past the window's right edge (1280): the view keeps turning.
        for (int x = 1270; x <= 1650; x += 20)
        {
            _game.Input.MoveMouse(new Vector2(x, 360));
            _game.Step();
            Assert.True(Held);
        }
        Assert.True(Look.rotY - yaw > 90f, $"the view turned {Look.rotY - yaw:F1}°");
        _game.Step();
        Assert.True(Held, "a drag resting in place still holds the pointer");
        Release();
        Assert.False(Held);
    }

    [Fact]
    public void A_pause_lets_go_of_the_pointer_and_a_press_on_a_hud_button_holds_nothing()
    {
        _game.ClickAt(new Vector2(640, 360));
        _game.Step(30);
        Press(new Vector2(900, 300));
        _game.Input.MoveMouse(new Vector2(950, 300));
        _game.Step();
        Assert.True(Held);
        _game.PressKey(Key.Escape);
        Assert.True(_game.Engine.IsGamePaused);
        Assert.False(Held);
        Release();
        _game.PressKey(Key.Escape);
        Assert.False(_game.Engine.IsGamePaused);
        _game.Step(5);

        var pause = PauseMenu.Instance!.PauseButton!.GetComponent<RectTransform>()!.ScreenRect.Center;
        Press(pause);
        Assert.False(Held);
        Release();
    }
}
