/*
 * Fills a RawInput on each Poll from the live devices, then lets the script have the last word.
 * Pointer positions pass through the PointerHold and are flipped to a bottom-left origin. Buttons
 * and keys are recorded in two ways, as down now and as pressed since the last poll, so a tap that
 * was over before the poll still shows. The gamepad is read after them, and the ScriptedOverrides
 * are applied on top of it all.
 */
using System.Numerics;
using Raylib_cs;
using Spearpath.Platform;

namespace Spearpath.Desktop.Input;

/// <summary>
/// Reads the window's mouse, keyboard and gamepad each frame. Positions are turned to a bottom-left origin.
/// Presses too short to read as down come from <see cref="MousePressLatch"/>.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private readonly ScriptedOverrides _overrides;
    private readonly PointerHold _hold;

    public RaylibInputSource(ScriptedOverrides overrides, PointerHold hold)
    {
        _overrides = overrides;
        _hold = hold;
    }

    public void Poll(RawInput into)
    {
        // Read once, so the pointer, both click points and the scripted clicks are flipped against
        // the same height.
        int height = Raylib.GetScreenHeight();
        var mouse = _hold.Read();
        into.MousePosition = new Vector2(mouse.X, height - mouse.Y);
        ReadButton(into, Platform.MouseButton.Left, Raylib_cs.MouseButton.Left);
        // Where the press and the release happened, so pointer travel with the button up is no drag.
        if (MousePressLatch.TakeLeftPress(out var pressedAt)) into.LeftPressedAt = Flip(_hold.Map(pressedAt), height);
        if (MousePressLatch.TakeLeftRelease(out var releasedAt)) into.LeftReleasedAt = Flip(_hold.Map(releasedAt), height);
        ReadButton(into, Platform.MouseButton.Right, Raylib_cs.MouseButton.Right);
        ReadButton(into, Platform.MouseButton.Middle, Raylib_cs.MouseButton.Middle);
        into.MouseWheel = Raylib.GetMouseWheelMove();
        foreach (var (key, rl) in KeyMap) into.Keys[(int)key] = Raylib.IsKeyDown(rl);
        // Raylib queues every key press as it arrives, so a tap within one frame is not lost.
        for (var pressed = (KeyboardKey)Raylib.GetKeyPressed(); pressed != KeyboardKey.Null; pressed = (KeyboardKey)Raylib.GetKeyPressed())
            if (KeyOf(pressed) is { } key) into.KeysPressedSincePoll[(int)key] = true;
        RaylibGamepad.Read(into);
        // Must stay last: the reads above assign the down states outright, so a scripted key set
        // earlier would be wiped by IsKeyDown.
        _overrides.Apply(into, height);
    }

    /// <summary>
    /// In a window 720 high, a point 200 from the top becomes 520 from the bottom.
    /// </summary>
    private static Vector2 Flip(Vector2 topLeft, int height) => new(topLeft.X, height - topLeft.Y);

    private static void ReadButton(RawInput into, Platform.MouseButton button, Raylib_cs.MouseButton rl)
    {
        into.MouseButtons[(int)button] = Raylib.IsMouseButtonDown(rl);
        into.MouseButtonsPressedSincePoll[(int)button] = MousePressLatch.TakePress(rl);
    }

    /// <summary>
    /// Null means the key has no entry in KeyMap; Poll then drops that press but goes on draining
    /// the queue.
    /// </summary>
    private static Key? KeyOf(KeyboardKey raylib)
    {
        foreach (var (key, rl) in KeyMap) if (rl == raylib) return key;
        return null;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        // These loops pair keys by offset, so both enums must number each run without gaps: i = 2
        // has to be C on both sides.
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange(new[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        });
        return map.ToArray();
    }
}
