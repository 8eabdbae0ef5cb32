/*
 * Checks the lifetime, colour and limit of debug guide lines. A small behaviour draws two lines
 * during each engine step while it is switched on, and the tests read the line list between steps,
 * where the lines of the last frame are still present.
 */
using Spearpath.Platform.Tests.Animation;

namespace Spearpath.Platform.Tests.Rendering;

public sealed class GuideLinesTests
{
    /// <summary>Draws a line in every frame it is on, from its own step.</summary>
    private sealed class GuideDrawer : Behaviour
    {
        public bool On = true;
        protected internal override void OnFrame()
        {
            if (!On) return;
            var guides = Engine.GetSystem<GuideLines>();
            guides.Color = Color.Green;
            guides.Draw(Vector3.Zero, Vector3.UnitY);
            guides.Draw(Vector3.UnitY, Vector3.UnitZ, Color.Blue);
        }
    }

    [Fact]
    public void Guides_last_for_the_frame_they_are_drawn_in_and_the_colour_starts_red_each_frame()
    {
        using var e = new AnimTestEngine();
        var guides = e.Engine.GetSystem<GuideLines>();
        var drawer = SceneObject.Create("Tool").AddComponent<GuideDrawer>();
        e.Step();
        Assert.Equal([new GuideLine(Vector3.Zero, Vector3.UnitY, Color.Green), new GuideLine(Vector3.UnitY, Vector3.UnitZ, Color.Blue)], guides.Lines.ToArray());
        e.Step();
        Assert.Equal(2, guides.Count);

        drawer.On = false;
        // Nothing clears the lines by hand; starting a frame must drop them and put the colour
        // back from green to red.
        e.Step();
        Assert.Equal(0, guides.Count);
        Assert.Equal(Color.Red, guides.Color);
        guides.Draw(Vector3.Zero, Vector3.One);
        Assert.Equal(Color.Red, guides.Lines[0].Color);
    }

    [Fact]
    public void A_runaway_tool_stops_at_the_line_limit()
    {
        using var e = new AnimTestEngine();
        var guides = e.Engine.GetSystem<GuideLines>();
        // X holds the index of each call, so the last kept line shows which ones were lost: it
        // must be MaxLines - 1, meaning the ten extra calls are ignored and do not replace older
        // lines.
        for (int i = 0; i < GuideLines.MaxLines + 10; i++) guides.Draw(Vector3.Zero, new Vector3(i, 0, 0));
        Assert.Equal(GuideLines.MaxLines, guides.Count);
        Assert.Equal(new Vector3(GuideLines.MaxLines - 1, 0, 0), guides.Lines[^1].To);
    }
}
