/*
 * Checks the pause that the game itself sets through SetGamePaused. Game time, fixed steps and
 * game-time waits must stop while real time and real-time waits go on. Touches are hidden from
 * play until a press that was down during the pause has lifted, yet the UI still receives clicks.
 * Recorder notes what a behaviour sees, Counter counts fixed steps, and the host's Step moves both
 * forward one frame at a time.
 */
using System.Collections;
using Spearpath.Platform.Tests.Support;
using Spearpath.Platform.Tests.UI;

namespace Spearpath.Platform.Tests.Core;

/// <summary>The game paused by the game (a menu): game time stands still, touches are held from play, the UI still works.</summary>
public sealed class GamePauseTests : IDisposable
{
    private readonly TempContent _content = new();
    public void Dispose() => _content.Dispose();

    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Marks = new();
        /// <summary>
        /// The two routines wait for the same number of seconds on different clocks, so the order
        /// of their marks shows which clock was running.
        /// </summary>
        public IEnumerator WaitGame() { yield return new WaitForSeconds(0.5f); Marks.Add("game"); }
        public IEnumerator WaitReal() { yield return new WaitForRealSeconds(0.5f); Marks.Add("real"); }
        protected internal override void OnFrame()
        {
            // Records the phase of the first touch as play code would read it; a frame without a
            // visible touch adds no mark.
            if (Input.TouchCount > 0) Marks.Add(Input.GetTouch(0).Phase.ToString());
        }
    }

    private sealed class Counter : EngineSystem
    {
        public int FixedSteps;
        protected internal override void OnFixedStep(float delta) => FixedSteps++;
    }

    [Fact]
    public void While_paused_game_time_fixed_steps_and_game_waits_stand_still_and_real_time_goes_on()
    {
        using var host = _content.Host();
        host.Load(0);
        var time = host.Engine.Time;
        var steps = host.Engine.GetSystem<Counter>();
        var r = SceneObject.Create("R").AddComponent<Recorder>();
        // A scale other than 1 shows that pausing neither overwrites it nor puts it back to 1 on
        // resume.
        time.SetTimeScale(0.5f);
        host.Step(6);
        host.Engine.SetGamePaused(true);
        // Both routines start after the pause, so the game wait has to sit through the whole of
        // it.
        r.StartRoutine(r.WaitGame());
        r.StartRoutine(r.WaitReal());
        double gameBefore = time.TimeAsDouble, realBefore = time.RealTimeAsDouble;
        int fixedBefore = steps.FixedSteps;

        host.Step(120);
        Assert.True(host.Engine.IsGamePaused);
        Assert.Equal(gameBefore, time.TimeAsDouble);
        Assert.Equal(0f, time.Delta);
        Assert.Equal(fixedBefore, steps.FixedSteps);
        // 120 steps make 2 seconds of real time, so a step is 1/60 of a second. That is long
        // enough for the real wait of 0.5 seconds to finish.
        Assert.Equal(2.0, time.RealTimeAsDouble - realBefore, 3);
        Assert.Equal(["real"], r.Marks);
        // The scale is left alone, so play resumes at its own speed.
        Assert.Equal(0.5f, time.Scale);

        host.Engine.SetGamePaused(false);
        host.Step(60);
        // 60 steps are 1 real second, and at scale 0.5 that is 0.5 seconds of game time, just
        // enough to end the game wait.
        Assert.Equal(0.5, time.TimeAsDouble - gameBefore, 3);
        Assert.True(steps.FixedSteps > fixedBefore);
        Assert.Equal(["real", "game"], r.Marks);
    }

    // What the finger does around a pause, frame by frame: "press", "move", "release", "-" (nothing),
    // "pause" and "resume" (before the frame), and what the game reads in each frame.
    public static TheoryData<string, string[], string[]> Presses => new()
    {
        {
            "a tap while paused never reaches play",
            ["pause", "press", "release", "-", "resume", "-"],
            ["none", "none", "none", "none"]
        },
        {
            "a press that began while paused stays hidden after the resume until it lifts",
            ["pause", "press", "resume", "move", "release", "-", "press", "release"],
            ["none", "none", "none", "none", "Began", "Ended"]
        },
        {
            "a drag held when the game pauses is gone from play, and its release is too",
            ["press", "move", "pause", "move", "release", "resume", "-"],
            ["Began", "Moved", "none", "none", "none"]
        },
        {
            "after a resume with the finger up, the next press plays at once",
            ["pause", "-", "resume", "press", "release"],
            ["none", "Began", "Ended"]
        },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Touches_are_held_from_play_while_paused_and_until_a_press_from_the_pause_lifts(string name, string[] script, string[] reads)
    {
        using var host = _content.Host();
        host.Load(0);
        var r = SceneObject.Create("R").AddComponent<Recorder>();
        var finger = new Vector2(300, 300);
        var read = new List<string>();
        foreach (var step in script)
        {
            switch (step)
            {
                // Continue goes to the next script entry without stepping, so the change applies
                // to the frame that follows. A "-" matches no case and simply steps.
                case "pause": host.Engine.SetGamePaused(true); continue;
                case "resume": host.Engine.SetGamePaused(false); continue;
                case "press": host.Input.MoveMouse(finger); host.Input.SetMouseButton(MouseButton.Left, true); break;
                // The finger moves on from its last place, so each "move" is a real change of
                // position and can be read as Moved.
                case "move": finger += new Vector2(20, 5); host.Input.MoveMouse(finger); break;
                case "release": host.Input.SetMouseButton(MouseButton.Left, false); break;
            }
            // Cleared before the step, so the marks belong to this frame alone.
            r.Marks.Clear();
            host.Step();
            read.Add(r.Marks.Count == 0 ? "none" : r.Marks[0]);
        }
        // Compares the whole sequence at once and prints what was read, since a single wrong frame
        // says little without its neighbours.
        Assert.True(reads.SequenceEqual(read), $"{name}: read {string.Join(", ", read)}");
    }

    [Fact]
    public void The_ui_still_takes_clicks_while_touches_are_held()
    {
        using var host = _content.Host();
        host.Load(0);
        var clicks = new List<string>();
        UiBuilder.Button(UiBuilder.Canvas().Transform, "Resume", Vector2.Zero, new(200, 100), clicks);
        // One step before the pause lets the new button take part in a frame before it is clicked.
        host.Step();
        host.Engine.SetGamePaused(true);
        UiBuilder.Click(host, new Vector2(640, 360));
        Assert.Equal(["Resume"], clicks);
        // Shows that the click arrived while touches were still hidden from play, not because the
        // pause had ended.
        Assert.True(host.Engine.Input.TouchesHidden);
    }
}
