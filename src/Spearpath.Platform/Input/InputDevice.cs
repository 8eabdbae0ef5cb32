namespace Spearpath.Platform;

/// <summary>The device a player last used, which the game's prompts speak of.</summary>
public enum InputDevice
{
    Mouse, Keyboard, Pad,
}
