using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// This frame's input with phases worked out against the previous frame. Without real touches
/// the left mouse button acts as the first finger (index 0), so the game plays with a mouse.
/// A mouse click shorter than a frame still shows: the button reads down for a frame and up the
/// next, so every press is seen as a press and every release as a release.
/// While the game is paused the game reads no touches, and a press still down when play resumes
/// stays hidden until it lifts, so neither a press on a menu nor the click that closes it ever
/// lands in play as an aim or a throw. The UI sees every touch.
/// </summary>
public sealed class InputState
{
    private readonly IInputSource _source;
    private readonly RawInput _raw = new();
    private readonly RawInput _previous = new();
    private readonly Touch[] _touches = new Touch[RawInput.MaxTouches * 2];
    private readonly RawTouch[] _previousTouches = new RawTouch[RawInput.MaxTouches];
    private int _previousTouchCount;
    private int _touchCount;
    private bool _mouseFingerDown;
    private Vector2 _mouseFingerPosition;
    // Where the device's left button last went down and up, kept until the game sees that press or release.
    private Vector2? _pressedAt;
    private Vector2? _releasedAt;
    // The device's buttons at the last poll, and how many ups and downs the game has yet to see:
    // the buttons it reads may lag the device by a frame or two after a quick click.
    private readonly bool[] _deviceButtons = new bool[3];
    private readonly int[] _unseenButtonChanges = new int[3];
    private readonly bool[] _deviceKeys = new bool[Enum.GetValues<Key>().Length];
    private readonly int[] _unseenKeyChanges = new int[Enum.GetValues<Key>().Length];
    private bool _touchesHeld;
    private bool _hiddenUntilLifted;
    private readonly bool[] _devicePadButtons = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly int[] _unseenPadChanges = new int[Enum.GetValues<GamepadButton>().Length];
    // The finger the aim key or the pad stands in for, while no mouse button or device touch is down.
    private bool _aimFingerDown;
    private Vector2 _aimFingerPosition;

    /// <summary>How far the right stick at full tilt, or a turn key held a while, turns the view in a second, in pointer pixels.</summary>
    public const float TurnPixelsPerSecond = 400f;
    /// <summary>A turn key just pressed turns this slowly, so a tap aims finely; held, it speeds up to <see cref="TurnPixelsPerSecond"/>.</summary>
    public const float SlowTurnPixelsPerSecond = 40f;
    /// <summary>How long a turn key is held before it turns at full speed.</summary>
    public const float TurnRampSeconds = 0.4f;
    private Vector2 _turnHeld;
    private Vector2 _turnDirection;
    /// <summary>A stick nearer the middle than this reads as at rest (worn sticks never quite centre).</summary>
    public const float StickDeadZone = 0.2f;
    /// <summary>A trigger pressed further than this counts as held.</summary>
    public const float TriggerHeld = 0.5f;

    internal InputState(IInputSource source) => _source = source;

    public IInputSource Source => _source;
    public bool MouseAsFirstFinger { get; set; } = true;

    /// <summary>True when this frame's touches come from a touch device, false when the mouse stands in for the first finger.</summary>
    public bool HasDeviceTouches { get; private set; }

    /// <summary>Touches the game reads this frame (none while they are held for a paused game).</summary>
    public int TouchCount => TouchesHidden ? 0 : _touchCount;
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)TouchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _touches[index];
    }
    public ReadOnlySpan<Touch> Touches => _touches.AsSpan(0, TouchCount);

    /// <summary>Whether touches are kept from the game: the game is paused, or a press from the pause has not lifted yet.</summary>
    public bool TouchesHidden => _touchesHeld || _hiddenUntilLifted;

    /// <summary>Every touch of this frame, held or not: what the UI works with.</summary>
    internal ReadOnlySpan<Touch> AllTouches => _touches.AsSpan(0, _touchCount);

    /// <summary>Keeps touches from the game while it is paused; on release, presses still down stay hidden until they lift.</summary>
    internal void HoldTouches(bool held)
    {
        _touchesHeld = held;
        if (held) _hiddenUntilLifted = true;
        else if (_touchCount == 0) _hiddenUntilLifted = false;
    }

    public Vector2 MousePosition => _raw.MousePosition;
    public Vector2 MouseDelta => _raw.MousePosition - _previous.MousePosition;
    public float MouseWheel => _raw.MouseWheel;

    public bool GetMouseButton(MouseButton b) => _raw.MouseButtons[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _raw.MouseButtons[(int)b] && !_previous.MouseButtons[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !_raw.MouseButtons[(int)b] && _previous.MouseButtons[(int)b];

    /// <summary>The keys of the play actions (from the player's settings).</summary>
    public KeyBindings Bindings { get; set; } = KeyBindings.Defaults;

    /// <summary>
    /// How far the turn keys, the arrows and the pad's right stick move the view this frame, in
    /// pointer pixels (as a drag of that many pixels would); zero while touches are held from a paused game.
    /// </summary>
    public Vector2 LookDelta { get; private set; }

    /// <summary>The aim key, the pad's A or its right trigger is held: the aim finger is down.</summary>
    public bool AimHeld => _aimFingerDown;

    /// <summary>The aim finger went down this frame (the UI sees it as a press at its position).</summary>
    internal bool AimFingerBegan { get; private set; }
    /// <summary>The aim finger lifted this frame.</summary>
    internal bool AimFingerEnded { get; private set; }
    internal Vector2 AimFingerPosition => _aimFingerPosition;
    /// <summary>A menu has the keys and the pad (a result screen over play): the aim input presses its buttons, it does not aim.</summary>
    internal bool MenuShowing { get; set; }

    public bool PadConnected => _raw.PadConnected;
    /// <summary>The pad was pulled out since the last frame.</summary>
    public bool PadDisconnected => !_raw.PadConnected && _previous.PadConnected;
    /// <summary>The pad was the last device used (a button or a stick); the mouse or a key since gives the prompts back to them.</summary>
    public bool PadInUse => LastDevice == InputDevice.Pad;
    /// <summary>The device last pressed or moved: the mouse (or touch) until a key or the pad is used.</summary>
    public InputDevice LastDevice { get; private set; }

    public bool GetPadButton(GamepadButton b) => _raw.PadButtons[(int)b];
    public bool GetPadButtonDown(GamepadButton b) => _raw.PadButtons[(int)b] && !_previous.PadButtons[(int)b];
    public bool GetPadButtonUp(GamepadButton b) => !_raw.PadButtons[(int)b] && _previous.PadButtons[(int)b];
    public float GetPadAxis(GamepadAxis a) => _raw.PadAxes[(int)a];

    // ---------- menus, by keys or the pad ----------

    /// <summary>Tab, down or right (keys or d-pad): the next control of a menu.</summary>
    public bool MenuNext => GetKeyDown(Key.Tab) && !ShiftHeld || GetKeyDown(Key.Down) || GetKeyDown(Key.Right)
        || GetPadButtonDown(GamepadButton.DpadDown) || GetPadButtonDown(GamepadButton.DpadRight);
    /// <summary>Shift+Tab, up or left: the previous control.</summary>
    public bool MenuPrevious => GetKeyDown(Key.Tab) && ShiftHeld || GetKeyDown(Key.Up) || GetKeyDown(Key.Left)
        || GetPadButtonDown(GamepadButton.DpadUp) || GetPadButtonDown(GamepadButton.DpadLeft);
    /// <summary>Enter or the pad's A: press the control in focus.</summary>
    public bool MenuConfirm => GetKeyDown(Key.Enter) || GetPadButtonDown(GamepadButton.A);
    /// <summary>Esc or the pad's B: back out of a menu.</summary>
    public bool MenuBack => GetKeyDown(Key.Escape) || GetPadButtonDown(GamepadButton.B);
    private bool ShiftHeld => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    public bool GetKey(Key k) => _raw.Keys[(int)k];
    public bool GetKeyDown(Key k) => _raw.Keys[(int)k] && !_previous.Keys[(int)k];
    public bool GetKeyUp(Key k) => !_raw.Keys[(int)k] && _previous.Keys[(int)k];

    /// <summary>Polls the source; <paramref name="frameTime"/> is the frame's real time, for how far held turn keys turn.</summary>
    internal void Poll(float frameTime = 1f / 60f, Vector2 screenCentre = default)
    {
        _previous.CopyFrom(_raw);
        _raw.Clear();
        _source.Poll(_raw);
        Follow(_raw.MouseButtons, _raw.MouseButtonsPressedSincePoll, _previous.MouseButtons, _deviceButtons, _unseenButtonChanges);
        Follow(_raw.Keys, _raw.KeysPressedSincePoll, _previous.Keys, _deviceKeys, _unseenKeyChanges);
        Follow(_raw.PadButtons, _raw.PadButtonsPressedSincePoll, _previous.PadButtons, _devicePadButtons, _unseenPadChanges);
        if (!_raw.PadConnected)
        {
            Array.Clear(_raw.PadButtons);
            Array.Clear(_raw.PadAxes);
        }
        NoteDeviceInUse();
        LookDelta = _touchesHeld ? Vector2.Zero : Look(float.IsFinite(frameTime) ? Math.Clamp(frameTime, 0f, 0.1f) : 0f);
        BuildTouches(screenCentre);
        if (!_touchesHeld && _touchCount == 0) _hiddenUntilLifted = false;
    }

    /// <summary>
    /// Turns the device's buttons (or keys) into the ones the game reads: at most one change per
    /// frame, none lost, so a tap shorter than a frame reads as down for a frame and up the next.
    /// </summary>
    private static void Follow(bool[] levels, bool[] pressedSincePoll, bool[] shownBefore, bool[] device, int[] unseen)
    {
        for (int b = 0; b < levels.Length; b++)
        {
            bool was = device[b], now = levels[b];
            int changes = unseen[b] + (was != now ? 1 : 0);
            // A press the two levels don't account for is two more changes in between: down and up
            // again, or, from down, up and down again.
            if (pressedSincePoll[b] && (was || !now)) changes += 2;
            // Pressing faster than the frames come merges the extra presses; the device's level stays right.
            while (changes > 3) changes -= 2;
            bool shown = shownBefore[b];
            if (changes > 0)
            {
                shown = !shown;
                changes--;
            }
            unseen[b] = changes;
            device[b] = now;
            levels[b] = shown;
        }
    }

    /// <summary>How fast a turn key held for <paramref name="heldSeconds"/> turns, in pointer pixels a second.</summary>
    public static float TurnSpeed(float heldSeconds)
        => SlowTurnPixelsPerSecond + (TurnPixelsPerSecond - SlowTurnPixelsPerSecond) * Math.Clamp(heldSeconds / TurnRampSeconds, 0f, 1f);

    /// <summary>
    /// This frame's turn from the turn keys, the arrows and the right stick (past its dead zone), in
    /// pointer pixels; up is +y, as a drag up. Keys start slowly and speed up while held; the stick
    /// turns as far as it is tilted.
    /// </summary>
    private Vector2 Look(float frameTime)
    {
        var b = Bindings;
        var keys = new Vector2(
            (GetKey(b.TurnRight) || GetKey(Key.Right) ? 1f : 0f) - (GetKey(b.TurnLeft) || GetKey(Key.Left) ? 1f : 0f),
            (GetKey(b.TurnUp) || GetKey(Key.Up) ? 1f : 0f) - (GetKey(b.TurnDown) || GetKey(Key.Down) ? 1f : 0f));
        _turnHeld.X = keys.X != 0f && keys.X == _turnDirection.X ? _turnHeld.X + frameTime : 0f;
        _turnHeld.Y = keys.Y != 0f && keys.Y == _turnDirection.Y ? _turnHeld.Y + frameTime : 0f;
        _turnDirection = keys;
        var turn = new Vector2(keys.X * TurnSpeed(_turnHeld.X), keys.Y * TurnSpeed(_turnHeld.Y)) * frameTime;
        var stick = new Vector2(GetPadAxis(GamepadAxis.RightX), GetPadAxis(GamepadAxis.RightY));
        float length = stick.Length();
        // Past the dead zone the stick's tilt counts from zero, so a small push turns slowly.
        if (length > StickDeadZone) stick *= MathF.Min(1f, (length - StickDeadZone) / (1f - StickDeadZone)) / length;
        else stick = Vector2.Zero;
        turn += stick * (TurnPixelsPerSecond * frameTime);
        float most = TurnPixelsPerSecond * frameTime;
        return new Vector2(Math.Clamp(turn.X, -most, most), Math.Clamp(turn.Y, -most, most));
    }

    private bool AimInputHeld => GetKey(Bindings.Aim) || GetPadButton(GamepadButton.A) || GetPadAxis(GamepadAxis.RightTrigger) > TriggerHeld;

    private void NoteDeviceInUse()
    {
        bool pad = false;
        if (_raw.PadConnected)
        {
            for (int i = 0; i < _raw.PadButtons.Length; i++) pad |= _raw.PadButtons[i] && !_previous.PadButtons[i];
            for (int i = 0; i < _raw.PadAxes.Length; i++) pad |= MathF.Abs(_raw.PadAxes[i]) > 0.6f;
        }
        bool key = false;
        for (int i = 0; i < _raw.Keys.Length && !key; i++) key = _raw.Keys[i] && !_previous.Keys[i];
        bool mouse = _raw.MouseButtons[(int)MouseButton.Left] && !_previous.MouseButtons[(int)MouseButton.Left] || _raw.TouchCount > 0;
        if (pad) LastDevice = InputDevice.Pad;
        else if (key) LastDevice = InputDevice.Keyboard;
        else if (mouse) LastDevice = InputDevice.Mouse;
        else if (LastDevice == InputDevice.Pad && !_raw.PadConnected) LastDevice = InputDevice.Mouse;
    }

    private void BuildTouches(Vector2 screenCentre)
    {
        _touchCount = 0;
        HasDeviceTouches = false;
        AimFingerBegan = AimFingerEnded = false;
        if (_raw.TouchCount > 0 || _previousTouchCount > 0 && !_mouseFingerDown)
        {
            HasDeviceTouches = true;
            for (int i = 0; i < _raw.TouchCount; i++)
            {
                var t = _raw.Touches[i];
                int prev = FindPrevious(t.Id);
                var phase = t.Cancelled ? TouchPhase.Cancelled
                    : prev < 0 ? TouchPhase.Began
                    : _previousTouches[prev].Position != t.Position ? TouchPhase.Moved
                    : TouchPhase.Stationary;
                var delta = prev < 0 ? Vector2.Zero : t.Position - _previousTouches[prev].Position;
                _touches[_touchCount++] = new Touch(t.Id, t.Position, delta, phase);
            }
            for (int i = 0; i < _previousTouchCount; i++)
            {
                var p = _previousTouches[i];
                if (p.Cancelled || StillDown(p.Id)) continue;
                _touches[_touchCount++] = new Touch(p.Id, p.Position, Vector2.Zero, TouchPhase.Ended);
            }
            _previousTouchCount = _raw.TouchCount;
            Array.Copy(_raw.Touches, _previousTouches, _raw.TouchCount);
            return;
        }

        bool mouseDown = _raw.MouseButtons[(int)MouseButton.Left];
        // The aim key or the pad is a finger of its own, from the middle of the screen, that the
        // turn keys and the stick drag: play reads it as it reads a drag. It never starts in a
        // paused game, where the menus have the keys.
        bool aim = AimInputHeld && !mouseDown && !_mouseFingerDown && !_touchesHeld && !(MenuShowing && !_aimFingerDown);
        if (aim || _aimFingerDown)
        {
            if (aim && !_aimFingerDown)
            {
                _aimFingerDown = AimFingerBegan = true;
                _aimFingerPosition = screenCentre;
                _touches[_touchCount++] = new Touch(0, _aimFingerPosition, Vector2.Zero, TouchPhase.Began);
            }
            else if (aim)
            {
                _aimFingerPosition += LookDelta;
                // Moving, also when it stands still: a held aim shows the spear's path at once.
                _touches[_touchCount++] = new Touch(0, _aimFingerPosition, LookDelta, TouchPhase.Moved);
            }
            else
            {
                _aimFingerDown = false;
                AimFingerEnded = true;
                _touches[_touchCount++] = new Touch(0, _aimFingerPosition, Vector2.Zero, TouchPhase.Ended);
            }
            return;
        }

        if (!MouseAsFirstFinger) return;
        if (_raw.LeftPressedAt is { } pressedAt) _pressedAt = pressedAt;
        if (_raw.LeftReleasedAt is { } releasedAt) _releasedAt = releasedAt;
        bool down = mouseDown;
        var pos = _raw.MousePosition;
        // A drag is the pointer's way while the button is down, nothing else: the press counts
        // where the button went down and the next frame measures from there; the release counts
        // where it came up. Where the pointer wandered with the button up (before the press, after
        // the release, within the same frame) turns nothing.
        if (down && !_mouseFingerDown)
        {
            var at = _pressedAt ?? pos;
            _touches[_touchCount++] = new Touch(0, at, Vector2.Zero, TouchPhase.Began);
            pos = at;
        }
        else if (down)
        {
            // The device let go already and the game sees it a frame later: the drag ended there.
            if (_releasedAt is { } end) pos = end;
            _touches[_touchCount++] = new Touch(0, pos, pos - _mouseFingerPosition, pos != _mouseFingerPosition ? TouchPhase.Moved : TouchPhase.Stationary);
        }
        else if (_mouseFingerDown)
        {
            var at = _releasedAt ?? pos;
            _touches[_touchCount++] = new Touch(0, at, at - _mouseFingerPosition, TouchPhase.Ended);
        }
        if (down != _mouseFingerDown)
        {
            if (down) _pressedAt = null;
            else _releasedAt = null;
        }
        _mouseFingerDown = down;
        _mouseFingerPosition = pos;
    }

    private int FindPrevious(int id)
    {
        for (int i = 0; i < _previousTouchCount; i++) if (_previousTouches[i].Id == id) return i;
        return -1;
    }

    private bool StillDown(int id)
    {
        for (int i = 0; i < _raw.TouchCount; i++) if (_raw.Touches[i].Id == id) return true;
        return false;
    }
}
