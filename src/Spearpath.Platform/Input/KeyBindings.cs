namespace Spearpath.Platform;

/// <summary>
/// The key of each <see cref="PlayAction"/>. The arrow keys turn the view whatever the turn keys
/// are, and Tab, Enter and Esc always work the menus, so none of those can be chosen; no key does
/// two actions.
/// </summary>
public sealed record KeyBindings
{
    public Key TurnLeft { get; init; } = Key.A;
    public Key TurnRight { get; init; } = Key.D;
    public Key TurnUp { get; init; } = Key.W;
    public Key TurnDown { get; init; } = Key.S;
    public Key Aim { get; init; } = Key.Space;
    public Key GodMode { get; init; } = Key.E;

    public static KeyBindings Defaults { get; } = new();

    public static IReadOnlyList<PlayAction> Actions { get; } = Enum.GetValues<PlayAction>();

    public Key this[PlayAction action] => action switch
    {
        PlayAction.TurnLeft => TurnLeft,
        PlayAction.TurnRight => TurnRight,
        PlayAction.TurnUp => TurnUp,
        PlayAction.TurnDown => TurnDown,
        PlayAction.Aim => Aim,
        _ => GodMode,
    };

    /// <summary>A key that can be given to an action: not one the menus or the arrows keep, not F-keys the game uses.</summary>
    public static bool CanBind(Key key) => key is not (Key.None or Key.Escape or Key.Enter or Key.Tab
        or Key.Left or Key.Right or Key.Up or Key.Down or Key.F5 or Key.F6 or Key.F7 or Key.F8 or Key.F11);

    /// <summary>The action <paramref name="key"/> is on, if any.</summary>
    public PlayAction? ActionOn(Key key)
    {
        foreach (var action in Actions) if (this[action] == key) return action;
        return null;
    }

    /// <summary>These bindings with <paramref name="action"/> on <paramref name="key"/>; null when the key cannot be bound or another action has it.</summary>
    public KeyBindings? With(PlayAction action, Key key)
    {
        if (!CanBind(key)) return null;
        if (ActionOn(key) is { } other && other != action) return null;
        return WithUnchecked(action, key);
    }

    /// <summary>These bindings with <paramref name="action"/> on <paramref name="key"/>, even where that clashes (check with <see cref="IsValid"/>).</summary>
    public KeyBindings WithUnchecked(PlayAction action, Key key)
    {
        return action switch
        {
            PlayAction.TurnLeft => this with { TurnLeft = key },
            PlayAction.TurnRight => this with { TurnRight = key },
            PlayAction.TurnUp => this with { TurnUp = key },
            PlayAction.TurnDown => this with { TurnDown = key },
            PlayAction.Aim => this with { Aim = key },
            _ => this with { GodMode = key },
        };
    }

    /// <summary>Whether every action has a key of its own that can be bound.</summary>
    public bool IsValid()
    {
        var seen = new HashSet<Key>();
        foreach (var action in Actions) if (!CanBind(this[action]) || !seen.Add(this[action])) return false;
        return true;
    }
}
