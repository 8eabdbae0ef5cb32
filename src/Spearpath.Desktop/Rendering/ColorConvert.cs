/*
 * Narrows colours to bytes for Raylib, or passes them on unclamped as float vectors.
 */
namespace Spearpath.Desktop.Rendering;

/// <summary>Between the engine's float colours and Raylib's bytes.</summary>
internal static class ColorConvert
{
    /// <summary>
    /// Adding 0.5 makes the cast round to nearest: 0.5 becomes 128, and 1 becomes 255.5, cut to
    /// 255.
    /// </summary>
    public static Raylib_cs.Color ToRaylib(Spearpath.Platform.Color c)
        => new((byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
               (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    public static System.Numerics.Vector3 Rgb(Spearpath.Platform.Color c) => new(c.R, c.G, c.B);
    public static System.Numerics.Vector4 Rgba(Spearpath.Platform.Color c) => new(c.R, c.G, c.B, c.A);
}
