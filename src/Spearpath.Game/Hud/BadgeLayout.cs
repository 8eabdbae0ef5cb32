namespace Spearpath.Game;

/// <summary>
/// Keeps screen badges readable: each one (its box, caption included) is moved the least way that
/// clears the boxes already placed and the HUD's own parts, and stays inside the play area (below
/// the HUD's top row, inside the window). Badges are taken in order, so the first keeps its place.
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
        var moved = Inside(box, area);
        // A few passes: clearing one box can push into another; each pass takes the smallest way out.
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
                // Down first on a tie: badges hang below the HUD rather than climb into it.
                0 => box with { Y = other.Y - Gap - box.Height },
                1 => box with { X = other.X - Gap - box.Width },
                2 => box with { X = other.XMax + Gap },
                _ => box with { Y = other.YMax + Gap },
            };
            if (c.X < area.X - 0.01f || c.XMax > area.XMax + 0.01f || c.Y < area.Y - 0.01f || c.YMax > area.YMax + 0.01f) continue;
            float cost = MathF.Abs(c.X - box.X) + MathF.Abs(c.Y - box.Y);
            if (cost < fallbackCost) { fallback = c; fallbackCost = cost; }
            if (cost < bestCost && Clear(c, keepOut, placed)) { best = c; bestCost = cost; }
        }
        return bestCost < float.PositiveInfinity ? best : fallback;
    }

    private static bool Clear(UiRect box, ReadOnlySpan<UiRect> keepOut, ReadOnlySpan<UiRect> placed)
    {
        foreach (var r in keepOut) if (Overlap(box, r)) return false;
        foreach (var r in placed) if (Overlap(box, r)) return false;
        return true;
    }
}
