/*
 * Labels are gathered afresh for each draw, placed in window pixels and drawn one at a time. A
 * label needs a Canvas on itself or above it, a RectTransform of its own and some text, otherwise
 * it is skipped. Positions are worked out directly against the window, so the rectangles of
 * parents between label and canvas play no part.
 */
using System.Numerics;
using Raylib_cs;

namespace Spearpath.Desktop.Rendering;

/// <summary>
/// Draws text labels of canvases with the shipped font, laid out by their rectangle anchors.
/// A plain stand-in until the full UI pass draws images, buttons and fills.
/// </summary>
public sealed class BasicTextPass : IRenderPass
{
    private readonly List<Platform.TextLabel> _labels = new();

    public RenderStage Stage => RenderStage.Overlay;
    public int Order => 100;

    public void Draw(RenderContext context)
    {
        _labels.Clear();
        context.Engine.Objects.FindAll(_labels);
        foreach (var label in _labels)
        {
            var canvas = label.GetComponentInParent<Platform.Canvas>();
            var rect = label.GetComponent<Platform.RectTransform>();
            if (canvas == null || rect == null || string.IsNullOrEmpty(label.Text)) continue;
            // The smaller ratio wins so the reference area fits both ways: a 3840x1080 window over
            // a 1920x1080 reference gives min(2, 1) = 1.
            float scale = MathF.Min(context.Width / canvas.ReferenceResolution.X, context.Height / canvas.ReferenceResolution.Y);
            // Anchor point in window pixels (top-left origin), then the pivot offset.
            var anchor = (rect.AnchorMin + rect.AnchorMax) / 2f;
            // Layout Y points up while window Y points down, so anchor Y 1 lands at pixel 0 and a
            // positive offset moves the label up.
            var pivotPoint = new Vector2(anchor.X * context.Width + rect.AnchoredPosition.X * scale,
                                         (1f - anchor.Y) * context.Height - rect.AnchoredPosition.Y * scale);
            var size = rect.SizeDelta * scale;
            var topLeft = new Vector2(pivotPoint.X - rect.Pivot.X * size.X, pivotPoint.Y - (1f - rect.Pivot.Y) * size.Y);
            var font = context.Fonts.Get(label.Font);
            float fontSize = label.FontSize * scale;
            var measured = Raylib.MeasureTextEx(font, label.Text, fontSize, 0f);
            float x = label.Alignment switch
            {
                Platform.TextAlignment.Left => topLeft.X,
                Platform.TextAlignment.Right => topLeft.X + size.X - measured.X,
                _ => topLeft.X + (size.X - measured.X) / 2f,
            };
            var pos = new Vector2(x, topLeft.Y + (size.Y - measured.Y) / 2f);
            if (label.OutlineWidth > 0)
            {
                var oc = ColorConvert.ToRaylib(label.OutlineColor);
                float o = label.OutlineWidth * scale;
                // Eight copies shifted around the text form the outline; the centre is left out
                // because the fill covers it next.
                for (int dx = -1; dx <= 1; dx++)
                    for (int dy = -1; dy <= 1; dy++)
                        if (dx != 0 || dy != 0) Raylib.DrawTextEx(font, label.Text, pos + new Vector2(dx * o, dy * o), fontSize, 0f, oc);
            }
            Raylib.DrawTextEx(font, label.Text, pos, fontSize, 0f, ColorConvert.ToRaylib(label.Color));
        }
    }

    public void Dispose() { }
}
