/*
 * Checks how FixedTouchField turns presses and pointer movement into Pressed, TouchDist and its
 * pressed and released events. The tests queue input on the game host, step a frame and then read
 * the field, as TouchDist covers one frame's movement. The event handlers are registered on the
 * class and not on a field, so one list records the events of all fields in their order, and each
 * test must remove its handlers again.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Player;

public sealed class TouchFieldTests : IDisposable
{
    private readonly GameTestHost _game = new();
    private readonly List<string> _events = new();
    /// <summary>
    /// Kept in fields so that Dispose can remove the very delegates the constructor added.
    /// </summary>
    private readonly Action _pressed;
    private readonly Action _released;

    public TouchFieldTests()
    {
        _pressed = () => _events.Add("pressed");
        _released = () => _events.Add("released");
        FixedTouchField.AddPressedHandler(_pressed);
        FixedTouchField.AddReleaseHandler(_released);
    }

    public void Dispose()
    {
        FixedTouchField.RemovePressedHandler(_pressed);
        FixedTouchField.RemoveReleaseHandler(_released);
        _game.Dispose();
    }

    /// <summary>A touch field covering the left or right half of a 1280×720 canvas.</summary>
    private static FixedTouchField Field(Transform canvas, string name, float anchorX)
    {
        var o = SceneObject.Create(name, canvas);
        var rect = o.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(anchorX, 0);
        rect.AnchorMax = new Vector2(anchorX + 0.5f, 1);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        // With a zero size delta the rectangle is exactly its anchors: 0 to 0.5 of the width for
        // the left half, 0.5 to 1 for the right.
        rect.SizeDelta = Vector2.Zero;
        o.AddComponent<Image>();
        return o.AddComponent<FixedTouchField>();
    }

    private static Transform Canvas()
    {
        var o = SceneObject.Create("Canvas");
        o.AddComponent<Canvas>();
        return o.Transform;
    }

    [Fact]
    public void Without_a_press_the_distance_is_zero()
    {
        var field = Field(Canvas(), "Field", 0f);
        _game.Input.MoveMouse(new Vector2(100, 100));
        for (int i = 0; i < 5; i++)
        {
            // The mouse really moves, by 40 units a frame after the first, so a zero distance
            // comes from the missing press and not from a still pointer.
            _game.Input.MoveMouse(new Vector2(100 + 40 * i, 100));
            _game.Step();
            Assert.Equal(Vector2.Zero, field.TouchDist);
            Assert.False(field.Pressed);
        }
        Assert.Empty(_events);
    }

    [Fact]
    public void A_finger_measures_its_movement_each_frame()
    {
        var field = Field(Canvas(), "Field", 0f);
        _game.Input.TouchDown(0, new Vector2(100, 200));
        _game.Step();
        Assert.True(field.Pressed);
        // The frame of the press only sets the reference point, so the distance starts at zero and
        // not at the finger's position.
        Assert.Equal(Vector2.Zero, field.TouchDist);
        _game.Input.TouchMove(0, new Vector2(130, 190));
        _game.Step();
        // From (100, 200) to (130, 190) is (30, -10). The next frame has no movement and gives
        // zero, so the distance does not add up over the press.
        Assert.Equal(new Vector2(30, -10), field.TouchDist);
        _game.Step();
        Assert.Equal(Vector2.Zero, field.TouchDist);
        _game.Input.TouchUp(0);
        _game.Step();
        Assert.False(field.Pressed);
        Assert.Equal(["pressed", "released"], _events);
    }

    [Fact]
    public void A_mouse_press_measures_the_mouse()
    {
        var field = Field(Canvas(), "Field", 0f);
        _game.Input.MoveMouse(new Vector2(200, 300));
        _game.Input.SetMouseButton(MouseButton.Left, true);
        _game.Step();
        _game.Input.MoveMouse(new Vector2(190, 340));
        _game.Step();
        Assert.Equal(new Vector2(-10, 40), field.TouchDist);
        Assert.Equal(new Vector2(190, 340), field.PointerOld);
    }

    [Fact]
    public void A_press_on_either_of_two_fields_raises_pressed_once()
    {
        var canvas = Canvas();
        var left = Field(canvas, "Left", 0f);
        var right = Field(canvas, "Right", 0.5f);
        // The canvas splits at x = 640, so 200 hits the left field and 1000 the right. Both share
        // the handlers, yet each click adds just one pair of events.
        _game.ClickAt(new Vector2(200, 300));
        Assert.Equal(["pressed", "released"], _events);
        _game.ClickAt(new Vector2(1000, 300));
        Assert.Equal(["pressed", "released", "pressed", "released"], _events);
        Assert.False(left.Pressed || right.Pressed);
    }

    [Fact]
    public void Hiding_the_field_during_a_press_leaves_it_pressed_without_a_release()
    {
        var field = Field(Canvas(), "Field", 0f);
        // Hides the field in the middle of its own press. The handler is removed in the finally
        // block because it would otherwise outlive this test.
        FixedTouchField.AddPressedHandler(Hide);
        try
        {
            _game.ClickAt(new Vector2(200, 300));
        }
        finally
        {
            FixedTouchField.RemovePressedHandler(Hide);
        }
        // The release finds the field inactive, so Pressed stays true and no released event is
        // raised.
        Assert.True(field.Pressed);
        Assert.Equal(["pressed"], _events);

        // Shown again, it measures from where the press was.
        field.SceneObject.SetActive(true);
        _game.Input.MoveMouse(new Vector2(260, 300));
        _game.Step();
        // The press was at x = 200 and the mouse is now at 260. The mouse button is up, but the
        // field still counts as pressed and goes on measuring.
        Assert.Equal(new Vector2(60, 0), field.TouchDist);

        void Hide() => field.SceneObject.SetActive(false);
    }
}
