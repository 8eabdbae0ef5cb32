using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// Development guide lines (bone hierarchies, cut planes): thin lines drawn over the world for
/// the frame they were added in, seen through whatever stands in front of them. The list starts
/// empty at every frame, so a tool draws its guides in each frame it wants them shown.
/// </summary>
public sealed class GuideLines : EngineSystem
{
    /// <summary>More than any tool needs; a runaway loop stops here instead of eating memory.</summary>
    public const int MaxLines = 65536;

    private GuideLine[] _lines = new GuideLine[256];
    private int _count;

    /// <summary>Colour of the lines added without one.</summary>
    public Color Color = Color.Red;

    /// <summary>The lines of this frame, in the order they were added.</summary>
    public ReadOnlySpan<GuideLine> Lines => _lines.AsSpan(0, _count);

    public int Count => _count;

    /// <summary>Adds a line in <see cref="Color"/>.</summary>
    public void Draw(Vector3 from, Vector3 to) => Draw(from, to, Color);

    public void Draw(Vector3 from, Vector3 to, Color color)
    {
        if (_count == _lines.Length)
        {
            if (_count >= MaxLines) return;
            Array.Resize(ref _lines, Math.Min(MaxLines, _lines.Length * 2));
        }
        _lines[_count++] = new GuideLine(from, to, color);
    }

    // A new frame starts with no guides; the host has drawn the last frame's by now.
    protected internal override void OnInput()
    {
        _count = 0;
        Color = Color.Red;
    }
}
