/*
 * Steps a game that holds one TimeManager and watches the engine clock's scale. ApplySlowMotion
 * drops the scale to 0.05, and the manager then raises it frame by frame in real time until it is
 * 1 and slow motion is off. With the default length the climb is 0.5 per real second, or 1/120 per
 * frame at 60 frames a second.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Level;

public sealed class SlowMotionTests : IDisposable
{
    private readonly GameTestHost _game = new();
    private readonly TimeManager _time;

    public SlowMotionTests()
    {
        _time = SceneObject.Create("TimeManager").AddComponent<TimeManager>();
        // One frame runs with the new manager in the scene before a test uses it.
        _game.Step();
    }

    public void Dispose() => _game.Dispose();

    private GameTime Clock => _game.Engine.Time;

    /// <summary>
    /// The scale after n frames is 0.05 + n/120, capped at 1: 60 frames give 0.55, and 114 frames
    /// (1.9 s) just reach 1. A null flag means the on/off state is not checked at that frame.
    /// </summary>
    [Theory]
    [InlineData(0, 0.05f, true)]
    [InlineData(30, 0.30f, true)]
    [InlineData(60, 0.55f, true)]
    [InlineData(113, 0.99166f, true)]
    [InlineData(114, 1f, null)]
    [InlineData(115, 1f, false)]
    [InlineData(200, 1f, false)]
    public void Slow_motion_drops_to_the_factor_and_climbs_back_in_real_time(int realFrames, float scale, bool? on)
    {
        _time.ApplySlowMotion();
        _game.Step(realFrames);
        Assert.Equal(scale, Clock.Scale, 0.0005f);
        // At 1.9 s the float sum of the steps lands within a hair of 1, on either side; a frame later it is 1.
        if (on is { } expected) Assert.Equal(expected, _time.IsSlowMotionOn);
        if (on == false) Assert.Equal(1f, Clock.Scale);
    }

    [Fact]
    public void The_climb_is_steady_and_never_passes_normal_speed()
    {
        _time.ApplySlowMotion();
        float last = Clock.Scale;
        for (int i = 0; i < 150; i++)
        {
            _game.Step();
            float step = Clock.Scale - last;
            Assert.True(Clock.Scale <= 1f);
            // The frame that arrives at 1 may be cut short by the cap, so the step is compared
            // only while the scale is still below it. The 150 frames outlast the 114 the climb
            // takes.
            if (Clock.Scale < 1f) Assert.Equal(1f / 120f, step, 0.0001f);
            last = Clock.Scale;
        }
        Assert.Equal(1f, Clock.Scale);
    }

    [Fact]
    public void One_long_frame_ends_slow_motion_at_once()
    {
        _time.ApplySlowMotion();
        // Four seconds at 0.5 per second would carry the scale to 2.05, so this also checks the
        // cap.
        _game.Host.FrameDelta = 4f;
        _game.Step();
        Assert.Equal(1f, Clock.Scale);
        Assert.False(_time.IsSlowMotionOn);
    }

    [Fact]
    public void The_physics_step_keeps_its_length_in_slow_motion()
    {
        float before = Clock.FixedDelta;
        _time.ApplySlowMotion();
        _game.Step(10);
        Assert.Equal(before, Clock.FixedDelta);
        // Game time runs at the low scale while real time runs on.
        float game = Clock.Time, real = Clock.RealTime, scale = Clock.Scale;
        _game.Step();
        // The scale is the one read before the step: a frame's game time uses the scale in force
        // when it begins, and the climb shows from the next frame on.
        Assert.Equal(scale * (Clock.RealTime - real), Clock.Time - game, 0.00001f);
    }

    [Fact]
    public void A_scale_lowered_by_other_means_is_undone_without_slow_motion()
    {
        Clock.SetTimeScale(0.3f);
        // 90 frames add 0.75, enough to bring 0.3 back to 1.
        _game.Step(90);
        Assert.Equal(1f, Clock.Scale);
        Assert.False(_time.IsSlowMotionOn);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void A_slow_down_length_of_nothing_or_less_returns_to_normal_speed_at_the_next_frame(float length)
    {
        _time.m_slowDownLength = length;
        _time.ApplySlowMotion();
        _game.Step();
        Assert.Equal(1f, Clock.Scale);
        Assert.False(_time.IsSlowMotionOn);
        // Further frames show that the odd length does not disturb the scale once it is back to
        // normal.
        _game.Step(10);
        Assert.Equal(1f, Clock.Scale);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void A_broken_slow_down_factor_never_breaks_the_clock(float factor)
    {
        _time.m_SlowDownFactor = factor;
        _time.ApplySlowMotion();
        // Checked before any frame runs, since the factor reaches the clock at once. NaN would
        // fail too, because it sorts below 0.
        Assert.InRange(Clock.Scale, 0f, 1f);
        _game.Step(300);
        Assert.Equal(1f, Clock.Scale);
        Assert.False(_time.IsSlowMotionOn);
    }

    [Fact]
    public void A_second_time_manager_gives_way_to_the_first()
    {
        var second = SceneObject.Create("TimeManager 2").AddComponent<TimeManager>();
        _game.Step();
        Assert.Same(_time, TimeManager.Instance);
        // The newcomer's whole scene object goes, not just its component.
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.False(_time.SceneObject.IsDestroyed);
    }
}
