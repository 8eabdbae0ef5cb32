namespace Spearpath.Game;

/// <summary>One step of a settings row's − or + on a grid of whole steps.</summary>
public static class GridStep
{
    /// <summary>
    /// The next grid value from <paramref name="value"/> in <paramref name="direction"/>: back onto the
    /// grid first, so a hand-edited 33 goes to 40 or 30 with a step of 10.
    /// </summary>
    public static int Next(int value, int step, int direction)
        => direction > 0 ? (value / step + 1) * step : (value + step - 1) / step * step - step;
}
