/*
 * Holds the glow's tap table to its shape and checks the shader sources as text against it, so no
 * window or graphics driver is needed.
 */
using System.Text.RegularExpressions;
using Spearpath.Desktop.Rendering;
using Spearpath.Desktop.Tests.Support;

namespace Spearpath.Desktop.Tests;

public sealed class PostProcessShaderTests
{
    private static string Shader(string file) => File.ReadAllText(Path.Combine(GameProcess.RepositoryRoot, "src", "Spearpath.Desktop", "Shaders", file));

    [Fact]
    public void The_glow_gathers_on_three_rings_of_eight_weighted_towards_the_centre()
    {
        var taps = GlowKernel.Taps;
        Assert.Equal(24, taps.Length);
        Assert.Equal(1f, taps.Sum(t => t.Z), 4);
        for (int i = 0; i < taps.Length; i++)
        {
            // Integer division maps taps 0-7 to ring 1, 8-15 to ring 2 and 16-23 to ring 3, at
            // radii 5, 10 and 15.
            int ring = i / 8 + 1;
            Assert.Equal(5f * ring, new Vector2(taps[i].X, taps[i].Y).Length(), 3);
            // Nearer rings weigh more: 1, 1/2, 1/3 of the first.
            Assert.Equal(taps[0].Z / ring, taps[i].Z, 5);
        }
        // Each ring is turned half a step from the last, so no two taps lie on one ray.
        var angles = taps.Select(t => MathF.Round(MathF.Atan2(t.Y, t.X) * 1000f)).ToHashSet();
        // Directions are compared in thousandths of a radian; three aligned rings would give only
        // 8.
        Assert.True(angles.Count >= 16, $"distinct tap directions: {angles.Count}");
    }

    [Theory]
    [InlineData("postprocess.fs")]
    [InlineData("glowhalo.fs")]
    public void No_post_shader_works_out_trigonometry_per_pixel(string file)
        => Assert.DoesNotMatch(new Regex(@"\b(sin|cos|tan|atan|asin|acos)\s*\("), Shader(file));

    [Fact]
    public void The_halo_shader_takes_exactly_the_kernel_s_taps()
    {
        // The array size must be written as digits: a named constant would not match, and the test
        // would fail.
        var declared = Regex.Match(Shader("glowhalo.fs"), @"uniform\s+vec3\s+taps\[(\d+)\]");
        Assert.True(declared.Success, "the halo shader declares its taps as a uniform array");
        Assert.Equal(GlowKernel.Taps.Length, int.Parse(declared.Groups[1].Value));
    }
}
