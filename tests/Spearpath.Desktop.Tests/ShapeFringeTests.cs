using System.Numerics;
using Spearpath.Desktop.Rendering;

namespace Spearpath.Desktop.Tests;

public sealed class ShapeFringeTests
{
    private static readonly Vector2[] Square = [new(0, 0), new(10, 0), new(10, 10), new(0, 10)];

    public static TheoryData<Vector2[]> Squares => new()
    {
        Square,
        Square.Reverse().ToArray(),
        // A repeated corner (as a fill cut exactly at a corner makes) is dropped.
        new Vector2[] { new(0, 0), new(10, 0), new(10, 0), new(10, 10), new(0, 10), new(0, 0) },
    };

    [Theory]
    [MemberData(nameof(Squares))]
    public void A_square_is_inset_and_outset_half_a_pixel_at_every_corner_in_either_winding(Vector2[] shape)
    {
        var inner = new Vector2[shape.Length];
        var outer = new Vector2[shape.Length];
        int n = ShapeFringe.Rings(shape, 0.5f, inner, outer);

        Assert.Equal(4, n);
        for (int i = 0; i < n; i++)
        {
            // Each corner moves diagonally, half a unit across both of its edges: in to 0.5 or 9.5, out to -0.5 or 10.5.
            Assert.Equal(0.5f, Off(inner[i].X, 0.5f, 9.5f), 3);
            Assert.Equal(0.5f, Off(inner[i].Y, 0.5f, 9.5f), 3);
            Assert.Equal(0.5f, Off(outer[i].X, -0.5f, 10.5f), 3);
            Assert.Equal(0.5f, Off(outer[i].Y, -0.5f, 10.5f), 3);
            // The two rings pair up corner by corner.
            Assert.Equal(Math.Sqrt(2), Vector2.Distance(inner[i], outer[i]), 3);
        }
    }

    /// <summary>0.5 when the value is one of the two, more otherwise.</summary>
    private static float Off(float value, float a, float b) => 0.5f + MathF.Min(MathF.Abs(value - a), MathF.Abs(value - b));

    [Fact]
    public void A_needle_sharp_corner_reaches_out_no_further_than_the_miter_limit()
    {
        Vector2[] sliver = [new(0, 0), new(100, 0.5f), new(0, 1)];
        var inner = new Vector2[3];
        var outer = new Vector2[3];
        Assert.Equal(3, ShapeFringe.Rings(sliver, 0.5f, inner, outer));
        Assert.True(Vector2.Distance(outer[1], sliver[1]) <= 2.001f, $"tip moved {Vector2.Distance(outer[1], sliver[1])}");
    }

    [Fact]
    public void A_shape_with_no_area_has_no_rings()
    {
        Vector2[] line = [new(0, 0), new(5, 0), new(10, 0)];
        Assert.Equal(0, ShapeFringe.Rings(line, 0.5f, new Vector2[3], new Vector2[3]));
        Assert.Equal(0, ShapeFringe.Rings([new(1, 1), new(1, 1), new(1, 1)], 0.5f, new Vector2[3], new Vector2[3]));
    }
}
