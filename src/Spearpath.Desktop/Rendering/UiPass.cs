using System.Numerics;
using System.Text;
using Raylib_cs;
using Spearpath.Platform;

namespace Spearpath.Desktop.Rendering;

/// <summary>
/// Draws the canvases over the 3D view: images (colour or texture, rounded corners, horizontal,
/// vertical and radial fills, button tints) and text labels (the shipped font, alignment, word wrap,
/// outline), each through its object's full transform so rotated and scaled widgets draw as laid out.
/// </summary>
public sealed unsafe class UiPass : IRenderPass
{
    private const float LineHeight = 1.2f;

    private readonly Vector2[] _outline = new Vector2[UiShapes.MaxPoints];
    private readonly Vector2[] _shape = new Vector2[UiShapes.MaxPoints];
    private readonly Vector2[] _inner = new Vector2[UiShapes.MaxPoints];
    private readonly Vector2[] _outer = new Vector2[UiShapes.MaxPoints];
    private readonly Dictionary<Platform.Image, Button> _tintedBy = new();
    private readonly Dictionary<string, UiGlyphs> _glyphs = new(StringComparer.Ordinal);
    private readonly List<(int Start, int Length)> _lines = new();
    private int _height;
    private float _textScale = 1f;
    private Matrix4x4 _world;

    public RenderStage Stage => RenderStage.Overlay;
    public int Order => 50;

    public void Draw(RenderContext context)
    {
        var ui = context.Engine.FindSystem<UiEventSystem>();
        if (ui == null) return;
        ui.Refresh();
        var nodes = ui.Nodes;
        if (nodes.Count == 0) return;
        _height = context.Height;
        _textScale = ui.TextScale;

        CollectTints(nodes);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        for (int i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            var obj = node.Object;
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            _world = obj.Transform.LocalToWorld;
            var image = obj.GetComponent<Platform.Image>();
            if (image != null && image.IsActiveAndEnabled) DrawImage(context, image, node.LocalMin, node.LocalMax);
            var label = obj.GetComponent<TextLabel>();
            if (label != null && label.IsActiveAndEnabled && !string.IsNullOrEmpty(label.Text)) DrawLabel(context, label, node.LocalMin, node.LocalMax);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        DrawFocus(ui.Focused);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A bright ring around the menu's button in focus, so keys and the pad show where they are.</summary>
    private void DrawFocus(Button? focused)
    {
        var rect = focused?.GetComponent<RectTransform>();
        if (rect == null) return;
        var r = rect.ScreenRect;
        float thickness = MathF.Max(3f, _height / 240f);
        var area = new Rectangle(r.X - thickness, _height - r.YMax - thickness, r.Width + 2 * thickness, r.Height + 2 * thickness);
        Raylib.DrawRectangleLinesEx(area, thickness, new Raylib_cs.Color(255, 214, 64, 255));
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Runs before any drawing because a button can tint an image on another object, perhaps one
    /// earlier in the list. Rebuilt per frame, so disabled buttons drop out; if two buttons tint
    /// one image, the later node wins.
    /// </summary>
    private void CollectTints(IReadOnlyList<UiNode> nodes)
    {
        _tintedBy.Clear();
        for (int i = 0; i < nodes.Count; i++)
        {
            var b = nodes[i].Object.GetComponent<Button>();
            if (b == null || !b.IsActiveAndEnabled) continue;
            var target = b.TintedImage;
            if (target != null) _tintedBy[target] = b;
        }
    }

    // ---------- images ----------

    private void DrawImage(RenderContext context, Platform.Image image, Vector2 min, Vector2 max)
    {
        var color = image.Color;
        if (_tintedBy.TryGetValue(image, out var button)) color *= button.CurrentTint;
        if (color.A <= 0.001f || max.X - min.X <= 0f || max.Y - min.Y <= 0f) return;

        float pixelScale = PixelScale();
        float radiusPx = image.CornerRadius * pixelScale;
        int segments = radiusPx <= 0.5f ? 0 : Math.Clamp((int)MathF.Ceiling(radiusPx / 3f), 2, UiShapes.MaxCornerSegments);
        int outlineCount = UiShapes.RoundedRect(min, max, segments == 0 ? 0f : image.CornerRadius, segments, _outline);
        int count = UiShapes.Fill(_outline.AsSpan(0, outlineCount), min, max, image.FillMethod, image.FillAmount, image.FillReversed, _shape);
        if (count < 3) return;

        var texture = context.Textures.Get(image.Texture);
        uint textureId = texture?.Id ?? Rlgl.GetTextureIdDefault();
        var c = ColorConvert.ToRaylib(color);
        float w = max.X - min.X, h = max.Y - min.Y;

        // The HUD goes into the single-sampled window, so the shape's edges are smoothed here:
        // inset half a pixel, with a one-pixel band round it fading out.
        int ring = ShapeFringe.Rings(_shape.AsSpan(0, count), 0.5f / pixelScale, _inner, _outer);
        if (ring == 0) return;

        // Raylib batches 2D drawing as quads (a mode change would drop the texture), so each
        // triangle of the fan goes in as a quad with its last corner repeated.
        Rlgl.CheckRenderBatchLimit((ring - 2) * 4 + ring * 4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 1; i + 1 < ring; i++)
        {
            Vertex(_inner[0], min, w, h);
            Vertex(_inner[i], min, w, h);
            Vertex(_inner[i + 1], min, w, h);
            Vertex(_inner[i + 1], min, w, h);
        }
        for (int i = 0; i < ring; i++)
        {
            int j = i + 1 == ring ? 0 : i + 1;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(_inner[i], min, w, h);
            Rlgl.Color4ub(c.R, c.G, c.B, 0);
            Vertex(_outer[i], min, w, h);
            Vertex(_outer[j], min, w, h);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(_inner[j], min, w, h);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>One vertex of an image: texture coordinates from its place in the rectangle (image top at the top).</summary>
    private void Vertex(Vector2 local, Vector2 min, float w, float h)
    {
        // Clamped: the fading band reaches half a pixel past the image, where the texture would wrap round.
        Rlgl.TexCoord2f(Math.Clamp((local.X - min.X) / w, 0f, 1f), Math.Clamp(1f - (local.Y - min.Y) / h, 0f, 1f));
        var p = ToWindow(local);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// World x and y are taken as pixels from the bottom left, raylib's from the top left: in a
    /// window 720 high, y = 700 lands 20 pixels below the top.
    /// </summary>
    private Vector2 ToWindow(Vector2 local)
    {
        var p = Vector3.Transform(new Vector3(local, 0f), _world);
        return new Vector2(p.X, _height - p.Y);
    }

    /// <summary>Window pixels per local unit of the current object (its x axis).</summary>
    private float PixelScale() => new Vector2(_world.M11, _world.M12).Length();

    // ---------- text ----------

    private UiGlyphs Glyphs(RenderContext context, string fontPath)
    {
        // Each font path is asked for once; the table then serves until Dispose.
        if (_glyphs.TryGetValue(fontPath, out var g)) return g;
        g = new UiGlyphs(context.Fonts.Get(fontPath));
        _glyphs[fontPath] = g;
        return g;
    }

    private void DrawLabel(RenderContext context, TextLabel label, Vector2 min, Vector2 max)
    {
        if (!(label.FontSize > 0f) || label.Color.A <= 0.001f && label.OutlineColor.A <= 0.001f) return;
        var glyphs = Glyphs(context, label.Font);
        float fontSize = ReadingSize(label, glyphs, max.X - min.X);
        float scale = fontSize / glyphs.BaseSize;
        BreakLines(label.Text, glyphs, label.WordWrap ? (max.X - min.X) / scale : float.PositiveInfinity);

        float lineHeight = fontSize * LineHeight;
        float top = (min.Y + max.Y) / 2f + _lines.Count * lineHeight / 2f;
        float outline = label.OutlineWidth;
        bool drawOutline = outline > 0f && label.OutlineColor.A > 0.001f;
        var textColor = ColorConvert.ToRaylib(label.Color);
        var outlineColor = ColorConvert.ToRaylib(label.OutlineColor);

        Rlgl.SetTexture(glyphs.Font.Texture.Id);
        for (int l = 0; l < _lines.Count; l++)
        {
            var (start, length) = _lines[l];
            float width = glyphs.Measure(label.Text, start, length) * scale;
            float x = label.Alignment switch
            {
                TextAlignment.Left => min.X,
                TextAlignment.Right => max.X - width,
                _ => (min.X + max.X - width) / 2f,
            };
            var pen = new Vector2(x, top - l * lineHeight - (lineHeight - fontSize) / 2f);
            if (drawOutline)
            {
                // Eight copies around the text make the outline; more at large widths keep it round.
                int steps = outline * PixelScale() > 3f ? 16 : 8;
                for (int k = 0; k < steps; k++)
                {
                    float a = k * MathF.PI * 2f / steps;
                    DrawLine(glyphs, label.Text, start, length, pen + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline, scale, outlineColor);
                }
            }
            DrawLine(glyphs, label.Text, start, length, pen, scale, textColor);
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The label's size at the player's text scale: as large as asked where its widest line still
    /// fits its rectangle (wrapped text wraps instead), and never smaller than authored.
    /// </summary>
    private float ReadingSize(TextLabel label, UiGlyphs glyphs, float boxWidth)
    {
        float size = label.FontSize;
        if (_textScale <= 1f) return size;
        float wanted = size * _textScale;
        if (label.WordWrap || !(boxWidth > 0f)) return wanted;
        BreakLines(label.Text, glyphs, float.PositiveInfinity);
        float widest = 0f;
        for (int l = 0; l < _lines.Count; l++) widest = MathF.Max(widest, glyphs.Measure(label.Text, _lines[l].Start, _lines[l].Length));
        float fits = widest > 0f ? boxWidth / widest * glyphs.BaseSize : wanted;
        return MathF.Max(size, MathF.Min(wanted, fits));
    }

    /// <summary>Draws one line of glyphs with the pen at its top-left, in local units.</summary>
    private void DrawLine(UiGlyphs glyphs, string text, int start, int length, Vector2 pen, float scale, Raylib_cs.Color color)
    {
        var font = glyphs.Font;
        float texW = font.Texture.Width, texH = font.Texture.Height;
        // The quad and its atlas rectangle grow by the same padding on each side, so the glyph
        // keeps its size and place.
        float pad = font.GlyphPadding;
        foreach (var rune in text.AsSpan(start, length).EnumerateRunes())
        {
            int gi = glyphs.IndexOf(rune.Value);
            var info = font.Glyphs[gi];
            var rec = font.Recs[gi];
            if (!UiGlyphs.IsSpace(rune) && rec.Width > 0 && rec.Height > 0)
            {
                float x0 = pen.X + (info.OffsetX - pad) * scale;
                // OffsetY counts downwards from the line's top, hence the subtraction in y-up
                // local units.
                float y0 = pen.Y - (info.OffsetY - pad) * scale;
                float x1 = x0 + (rec.Width + 2 * pad) * scale;
                float y1 = y0 - (rec.Height + 2 * pad) * scale;
                float u0 = (rec.X - pad) / texW, v0 = (rec.Y - pad) / texH;
                float u1 = (rec.X + rec.Width + pad) / texW, v1 = (rec.Y + rec.Height + pad) / texH;

                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                GlyphVertex(x0, y0, u0, v0);
                GlyphVertex(x0, y1, u0, v1);
                GlyphVertex(x1, y1, u1, v1);
                GlyphVertex(x1, y0, u1, v0);
                Rlgl.End();
            }
            // Outside the test above, so spaces still move the pen. The pen is a copy; the
            // caller's stays put.
            pen.X += glyphs.Advance(gi) * scale;
        }
    }

    private void GlyphVertex(float x, float y, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        var p = ToWindow(new Vector2(x, y));
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Splits text into lines at '\n' and, within <paramref name="maxWidth"/> (base-size pixels), at spaces.</summary>
    private void BreakLines(string text, UiGlyphs glyphs, float maxWidth)
    {
        _lines.Clear();
        int lineStart = 0;
        // Goes one step past the end to close the last line, so "a\n" gives "a" and an empty line.
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            // Drops the '\r' of a Windows line ending; the first test keeps the look back inside
            // this line.
            int end = i > lineStart && text[i - 1] == '\r' ? i - 1 : i;
            if (float.IsPositiveInfinity(maxWidth)) _lines.Add((lineStart, end - lineStart));
            else Wrap(text, lineStart, end, glyphs, maxWidth);
            lineStart = i + 1;
        }
    }

    private void Wrap(string text, int start, int end, UiGlyphs glyphs, float maxWidth)
    {
        int lineStart = start, lastBreak = -1;
        float width = 0f, widthAtBreak = 0f;
        for (int i = start; i < end; i++)
        {
            char ch = text[i];
            // Records the width before the space, which is where the line would end.
            if (ch == ' ') { lastBreak = i; widthAtBreak = width; }
            float adv = char.IsSurrogate(ch) ? 0f : glyphs.Advance(glyphs.IndexOf(ch));
            // The second test gives each line at least one character, so even a box narrower than
            // a glyph gets through the text.
            if (width + adv > maxWidth && i > lineStart)
            {
                if (lastBreak > lineStart)
                {
                    _lines.Add((lineStart, lastBreak - lineStart));
                    lineStart = lastBreak + 1;
                    // Keeps the width of what moves down. With glyphs 10 wide and a limit of 50,
                    // "abc def" overflows at 'e': 50 - (30 + 10) leaves 10 for the 'd'.
                    width -= widthAtBreak + glyphs.Advance(glyphs.IndexOf(' '));
                }
                else
                {
                    // One word longer than the line: break it where it overflows.
                    _lines.Add((lineStart, i - lineStart));
                    lineStart = i;
                    width = 0f;
                }
                lastBreak = -1;
            }
            width += adv;
        }
        // Adds the rest, even when empty, so a blank line keeps its height.
        _lines.Add((lineStart, end - lineStart));
    }

    /// <summary>
    /// Drops the lookup tables only; the fonts came from context.Fonts and are not unloaded here.
    /// </summary>
    public void Dispose() => _glyphs.Clear();
}
