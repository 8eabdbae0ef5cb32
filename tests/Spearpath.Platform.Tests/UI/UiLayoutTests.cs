/*
 * Checks how anchors, pivots, sizes and the canvas scale turn into window rectangles, and how UI
 * transforms map back to anchored positions. Each test builds widgets under a canvas, changes the
 * window size or a transform, and compares ScreenRect, Position or AnchoredPosition. The expected
 * numbers assume a 1280×720 reference with the origin at the bottom left, where the scale is the
 * smaller of the width and height ratios.
 */
using Spearpath.Platform.Tests.Support;

namespace Spearpath.Platform.Tests.UI;

public sealed class UiLayoutTests : IDisposable
{
    private readonly TempContent _content = new();
    public void Dispose() => _content.Dispose();

    /// <summary>
    /// At 1920×1080 the scale is 1.5, so the 20 pixel inset becomes 30 and x is 1920 - 30 - 150 =
    /// 1740. At 640×720 the width ratio 0.5 wins over the height ratio 1, giving x = 640 - 10 - 50
    /// = 580. At 1280×1440 the scale stays 1 and only the corner moves up.
    /// </summary>
    [Theory]
    // window size → expected rectangle of a 100×50 widget pinned 20 px (reference) inside the top-right corner
    [InlineData(1280, 720, 1160, 650, 100, 50)]
    [InlineData(1920, 1080, 1740, 975, 150, 75)]
    [InlineData(640, 720, 580, 685, 50, 25)]
    [InlineData(1280, 1440, 1160, 1370, 100, 50)]
    public void A_top_right_widget_stays_in_its_corner_at_the_canvas_scale_after_a_resize(int width, int height, float x, float y, float w, float h)
    {
        using var host = _content.Host();
        host.Load(0);
        var canvas = UiBuilder.Canvas();
        var corner = UiBuilder.Rect(canvas.Transform, "Coins", new(1, 1), new(1, 1), new(1, 1), new(-20, -20), new(100, 50));
        host.Step();
        // Laying out at the reference size first makes the later check one of a real resize and
        // not of a first layout.
        Assert.Equal(new UiRect(1160, 650, 100, 50), corner.ScreenRect);

        host.Engine.SetScreenSize(width, height);
        host.Step();

        var r = corner.ScreenRect;
        Assert.Equal(x, r.X, 3);
        Assert.Equal(y, r.Y, 3);
        Assert.Equal(w, r.Width, 3);
        Assert.Equal(h, r.Height, 3);
        // The anchored position is in reference units, so resizing the window must not rewrite it.
        Assert.Equal(new Vector2(-20, -20), corner.AnchoredPosition);
    }

    [Fact]
    public void Stretched_anchors_follow_the_parent_and_nested_rectangles_anchor_to_their_parent()
    {
        using var host = _content.Host();
        host.Load(0);
        var canvas = UiBuilder.Canvas();
        // A bottom bar across the whole width, 80 px high, inset 10 px on each side.
        var bar = UiBuilder.Rect(canvas.Transform, "Bar", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 0), new(-20, 80));
        // A 40×40 square in the bar's left end, 10 px in.
        var icon = UiBuilder.Rect(bar.Transform, "Icon", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(10, 0), new(40, 40));
        host.Engine.SetScreenSize(1920, 1080);
        host.Step();

        // The scale is 1.5. The bar is 1280 - 20 = 1260 units wide, hence 1890 pixels, and starts
        // at 10 × 1.5 = 15. The icon starts 15 pixels further in, at 30, and its 60 pixels are
        // centred on the bar's 120, so y is 30 as well.
        Assert.Equal(new UiRect(15, 0, 1890, 120), bar.ScreenRect);
        Assert.Equal(new UiRect(30, 30, 60, 60), icon.ScreenRect);
    }

    [Fact]
    public void World_positions_of_ui_objects_are_window_pixels_so_a_move_to_another_widget_lands_on_it()
    {
        using var host = _content.Host();
        host.Load(0);
        var canvas = UiBuilder.Canvas();
        var target = UiBuilder.Rect(canvas.Transform, "Target", new(0, 1), new(0, 1), new(0.5f), new(100, -50), new(40, 40));
        var coin = UiBuilder.Centered(canvas.Transform, "Coin", Vector2.Zero, new(20, 20));
        host.Step();

        // The target hangs from the top-left corner (0, 720), so its offset (100, -50) puts it at
        // (100, 670).
        Assert.Equal(new Vector3(100, 670, 0), target.Transform.Position);
        Assert.Equal(new Vector3(640, 360, 0), coin.Transform.Position);

        // Writing the world position has to be turned back into an anchored one, or the next
        // layout would return the coin to the centre. From (640, 360) to (100, 670) is (-540,
        // 310).
        coin.Transform.Position = target.Transform.Position;
        host.Step();
        Assert.Equal(target.ScreenRect.Center, coin.ScreenRect.Center);
        Assert.Equal(new Vector2(-540, 310), coin.AnchoredPosition);
    }

    [Fact]
    public void A_constant_pixel_canvas_does_not_scale_and_reports_its_size_in_pixels()
    {
        using var host = _content.Host();
        host.Load(0);
        var canvas = UiBuilder.Canvas();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var arrow = UiBuilder.Centered(canvas.Transform, "Arrow", new(860, 0), new(64, 64));
        host.Engine.SetScreenSize(1920, 1080);
        host.Step();

        Assert.Equal(1f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(1920, 1080), canvas.Size);
        // The centre is (960 + 860, 540) = (1820, 540), less half of 64 on each axis. At a scale
        // of 1.5 the arrow would lie outside the window.
        Assert.Equal(new UiRect(1788, 508, 64, 64), arrow.ScreenRect);
    }

    [Fact]
    public void A_widget_copied_under_a_canvas_has_its_screen_place_at_once_and_keeps_it_when_reparented_with_local_values()
    {
        using var host = _content.Host();
        host.Load(0);
        var canvas = UiBuilder.Canvas();
        host.Engine.SetScreenSize(1920, 1080);
        host.Step();
        var template = new SceneObject("Coin");
        var rect = template.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(1, 1);
        rect.SizeDelta = new Vector2(40, 40);
        // The template has no canvas above it yet, so this local position must later count as the
        // offset from the top-right anchor.
        template.Transform.LocalPosition = new Vector3(-100, -100, 0);

        var copy = SceneObject.Copy(template, canvas.Transform);
        // Read before any frame has run, so the copy must be placed as soon as it is made. The
        // offset of 100 is 150 pixels at scale 1.5.
        Assert.Equal(new Vector3(1920 - 150, 1080 - 150, 0), copy.Transform.Position);

        var other = SceneObject.Create("Loose");
        // The second copy passes through a parent that is no canvas. Its local values must survive
        // this, because reparenting without keeping the world pose relies on them to bring it back
        // to the same place.
        var moved = SceneObject.Copy(copy, other.Transform);
        moved.Transform.SetParent(canvas.Transform, keepWorldPose: false);
        host.Step();
        Assert.Equal(copy.Transform.Position, moved.Transform.Position);
        Assert.Equal(new Vector2(-100, -100), moved.GetComponent<RectTransform>()!.AnchoredPosition);
    }
}
