/*
 * Scripted keys, mouse-less aiming and pad input go into a headless host, the host is stepped a
 * frame at a time, and the tests then read what the engine made of it. Input set before a step is
 * what that step sees, so the order is always script, step, read. The play tests look at the touch
 * list and the look delta, both taken from the engine's input state, and the menu test looks at
 * the focused object and at which click handlers ran. Hosts are made per test, or per frame rate,
 * from one temporary content folder, so no held key or turn ramp carries over.
 */
using Spearpath.Platform.Tests.Support;

namespace Spearpath.Platform.Tests.Input;

/// <summary>
/// Play without a mouse: the aim key or the pad is a finger from the screen's middle that the turn
/// keys, the arrows or the right stick drag; held turn keys turn as far at any frame rate; the
/// menus move their focus by Tab, arrows or d-pad and press with Enter or A.
/// </summary>
public sealed class KeysAndPadTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so this content is not shared
    /// between cases; it is disposed after the hosts, which are locals of the test methods.
    /// </summary>
    private readonly TempContent _content = new();
    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Runs the script before each step and notes finger 0 after it. Frames without a finger add
    /// nothing, so an index in the list is not a frame number: in the aim test seven frames give
    /// five entries.
    /// </summary>
    private static List<(TouchPhase Phase, Vector2 Position, Vector2 Delta)> Fingers(HeadlessHost host, Action<int> script, int frames)
    {
        var seen = new List<(TouchPhase, Vector2, Vector2)>();
        for (int f = 0; f < frames; f++)
        {
            script(f);
            host.Step();
            var state = host.Engine.Input;
            if (state.TouchCount > 0) { var t = state.GetTouch(0); seen.Add((t.Phase, t.Position, t.DeltaPosition)); }
        }
        return seen;
    }

    public static TheoryData<string> AimInputs => new() { "space", "pad A", "pad trigger" };

    [Theory]
    [MemberData(nameof(AimInputs))]
    public void The_aim_input_is_a_finger_from_the_middle_that_turning_drags(string aim)
    {
        using var host = _content.Host();
        var input = host.Input;
        host.Engine.SetScreenSize(1280, 720);
        // Presses or releases the input under test. The pad cases connect the pad on every call,
        // since the first call is also the one that has to make it present.
        void Hold(bool down)
        {
            switch (aim)
            {
                case "space": input.SetKey(Key.Space, down); break;
                case "pad A": input.SetPadConnected(true); input.SetPadButton(GamepadButton.A, down); break;
                default: input.SetPadConnected(true); input.SetPadAxis(GamepadAxis.RightTrigger, down ? 1f : 0f); break;
            }
        }
        // Frame 0 is idle, the aim is held in frames 1 to 4 and the turn key in frame 3 alone. The
        // finger therefore begins in frame 1, moves by one step in frame 3, ends in frame 5 and is
        // gone in frame 6.
        var seen = Fingers(host, f =>
        {
            Hold(f is >= 1 and <= 4);
            input.SetKey(Key.Right, f == 3);
        }, 7);
        // One frame of a turn key: its slow first step.
        float step = InputState.TurnSpeed(0f) * (1f / 60f);
        // The finger held still reports Moved with a zero delta, not Stationary, and the end keeps
        // the last dragged position instead of springing back to the middle.
        Assert.Equal(
        [
            (TouchPhase.Began, new Vector2(640, 360), Vector2.Zero),
            (TouchPhase.Moved, new Vector2(640, 360), Vector2.Zero),
            (TouchPhase.Moved, new Vector2(640 + step, 360), new Vector2(step, 0)),
            (TouchPhase.Moved, new Vector2(640 + step, 360), Vector2.Zero),
            (TouchPhase.Ended, new Vector2(640 + step, 360), Vector2.Zero),
        ], seen);
    }

    /// <summary>
    /// Directions have up as positive Y. The diagonal tilt has length 1 (0.7071² + 0.7071² = 1), so
    /// it is expected to turn at full speed, split over both axes.
    /// </summary>
    public static TheoryData<string, Vector2> TurnInputs => new()
    {
        { "D", new(1, 0) }, { "Left", new(-1, 0) }, { "W", new(0, 1) }, { "Down", new(0, -1) },
        { "stick right", new(1, 0) }, { "stick up and left", new(-0.70710677f, 0.70710677f) }, { "stick in its dead zone", Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(TurnInputs))]
    public void Turn_keys_and_the_stick_turn_as_far_a_second_at_any_frame_rate(string turn, Vector2 direction)
    {
        // Keys start slowly and reach full speed after the ramp; the stick turns at its tilt throughout.
        float ramp = InputState.TurnRampSeconds;
        // The ramp rises in a straight line, so it covers its average speed times its length, and
        // the rest of the second runs at full speed. With made-up speeds of 100 and 500 and a ramp
        // of 0.5 s that is 300 × 0.5 + 500 × 0.5 = 400 pixels. The sum holds for a ramp of one
        // second at most.
        float keysInASecond = (InputState.SlowTurnPixelsPerSecond + InputState.TurnPixelsPerSecond) / 2f * ramp + InputState.TurnPixelsPerSecond * (1f - ramp);
        float perSecond = turn.StartsWith("stick") ? InputState.TurnPixelsPerSecond : keysInASecond;
        // Keys get 3 % of slack because the ramp is sampled once a frame, more coarsely at 30 Hz
        // than at 144; the stick has no ramp and gets one pixel.
        TurnsAsFar(turn, direction * perSecond, tolerance: turn.StartsWith("stick") ? 1f : 0.03f * keysInASecond);
    }

    private void TurnsAsFar(string turn, Vector2 expected, float tolerance)
    {
        // A new host for each rate starts the ramp from nothing again.
        foreach (float rate in new[] { 30f, 60f, 144f })
        {
            using var host = _content.Host();
            host.FrameDelta = 1f / rate;
            var input = host.Input;
            switch (turn)
            {
                case "stick right": input.SetPadConnected(true); input.SetPadAxis(GamepadAxis.RightX, 1f); break;
                case "stick up and left": input.SetPadConnected(true); input.SetPadAxis(GamepadAxis.RightX, -0.70710677f); input.SetPadAxis(GamepadAxis.RightY, 0.70710677f); break;
                case "stick in its dead zone": input.SetPadConnected(true); input.SetPadAxis(GamepadAxis.RightX, 0.15f); break;
                default: input.SetKey(Enum.Parse<Key>(turn), true); break;
            }
            var total = Vector2.Zero;
            // As many frames as the rate, each 1/rate long, make one second: 30 frames of 1/30 s
            // or 144 of 1/144 s.
            for (int f = 0; f < (int)rate; f++)
            {
                host.Step();
                total += host.Engine.Input.LookDelta;
                // Turning without the aim held must feed the look delta and never put a finger
                // down.
                Assert.Equal(0, host.Engine.Input.TouchCount);
            }
            Assert.True(Vector2.Distance(expected, total) <= tolerance, $"{turn} at {rate} Hz: {total}, expected {expected}");
        }
    }

    [Fact]
    public void Chosen_keys_turn_and_aim_in_place_of_the_defaults()
    {
        using var host = _content.Host();
        host.Engine.Input.Bindings = KeyBindings.Defaults.With(PlayAction.TurnLeft, Key.J)!.With(PlayAction.Aim, Key.K)!;
        host.Input.SetKey(Key.J, true);
        // A is held along with the chosen J, yet the delta must be exactly one first step to the
        // left, so A may add nothing.
        host.Input.SetKey(Key.A, true);
        host.Step();
        Assert.Equal(-InputState.TurnSpeed(0f) * (1f / 60f), host.Engine.Input.LookDelta.X, 3);
        // Space no longer aims once K has taken its place; the finger begins with K.
        host.Input.SetKey(Key.Space, true);
        host.Step();
        Assert.Equal(0, host.Engine.Input.TouchCount);
        host.Input.SetKey(Key.K, true);
        host.Step();
        Assert.Equal(TouchPhase.Began, host.Engine.Input.GetTouch(0).Phase);
    }

    [Fact]
    public void No_key_does_two_things_and_the_menu_keys_cannot_be_taken()
    {
        var keys = KeyBindings.Defaults;
        // With answers null when it refuses a key, and the bindings it was called on stay usable
        // for the next try.
        Assert.Null(keys.With(PlayAction.TurnLeft, Key.E));
        Assert.Null(keys.With(PlayAction.Aim, Key.Enter));
        Assert.Null(keys.With(PlayAction.GodMode, Key.Tab));
        Assert.Null(keys.With(PlayAction.TurnUp, Key.Up));
        Assert.Equal(Key.Q, keys.With(PlayAction.GodMode, Key.Q)!.GodMode);
        // Giving an action the key it already has is no clash, and the result equals the defaults
        // by value.
        Assert.Equal(keys, keys.With(PlayAction.Aim, Key.Space));
        // WithUnchecked lets the clash through, which is how IsValid gets a bad set to reject.
        Assert.False(keys.WithUnchecked(PlayAction.Aim, Key.E).IsValid());
    }

    [Fact]
    public void The_aim_finger_never_starts_in_a_paused_game_and_the_look_stands_still()
    {
        using var host = _content.Host();
        host.Engine.SetGamePaused(true);
        host.Input.SetKey(Key.Space, true);
        host.Input.SetKey(Key.Right, true);
        // Three steps, so that a finger or a turn that came a frame late would show too.
        host.Step(3);
        Assert.Equal(0, host.Engine.Input.TouchCount);
        Assert.Equal(Vector2.Zero, host.Engine.Input.LookDelta);
    }

    [Fact]
    public void A_pad_pulled_out_reads_as_released_and_is_told_once()
    {
        using var host = _content.Host();
        var state = host.Engine.Input;
        host.Input.SetPadConnected(true);
        host.Input.SetPadButton(GamepadButton.Y, true);
        host.Step();
        Assert.True(state.PadConnected && state.GetPadButton(GamepadButton.Y) && state.PadInUse);
        // Y is never released by the script; pulling the pad out has to clear it.
        host.Input.SetPadConnected(false);
        host.Step();
        Assert.True(state.PadDisconnected);
        Assert.False(state.GetPadButton(GamepadButton.Y));
        Assert.False(state.PadInUse);
        // The disconnect flag lasts for one step, so a reader that skips that frame misses it.
        host.Step();
        Assert.False(state.PadDisconnected);
    }

    [Fact]
    public void A_pad_tap_shorter_than_a_frame_reads_as_a_press()
    {
        using var host = _content.Host();
        host.Input.SetPadConnected(true);
        // The tap is down and up before the step, so the press is reported in the first frame and
        // the release is put off to the second.
        host.Input.TapPadButton(GamepadButton.Start);
        host.Step();
        Assert.True(host.Engine.Input.GetPadButtonDown(GamepadButton.Start));
        host.Step();
        Assert.True(host.Engine.Input.GetPadButtonUp(GamepadButton.Start));
    }

    /// <summary>
    /// A press is a key name, a held key and a tapped one joined by "+", or a pad button after
    /// "pad:". Focus starts on the first of three buttons, so two Tabs reach the third and Up wraps
    /// there in one.
    /// </summary>
    public static TheoryData<string, string[], string> MenuKeys => new()
    {
        { "Tab, Tab, Enter", ["Tab", "Tab", "Enter"], "third" },
        { "Down, Enter", ["Down", "Enter"], "second" },
        { "Up wraps round", ["Up", "Enter"], "third" },
        { "Shift+Tab", ["LeftShift+Tab", "Enter"], "third" },
        { "d-pad down, A", ["pad:DpadDown", "pad:A"], "second" },
        { "Enter at once", ["Enter"], "first" },
    };

    [Theory]
    [MemberData(nameof(MenuKeys))]
    public void Keys_and_the_pad_move_a_menus_focus_and_press_its_buttons(string name, string[] presses, string pressed)
    {
        _ = name;
        using var host = _content.Host();
        var canvas = SceneObject.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var menu = SceneObject.Create("Menu", canvas.Transform);
        menu.AddComponent<RectTransform>();
        var clicked = new List<string>();
        foreach (var (label, y) in new[] { ("first", 100f), ("second", 0f), ("third", -100f) })
        {
            var o = SceneObject.Create(label, menu.Transform);
            var rect = o.AddComponent<RectTransform>();
            rect.SizeDelta = new Vector2(200, 60);
            rect.AnchoredPosition = new Vector2(0, y);
            o.AddComponent<Image>();
            o.AddComponent<Button>().AddClickHandler(() => clicked.Add(label));
        }
        // Another canvas's button is not in the menu.
        var other = SceneObject.Create("Outside", canvas.Transform);
        // This button sits on the same canvas but beside the menu, not under it. Were it in the
        // focus order, Up from the first button could land here instead of on the third.
        other.AddComponent<RectTransform>();
        other.AddComponent<Image>();
        other.AddComponent<Button>().AddClickHandler(() => clicked.Add("outside"));
        var ui = host.Engine.GetSystem<UiEventSystem>();
        ui.MenuScope = menu;
        host.Input.SetPadConnected(true);
        // Focus is given during a step, so the scope must be set and stepped before the first
        // press.
        host.Step();
        Assert.Equal("first", ui.Focused!.SceneObject.Name);
        foreach (var press in presses)
        {
            if (press.StartsWith("pad:")) host.Input.TapPadButton(Enum.Parse<GamepadButton>(press[4..]));
            else
            {
                var keys = press.Split('+');
                if (keys.Length == 2) host.Input.SetKey(Enum.Parse<Key>(keys[0]), true);
                host.Input.TapKey(Enum.Parse<Key>(keys[^1]));
            }
            // The first step takes the press with Shift still held; the second, with Shift up,
            // lets the tap end before the next press.
            host.Step();
            host.Input.SetKey(Key.LeftShift, false);
            host.Step();
        }
        Assert.Equal([pressed], clicked);
        // Clearing the scope drops the focus at the next step.
        ui.MenuScope = null;
        host.Step();
        Assert.Null(ui.Focused);
    }
}
