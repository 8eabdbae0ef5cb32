/*
 * Turns WHAT@FRAME texts into lists of keys, pad buttons, clicks and window sizes, and replays
 * them by comparing each entry's frame with the current one. Parse builds the object or throws
 * FormatException with a message fit for the user. The host then sets Frame before it calls
 * TryGetResize and either Apply, which writes over polled input, or ApplyTo, which drives a
 * ScriptedInput through the same logic.
 */
using System.Globalization;
using System.Numerics;
using Spearpath.Platform;

namespace Spearpath.Desktop.Input;

/// <summary>
/// Key presses and mouse clicks given on the command line for unattended runs ("F5@30",
/// "640,360@45"): each holds for one frame at the frame it names. Window coordinates are from the
/// top-left, as people read them.
/// </summary>
public sealed class ScriptedOverrides
{
    private readonly List<(int Frame, Key Key)> _keys = new();
    private readonly List<(int Frame, GamepadButton Button)> _padButtons = new();
    private readonly List<(int Frame, Vector2 Point, int Frames)> _clicks = new();
    private readonly List<(int Frame, int Width, int Height)> _resizes = new();
    /// <summary>
    /// Nothing in this class advances it; whoever runs the frames sets it, and the lookups below
    /// match against that value.
    /// </summary>
    public int Frame { get; set; }

    public static ScriptedOverrides Parse(IEnumerable<string> presses, IEnumerable<string> clicks, IEnumerable<string>? resizes = null)
    {
        var s = new ScriptedOverrides();
        foreach (var r in resizes ?? [])
        {
            var (what, frame) = SplitAt(r, "--resize");
            // The separator is a lower-case x: "1600X900" stays in one part and is refused.
            var parts = what.Split('x');
            if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h)
                || w < RunOptions.MinimumWidth || h < RunOptions.MinimumHeight || w > RunOptions.MaximumWidth || h > RunOptions.MaximumHeight)
                throw new FormatException($"--resize {r}: expected WIDTHxHEIGHT@FRAME within {RunOptions.MinimumWidth}x{RunOptions.MinimumHeight} to {RunOptions.MaximumWidth}x{RunOptions.MaximumHeight}, e.g. 1600x900@100");
            s._resizes.Add((frame, w, h));
        }
        foreach (var p in presses)
        {
            var (what, frame) = SplitAt(p, "--press");
            // "pad:A@30": a scripted pad, plugged in from its first press on.
            if (what.StartsWith("pad:", StringComparison.OrdinalIgnoreCase))
            {
                // Enum.TryParse also accepts plain numbers, so the int test turns away "pad:3",
                // which would otherwise pass as a button.
                if (!Enum.TryParse<GamepadButton>(what[4..], ignoreCase: true, out var button) || int.TryParse(what[4..], out _))
                    throw new FormatException($"--press {p}: '{what[4..]}' is not a pad button (for example pad:A, pad:Start, pad:DpadDown)");
                s._padButtons.Add((frame, button));
                continue;
            }
            if (!Enum.TryParse<Key>(what, ignoreCase: true, out var key) || key == Key.None)
                throw new FormatException($"--press {p}: '{what}' is not a key (for example F5, Space, A)");
            s._keys.Add((frame, key));
        }
        foreach (var c in clicks)
        {
            var (what, frame) = SplitAt(c, "--click");
            var parts = what.Split(',');
            if (parts.Length is not (2 or 3) || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
                throw new FormatException($"--click {c}: expected X,Y@FRAME (pixels from the top-left), e.g. 640,360@40");
            // An optional third part is the hold in frames: "640,360,10@45" holds for 10. When it
            // is absent, not a whole number or below 1, the hold is 2.
            int hold = parts.Length == 3 && int.TryParse(parts[2], out var h) && h > 0 ? h : 2;
            s._clicks.Add((frame, new Vector2(x, y), hold));
        }
        return s;
    }

    public bool IsEmpty => _keys.Count == 0 && _clicks.Count == 0 && _resizes.Count == 0 && _padButtons.Count == 0;

    /// <summary>The window size asked for at this frame, if any.</summary>
    public bool TryGetResize(out int width, out int height)
    {
        // If two entries name the same frame, the one given first wins.
        foreach (var (frame, w, h) in _resizes)
            if (frame == Frame) { width = w; height = h; return true; }
        width = height = 0;
        return false;
    }

    public void Apply(RawInput into, int windowHeight)
    {
        // Flags are only set here, not cleared, so real input that is already down stays down.
        foreach (var (frame, key) in _keys)
            if (frame == Frame) into.Keys[(int)key] = true;
        foreach (var (frame, button) in _padButtons)
        {
            if (Frame >= frame) into.PadConnected = true;
            if (frame == Frame) into.PadButtons[(int)button] = true;
        }
        // A click at frame 45 with hold 2 places the pointer on frames 44 to 47 and holds the
        // button on 45 and 46, so the release at 47 also happens on the spot. Where clicks
        // overlap, the later entry decides the position.
        foreach (var (frame, point, hold) in _clicks)
        {
            // The pointer moves there a frame early so the press lands where it is aimed.
            if (Frame >= frame - 1 && Frame <= frame + hold)
                into.MousePosition = new Vector2(point.X, windowHeight - point.Y);
            if (Frame >= frame && Frame < frame + hold)
                into.MouseButtons[(int)MouseButton.Left] = true;
        }
    }

    /// <summary>The same presses for the headless host's scripted input.</summary>
    public void ApplyTo(ScriptedInput input, int windowHeight)
    {
        // A fresh RawInput for each call is what lets keys and buttons go up again, as Apply does
        // not clear them.
        var raw = new RawInput();
        Apply(raw, windowHeight);
        // Only keys named in the script are written, up as well as down, so other keys of the
        // input are left alone. A key listed twice gets the same value both times.
        foreach (var (_, key) in _keys) input.SetKey(key, raw.Keys[(int)key]);
        if (_padButtons.Count > 0)
        {
            input.SetPadConnected(raw.PadConnected);
            foreach (var (_, button) in _padButtons) input.SetPadButton(button, raw.PadButtons[(int)button]);
        }
        if (_clicks.Count > 0)
        {
            input.MoveMouse(raw.MousePosition);
            input.SetMouseButton(MouseButton.Left, raw.MouseButtons[(int)MouseButton.Left]);
        }
    }

    private static (string What, int Frame) SplitAt(string text, string option)
    {
        int at = text.LastIndexOf('@');
        // Refuses a missing @ and an empty WHAT alike. NumberStyles.None allows digits only, so a
        // sign or a space fails and the frame cannot be negative.
        if (at <= 0 || !int.TryParse(text.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            throw new FormatException($"{option} {text}: expected WHAT@FRAME, e.g. F5@30");
        return (text[..at], frame);
    }
}
