namespace Spearpath.Game;

/// <summary>
/// Keyboard use of a menu's buttons: the arrow keys move a highlight along them (in rows of
/// <see cref="Columns"/>, passing over hidden ones), Enter clicks the highlighted one. The mouse keeps working beside it.
/// </summary>
internal sealed class MenuFocus
{
    private static readonly Color Lit = new(1.3f, 1.3f, 1.3f);
    private readonly List<Button> _buttons = new();
    private int _index = -1;

    public int Columns { get; init; } = 1;
    public Button? Focused => _index >= 0 && _index < _buttons.Count ? _buttons[_index] : null;

    public void Add(Button button) => _buttons.Add(button);

    public void Clear()
    {
        _buttons.Clear();
        _index = -1;
    }

    public void Reset() => Move(-_index - 1);

    /// <summary>Reads this frame's keys; true when one of them was used.</summary>
    public bool Handle(InputState input)
    {
        if (_buttons.Count == 0) return false;
        if (input.GetKeyDown(Key.Right)) return Move(+1);
        if (input.GetKeyDown(Key.Left)) return Move(-1);
        if (input.GetKeyDown(Key.Down)) return Move(_index < 0 ? 1 : Columns);
        if (input.GetKeyDown(Key.Up)) return Move(_index < 0 ? 1 : -Columns);
        if (input.GetKeyDown(Key.Enter) && Focused is { } b)
        {
            b.Click();
            return true;
        }
        return false;
    }

    private bool Move(int by)
    {
        if (Focused is { } old) old.NormalTint = Color.White;
        int next = _index < 0 && by > 0 ? by - 1 : _index + by;
        // A hidden button is passed over, on in the same direction.
        while (next >= 0 && next < _buttons.Count && !_buttons[next].SceneObject.ActiveInHierarchy) next += by;
        _index = next < 0 ? -1 : Math.Min(next, _buttons.Count - 1);
        if (Focused is { } now) now.NormalTint = Lit;
        return true;
    }
}
