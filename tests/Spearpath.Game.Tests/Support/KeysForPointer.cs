namespace Spearpath.Game.Tests.Support;

/// <summary>
/// Plays what another input source does with the mouse through the keys alone: a press in play
/// holds Space and the drag that follows is turned by the arrow keys, held while the drag asks for
/// more than half the keys' next step (what it asks beyond a step is dropped: the keys turn at their
/// own speed; whoever drags sees that and drags on); the release lets Space go. A press on a button in play is E (the power
/// button); a press while a menu has the keys is Enter on the button in focus. No mouse button
/// reaches the engine.
/// </summary>
public sealed class KeysForPointer(IInputSource pointer, float frameDelta = 1f / 60f) : IInputSource
{
    private readonly RawInput _pointer = new();
    private bool _down, _aiming;
    private Vector2 _last, _owed, _held;

    /// <summary>Presses made by each key, for the test to show what played.</summary>
    public int Aims, Menus, GodModes, TurnFrames;

    public void Poll(RawInput into)
    {
        _pointer.Clear();
        pointer.Poll(_pointer);
        into.Clear();
        Array.Copy(_pointer.KeysPressedSincePoll, into.KeysPressedSincePoll, into.KeysPressedSincePoll.Length);
        var engine = Engine.Current;
        var ui = engine.GetSystem<UiEventSystem>();
        bool down = _pointer.MouseButtons[(int)MouseButton.Left];
        var at = _pointer.MousePosition;
        if (down && !_down)
        {
            bool menu = ui.MenuScope is { IsDestroyed: false, ActiveInHierarchy: true };
            if (menu) { into.KeysPressedSincePoll[(int)Key.Enter] = true; Menus++; }
            else if (ui.IsOverButton(at)) { into.KeysPressedSincePoll[(int)Key.E] = true; GodModes++; }
            else { _aiming = true; _owed = _held = Vector2.Zero; Aims++; }
        }
        else if (down && _aiming)
        {
            // What this frame's drag asks, with what is left over from the last step (never more than a step).
            _owed += at - _last;
            bool turned = Axis(ref _owed.X, ref _held.X, into, Key.Right, Key.Left);
            turned |= Axis(ref _owed.Y, ref _held.Y, into, Key.Up, Key.Down);
            if (turned) TurnFrames++;
        }
        if (!down) _aiming = false;
        if (_aiming) into.Keys[(int)Key.Space] = true;
        _down = down;
        _last = at;
    }

    /// <summary>Holds the key towards what is owed when the next step would not go past it by more than half.</summary>
    private bool Axis(ref float owed, ref float held, RawInput into, Key plus, Key minus)
    {
        int direction = Math.Sign(owed);
        float nextHeld = direction != 0 && direction == Math.Sign(held) ? MathF.Abs(held) + frameDelta : frameDelta;
        float step = InputState.TurnSpeed(nextHeld) * frameDelta;
        if (direction == 0 || MathF.Abs(owed) < step / 2)
        {
            held = 0f;
            owed = Math.Clamp(owed, -step, step);
            return false;
        }
        into.Keys[(int)(direction > 0 ? plus : minus)] = true;
        held = direction * nextHeld;
        owed = Math.Clamp(owed - direction * step, -step, step);
        return true;
    }
}
