using System.Globalization;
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
/// gets every event. Where that is not possible nothing is latched and the buttons are read once
/// per frame, as before.
/// </summary>
internal static unsafe class MousePressLatch
{
    private const int GlfwPress = 1;
    // Indexed by GLFW's button numbers, which raylib's MouseButton uses too: left, right, middle.
    private static readonly bool[] Pressed = new bool[3];
    private static delegate* unmanaged<nint, int, int, int, void> _raylibCallback;

    /// <summary>Call once the window is open. False, with the reason, when presses cannot be latched here.</summary>
    public static bool TryInstall(out string reason)
    {
        Array.Clear(Pressed);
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
            var at = ElfSymbols.FindFunctions(file, nameof(Raylib.InitWindow), "glfwSetMouseButtonCallback", "glfwGetCurrentContext");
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
            _raylibCallback = setCallback(window, &OnMouseButton);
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

    [UnmanagedCallersOnly]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (action == GlfwPress && (uint)button < (uint)Pressed.Length) Pressed[button] = true;
        if (_raylibCallback != null) _raylibCallback(window, button, action, mods);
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
