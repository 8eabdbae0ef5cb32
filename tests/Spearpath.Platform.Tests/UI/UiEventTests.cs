/*
 * Drives mouse and touch input through a headless engine and checks which UI object receives each
 * press, drag, release or click. A test starts a host on the start scene, builds its UI tree in
 * code with UiBuilder, then changes the input and steps a frame so the event system can react.
 * Results are read from click lists, from recorder components that log notifications as text, or
 * from queries on UiEventSystem. Input set between two steps is seen together by the next one, so
 * the placement of the Step calls is part of what is tested.
 */
using Spearpath.Platform.Tests.Support;

namespace Spearpath.Platform.Tests.UI;

/// <summary>
/// Expected pixels follow from the layout: a centred rectangle at (x, y) has its centre at pixel
/// (640 + x, 360 + y), with y growing the same way in both. A button at (500, -300) is therefore
/// pressed at (1140, 60).
/// </summary>
public sealed class UiEventTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share these folders. The
    /// host is a using local in the test method and is gone before Dispose deletes them.
    /// </summary>
    private readonly TempContent _content = new();
    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Scene 0 is the start scene, which TempContent writes with no objects, so the only UI in play
    /// is what the test adds after this returns. The caller owns the host and must dispose it.
    /// </summary>
    private HeadlessHost Start()
    {
        var host = _content.Host();
        host.Load(0);
        return host;
    }

    [Fact]
    public void A_click_goes_to_the_topmost_button_across_siblings_and_canvas_sort_order()
    {
        using var host = Start();
        var clicks = new List<string>();
        var top = UiBuilder.Canvas("Top", sortOrder: 5);
        var bottom = UiBuilder.Canvas("Bottom", sortOrder: 0);
        // Under spans x 540 to 740 and y 260 to 460. First spans x 490 to 690 and Later x 590 to
        // 790, both y 310 to 410, so x 640 lies in all three and x 560 misses Later.
        UiBuilder.Button(bottom.Transform, "Under", Vector2.Zero, new(200, 200), clicks);
        UiBuilder.Button(top.Transform, "First", new(-50, 0), new(200, 100), clicks);
        UiBuilder.Button(top.Transform, "Later", new(50, 0), new(200, 100), clicks);
        host.Step();

        UiBuilder.Click(host, new(640, 360));     // all three overlap: the later sibling on the higher canvas
        UiBuilder.Click(host, new(560, 360));     // only First and Under
        UiBuilder.Click(host, new(640, 440));     // only Under
        UiBuilder.Click(host, new(100, 100));     // nothing

        Assert.Equal(["Later", "First", "Under"], clicks);
    }

    [Theory]
    [InlineData(true, false)]   // a panel that takes presses hides the button under it
    [InlineData(false, true)]   // a decoration that does not lets the press through
    public void An_image_over_a_button_blocks_the_press_only_when_it_is_a_press_target(bool raycastTarget, bool clicked)
    {
        using var host = Start();
        var clicks = new List<string>();
        var canvas = UiBuilder.Canvas();
        UiBuilder.Button(canvas.Transform, "Button", Vector2.Zero, new(200, 100), clicks);
        // Created after the button under the same parent, so it is drawn and hit first, and at 300
        // by 300 it covers the button completely.
        var cover = UiBuilder.Centered(canvas.Transform, "Cover", Vector2.Zero, new(300, 300)).SceneObject.AddComponent<Image>();
        cover.RaycastTarget = raycastTarget;
        host.Step();

        UiBuilder.Click(host, new(640, 360));
        Assert.Equal(clicked, clicks.Count == 1);
        // True in both cases: when the cover lets the pointer through, the button's own image
        // still counts as UI.
        Assert.True(host.Engine.GetSystem<UiEventSystem>().IsPointerOverUi(new Vector2(640, 360)));
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_clicks_and_handlers_run_in_order_once_it_is()
    {
        using var host = Start();
        var log = new List<string>();
        var canvas = UiBuilder.Canvas();
        var button = UiBuilder.Button(canvas.Transform, "Power", Vector2.Zero, new(100, 100));
        button.AddClickHandler(() => log.Add("scene"));
        button.AddClickHandler(() => log.Add("manager"));
        button.Interactable = false;
        host.Step();

        UiBuilder.Click(host, new(640, 360));
        // A direct call has to respect Interactable too, not just clicks that arrive through the
        // pointer.
        button.Click();
        Assert.Empty(log);
        Assert.Equal(button.DisabledTint, button.CurrentTint);

        button.Interactable = true;
        UiBuilder.Click(host, new(640, 360));
        Assert.Equal(["scene", "manager"], log);
    }

    [Fact]
    public void A_button_clicks_only_when_the_press_ends_on_it_and_shows_its_pressed_tint_meanwhile()
    {
        using var host = Start();
        var clicks = new List<string>();
        var canvas = UiBuilder.Canvas();
        var button = UiBuilder.Button(canvas.Transform, "Next", Vector2.Zero, new(100, 100), clicks);
        host.Step();

        host.Input.MoveMouse(new(640, 360));
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedTint, button.CurrentTint);
        // The move and the release land in the same frame, so the release must be judged at the
        // new position, x 900, well outside the button's 590 to 690.
        host.Input.MoveMouse(new(900, 360));
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.Step();
        Assert.Empty(clicks);
        Assert.False(button.IsPressed);
        Assert.Equal(button.NormalTint, button.CurrentTint);

        // A press that starts elsewhere and ends on the button is no click either.
        UiBuilder.Click(host, new(900, 360), releaseAt: new(640, 360));
        Assert.Empty(clicks);
        // The pointer now rests on the button with nothing held, which gives the hover tint, not
        // the normal one seen after releasing at x 900.
        Assert.Equal(button.HoverTint, button.CurrentTint);

        // Press and release differ by 20 pixels on each axis but both fall inside the button, so
        // movement within it does not cancel the click.
        UiBuilder.Click(host, new(630, 350), releaseAt: new(650, 370));
        Assert.Equal(["Next"], clicks);
    }

    [Fact]
    public void Pointer_handlers_get_down_and_up_with_the_mouse_id_and_positions_even_from_a_child_graphic()
    {
        using var host = Start();
        var canvas = UiBuilder.Canvas();
        // Anchors from zero to one with a zero size stretch the field over the whole canvas, which
        // is why the later click at (10, 10) reaches it even though it has no image of its own.
        var field = UiBuilder.Rect(canvas.Transform, "Tutorial", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero);
        var recorder = field.SceneObject.AddComponent<PointerRecorder>();
        UiBuilder.Centered(field.Transform, "Hint", Vector2.Zero, new(300, 80)).SceneObject.AddComponent<Image>();
        host.Step();

        // The press lands on Hint, which has no pointer handler, so the notification has to climb
        // to the field. The release at y 300 is off Hint, whose y range is 320 to 400.
        UiBuilder.Click(host, new(640, 360), releaseAt: new(700, 300));
        UiBuilder.Click(host, new(10, 10));

        Assert.Equal(["down -1 640,360", "up -1 700,300", "down -1 10,10", "up -1 10,10"], recorder.Events);
    }

    [Fact]
    public void A_press_that_began_on_a_drag_target_follows_the_pointer_anywhere_until_it_lifts()
    {
        using var host = Start();
        var canvas = UiBuilder.Canvas();
        var slider = UiBuilder.Centered(canvas.Transform, "Slider", Vector2.Zero, new(200, 40)).SceneObject.AddComponent<DragRecorder>();
        host.Step();

        // A press elsewhere that moves over the target drags nothing.
        host.Input.MoveMouse(new(100, 100));
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        host.Input.MoveMouse(new(640, 360));
        host.Step();
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.Step();
        Assert.Empty(slider.Events);

        host.Input.MoveMouse(new(600, 360));
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        host.Step(); // held still: no drag
        host.Input.MoveMouse(new(700, 362));
        host.Step();
        host.Input.MoveMouse(new(900, 500)); // far off the target: still its drag
        host.Step();
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.Step();
        // This point is back inside the slider, so only the lifted button can explain the missing
        // drag.
        host.Input.MoveMouse(new(650, 360)); // lifted: no more
        host.Step();

        // The same rules hold for a finger, whose own id 4 appears in the log in place of the
        // mouse's -1.
        host.Input.TouchDown(4, new(640, 360));
        host.Step();
        host.Input.TouchMove(4, new(660, 360));
        host.Step();
        host.Input.TouchUp(4);
        host.Step();

        Assert.Equal(["down -1 600,360", "drag -1 700,362", "drag -1 900,500", "down 4 640,360", "drag 4 660,360"], slider.Events);
    }

    [Fact]
    public void Touches_are_reported_with_their_finger_ids_and_each_press_goes_to_its_own_target()
    {
        using var host = Start();
        var canvas = UiBuilder.Canvas();
        var left = UiBuilder.Centered(canvas.Transform, "Left", new(-300, 0), new(200, 200)).SceneObject.AddComponent<PointerRecorder>();
        var right = UiBuilder.Centered(canvas.Transform, "Right", new(300, 0), new(200, 200)).SceneObject.AddComponent<PointerRecorder>();
        var ui = host.Engine.GetSystem<UiEventSystem>();
        host.Step();

        host.Input.TouchDown(3, new(340, 360));
        host.Input.TouchDown(7, new(940, 360));
        host.Step();
        Assert.True(ui.PressBeganOverUi(3));
        // GetTouch takes an index, not a finger id: index 0 is the first finger put down, and
        // PointerIdOf maps it back to id 3.
        Assert.Equal(3, ui.PointerIdOf(host.Engine.Input.GetTouch(0)));
        // Fingers lift in the opposite order to landing, so an up matched by order instead of by
        // id would reach the wrong recorder.
        host.Input.TouchUp(7);
        host.Step();
        host.Input.TouchUp(3);
        host.Step();

        Assert.Equal(["down 3 340,360", "up 3 340,360"], left.Events);
        Assert.Equal(["down 7 940,360", "up 7 940,360"], right.Events);
    }

    [Fact]
    public void A_target_hidden_during_its_press_gets_no_pointer_up_and_a_hidden_one_gets_no_press()
    {
        using var host = Start();
        var canvas = UiBuilder.Canvas();
        var recorder = UiBuilder.Centered(canvas.Transform, "Field", Vector2.Zero, new(400, 400)).SceneObject.AddComponent<PointerRecorder>();
        host.Step();

        host.Input.MoveMouse(new(640, 360));
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        // Hidden between press and release: the recorder keeps its down but must get no up, and
        // the full click that follows must add nothing.
        recorder.SceneObject.SetActive(false);
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.Step();
        UiBuilder.Click(host, new(640, 360));

        Assert.Equal(["down -1 640,360"], recorder.Events);
        Assert.False(host.Engine.GetSystem<UiEventSystem>().IsPointerOverUi(new Vector2(640, 360)));
    }

    [Fact]
    public void Hit_tests_follow_rotation_and_scale_of_the_rectangle()
    {
        using var host = Start();
        var canvas = UiBuilder.Canvas();
        var arrow = UiBuilder.Centered(canvas.Transform, "Arrow", Vector2.Zero, new(200, 20));
        arrow.SceneObject.AddComponent<Image>();
        var ui = host.Engine.GetSystem<UiEventSystem>();
        host.Step();
        // Unrotated, the arrow covers x 540 to 740 and y 350 to 370, so a point 80 pixels to the
        // side hits and one 80 pixels along y misses.
        Assert.True(ui.IsPointerOverUi(new Vector2(720, 360)));
        Assert.False(ui.IsPointerOverUi(new Vector2(640, 440)));

        // No step follows these changes, so the queries below must use the current transform. The
        // quarter turn puts the 200 side along y, and the doubled 20 side spans x 620 to 660. The
        // point at x 655 hits only because of the scale, since unscaled the edge would be at 650.
        arrow.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        arrow.LocalScale = new Vector3(1, 2, 1);
        Assert.False(ui.IsPointerOverUi(new Vector2(720, 360)));
        Assert.True(ui.IsPointerOverUi(new Vector2(640, 440)));
        Assert.True(ui.IsPointerOverUi(new Vector2(655, 360)));
    }

    [Fact]
    public void The_press_record_tells_game_input_whether_a_press_began_on_a_button()
    {
        using var host = Start();
        var canvas = UiBuilder.Canvas();
        UiBuilder.Button(canvas.Transform, "Power", new(500, -300), new(120, 120));
        var ui = host.Engine.GetSystem<UiEventSystem>();
        host.Step();

        UiBuilder.Click(host, new(1140, 60));
        // Click has already released the button, so the record of where a press began outlives the
        // press and is replaced only when the next one starts.
        Assert.True(ui.PressBeganOnButton(UiEventSystem.MousePointerId));
        Assert.True(ui.IsOverButton(new Vector2(1140, 60)));
        UiBuilder.Click(host, new(640, 360));
        Assert.False(ui.PressBeganOnButton(UiEventSystem.MousePointerId));
        // The second press lands on bare canvas, which does not count as UI by itself.
        Assert.False(ui.PressBeganOverUi(UiEventSystem.MousePointerId));
    }
}
