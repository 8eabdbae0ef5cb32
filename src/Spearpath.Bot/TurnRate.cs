namespace Spearpath.Bot;

/// <summary>
/// How far the view turns per pixel dragged, learnt by watching it: after every drag the turn the
/// view made is divided by the pixels moved. It follows changes of feel (slow motion slows the
/// turn, a sensitivity setting, inverted vertical aim) within a frame or two, and ignores frames
/// where the view could not turn (held at its pitch limit) or the drag was too small to tell.
/// </summary>
public sealed class TurnRate
{
    private const float MinPixels = 2f;
    private const float MinRate = 0.005f, MaxRate = 20f;

    /// <summary>Degrees of yaw per pixel to the right (positive).</summary>
    public float YawPerPixel { get; private set; } = 0.25f;
    /// <summary>Degrees of pitch (down) per pixel upwards: negative unless the vertical aim is inverted.</summary>
    public float PitchPerPixel { get; private set; } = -0.25f;

    public void Observe(Vector2 dragged, Vector2 turned)
    {
        YawPerPixel = Learn(YawPerPixel, dragged.X, turned.X, positiveOnly: true);
        PitchPerPixel = Learn(PitchPerPixel, dragged.Y, turned.Y, positiveOnly: false);
    }

    /// <summary>The drag (pixels) that turns the view by <paramref name="turn"/> (yaw, pitch), at most <paramref name="maxPixels"/> a frame per axis.</summary>
    public Vector2 DragFor(Vector2 turn, float gain, float maxPixels)
        => new(Math.Clamp(turn.X / YawPerPixel * gain, -maxPixels, maxPixels),
               Math.Clamp(turn.Y / PitchPerPixel * gain, -maxPixels, maxPixels));

    private static float Learn(float current, float pixels, float degrees, bool positiveOnly)
    {
        if (MathF.Abs(pixels) < MinPixels || !float.IsFinite(degrees)) return current;
        float rate = degrees / pixels;
        float size = MathF.Abs(rate);
        if (size < MinRate || size > MaxRate || (positiveOnly && rate < 0f)) return current;
        return current * 0.3f + rate * 0.7f;
    }
}
