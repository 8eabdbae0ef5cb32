/*
 * Covers three scene visuals through the values they compute, with no image drawn: line renderers,
 * post-process volumes and blob shadows. Tests that place objects in a scene create an engine
 * first, while the pure value checks build the component directly.
 */
using Spearpath.Platform.Tests.Animation;

namespace Spearpath.Platform.Tests.Rendering;

public sealed class LineAndVolumeTests
{
    [Fact]
    public void A_line_takes_a_prefix_of_a_reused_point_array()
    {
        using var e = new AnimTestEngine();
        var line = SceneObject.Create("Preview").AddComponent<LineRenderer>();
        var points = new Vector3[100];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector3(0, 1, i);
        // Only the first 12 of 100 points count, so index 11 is the last valid one and 12 throws,
        // although the array goes on.
        line.SetPositions(points, 12);
        Assert.Equal(12, line.PositionCount);
        Assert.Equal(new Vector3(0, 1, 11), line.GetPosition(11));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(12));
        // Shrinking keeps the leading points, and growing again must work without a new array.
        line.PositionCount = 2;
        Assert.Equal(new Vector3(0, 1, 1), line.GetPosition(1));
        line.PositionCount = 5;
        Assert.Equal(5, line.PositionCount);
    }

    [Fact]
    public void Line_points_are_in_world_space_or_follow_the_object()
    {
        using var e = new AnimTestEngine();
        var line = SceneObject.Create("Guide").AddComponent<LineRenderer>();
        line.Transform.Position = new Vector3(5, 0, 0);
        line.SetPositions([new Vector3(0, 0, 1)]);
        Assert.Equal(new Vector3(0, 0, 1), line.GetWorldPosition(0));
        line.UseWorldSpace = false;
        // The same stored point now gets the object's offset: (5, 0, 0) + (0, 0, 1).
        Assert.Equal(new Vector3(5, 0, 1), line.GetWorldPosition(0));
    }

    [Fact]
    public void Line_width_and_colour_blend_from_start_to_end()
    {
        var line = new LineRenderer { StartWidth = 0.01f, EndWidth = 0.03f, StartColor = Color.Red, EndColor = new Color(0.5f, 0.5f, 0.5f) };
        Assert.Equal(0.02f, line.WidthAt(0.5f), 5);
        // Halfway between red (1, 0, 0) and grey (0.5, 0.5, 0.5), channel by channel.
        Assert.Equal(new Color(0.75f, 0.25f, 0.25f), line.ColorAt(0.5f));
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.96f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void A_volume_weight_stays_within_0_and_1(float set, float expected)
    {
        // NaN needs its own care, since an ordinary clamp lets it through.
        var volume = new PostProcessVolume { Weight = set };
        Assert.Equal(expected, volume.Weight);
    }

    [Fact]
    public void The_renderer_uses_the_enabled_volume_with_the_most_weight()
    {
        using var e = new AnimTestEngine();
        var a = SceneObject.Create("A").AddComponent<PostProcessVolume>();
        var b = SceneObject.Create("B").AddComponent<PostProcessVolume>();
        var registry = e.Engine.GetSystem<EffectRegistry>();
        // Both volumes are enabled here, yet neither counts until it is given a weight.
        Assert.Null(registry.StrongestVolume);
        a.Weight = 0.3f;
        b.Weight = 0.6f;
        Assert.Same(b, registry.StrongestVolume);
        b.Enabled = false;
        Assert.Same(a, registry.StrongestVolume);
    }

    [Fact]
    public void A_blob_shadow_shrinks_and_fades_as_its_object_rises()
    {
        using var e = new AnimTestEngine();
        var shadow = SceneObject.Create("Walker").AddComponent<BlobShadow>();
        Assert.True(shadow.TryGetDisc(out var centre, out float r0, out float a0));
        // The disc lies slightly above the ground plane. It follows the object in X and Z only,
        // and height changes just its radius and alpha.
        Assert.Equal(0.02f, centre.Y, 3);
        shadow.Transform.Position = new Vector3(1, 2, 3);
        Assert.True(shadow.TryGetDisc(out centre, out float r1, out float a1));
        Assert.Equal(new Vector2(1, 3), new Vector2(centre.X, centre.Z));
        Assert.True(r1 < r0 && a1 < a0);
        shadow.Transform.Position = new Vector3(1, 5, 3);
        // At height 5 there is no disc to draw, so the call returns false.
        Assert.False(shadow.TryGetDisc(out _, out _, out _));
    }
}
