/*
 * Checks how raw device events turn into the per-frame input that a game reads. Tests feed
 * host.Input, call host.Step, then read host.Engine.Input, so an event shows up with the step that
 * follows it. The mouse with its left button stands in for finger 0, while real touches keep the
 * finger ids they came with.
 */
using Spearpath.Platform.Tests.Support;

namespace Spearpath.Platform.Tests.Input;

public sealed class InputStateTests : IDisposable
{
    private readonly TempContent _content = new();
    public void Dispose() => _content.Dispose();

    [Fact]
    public void The_mouse_is_the_first_finger_through_began_moved_stationary_and_ended()
    {
        using var host = _content.Host();
        var input = host.Input;
        var state = host.Engine.Input;
        var phases = new List<(TouchPhase, Vector2, Vector2)>();
        // Records a frame only if it has a touch, so the plain mouse move at the start and the
        // frame after Ended add nothing: six frames give four entries.
        void Frame() { host.Step(); if (state.TouchCount > 0) { var t = state.GetTouch(0); Assert.Equal(0, t.FingerId); phases.Add((t.Phase, t.Position, t.DeltaPosition)); } }

        input.MoveMouse(new Vector2(100, 100));
        Frame();
        input.SetMouseButton(MouseButton.Left, true);
        Frame();
        input.MoveMouse(new Vector2(130, 90));
        Frame();
        // A frame with no new event turns Moved into Stationary with a zero delta.
        Frame();
        input.SetMouseButton(MouseButton.Left, false);
        Frame();
        Frame();

        Assert.Equal(
        [
            (TouchPhase.Began, new Vector2(100, 100), Vector2.Zero),
            (TouchPhase.Moved, new Vector2(130, 90), new Vector2(30, -10)),
            (TouchPhase.Stationary, new Vector2(130, 90), Vector2.Zero),
            (TouchPhase.Ended, new Vector2(130, 90), Vector2.Zero),
        ], phases);
    }

    [Fact]
    public void Real_touches_get_phases_by_finger_and_a_cancelled_one_is_reported_once()
    {
        using var host = _content.Host();
        var input = host.Input;
        var state = host.Engine.Input;
        input.TouchDown(3, new Vector2(10, 10));
        host.Step();
        Assert.Equal(TouchPhase.Began, state.GetTouch(0).Phase);
        input.TouchDown(5, new Vector2(50, 50));
        input.TouchMove(3, new Vector2(12, 10));
        host.Step();
        Assert.Equal(2, state.TouchCount);
        // Touches are looked up by finger id, so the test does not depend on their order in the
        // list.
        Assert.Contains(state.Touches.ToArray(), t => t is { FingerId: 3, Phase: TouchPhase.Moved });
        Assert.Contains(state.Touches.ToArray(), t => t is { FingerId: 5, Phase: TouchPhase.Began });
        input.TouchCancel(5);
        input.TouchUp(3);
        host.Step();
        Assert.Contains(state.Touches.ToArray(), t => t is { FingerId: 5, Phase: TouchPhase.Cancelled });
        Assert.Contains(state.Touches.ToArray(), t => t is { FingerId: 3, Phase: TouchPhase.Ended });
        // Ended and Cancelled last one frame; the next step drops both fingers.
        host.Step();
        Assert.Equal(0, state.TouchCount);
    }

    [Fact]
    public void Keys_report_down_and_up_in_the_frame_they_change()
    {
        using var host = _content.Host();
        host.Input.SetKey(Key.Space, true);
        host.Step();
        Assert.True(host.Engine.Input.GetKeyDown(Key.Space));
        // The key is still held, but the down edge belongs to the previous frame, so GetKeyDown
        // clears while GetKey stays true.
        host.Step();
        Assert.False(host.Engine.Input.GetKeyDown(Key.Space));
        Assert.True(host.Engine.Input.GetKey(Key.Space));
        host.Input.SetKey(Key.Space, false);
        host.Step();
        Assert.True(host.Engine.Input.GetKeyUp(Key.Space));
    }
}
