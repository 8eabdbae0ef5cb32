using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Spearpath.Desktop.Input;

/// <summary>
/// Remembers each mouse-button press as the window system delivers it, so a click shorter than a
/// frame reaches the game. Raylib reads the buttons once per frame, after handling the frame's
/// window events, so a press whose release comes in the same batch (a touchpad tap, a synthetic
/// click, any click during a long frame) never reads as down. The GLFW inside raylib reports every
/// press to a callback. Raylib does not export GLFW, but its Linux build keeps the full symbol
/// table, so we find GLFW's functions there and put our callback in front of raylib's, which still
/// gets every event. It also keeps where the pointer was at each press and release of the left
/// button (the last pointer move before it, as the events came), so travel with the button up
/// between those events and the frame's read never counts as a drag. Where that is not possible
/// nothing is latched and the buttons are read once per frame, as before.
/// </summary>
internal static unsafe class MousePressLatch
{
    private const int GlfwPress = 1;
    // Indexed by GLFW's button numbers, which raylib's MouseButton uses too: left, right, middle.
    private static readonly bool[] Pressed = new bool[3];
    private static delegate* unmanaged<nint, int, int, int, void> _raylibCallback;
    private static delegate* unmanaged<nint, double, double, void> _raylibCursorCallback;
    private static bool _cursorKnown;
    private static Vector2 _cursor;
    // Where the pointer was (window pixels from the top-left) when the left button last went down and up.
    private static bool _leftPressSeen, _leftReleaseSeen;
    private static Vector2 _leftPressAt, _leftReleaseAt;

    /// <summary>Call once the window is open. False, with the reason, when presses cannot be latched here.</summary>
    public static bool TryInstall(out string reason)
    {
        Array.Clear(Pressed);
        _leftPressSeen = _leftReleaseSeen = _cursorKnown = false;
        if (!OperatingSystem.IsLinux())
        {
            reason = "only raylib's Linux build keeps the GLFW functions the latch needs";
            return false;
        }
        try
        {
            nint raylib = NativeLibrary.Load(Raylib.NativeLibName, typeof(Raylib).Assembly, null);
            nint initWindow = NativeLibrary.GetExport(raylib, nameof(Raylib.InitWindow));
            string? file = MappedFileOf(initWindow);
            if (file == null)
            {
                reason = "raylib's file was not found among the process's mappings";
                return false;
            }
            var at = ElfSymbols.FindFunctions(file, nameof(Raylib.InitWindow), "glfwSetMouseButtonCallback", "glfwGetCurrentContext", "glfwSetCursorPosCallback");
            if (Array.IndexOf(at, 0ul) >= 0)
            {
                reason = $"{file} has no symbol table with GLFW's functions (a stripped build)";
                return false;
            }
            nint loadedAt = initWindow - (nint)at[0];
            var setCallback = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)(loadedAt + (nint)at[1]);
            var currentContext = (delegate* unmanaged<nint>)(loadedAt + (nint)at[2]);
            // Raylib's window is the one whose GL context it made current.
            nint window = currentContext();
            if (window == 0)
            {
                reason = "GLFW has no current window";
                return false;
            }
            var setCursorCallback = (delegate* unmanaged<nint, delegate* unmanaged<nint, double, double, void>, delegate* unmanaged<nint, double, double, void>>)(loadedAt + (nint)at[3]);
            _raylibCallback = setCallback(window, &OnMouseButton);
            // The pointer's moves arrive in order with the presses, so the last one before a press
            // is where the press happened, even when the pointer has moved on by the frame's read.
            _raylibCursorCallback = setCursorCallback(window, &OnCursorMoved);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or DllNotFoundException or EntryPointNotFoundException)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>Whether the button (raylib's numbering) was pressed since the last call; forgets it.</summary>
    public static bool TakePress(Raylib_cs.MouseButton button)
    {
        ref bool pressed = ref Pressed[(int)button];
        bool was = pressed;
        pressed = false;
        return was;
    }

    /// <summary>Where the pointer was when the left button last went down since the last call (window pixels from the top-left); forgets it.</summary>
    public static bool TakeLeftPress(out Vector2 at) => Take(ref _leftPressSeen, _leftPressAt, out at);

    /// <summary>Where the pointer was when the left button last came up since the last call; forgets it.</summary>
    public static bool TakeLeftRelease(out Vector2 at) => Take(ref _leftReleaseSeen, _leftReleaseAt, out at);

    private static bool Take(ref bool seen, Vector2 where, out Vector2 at)
    {
        at = where;
        bool was = seen;
        seen = false;
        return was;
    }

    /// <summary>The game moved the cursor itself (GLFW reports no move for that): later presses happen from there.</summary>
    public static void CursorMovedTo(Vector2 at)
    {
        _cursor = at;
        _cursorKnown = true;
    }

    [UnmanagedCallersOnly]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (action == GlfwPress && (uint)button < (uint)Pressed.Length) Pressed[button] = true;
        if (button == 0 && _cursorKnown)
        {
            if (action == GlfwPress) (_leftPressSeen, _leftPressAt) = (true, _cursor);
            else (_leftReleaseSeen, _leftReleaseAt) = (true, _cursor);
        }
        if (_raylibCallback != null) _raylibCallback(window, button, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnCursorMoved(nint window, double x, double y)
    {
        _cursor = new Vector2((float)x, (float)y);
        _cursorKnown = true;
        if (_raylibCursorCallback != null) _raylibCursorCallback(window, x, y);
    }

    /// <summary>The file mapped at an address of this process, from /proc/self/maps ("start-end perms offset dev inode path").</summary>
    private static string? MappedFileOf(nint address)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            ulong start = ulong.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            ulong end = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if ((ulong)address < start || (ulong)address >= end) continue;
            int path = line.IndexOf('/');
            return path < 0 ? null : line[path..];
        }
        return null;
    }
}
