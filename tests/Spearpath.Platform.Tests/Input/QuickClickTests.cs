/*
 * Checks that a press and release falling between two frames still reach the game as a down frame
 * followed by an up frame. QuickClick and TapKey feed such pairs in beside the ordinary button
 * calls, and the tests read the button edges and the first finger's phase after each host step.
 * When more changes arrive than one frame can show, the later ones are held over to following
 * frames in order. The last test carries this through to a UI button, which must be clicked once.
 */
using Spearpath.Platform.Tests.Support;
using Spearpath.Platform.Tests.UI;

namespace Spearpath.Platform.Tests.Input;

/// <summary>Clicks shorter than a frame: the source reports a press it saw between polls with the button up again.</summary>
public sealed class QuickClickTests : IDisposable
{
    private readonly TempContent _content = new();
    public void Dispose() => _content.Dispose();

    // What happens to the left button before each frame:
    //   "-" nothing, "click" down and up again before the frame, "press" / "release" / "move" as usual,
    //   "click+press" down and up again and down once more (it is down at the frame).
    // What the game reads in that frame: the first finger's phase, then the button's edge.
    public static TheoryData<string, string[], string[]> Cases => new()
    {
        {
            "a quick click is down for one frame and up the next",
            ["click", "-", "-"],
            ["began down", "ended up", "none idle"]
        },
        {
            "a press held for frames is unchanged",
            ["press", "-", "-", "release", "-"],
            ["began down", "stationary held", "stationary held", "ended up", "none idle"]
        },
        {
            "a slow drag is unchanged",
            ["press", "move", "move", "release", "-"],
            ["began down", "moved held", "moved held", "ended up", "none idle"]
        },
        {
            "a press the source also saw between polls comes at once",
            ["click+press", "-", "release"],
            ["began down", "stationary held", "ended up"]
        },
        {
            "a press right after a quick click waits a frame and is held",
            ["click", "press", "-", "-", "release", "-"],
            ["began down", "ended up", "began down", "stationary held", "ended up", "none idle"]
        },
        {
            "a press right after a quick click and let go at once still shows",
            ["click", "press", "release", "-", "-"],
            ["began down", "ended up", "began down", "ended up", "none idle"]
        },
        {
            "two quick clicks in a row are two clicks",
            ["click", "click", "-", "-", "-"],
            ["began down", "ended up", "began down", "ended up", "none idle"]
        },
        {
            "a held button let go and quickly clicked again",
            ["press", "-", "click", "-", "-", "-"],
            ["began down", "stationary held", "ended up", "began down", "ended up", "none idle"]
        },
        {
            "a held button let go and pressed again within a frame",
            ["press", "-", "click+press", "-", "-", "release"],
            ["began down", "stationary held", "ended up", "began down", "stationary held", "ended up"]
        },
    };

    /// <summary>
    /// Runs one row of Cases: one action, one step and one reading per entry, so actions and
    /// expected have equal length. Take "click", "press", "release", "-", "-": frame 1 shows the
    /// click's press and frame 2 its release, which pushes the second press to frame 3. That press
    /// was already let go by then, yet it still gets its own down frame, and its release shows in
    /// frame 4.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_left_button_and_the_first_finger_see_every_press_and_release(string why, string[] actions, string[] expected)
    {
        using var host = _content.Host();
        var input = host.Input;
        var state = host.Engine.Input;
        var mouse = new Vector2(300, 200);
        // The pointer is put in place and stepped once before the actions, so the arrival of the
        // mouse does not mix with the first recorded frame.
        input.MoveMouse(mouse);
        host.Step();

        var seen = new List<string>();
        foreach (var action in actions)
        {
            switch (action)
            {
                case "click": input.QuickClick(MouseButton.Left); break;
                // The order matters: the source reports the finished click first, then the button
                // as down at the poll. From an idle button the two merge into one press, "began
                // down", and the next frame is held.
                case "click+press": input.QuickClick(MouseButton.Left); input.SetMouseButton(MouseButton.Left, true); break;
                case "press": input.SetMouseButton(MouseButton.Left, true); break;
                case "release": input.SetMouseButton(MouseButton.Left, false); break;
                // The offset adds to the last position, so each "move" is a real change and gives
                // Moved rather than Stationary.
                case "move": mouse += new Vector2(15, -5); input.MoveMouse(mouse); break;
                case "-": break;
                // A misspelt action in the table stops the test instead of passing as a frame with
                // nothing in it.
                default: throw new ArgumentException(action);
            }
            host.Step();
            string phase = state.TouchCount == 0 ? "none" : state.GetTouch(0).Phase.ToString().ToLowerInvariant();
            // The edges are tested before the held state because a button is also held in the
            // frame it goes down; asking GetMouseButton first would hide "down" behind "held".
            string edge = state.GetMouseButtonDown(MouseButton.Left) ? "down"
                : state.GetMouseButtonUp(MouseButton.Left) ? "up"
                : state.GetMouseButton(MouseButton.Left) ? "held" : "idle";
            seen.Add($"{phase} {edge}");
        }

        // Compares the whole sequence at once, so a failure prints the case name and both lists
        // rather than the first differing frame.
        Assert.True(expected.SequenceEqual(seen), $"{why}: expected [{string.Join(", ", expected)}], saw [{string.Join(", ", seen)}]");
    }

    [Fact]
    public void A_quick_click_begins_and_ends_the_first_finger_where_the_mouse_is()
    {
        using var host = _content.Host();
        var state = host.Engine.Input;
        host.Input.MoveMouse(new Vector2(420, 180));
        host.Step();

        host.Input.QuickClick(MouseButton.Left);
        host.Step();
        // Position and delta are compared as well as phase: the finger appears at the mouse with
        // no movement, and the Ended touch below keeps the same place.
        Assert.Equal([new Touch(0, new Vector2(420, 180), Vector2.Zero, TouchPhase.Began)], state.Touches.ToArray());
        // A finger made from the mouse does not count as a device touch, even though TouchCount
        // and Touches include it.
        Assert.False(state.HasDeviceTouches);

        host.Step();
        Assert.Equal([new Touch(0, new Vector2(420, 180), Vector2.Zero, TouchPhase.Ended)], state.Touches.ToArray());

        host.Step();
        Assert.Equal(0, state.TouchCount);
    }

    [Fact]
    public void A_quick_right_click_shows_down_then_up_and_leaves_the_first_finger_alone()
    {
        using var host = _content.Host();
        var state = host.Engine.Input;
        host.Step();

        host.Input.QuickClick(MouseButton.Right);
        host.Step();
        Assert.True(state.GetMouseButtonDown(MouseButton.Right));
        Assert.False(state.GetMouseButtonDown(MouseButton.Left));
        // The first finger follows the left button, so a right click must create no touch.
        Assert.Equal(0, state.TouchCount);

        host.Step();
        Assert.True(state.GetMouseButtonUp(MouseButton.Right));
        Assert.False(state.GetMouseButton(MouseButton.Right));
    }

    [Fact]
    public void A_key_tapped_between_two_frames_reads_pressed_for_one_frame_and_released_the_next()
    {
        using var host = _content.Host();
        var state = host.Engine.Input;
        host.Step();

        host.Input.TapKey(Key.F7);
        host.Step();
        Assert.True(state.GetKeyDown(Key.F7));
        // The key was already up again before the step, but the game still has to see it as held
        // in its down frame.
        Assert.True(state.GetKey(Key.F7));

        host.Step();
        Assert.True(state.GetKeyUp(Key.F7));
        Assert.False(state.GetKey(Key.F7));
        host.Step();
        // One frame later both edges are gone, so the tap is not reported a second time.
        Assert.False(state.GetKeyDown(Key.F7) || state.GetKeyUp(Key.F7));
    }

    [Fact]
    public void A_quick_click_on_a_button_clicks_it_once()
    {
        using var host = _content.Host();
        host.Load(0);
        var clicks = new List<string>();
        var canvas = UiBuilder.Canvas();
        UiBuilder.Button(canvas.Transform, "Play", Vector2.Zero, new(200, 100), clicks);
        // The pointer is moved and stepped before the click, so it is already over the button when
        // the press arrives.
        host.Input.MoveMouse(new Vector2(640, 360));
        host.Step();

        host.Input.QuickClick(MouseButton.Left);
        host.Step();
        Assert.Empty(clicks);   // the press lands this frame, the release the next
        // The release comes with the first of these steps; the other two give a wrongly repeated
        // click time to show up.
        host.Step(3);
        Assert.Equal(["Play"], clicks);
    }
}
