/*
 * Checks how a drag turns the player's view, reading pitch from rotX and yaw from rotY. The
 * constructor puts a MouseLook into a fresh game and presses finger 0 at (640, 360), so a test can
 * begin with Drag, which moves that finger and steps one frame. At default settings a pixel is
 * worth a quarter of a degree. The mouse test first lifts the finger and then feeds mouse events
 * by hand.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Player;

public sealed class MouseLookTests : IDisposable
{
    private readonly GameTestHost _game = new();
    private readonly MouseLook _look;
    /// <summary>
    /// Kept between drags because TouchMove takes a position and not a distance: two drags of 100
    /// px must send two different points.
    /// </summary>
    private Vector2 _finger = new(640, 360);

    public MouseLookTests()
    {
        _look = SceneObject.Create("Player").AddComponent<MouseLook>();
        // One frame to get the component running before the press, and one after it so that the
        // press is taken in before any movement.
        _game.Step();
        _game.Input.TouchDown(0, _finger);
        _game.Step();
    }

    public void Dispose() => _game.Dispose();

    private void Drag(float dx, float dy)
    {
        _finger += new Vector2(dx, dy);
        _game.Input.TouchMove(0, _finger);
        _game.Step();
    }

    [Fact]
    public void With_the_mouse_the_view_turns_by_the_drag_alone_never_by_travel_with_the_button_up()
    {
        // Lifts the constructor's finger first, so that the turn measured below can come from the
        // mouse alone.
        _game.Input.TouchUp(0);
        _game.Step(2);
        var input = _game.Input;
        var start = (_look.rotX, _look.rotY);
        // Between frames: 60 px of travel with the button up, the press, 20 px of drag.
        input.MoveMouse(new Vector2(600, 300));
        _game.Step();
        input.MoveMouse(new Vector2(660, 300));
        input.SetLeftButtonAt(true, new Vector2(660, 300));
        input.MoveMouse(new Vector2(680, 300));
        _game.Step();
        // The frame that sees the press turns nothing yet. The next one turns by the 20 px of
        // drag, 20 * 0.25 = 5 degrees; with the 60 px of travel it would be 20.
        Assert.Equal(start, (_look.rotX, _look.rotY));
        _game.Step();
        Assert.Equal(start.rotY + 20f * 0.25f, _look.rotY, 0.001f);
        // 10 px of drag, the release, then 200 px flung away with the button up.
        input.MoveMouse(new Vector2(690, 300));
        input.SetLeftButtonAt(false, new Vector2(690, 300));
        input.MoveMouse(new Vector2(890, 100));
        _game.Step();
        _game.Step();
        // Still 5 degrees: the 10 px dragged in the frame of the release add nothing either, and
        // the fling would have added 50 degrees.
        Assert.Equal(start.rotY + 20f * 0.25f, _look.rotY, 0.001f);
        Assert.Equal(start.rotX, _look.rotX, 0.001f);
    }

    [Fact]
    public void The_pitch_range_is_set_before_the_first_frame_whatever_the_content_says()
    {
        var look = SceneObject.Create("Other").AddComponent<MouseLook>();
        look.minimumY = -80f;
        look.maximumY = 80f;
        _game.Step();
        Assert.Equal((-45f, 20f), (look.minimumY, look.maximumY));
    }

    [Fact]
    public void A_drag_up_raises_the_aim_by_a_quarter_turn_per_hundred_pixels_down_to_the_limit()
    {
        // 100 px give 25 degrees. The second 100 px would reach -50 and stop at -45; the 400 px
        // down are worth 100 degrees, from -45 to 55, and stop at 20.
        Drag(0, 100);
        Assert.Equal(-25f, _look.rotX, 0.001f);
        // Negative pitch looks up.
        Assert.Equal(MathF.Sin(25f * MathUtil.Deg2Rad), _look.Transform.Forward.Y, 0.001f);

        Drag(0, 100);
        Assert.Equal(-45f, _look.rotX, 0.001f);
        Drag(0, -400);
        Assert.Equal(20f, _look.rotX, 0.001f);
    }

    [Fact]
    public void A_drag_right_turns_right()
    {
        Drag(100, 0);
        Assert.Equal(25f, _look.rotY, 0.001f);
        Assert.Equal(0f, _look.rotX);
        Assert.Equal(MathF.Sin(25f * MathUtil.Deg2Rad), _look.Transform.Forward.X, 0.001f);
        // 300 px back are worth 75 degrees, and 25 - 75 = -50.
        Drag(-300, 0);
        Assert.Equal(-50f, _look.rotY, 0.001f);
    }

    [Fact]
    public void The_yaw_stops_at_its_range()
    {
        _look.minimumX = -30f;
        _look.maximumX = 30f;
        // 200 px would turn 50 degrees, so the limit of 30 is what ends the turn.
        Drag(200, 0);
        Assert.Equal(30f, _look.rotY, 0.001f);
    }

    [Fact]
    public void Aiming_follows_game_time_so_it_slows_with_slow_motion()
    {
        _game.Engine.Time.SetTimeScale(0.5f);
        Drag(100, 0);
        Assert.Equal(12.5f, _look.rotY, 0.001f);
    }

    // The player's sensitivity and inverted vertical aim, a drag, and where the aim ends up.
    [Theory]
    [InlineData(1f, false, 0f, 40f, -10f, 0f)]
    [InlineData(2f, false, 0f, 40f, -20f, 0f)]
    [InlineData(0.5f, false, 100f, 0f, 0f, 12.5f)]
    [InlineData(4f, false, -100f, 0f, 0f, -100f)]
    [InlineData(1f, true, 0f, 40f, 10f, 0f)]
    [InlineData(2f, true, 0f, 40f, 20f, 0f)]
    [InlineData(0.25f, true, 100f, -40f, -2.5f, 6.25f)]
    public void The_mouse_sensitivity_scales_the_aim_and_inverted_aim_flips_the_pitch(float sensitivity, bool invert, float dx, float dy, float pitch, float yaw)
    {
        var settings = SceneObject.Create("Settings").AddComponent<SettingsStore>();
        settings.Change(GameSettings.Defaults with { MouseSensitivity = sensitivity, InvertVerticalAim = invert });
        // Last row: 100 * 0.25 * 0.25 = 6.25 degrees of yaw. The 40 px down would give a pitch of
        // +2.5, which inversion makes -2.5.
        Drag(dx, dy);
        Assert.Equal(pitch, _look.rotX, 0.001f);
        Assert.Equal(yaw, _look.rotY, 0.001f);
    }

    [Fact]
    public void A_resting_finger_or_a_disabled_look_turns_nothing()
    {
        _game.Step(3);
        Assert.Equal((0f, 0f), (_look.rotX, _look.rotY));
        _look.DisableMousLook();
        // This movement must be lost, not saved up: after enabling, the next 100 px turn exactly
        // 25 degrees.
        Drag(100, 100);
        Assert.Equal((0f, 0f), (_look.rotX, _look.rotY));
        _look.EnableMouseLook();
        Drag(100, 0);
        Assert.Equal(25f, _look.rotY, 0.001f);
    }
}
