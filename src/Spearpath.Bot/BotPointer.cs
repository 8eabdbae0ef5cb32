namespace Spearpath.Bot;

/// <summary>
/// The bot's one finger: where it points (window pixels from the bottom-left, as the engine reads
/// the mouse) and whether it is down. The host copies it into the input the engine polls.
/// </summary>
public sealed class BotPointer
{
    public Vector2 Position;
    public bool Down;
    /// <summary>A key tapped this frame (Esc for the pause menu), or <see cref="Key.None"/>.</summary>
    public Key KeyTap = Key.None;

    /// <summary>Copies the finger into a raw input frame, replacing the real mouse's left button and position.</summary>
    public void WriteTo(RawInput into)
    {
        into.MousePosition = Position;
        into.MouseButtons[(int)MouseButton.Left] = Down;
        // A real click between polls must not reach the game while the bot plays.
        into.MouseButtonsPressedSincePoll[(int)MouseButton.Left] = false;
        if (KeyTap != Key.None) into.KeysPressedSincePoll[(int)KeyTap] = true;
        KeyTap = Key.None;
    }
}
