/*
 * Checks the bot's arithmetic with hand-picked numbers and no running game. The screen and aim
 * tests call static methods of ScreenProjection and AimSolver, which take everything they need as
 * arguments. The later tests feed TurnRate, YawStop and MotionTracker a series of observations and
 * then read what they learnt, so there the order of calls is part of the case. Angles are in
 * degrees: positive yaw turns right, positive pitch tilts down.
 */
using Spearpath.Bot;

namespace Spearpath.Game.Tests.Bot;

/// <summary>The bot's sums: what shows on the screen, where to aim, how a drag turns the view, how things move.</summary>
public sealed class BotMathTests
{
    /// <summary>
    /// Screen x and y in pixels with depth as z, for a 1280 by 720 picture. Both corner rows count
    /// as inside, so the edges are inclusive. Depth 0.05 fails because it is nearer than the 0.1
    /// near clip, and NaN must come out as not shown.
    /// </summary>
    public static TheoryData<Vector3, bool> Projections => new()
    {
        { new Vector3(640, 360, 10), true },
        { new Vector3(0, 0, 0.5f), true },
        { new Vector3(1280, 720, 50), true },
        // Behind the camera a point projects mirrored into the picture: depth decides first.
        { new Vector3(640, 360, -10), false },
        { new Vector3(640, 360, 0.05f), false },
        { new Vector3(-1, 360, 10), false },
        { new Vector3(640, 721, 10), false },
        { new Vector3(float.NaN, 360, 10), false },
    };

    [Theory]
    [MemberData(nameof(Projections))]
    public void A_point_shows_only_in_front_of_the_camera_and_inside_the_picture(Vector3 screen, bool shows)
        => Assert.Equal(shows, ScreenProjection.IsOnScreen(screen, 1280, 720, nearClip: 0.1f));

    [Fact]
    public void A_margin_keeps_points_at_the_very_edge_out()
    {
        // With a margin of 10 the picture starts at x = 10: 5 is out and 15 is in.
        Assert.False(ScreenProjection.IsOnScreen(new Vector3(5, 360, 10), 1280, 720, 0.1f, margin: 10));
        Assert.True(ScreenProjection.IsOnScreen(new Vector3(15, 360, 10), 1280, 720, 0.1f, margin: 10));
    }

    /// <summary>
    /// Each row is target, yaw, pitch. Equal offsets sideways and ahead give 45 degrees, as in (10,
    /// 0, 10).
    /// </summary>
    public static TheoryData<Vector3, float, float> Turns => new()
    {
        // From a hand at the origin looking along +z: a point to the right needs a right turn, one below a downward tilt.
        { new Vector3(0, 0, 10), 0f, 0f },
        { new Vector3(10, 0, 10), 45f, 0f },
        { new Vector3(-10, 0, 10), -45f, 0f },
        { new Vector3(0, -10, 10), 0f, 45f },
        { new Vector3(0, 0, -10), 180f, 0f },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void The_turn_needed_points_the_spear_from_the_hand_at_the_target(Vector3 target, float yaw, float pitch)
    {
        var turn = AimSolver.TurnNeeded(Vector3.UnitZ, Vector3.Zero, target);
        // Straight behind, 180 and -180 are the same heading, so the sign is dropped for that one
        // value and still checked for the other rows.
        Assert.Equal(yaw, MathF.Abs(turn.X) == 180f ? MathF.Abs(turn.X) : turn.X, 2);
        Assert.Equal(pitch, turn.Y, 2);
    }

    [Fact]
    public void The_turn_is_measured_from_the_hand_not_the_eye()
    {
        // A hand 0.4 m right of the view's line must turn left to reach a point dead ahead of the eye.
        var turn = AimSolver.TurnNeeded(Vector3.UnitZ, new Vector3(0.4f, 0, 0), new Vector3(0, 0, 10));
        // The angle is atan(0.4 / 10), about 2.3 degrees to the left.
        Assert.True(turn.X < -2f, $"turn {turn.X}");
        // Unturned, the spear flies parallel to the view's line and passes the target 0.4 m to the
        // side.
        Assert.True(AimSolver.MissDistance(Vector3.UnitZ, new Vector3(0.4f, 0, 0), new Vector3(0, 0, 10)) > 0.39f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2f, 0f)]
    [InlineData(2f, -9.81f)]
    public void A_spear_thrown_at_the_lead_point_meets_the_target_there(float pace, float fall)
    {
        var hand = Vector3.Zero;
        var point = new Vector3(0, 1, 15);
        var velocity = new Vector3(pace, 0, -pace);
        var acceleration = new Vector3(0, fall, 0);
        const float speed = 30f, delay = 1f / 60f;
        var lead = AimSolver.Lead(hand, point, velocity, acceleration, speed, delay);
        // Works the answer backwards: flight time to the lead point plus the delay gives t, and
        // the target moved on by t must be at that same point. With the fall, t is nearly half a
        // second and the target drops more than a metre, so an aim that ignored acceleration would
        // fail.
        float t = Vector3.Distance(hand, lead) / speed + delay;
        var there = point + velocity * t + 0.5f * acceleration * t * t;
        Assert.True(Vector3.Distance(there, lead) < 0.01f, $"the target is {Vector3.Distance(there, lead):F3} m from the aim when the spear arrives");
    }

    [Fact]
    public void The_tolerance_shrinks_with_distance()
    {
        Assert.True(AimSolver.Tolerance(0.1f, 5f) > AimSolver.Tolerance(0.1f, 20f));
        // The tolerance is the angle that a 0.1 m radius fills at that distance: about 0.29
        // degrees at 20 m, against 1.15 at 5 m.
        Assert.Equal(0.1f, 20f * MathF.Tan(AimSolver.Tolerance(0.1f, 20f) * MathUtil.Deg2Rad), 4);
    }

    [Fact]
    public void The_turn_rate_is_learnt_from_the_view_and_follows_slow_motion_and_inverted_aim()
    {
        var rate = new TurnRate();
        // 5 degrees over 100 pixels is 0.05 a pixel. The observation is repeated so that the
        // estimate has settled to two decimals whatever it started from.
        for (int i = 0; i < 6; i++) rate.Observe(new Vector2(100, 100), new Vector2(5f, -5f));
        Assert.Equal(0.05f, rate.YawPerPixel, 2);
        Assert.Equal(-0.05f, rate.PitchPerPixel, 2);
        // Inverted vertical aim: a drag up now tilts down.
        rate.Observe(new Vector2(0, 100), new Vector2(0, 5f));
        // Two observations must be enough to flip the sign of the pitch rate.
        rate.Observe(new Vector2(0, 100), new Vector2(0, 5f));
        Assert.True(rate.PitchPerPixel > 0f);
        var drag = rate.DragFor(new Vector2(1f, 1f), gain: 1f, maxPixels: 1000f);
        // 1 degree at 0.05 a pixel takes 20 pixels. It also shows that the purely vertical drags
        // above left the yaw rate alone.
        Assert.Equal(20f, drag.X, 0);
        Assert.True(drag.Y > 0f, "with inverted aim a downward tilt takes a drag up");
    }

    [Fact]
    public void A_view_held_at_its_limit_or_a_tiny_drag_teaches_nothing()
    {
        var rate = new TurnRate();
        float yaw = rate.YawPerPixel, pitch = rate.PitchPerPixel;
        rate.Observe(new Vector2(200, 200), Vector2.Zero);
        // Taken at its word, this would be 3 degrees a pixel; so short a drag is too coarse to
        // learn from.
        rate.Observe(new Vector2(1, 1), new Vector2(3f, 3f));
        Assert.Equal((yaw, pitch), (rate.YawPerPixel, rate.PitchPerPixel));
        // Each axis is capped at 300 pixels by itself and keeps its sign, negative for pitch
        // because the starting pitch rate is negative.
        Assert.Equal(new Vector2(300, -300), rate.DragFor(new Vector2(1000, 1000), 1f, 300f));
    }

    [Fact]
    public void A_view_that_stops_turning_one_way_is_sent_round_the_other_way()
    {
        var stop = new YawStop();
        Assert.Equal(-20f, stop.Route(-20f));
        // Ten tries to the left with no turn to show for it mark that side as blocked. A turn of
        // -20 then becomes 360 - 20 = 340, the long way round, while 20 to the right passes
        // unchanged.
        for (int i = 0; i < 10; i++) stop.Observe(-50f, 0f);
        Assert.Equal(340f, stop.Route(-20f));
        Assert.Equal(20f, stop.Route(20f));
        stop.Reset();
        Assert.Equal(-20f, stop.Route(-20f));
    }

    [Fact]
    public void A_turn_without_a_heading_neither_throws_nor_steers_the_view_by_nan()
    {
        var stop = new YawStop();
        stop.Observe(-50f, float.NaN);
        stop.Observe(float.NaN, 5f);
        Assert.Equal(0f, stop.Route(float.NaN));
        // The NaN observations must not stick in the state: a blocked side is still learnt
        // afterwards.
        for (int i = 0; i < 10; i++) stop.Observe(-50f, 0f);
        Assert.Equal(340f, stop.Route(-20f));
    }

    [Fact]
    public void The_tracker_reads_a_steady_pace_and_a_fall_and_starts_afresh_on_a_new_subject()
    {
        var tracker = new MotionTracker();
        var subject = new object();
        for (int i = 0; i < 8; i++)
        {
            double t = i / 60.0;
            tracker.See(subject, new Vector3(3f * (float)t, 10f - 0.5f * 9.81f * (float)(t * t), 0), t);
        }
        Assert.Equal(3f, tracker.Velocity.X, 2);
        Assert.Equal(-9.81f, tracker.Acceleration.Y, 1);
        // Speed at the newest sample, 7/60 s into the fall: about -1.14. The average over the
        // samples would be only half of that.
        Assert.Equal(-9.81f * 7f / 60f, tracker.Velocity.Y, 1);
        // A single sample gives no pace, so the velocity is zero until the new subject is seen
        // again.
        tracker.See(new object(), Vector3.Zero, 1.0);
        Assert.Equal(1, tracker.Count);
        Assert.Equal(Vector3.Zero, tracker.Velocity);
    }
}
