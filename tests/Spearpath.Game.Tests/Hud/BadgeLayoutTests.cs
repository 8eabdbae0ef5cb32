namespace Spearpath.Game.Tests.Hud;

/// <summary>
/// Badges in a crowd: each is placed over its enemy and moved until it covers no enemy's body, no
/// other badge and not the landing mark, going up or sideways rather than down over the bodies.
/// </summary>
public sealed class BadgeLayoutTests
{
    private static readonly UiRect Area = new(8, 8, 1264, 640);

    /// <summary>Crowds as seen on screen: enemy boxes (x, y, w, h), window pixels, bottom-left origin.</summary>
    public static TheoryData<string, float[]> Crowds => new()
    {
        // Chargers at 25-35 m, shoulder to shoulder, the nearer ones lower and taller.
        { "charger wave", [560, 300, 40, 110, 600, 290, 44, 125, 650, 310, 36, 100, 690, 280, 48, 140, 735, 305, 38, 105] },
        // One behind another: the far one's head just above the near one's.
        { "in a file", [620, 250, 60, 170, 630, 380, 40, 60, 636, 430, 30, 40] },
        // Flyers just over a warrior's head, where a badge on the warrior would land.
        { "flyers over a warrior", [600, 260, 50, 140, 590, 420, 70, 40, 660, 440, 70, 40, 540, 450, 60, 36] },
        // Near the top of the play area: no room above, so sideways.
        { "under the top row", [600, 520, 60, 110, 665, 530, 60, 100, 540, 540, 55, 95] },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void Badges_cover_no_body_no_badge_and_not_the_mark(string crowd, float[] numbers)
    {
        int n = numbers.Length / 4;
        var bodies = new UiRect[n];
        for (int i = 0; i < n; i++) bodies[i] = new UiRect(numbers[4 * i], numbers[4 * i + 1], numbers[4 * i + 2], numbers[4 * i + 3]);
        // The mark on the middle body's chest.
        var chest = bodies[n / 2];
        var mark = new UiRect(chest.X + chest.Width / 2 - 27, chest.Y + chest.Height * 0.6f - 27, 54, 54);
        var keepOut = bodies.Append(mark).ToArray();
        var placed = new List<UiRect>();
        foreach (var body in bodies)
        {
            // A badge with its caption above it, anchored a little over the head.
            var badge = new UiRect(body.X + body.Width / 2 - 70, body.YMax + 20, 140, 80);
            var shift = BadgeLayout.Settle(badge, placed.ToArray(), keepOut, Area);
            var settled = new UiRect(badge.X + shift.X, badge.Y + shift.Y, badge.Width, badge.Height);
            Assert.True(BadgeLayout.Clear(settled, keepOut, placed.ToArray()), $"{crowd}: {settled} covers something");
            Assert.True(settled.X >= Area.X - 0.01f && settled.XMax <= Area.XMax + 0.01f && settled.Y >= Area.Y - 0.01f && settled.YMax <= Area.YMax + 0.01f,
                $"{crowd}: {settled} leaves the play area");
            // Over its enemy, never dropped below its head, where there is room above it.
            if (body.YMax + BadgeLayout.Gap + badge.Height <= Area.YMax)
                Assert.True(settled.Y >= body.YMax, $"{crowd}: {settled} sits lower than the top of its enemy {body}");
            placed.Add(settled);
        }
    }

    [Fact]
    public void A_badge_in_the_clear_stays_where_it_was_put()
    {
        var badge = new UiRect(100, 100, 60, 60);
        var shift = BadgeLayout.Settle(badge, [], [new UiRect(400, 100, 50, 50)], Area);
        Assert.Equal(Vector2.Zero, shift);
    }
}
