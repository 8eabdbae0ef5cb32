using System.Text;
using Raylib_cs;

namespace Spearpath.Desktop.Rendering;

/// <summary>
/// A font's glyph table for the UI: glyph lookups by code point without a search, and text widths,
/// in units of the font's rasterised size so any label size scales from them. A font without
/// glyphs (a failed load) is replaced by raylib's built-in one, so drawing never reads a missing table.
/// </summary>
internal sealed unsafe class UiGlyphs
{
    private readonly Dictionary<int, int> _index = new();
    private readonly int _fallback;

    public UiGlyphs(Font font)
    {
        if (!HasGlyphs(font)) font = Raylib.GetFontDefault();
        Font = font;
        for (int i = 0; i < font.GlyphCount; i++) _index.TryAdd(font.Glyphs[i].Value, i);
        _fallback = _index.TryGetValue('?', out var q) ? q : 0;
    }

    public Font Font { get; }
    public float BaseSize => Font.BaseSize;

    public int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : _fallback;

    /// <summary>How far the pen moves after a glyph, in base-size pixels.</summary>
    public float Advance(int index)
    {
        var g = Font.Glyphs[index];
        return g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[index].Width;
    }

    /// <summary>Width of text[start..start+length] in base-size pixels.</summary>
    public float Measure(string text, int start, int length)
    {
        float w = 0f;
        foreach (var rune in text.AsSpan(start, length).EnumerateRunes()) w += Advance(IndexOf(rune.Value));
        return w;
    }

    public static bool IsSpace(Rune r) => r.Value == ' ' || r.Value == '\t';

    private static bool HasGlyphs(Font font) => font.GlyphCount > 0 && font.Glyphs != null && font.Recs != null && font.BaseSize > 0;
}
