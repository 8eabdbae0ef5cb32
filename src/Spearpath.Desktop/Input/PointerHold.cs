using System.Numerics;
using Raylib_cs;

namespace Spearpath.Desktop.Input;

/// <summary>
/// Holds the pointer while the game asks (an aiming drag): the cursor is hidden and put back in
/// the middle of the window whenever it strays far from it, and the game reads a pointer that
/// goes on from where the drag began by the motion alone, so a drag that reaches the screen's
/// edge keeps turning the view. When the hold ends the cursor comes back where the drag began.
/// What the game reads is recorded as it reads it, so replays play back the same drag. Positions
/// are window pixels from the top-left, as raylib gives them.
/// </summary>
public sealed class PointerHold
{
    private bool _held;
    // The cursor as last read, and the pointer the game reads; the two differ by the warps made.
    private Vector2 _cursor;
    private Vector2 _pointer;
    private Vector2 _offset;
    private Vector2 _home;

    /// <summary>The pointer is held now.</summary>
    public bool IsHeld => _held;

    /// <summary>The pointer the game reads this frame; while held, brings the cursor back to the middle when it strays.</summary>
    public Vector2 Read()
    {
        var cursor = Raylib.GetMousePosition();
        if (!_held)
        {
            _cursor = _pointer = cursor;
            _offset = Vector2.Zero;
            return cursor;
        }
        _pointer += cursor - _cursor;
        _offset = _pointer - cursor;
        _cursor = cursor;
        // A quarter of the window's smaller side from the middle leaves more room than a hand moves in a frame.
        var middle = new Vector2(Raylib.GetScreenWidth() / 2, Raylib.GetScreenHeight() / 2);
        float room = Math.Min(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) / 4f;
        if (Vector2.Distance(cursor, middle) > room) MoveCursor(middle);
        return _pointer;
    }

    /// <summary>A cursor position a window event reported since the last read, as the game reads it.</summary>
    public Vector2 Map(Vector2 cursor) => cursor + _offset;

    /// <summary>Starts or ends the hold (after a frame); ending it puts the cursor back where the drag began.</summary>
    public void Set(bool held)
    {
        if (held == _held) return;
        _held = held;
        if (held)
        {
            // The game last read the pointer here; the drag goes on from it.
            _home = _pointer = _cursor;
            _offset = Vector2.Zero;
            Raylib.HideCursor();
            return;
        }
        Raylib.ShowCursor();
        MoveCursor(_home);
        _pointer = _home;
        _offset = Vector2.Zero;
    }

    private void MoveCursor(Vector2 to)
    {
        Raylib.SetMousePosition((int)to.X, (int)to.Y);
        MousePressLatch.CursorMovedTo(to);
        _cursor = to;
    }
}
