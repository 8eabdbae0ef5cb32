/*
 * Covers behaviour routines and the clocks that drive them: waits on game and real time, stopping
 * with the owning object, clamping of long frames, time scale limits and fixed steps. Tests that
 * run routines attach a Waiter to a live object and read its Marks after stepping the host, so
 * frame counts stand in for seconds at 60 frames each. A small engine system counts fixed steps in
 * the same way. The last test needs no engine and checks the random source by itself.
 */
using System.Collections;
using Spearpath.Platform.Tests.Support;

namespace Spearpath.Platform.Tests.Core;

public sealed class RoutineAndTimeTests : IDisposable
{
    private readonly TempContent _content = new();
    public void Dispose() => _content.Dispose();

    private sealed class Waiter : Behaviour
    {
        public readonly List<string> Marks = new();
        /// <summary>
        /// The "start" mark comes before the first yield, which shows whether a routine begins
        /// inside StartRoutine or only on the next frame.
        /// </summary>
        public IEnumerator WaitGame(float s) { Marks.Add("start"); yield return new WaitForSeconds(s); Marks.Add("done"); }
        public IEnumerator WaitReal(float s) { yield return new WaitForRealSeconds(s); Marks.Add("real"); }
        public IEnumerator EveryFrame() { while (true) { Marks.Add("tick"); yield return null; } }
    }

    private static Waiter MakeWaiter(string name = "W") => SceneObject.Create(name).AddComponent<Waiter>();

    /// <summary>
    /// One second of game time takes 60 frames at full speed and 1 / 0.25 × 60 = 240 at a quarter;
    /// the two counts lie one frame either side.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 59, 61)]
    [InlineData(0.25f, 1f, 239, 241)]
    public void A_game_time_wait_takes_longer_in_real_time_under_slow_motion(float scale, float wait, int notYet, int byThen)
    {
        using var host = _content.Host();
        host.Load(0);
        host.Engine.Time.SetTimeScale(scale);
        var w = MakeWaiter();
        w.StartRoutine(w.WaitGame(wait));
        // No frame has been stepped yet, so StartRoutine itself ran the routine up to its first
        // yield.
        Assert.Equal(["start"], w.Marks);
        host.Step(notYet);
        Assert.DoesNotContain("done", w.Marks);
        host.Step(byThen - notYet);
        Assert.Contains("done", w.Marks);
    }

    [Fact]
    public void At_time_scale_zero_game_waits_never_end_but_real_time_waits_do()
    {
        using var host = _content.Host();
        host.Load(0);
        host.Engine.Time.SetTimeScale(0f);
        float start = host.Engine.Time.Time;
        var w = MakeWaiter();
        w.StartRoutine(w.WaitGame(0.1f));
        w.StartRoutine(w.WaitReal(0.5f));
        // 120 frames are two real seconds, well past the real wait of 0.5 s, while game time adds
        // nothing.
        host.Step(120);
        Assert.Equal(start, host.Engine.Time.Time);
        Assert.DoesNotContain("done", w.Marks);
        Assert.Contains("real", w.Marks);
        host.Engine.Time.SetTimeScale(1f);
        // Eight frames at full speed give about 0.133 s, enough for the pending 0.1 s wait, which
        // was held and not dropped.
        host.Step(8);
        Assert.Contains("done", w.Marks);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed()
    {
        using var host = _content.Host();
        host.Load(0);
        var a = MakeWaiter("A");
        var b = MakeWaiter("B");
        a.StartRoutine(a.EveryFrame());
        b.StartRoutine(b.EveryFrame());
        // Each routine now has three ticks: one from StartRoutine and one from each of the two
        // frames.
        host.Step(2);
        a.SceneObject.SetActive(false);
        SceneObject.Destroy(b.SceneObject);
        host.Step(5);
        a.SceneObject.SetActive(true);
        host.Step(5);
        // Deactivation stops the routine at once, and reactivating the object does not resume it,
        // so the count stays at three.
        Assert.Equal(3, a.Marks.Count);
        // A destroy takes effect at the end of the frame, so the routine ran once more in that frame.
        Assert.Equal(4, b.Marks.Count);
    }

    [Fact]
    public void Scaled_frame_time_is_clamped_to_the_maximum_step_and_real_time_is_not()
    {
        using var host = _content.Host();
        host.Engine.Step(2f);
        // A frame of 2 s advances scaled time by only a third of a second; the unscaled delta and
        // the real clock take all of it.
        Assert.Equal(1f / 3f, host.Engine.Time.Delta, 5);
        Assert.Equal(2f, host.Engine.Time.UnscaledDelta);
        Assert.Equal(2f, host.Engine.Time.RealTime);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void The_time_scale_refuses_values_that_would_break_the_clock(float scale)
    {
        using var host = _content.Host();
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Engine.Time.SetTimeScale(scale));
        // A refused value must leave the previous scale in force.
        Assert.Equal(1f, host.Engine.Time.Scale);
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time()
    {
        using var host = _content.Host();
        var counter = host.Engine.GetSystem<FixedStepCounter>();
        host.Step(60);
        // One second of game time gives about 50 fixed steps; the margin of one allows for time
        // left over between frames.
        Assert.InRange(counter.Steps, 49, 51);
        host.Engine.Time.SetTimeScale(0.25f);
        counter.Steps = 0;
        host.Step(60);
        // A quarter of 50 is 12.5, so 12 or 13 steps fit, depending on the remainder carried over
        // from the first run.
        Assert.InRange(counter.Steps, 12, 13);
    }

    private sealed class FixedStepCounter : EngineSystem
    {
        public int Steps;
        protected internal override void OnFixedStep(float fixedDelta) => Steps++;
    }

    [Fact]
    public void Random_floats_include_both_bounds_and_a_seed_repeats_the_sequence()
    {
        var a = new RandomSource(7);
        var b = new RandomSource(7);
        for (int i = 0; i < 100; i++) Assert.Equal(a.Range(-2f, 3f), b.Range(-2f, 3f));
        var r = new RandomSource(1);
        // InRange accepts both ends, so a draw of exactly 0 or 1 passes.
        for (int i = 0; i < 10000; i++) Assert.InRange(r.Range(0f, 1f), 0f, 1f);
        // Equal bounds are a valid range and give back that value, for integers and for floats.
        Assert.Equal(5, r.Range(5, 5));
        Assert.Equal(2f, r.Range(2f, 2f));
    }
}
