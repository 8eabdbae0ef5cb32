namespace Spearpath.Desktop.Rendering.Ready;

/// <summary>One glyph of a rasterised font: its code point, its place in the atlas and how it sits on the line.</summary>
public readonly record struct ReadyGlyph(int Codepoint, int OffsetX, int OffsetY, int AdvanceX, float X, float Y, float Width, float Height);
