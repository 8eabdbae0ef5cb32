/*
 * Advances a GameTime by two million float steps of a sixtieth of a second and compares its double
 * clocks with the exact sum, first unscaled and then under several time scales. A last case runs
 * an engine through a test host and checks that its clock agrees with the number of frames
 * stepped.
 */
namespace Spearpath.Platform.Tests.Core;

public sealed class GameTimePrecisionTests
{
    private const int Frames = 2_000_000;
    private const double Expected = Frames / 60.0; // 33,333.33 s, about nine hours

    [Fact]
    public void Two_million_sixtieths_of_a_second_add_up_to_33333_seconds()
    {
        var time = new GameTime();
        // Each float step is about 8.7e-10 s above 1/60, so two million of them drift by about
        // 0.0017 s, inside the 0.01 s tolerance.
        for (int i = 0; i < Frames; i++) time.Advance(1f / 60f);
        // 1/60 in float is 0.0166666675 s; summed in double, that is all the error there is (about 1e-7).
        Assert.InRange(time.TimeAsDouble, Expected - 0.01, Expected + 0.01);
        Assert.InRange(time.RealTimeAsDouble, Expected - 0.01, Expected + 0.01);
        // The float properties are the same clock, rounded once.
        Assert.Equal((float)time.TimeAsDouble, time.Time);
        Assert.Equal((float)time.RealTimeAsDouble, time.RealTime);
        Assert.Equal(Frames, time.FrameCount);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.05f)]
    [InlineData(0f)]
    public void Game_time_under_a_time_scale_keeps_its_precision_and_real_time_does_not_scale(float scale)
    {
        var time = new GameTime();
        time.SetTimeScale(scale);
        for (int i = 0; i < Frames; i++) time.Advance(1f / 60f);
        // The scaled step is formed in float and only then widened, so at 0.05 this expects about
        // 1,666.67 s, and at 0 exactly none.
        double expected = Frames * (double)(1f / 60f * scale);
        Assert.InRange(time.TimeAsDouble, expected - 0.01, expected + 0.01);
        Assert.InRange(time.RealTimeAsDouble, Expected - 0.01, Expected + 0.01);
    }

    [Fact]
    public void The_game_clock_of_an_engine_matches_the_frames_it_ran()
    {
        using var content = new Support.TempContent();
        using var host = content.Host();
        host.Step(6000);
        // 6000 frames of 1/60 s make 100 s.
        Assert.InRange(host.Engine.Time.TimeAsDouble, 100.0 - 1e-4, 100.0 + 1e-4);
    }
}
