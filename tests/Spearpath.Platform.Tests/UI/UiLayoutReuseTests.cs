/*
 * Checks both sides of layout caching: a query made after a change must not return old rectangles,
 * and queries without a change must not cost a new layout. The first test alters one input after a
 * frame and queries without stepping again. The second watches LayoutCount across frames, repeated
 * queries and a single change.
 */
using Spearpath.Platform.Tests.Support;

namespace Spearpath.Platform.Tests.UI;

/// <summary>The frame's layout is reused by queries, and made again as soon as something it rests on changes.</summary>
public sealed class UiLayoutReuseTests : IDisposable
{
    private readonly TempContent _content = new();
    public void Dispose() => _content.Dispose();

    /// <summary>
    /// In the resize row the window doubles, so the scale becomes 2 and the 100 pixel button grows
    /// to 200 around (1280, 720), starting at (1180, 620). In the anchors row the centre moves to
    /// the top-right corner (1280, 720), so the rectangle starts at (1230, 670) and runs past the
    /// window edge.
    /// </summary>
    [Theory]
    // change made after the frame's layout → a pixel only the changed widget covers, and its screen rectangle
    [InlineData("resize", 1300, 700, 1180, 620, 200, 200)]
    [InlineData("size", 760, 360, 490, 310, 300, 100)]
    [InlineData("anchors", 1250, 700, 1230, 670, 100, 100)]
    [InlineData("moved", 940, 360, 890, 310, 100, 100)]
    [InlineData("shown", 640, 360, 590, 310, 100, 100)]
    public void A_query_after_a_change_sees_the_change_not_the_frames_layout(string change, float px, float py, float x, float y, float w, float h)
    {
        using var host = _content.Host();
        host.Load(0);
        var canvas = UiBuilder.Canvas();
        var target = UiBuilder.Button(canvas.Transform, "Target", Vector2.Zero, new(100, 100));
        var rect = target.SceneObject.GetComponent<RectTransform>()!;
        // The probe point of this case is the button's own centre, so it has to be hidden before
        // the frame for the point to start out empty.
        if (change == "shown") target.SceneObject.SetActive(false);
        host.Step();
        var ui = host.Engine.GetSystem<UiEventSystem>();
        var at = new Vector2(px, py);
        // The point must be empty first, otherwise the hit below could come from the old layout
        // and prove nothing.
        Assert.Null(ui.ObjectUnder(at));

        switch (change)
        {
            case "resize": host.Engine.SetScreenSize(2560, 1440); break;
            case "size": rect.SizeDelta = new Vector2(300, 100); break;
            case "anchors": rect.AnchorMin = rect.AnchorMax = new Vector2(1, 1); break;
            case "moved": rect.AnchoredPosition = new Vector2(300, 0); break;
            case "shown": target.SceneObject.SetActive(true); break;
        }

        // No frame runs between the change and this query, so the query itself has to notice that
        // the layout is out of date.
        Assert.Same(target.SceneObject, ui.ObjectUnder(at));
        var r = rect.ScreenRect;
        Assert.Equal(new[] { x, y, w, h }, new[] { r.X, r.Y, r.Width, r.Height });
    }

    [Fact]
    public void Hit_queries_and_screen_rectangles_reuse_the_frames_layout()
    {
        using var host = _content.Host();
        host.Load(0);
        var canvas = UiBuilder.Canvas();
        var button = UiBuilder.Button(canvas.Transform, "Button", Vector2.Zero, new(100, 100));
        var rect = button.SceneObject.GetComponent<RectTransform>()!;
        // Game code asking about the pointer several times a frame, as the aiming code does.
        var asker = SceneObject.Create("Asker").AddComponent<PointerAsker>();
        host.Step();
        var ui = host.Engine.GetSystem<UiEventSystem>();

        int before = ui.LayoutCount;
        for (int frame = 0; frame < 5; frame++) host.Step();
        // Exactly one layout per frame is allowed, although the asker queries three times in each.
        Assert.Equal(before + 5, ui.LayoutCount);
        // Five frames with three queries give 15, and the frame run before counting may add more.
        // Without this check the count above would also pass if the asker had never run.
        Assert.True(asker.Asked >= 15);

        before = ui.LayoutCount;
        for (int i = 0; i < 10; i++)
        {
            Assert.Same(button.SceneObject, ui.ObjectUnder(new Vector2(640, 360)));
            Assert.True(ui.IsPointerOverUi(new Vector2(600, 330)));
            Assert.Equal(new UiRect(590, 310, 100, 100), rect.ScreenRect);
            // Refresh is included because it too must leave an up-to-date layout alone.
            ui.Refresh();
        }
        Assert.Equal(before, ui.LayoutCount);

        rect.SizeDelta = new Vector2(200, 100);
        // Reading the rectangle triggers the one new layout, and the hit query after it reuses
        // that. The point at x 560 is only inside the widened button, which starts at 540 where it
        // used to start at 590.
        Assert.Equal(new UiRect(540, 310, 200, 100), rect.ScreenRect);
        Assert.NotNull(ui.ObjectUnder(new Vector2(560, 360)));
        Assert.Equal(before + 1, ui.LayoutCount);
    }

    private sealed class PointerAsker : Behaviour
    {
        /// <summary>
        /// Counts queries, not frames.
        /// </summary>
        public int Asked;

        protected internal override void OnFrame()
        {
            var ui = Engine.GetSystem<UiEventSystem>();
            for (int i = 0; i < 3; i++)
            {
                // The answer is dropped, since only the asking matters for the layout count.
                ui.IsPointerOverUi(new Vector2(640, 360));
                Asked++;
            }
        }
    }
}
