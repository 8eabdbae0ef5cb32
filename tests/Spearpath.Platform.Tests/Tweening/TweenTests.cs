/*
 * Checks the easing curves as plain functions first, then the moves built on them. The move tests
 * load the empty start scene, create objects, start tweens and step the host, since a tween
 * advances only with game time. Callbacks write to a counter or list, which shows how often and in
 * what order moves complete.
 */
using Spearpath.Platform.Tests.Support;

namespace Spearpath.Platform.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly TempContent _content = new();
    public void Dispose() => _content.Dispose();

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutBack)]
    public void Every_curve_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 6);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 6);
    }

    /// <summary>
    /// InBack at 0.5, for example, is t² × ((s + 1)t - s) with s = 1.70158: 0.25 × (1.35079 -
    /// 1.70158) = -0.0877. The Out curves mirror the In curves, so OutBack at 0.5 is 1 + 0.0877.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    // Penner's in-out back with s = 1.70158 × 1.525 at a quarter and three quarters
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InOutBack, 0.75f, 1.0996818f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    public void Curves_match_the_standard_equations(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void In_out_back_overshoots_about_ten_percent_below_0_and_above_1()
    {
        float min = 0f, max = 1f;
        // Sampled in steps of 0.001, fine enough to find the true peaks, which need not fall on a
        // quarter or three quarters.
        for (int i = 0; i <= 1000; i++)
        {
            float v = Easing.Evaluate(Ease.InOutBack, i / 1000f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        Assert.InRange(min, -0.101f, -0.099f);
        Assert.InRange(max, 1.099f, 1.101f);
        Assert.True(Easing.Evaluate(Ease.InOutBack, 0.1f) < 0f);
        Assert.True(Easing.Evaluate(Ease.InOutBack, 0.9f) > 1f);
    }

    [Fact]
    public void A_move_runs_on_game_time_overshoots_on_the_way_and_completes_exactly_once_at_the_target()
    {
        using var host = _content.Host();
        host.Load(0);
        var coin = SceneObject.Create("Coin");
        coin.Transform.Position = new Vector3(0, 0, 0);
        int completions = 0;
        var handle = Tween.MoveTo(coin.Transform, new Vector3(10, 0, 0), 1f, Ease.InOutBack, () => completions++);

        float minX = 0, maxX = 0;
        // Stops one step short of the one-second move, so the callback must not have run yet.
        for (int i = 0; i < 59; i++)
        {
            host.Step();
            minX = MathF.Min(minX, coin.Transform.Position.X);
            maxX = MathF.Max(maxX, coin.Transform.Position.X);
        }
        // A ten percent overshoot on a 10-unit move reaches about -1 and 11; the bounds leave a
        // little slack.
        Assert.True(minX < -0.9f, $"min {minX}");
        Assert.True(maxX > 10.9f, $"max {maxX}");
        Assert.Equal(0, completions);
        Assert.True(handle.IsActive);

        // Runs far past the end, so a callback that fired on each later step would push the count
        // above 1.
        host.Step(30);
        Assert.Equal(1, completions);
        // Compared without tolerance: the move must finish on the target itself, not on a rounded
        // curve value.
        Assert.Equal(new Vector3(10, 0, 0), coin.Transform.Position);
        Assert.True(handle.IsComplete);
        Assert.False(handle.IsActive);
    }

    [Fact]
    public void A_zero_time_scale_holds_a_move_and_a_killed_move_never_completes()
    {
        using var host = _content.Host();
        host.Load(0);
        var a = SceneObject.Create("A");
        var b = SceneObject.Create("B");
        var done = new List<string>();
        Tween.MoveTo(a.Transform, new Vector3(0, 5, 0), 0.5f, Ease.Linear, () => done.Add("A"));
        var killed = Tween.MoveTo(b.Transform, new Vector3(0, 5, 0), 0.5f, Ease.Linear, () => done.Add("B"));

        host.Engine.Time.SetTimeScale(0f);
        // Sixty steps would finish the half-second move twice over if it ignored the time scale.
        host.Step(60);
        Assert.Equal(Vector3.Zero, a.Transform.Position);

        host.Engine.Time.SetTimeScale(1f);
        // About a quarter of a second, so both moves are halfway when one is killed. The killed
        // object stays where it is and does not jump to its target or back.
        host.Step(15);
        killed.Kill();
        var stoppedAt = b.Transform.Position;
        host.Step(60);
        Assert.Equal(["A"], done);
        Assert.Equal(stoppedAt, b.Transform.Position);
        // Finished and killed moves must both leave the system.
        Assert.Equal(0, host.Engine.GetSystem<TweenSystem>().Count);
    }

    [Fact]
    public void A_completion_can_start_the_next_move_and_a_destroyed_target_drops_its_move()
    {
        using var host = _content.Host();
        host.Load(0);
        var coin = SceneObject.Create("Coin");
        var gone = SceneObject.Create("Gone");
        var log = new List<string>();
        Tween.MoveTo(coin.Transform, new Vector3(1, 0, 0), 0.1f, Ease.OutQuad, () =>
        {
            log.Add("first");
            coin.Transform.Position = Vector3.Zero;
            // Started from inside a completion callback, so the system must accept a new move
            // while it is still handling the finished one.
            Tween.MoveTo(coin.Transform, new Vector3(2, 0, 0), 0.1f, Ease.OutQuad, () => log.Add("second"));
        });
        Tween.MoveTo(gone.Transform, Vector3.One, 0.1f, Ease.Linear, () => log.Add("gone"));
        // Destroyed before the first step; its move must neither throw nor call back.
        SceneObject.Destroy(gone);
        // Half a second, enough for both 0.1 s moves in turn.
        host.Step(30);

        Assert.Equal(["first", "second"], log);
        Assert.Equal(new Vector3(2, 0, 0), coin.Transform.Position);
    }
}
