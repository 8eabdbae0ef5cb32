namespace Spearpath.Platform;

/// <summary>Axes of a standard gamepad: sticks from -1 to 1 (up is +1), triggers from 0 (released) to 1.</summary>
public enum GamepadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
}
