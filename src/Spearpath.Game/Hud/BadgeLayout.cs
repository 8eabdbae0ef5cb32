namespace Spearpath.Game;

/// <summary>
/// Keeps screen badges readable: each one (its box, caption included) is moved the least way that
/// clears the boxes already placed and the HUD's own parts, and stays inside the play area (below
/// the HUD's top row, inside the window). Badges are taken in order, so the first keeps its place.
/// When the way is crowded the cheapest clear place is searched for, going up or sideways before down.
/// Window pixels, bottom-left origin. Allocates nothing.
/// </summary>
public static class BadgeLayout
{
    /// <summary>Space kept between two boxes.</summary>
    public const float Gap = 6f;

    /// <summary>
    /// Moves <paramref name="box"/> (by its offset from the anchor it was placed at) so it overlaps
    /// none of <paramref name="placed"/>[0..count) nor <paramref name="keepOut"/>, inside <paramref name="area"/>.
    /// Returns the displacement applied.
    /// </summary>
    public static Vector2 Settle(UiRect box, ReadOnlySpan<UiRect> placed, ReadOnlySpan<UiRect> keepOut, UiRect area)
    {
        var start = Inside(box, area);
        if (Clear(start, keepOut, placed)) return start.Min - box.Min;
        // Crowded: the cheapest clear spot lined up with the edges of what is in the way.
        if (Search(start, keepOut, placed, area, out var found)) return found.Min - box.Min;
        var moved = start;
        // Nowhere clear: a few passes that each take the smallest way out, so at least little is covered.
        for (int pass = 0; pass < 12; pass++)
        {
            bool clear = true;
            for (int i = 0; i < keepOut.Length + placed.Length; i++)
            {
                var other = i < keepOut.Length ? keepOut[i] : placed[i - keepOut.Length];
                if (!Overlap(moved, other)) continue;
                clear = false;
                moved = Inside(Escape(moved, other, area, keepOut, placed), area);
            }
            if (clear) break;
        }
        return moved.Min - box.Min;
    }

    /// <summary>The box overlaps none of <paramref name="keepOut"/> and <paramref name="placed"/>.</summary>
    public static bool Clear(UiRect box, ReadOnlySpan<UiRect> keepOut, ReadOnlySpan<UiRect> placed)
    {
        foreach (var r in keepOut) if (Overlap(box, r)) return false;
        foreach (var r in placed) if (Overlap(box, r)) return false;
        return true;
    }

    /// <summary>A way down costs this many times a way up or sideways: a badge under its enemy reads as someone else's.</summary>
    private const float DownCost = 4f;

    /// <summary>
    /// The clear place for <paramref name="box"/> that moves it least (going down dearest), among the
    /// places whose sides touch a side of something in the way (any clear spot can slide to one).
    /// Straight up, down or sideways is tried first; the full grid only when those are all blocked.
    /// </summary>
    private static bool Search(UiRect box, ReadOnlySpan<UiRect> keepOut, ReadOnlySpan<UiRect> placed, UiRect area, out UiRect found)
    {
        found = box;
        float bestCost = float.PositiveInfinity;
        int n = keepOut.Length + placed.Length;
        // Candidate x: kept, or flush left/right of an obstacle; candidate y likewise. Index -1 keeps the box's own.
        for (int axis = 0; axis < 2 && bestCost == float.PositiveInfinity; axis++)
            for (int ix = -1; ix < 2 * n; ix++)
                for (int iy = -1; iy < 2 * n; iy++)
                {
                    if (axis == 0 && ix >= 0 && iy >= 0) continue;
                    if (axis == 1 && (ix < 0 || iy < 0)) continue;
                    float x = ix < 0 ? box.X : Side(ix, keepOut, placed, box.Width, horizontal: true);
                    float y = iy < 0 ? box.Y : Side(iy, keepOut, placed, box.Height, horizontal: false);
                    float dy = y - box.Y;
                    float cost = MathF.Abs(x - box.X) + (dy >= 0f ? dy : -dy * DownCost);
                    if (cost >= bestCost) continue;
                    var c = new UiRect(x, y, box.Width, box.Height);
                    if (c.X < area.X - 0.01f || c.XMax > area.XMax + 0.01f || c.Y < area.Y - 0.01f || c.YMax > area.YMax + 0.01f) continue;
                    if (!Clear(c, keepOut, placed)) continue;
                    found = c;
                    bestCost = cost;
                }
        return bestCost < float.PositiveInfinity;
    }

    /// <summary>The position that puts a box of <paramref name="size"/> just past one side of obstacle <paramref name="k"/>/2.</summary>
    private static float Side(int k, ReadOnlySpan<UiRect> keepOut, ReadOnlySpan<UiRect> placed, float size, bool horizontal)
    {
        int i = k >> 1;
        var r = i < keepOut.Length ? keepOut[i] : placed[i - keepOut.Length];
        bool after = (k & 1) == 1;
        if (horizontal) return after ? r.XMax + Gap + 0.01f : r.X - Gap - size - 0.01f;
        return after ? r.YMax + Gap + 0.01f : r.Y - Gap - size - 0.01f;
    }

    public static bool Overlap(UiRect a, UiRect b)
        => a.X < b.XMax + Gap && b.X < a.XMax + Gap && a.Y < b.YMax + Gap && b.Y < a.YMax + Gap;

    /// <summary>The box shifted into the area (a box larger than the area keeps its top-left corner in).</summary>
    public static UiRect Inside(UiRect box, UiRect area)
    {
        float x = MathF.Max(area.X, MathF.Min(box.X, area.XMax - box.Width));
        float y = MathF.Min(area.YMax - box.Height, MathF.Max(box.Y, area.Y));
        return new UiRect(x, MathF.Max(area.Y, y), box.Width, box.Height);
    }

    /// <summary>Of the four ways out of <paramref name="other"/>, the shortest that stays in the area and lands clear, else the shortest in the area.</summary>
    private static UiRect Escape(UiRect box, UiRect other, UiRect area, ReadOnlySpan<UiRect> keepOut, ReadOnlySpan<UiRect> placed)
    {
        UiRect best = box, fallback = box;
        float bestCost = float.PositiveInfinity, fallbackCost = float.PositiveInfinity;
        for (int way = 0; way < 4; way++)
        {
            var c = way switch
            {
                // Up first on a tie: a badge reads as its enemy's from above it.
                0 => box with { Y = other.YMax + Gap },
                1 => box with { X = other.X - Gap - box.Width },
                2 => box with { X = other.XMax + Gap },
                _ => box with { Y = other.Y - Gap - box.Height },
            };
            if (c.X < area.X - 0.01f || c.XMax > area.XMax + 0.01f || c.Y < area.Y - 0.01f || c.YMax > area.YMax + 0.01f) continue;
            float cost = MathF.Abs(c.X - box.X) + MathF.Abs(c.Y - box.Y);
            if (cost < fallbackCost) { fallback = c; fallbackCost = cost; }
            if (cost < bestCost && Clear(c, keepOut, placed)) { best = c; bestCost = cost; }
        }
        return bestCost < float.PositiveInfinity ? best : fallback;
    }
}
