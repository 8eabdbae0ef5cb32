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

    public bool GetKey(Key k) => _raw.Keys[(int)k];
    public bool GetKeyDown(Key k) => _raw.Keys[(int)k] && !_previous.Keys[(int)k];
    public bool GetKeyUp(Key k) => !_raw.Keys[(int)k] && _previous.Keys[(int)k];

    internal void Poll()
    {
        _previous.CopyFrom(_raw);
        _raw.Clear();
        _source.Poll(_raw);
        Follow(_raw.MouseButtons, _raw.MouseButtonsPressedSincePoll, _previous.MouseButtons, _deviceButtons, _unseenButtonChanges);
        Follow(_raw.Keys, _raw.KeysPressedSincePoll, _previous.Keys, _deviceKeys, _unseenKeyChanges);
        BuildTouches();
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

    private void BuildTouches()
    {
        _touchCount = 0;
        HasDeviceTouches = false;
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

        if (!MouseAsFirstFinger) return;
        if (_raw.LeftPressedAt is { } pressedAt) _pressedAt = pressedAt;
        if (_raw.LeftReleasedAt is { } releasedAt) _releasedAt = releasedAt;
        bool down = _raw.MouseButtons[(int)MouseButton.Left];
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
