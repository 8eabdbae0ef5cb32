using System.Numerics;

namespace Spearpath.Platform;

/// <summary>Input driven by test code: set the state, and each frame reports it.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly RawInput _state = new();
    private readonly List<RawTouch> _touches = new();

    public void Poll(RawInput into)
    {
        _state.TouchCount = Math.Min(_touches.Count, RawInput.MaxTouches);
        for (int i = 0; i < _state.TouchCount; i++) _state.Touches[i] = _touches[i];
        into.CopyFrom(_state);
        _state.MouseWheel = 0f;
        _state.LeftPressedAt = null;
        _state.LeftReleasedAt = null;
        Array.Clear(_state.MouseButtonsPressedSincePoll);
        Array.Clear(_state.KeysPressedSincePoll);
        Array.Clear(_state.PadButtonsPressedSincePoll);
        // A cancelled touch is reported once, then gone.
        _touches.RemoveAll(static t => t.Cancelled);
    }

    public void MoveMouse(Vector2 position) => _state.MousePosition = position;
    public void SetMouseButton(MouseButton button, bool down) => _state.MouseButtons[(int)button] = down;

    /// <summary>
    /// The left button goes down (or up) with the pointer at <paramref name="at"/>, as the window
    /// system reports it; the pointer may move on before the frame reads it (<see cref="MoveMouse"/>).
    /// </summary>
    public void SetLeftButtonAt(bool down, Vector2 at)
    {
        if (down) _state.LeftPressedAt = at;
        else _state.LeftReleasedAt = at;
        _state.MouseButtons[(int)MouseButton.Left] = down;
    }
    /// <summary>The button goes down and up again before the next frame, as a click shorter than a frame does.</summary>
    public void QuickClick(MouseButton button)
    {
        _state.MouseButtons[(int)button] = false;
        _state.MouseButtonsPressedSincePoll[(int)button] = true;
    }

    public void ScrollWheel(float amount) => _state.MouseWheel += amount;
    public void SetKey(Key key, bool down) => _state.Keys[(int)key] = down;

    /// <summary>The key goes down and up again before the next frame, as a quick tap does.</summary>
    public void TapKey(Key key)
    {
        _state.Keys[(int)key] = false;
        _state.KeysPressedSincePoll[(int)key] = true;
    }

    /// <summary>Plugs the pad in or pulls it out; pulled out, its buttons and sticks read as released.</summary>
    public void SetPadConnected(bool connected)
    {
        _state.PadConnected = connected;
        if (connected) return;
        Array.Clear(_state.PadButtons);
        Array.Clear(_state.PadAxes);
    }

    public void SetPadButton(GamepadButton button, bool down) => _state.PadButtons[(int)button] = down;

    /// <summary>The pad button goes down and up again before the next frame.</summary>
    public void TapPadButton(GamepadButton button)
    {
        _state.PadButtons[(int)button] = false;
        _state.PadButtonsPressedSincePoll[(int)button] = true;
    }

    public void SetPadAxis(GamepadAxis axis, float value) => _state.PadAxes[(int)axis] = value;

    public void TouchDown(int id, Vector2 position)
    {
        TouchUp(id);
        _touches.Add(new RawTouch(id, position));
    }

    public void TouchMove(int id, Vector2 position)
    {
        int i = _touches.FindIndex(t => t.Id == id);
        if (i >= 0) _touches[i] = _touches[i] with { Position = position };
    }

    public void TouchUp(int id) => _touches.RemoveAll(t => t.Id == id);

    public void TouchCancel(int id)
    {
        int i = _touches.FindIndex(t => t.Id == id);
        if (i >= 0) _touches[i] = _touches[i] with { Cancelled = true };
    }
}
