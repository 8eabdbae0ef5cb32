/*
 * Checks the outlines UiShapes makes for filled and rounded images, by area and by bounds. Filled
 * builds a rounded rectangle, cuts it to the fill amount and returns the remaining points, which
 * the tests pass to FanArea or inspect one by one.
 */
namespace Spearpath.Platform.Tests.UI;

public sealed class UiShapesTests
{
    /// <summary>
    /// A square of side 100 centred on the origin has an area of 10000, so a fill of 0.3 should
    /// measure 3000.
    /// </summary>
    private static readonly Vector2 Min = new(-50, -50), Max = new(50, 50);

    /// <summary>
    /// Both buffers have MaxPoints entries, and the returned counts tell how much of them is in
    /// use. Slicing by those counts matters, since the unused tail would otherwise join the shape
    /// as extra points.
    /// </summary>
    private static Vector2[] Filled(ImageFillMethod method, float amount, bool reversed, float radius = 0f)
    {
        Span<Vector2> outline = stackalloc Vector2[UiShapes.MaxPoints];
        int n = UiShapes.RoundedRect(Min, Max, radius, 8, outline);
        var result = new Vector2[UiShapes.MaxPoints];
        int m = UiShapes.Fill(outline[..n], Min, Max, method, amount, reversed, result);
        return result[..m];
    }

    /// <summary>
    /// A radial eighth is the triangle between the centre, a side's middle and a corner, ½ × 50 ×
    /// 50 = 1250, and 0.625 is five of them. None ignores the amount, NaN shows nothing and 7 is
    /// held to a full fill.
    /// </summary>
    [Theory]
    [InlineData(ImageFillMethod.None, 0.3f, false, 10000f)]
    [InlineData(ImageFillMethod.Horizontal, 0.3f, false, 3000f)]
    [InlineData(ImageFillMethod.Horizontal, 0.3f, true, 3000f)]
    [InlineData(ImageFillMethod.Vertical, 0.75f, false, 7500f)]
    [InlineData(ImageFillMethod.Radial360, 0.125f, false, 1250f)]
    [InlineData(ImageFillMethod.Radial360, 0.625f, true, 6250f)]   // radial fills go by angle; eighths of a turn are eighths of a square
    [InlineData(ImageFillMethod.Radial360, 1f, false, 10000f)]
    [InlineData(ImageFillMethod.Radial360, 0f, false, 0f)]
    [InlineData(ImageFillMethod.Horizontal, float.NaN, false, 0f)]
    [InlineData(ImageFillMethod.Vertical, 7f, false, 10000f)]
    public void A_fill_shows_its_share_of_the_rectangle(ImageFillMethod method, float amount, bool reversed, float area)
        => Assert.Equal(area, UiShapes.FanArea(Filled(method, amount, reversed)), 1);

    /// <summary>
    /// At 0.3 a straight fill is 30 units deep, so it ends at -20 from the low side or begins at 20
    /// when reversed. The radial fill turns 108 degrees, past the horizontal but short of the
    /// bottom, so it stays within one half.
    /// </summary>
    [Theory]
    [InlineData(ImageFillMethod.Horizontal, false, -50f, -20f, -50f, 50f)]
    [InlineData(ImageFillMethod.Horizontal, true, 20f, 50f, -50f, 50f)]
    [InlineData(ImageFillMethod.Vertical, false, -50f, 50f, -50f, -20f)]
    [InlineData(ImageFillMethod.Radial360, false, 0f, 50f, -50f, 50f)]   // clockwise from the top: the right half at 0.3
    [InlineData(ImageFillMethod.Radial360, true, -50f, 0f, -50f, 50f)]
    public void A_fill_grows_from_its_starting_side(ImageFillMethod method, bool reversed, float xMin, float xMax, float yMin, float yMax)
    {
        foreach (var p in Filled(method, 0.3f, reversed))
        {
            Assert.InRange(p.X, xMin - 1e-3f, xMax + 1e-3f);
            Assert.InRange(p.Y, yMin - 1e-3f, yMax + 1e-3f);
        }
    }

    [Fact]
    public void Rounded_corners_cut_the_corner_area_and_radial_fills_follow_the_rounding()
    {
        float full = UiShapes.FanArea(Filled(ImageFillMethod.None, 1f, false, radius: 20f));
        // Each corner loses a square of side 20 less a quarter circle, together (4 - π) × 400,
        // about 343. Straight edges cut slightly inside the arcs, so the range allows more below
        // than above.
        float expected = 10000f - (4f - MathF.PI) * 400f;
        Assert.InRange(full, expected * 0.99f, expected * 1.001f);
        Assert.InRange(UiShapes.FanArea(Filled(ImageFillMethod.Radial360, 0.5f, false, radius: 20f)), full / 2 - 1, full / 2 + 1);
        // A radius larger than half the size makes a circle (or a capsule).
        float circle = UiShapes.FanArea(Filled(ImageFillMethod.None, 1f, false, radius: 500f));
        // The radius is limited to half the side, 50, which gives π × 2500. A polygon inscribed in
        // that circle cannot exceed it, hence no slack at the top.
        Assert.InRange(circle, MathF.PI * 2500f * 0.98f, MathF.PI * 2500f);
    }
}
