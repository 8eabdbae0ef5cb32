/*
 * Checks two scene hazards against a stepped game host: a prop that swings along one axis, and
 * spike traps fired by an animation trigger. The swing tests build a prop at Start, step the host
 * frame by frame and compare its position with Start or with the game clock. The trap tests set
 * the trigger and read it back, or let the animation run and measure the spikes' height. Each test
 * gets its own host, which Dispose releases.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Enemies;

public sealed class HazardTests : IDisposable
{
    /// <summary>
    /// Three different non-zero coordinates, so a prop that mixed up its axes or swung about the
    /// world origin would show.
    /// </summary>
    private static readonly Vector3 Start = new(3, 2, -1);
    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    private BackAndForth Prop(Axis axis, bool move = true)
    {
        var o = SceneObject.Create("Prop");
        // Placed before the component is added, so whichever moment the component takes its
        // anchor, it finds Start.
        o.Transform.Position = Start;
        var prop = o.AddComponent<BackAndForth>();
        prop.Axis = axis;
        prop.Move = move;
        return prop;
    }

    /// <summary>The offsets from the start along each world axis, one per frame over <paramref name="seconds"/>.</summary>
    private List<(float T, Vector3 Offset)> Watch(BackAndForth prop, float seconds)
    {
        var samples = new List<(float, Vector3)>();
        // The host is stepped at 60 frames a second here: 6.5 s gives 390 samples.
        int frames = (int)(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            _game.Step();
            samples.Add((_game.Engine.Time.Time, prop.Transform.Position - Start));
        }
        return samples;
    }

    [Theory]
    [InlineData(Axis.LeftRight)]
    [InlineData(Axis.UpDown)]
    public void A_prop_swings_half_a_unit_and_more_either_way_about_its_start_every_pi_seconds(Axis axis)
    {
        var prop = Prop(axis);
        // The period is about 3.14 s and the offset starts out rising, so the upward crossings
        // fall near 3.14 s and 6.28 s. A run of 6.5 s just takes in both.
        var samples = Watch(prop, 6.5f);

        Func<Vector3, float> along = axis == Axis.LeftRight ? v => v.X : v => v.Y;
        Func<Vector3, float> across = axis == Axis.LeftRight ? v => v.Y : v => v.X;
        Assert.Equal(1.5f, samples.Max(s => along(s.Offset)), 0.01f);
        Assert.Equal(-1.5f, samples.Min(s => along(s.Offset)), 0.01f);
        Assert.All(samples, s => Assert.Equal(0f, across(s.Offset)));
        Assert.All(samples, s => Assert.Equal(0f, s.Offset.Z));

        // Upward crossings of the centre come about 3.14 s apart.
        var crossings = new List<float>();
        for (int i = 1; i < samples.Count; i++)
            if (along(samples[i - 1].Offset) < 0f && along(samples[i].Offset) >= 0f) crossings.Add(samples[i].T);
        Assert.True(crossings.Count >= 2);
        // Each crossing is seen up to one frame late (about 0.017 s), which the tolerance of 0.04
        // s covers.
        Assert.Equal(MathF.PI, crossings[1] - crossings[0], 0.04f);
    }

    [Fact]
    public void Whatever_else_moves_the_prop_it_stays_on_its_line()
    {
        var prop = Prop(Axis.LeftRight);
        _game.Step(10);
        // Pushed off its line on the two axes it does not swing on. One frame later both are back
        // at Start, so the position is rebuilt from the anchor and not added to.
        prop.Transform.Position += new Vector3(0, 4, 4);
        _game.Step();
        Assert.Equal((Start.Y, Start.Z), (prop.Transform.Position.Y, prop.Transform.Position.Z));
    }

    [Fact]
    public void A_prop_that_does_not_move_stays_and_later_swings_about_where_it_first_stood()
    {
        var prop = Prop(Axis.LeftRight, move: false);
        _game.Step(20);
        Assert.Equal(Start, prop.Transform.Position);
        // Moved after the anchor was taken. While Move is false the prop stays here; once it is
        // true the offsets are again measured from Start, not from this spot.
        prop.Transform.Position = new Vector3(10, 10, 10);
        _game.Step(5);
        Assert.Equal(new Vector3(10, 10, 10), prop.Transform.Position);

        prop.Move = true;
        // 3.3 s is a little more than one full swing, so both extremes are passed.
        var samples = Watch(prop, 3.3f);
        Assert.All(samples, s => Assert.InRange(s.Offset.X, -1.51f, 1.51f));
        Assert.All(samples, s => Assert.Equal((0f, 0f), (s.Offset.Y, s.Offset.Z)));
    }

    [Fact]
    public void The_swing_follows_the_game_clock_not_the_props_own_start()
    {
        // Puts the clock well ahead of the prop. With 1/60 s frames, 48 of them make about 0.8 s,
        // where the formula gives nearly 1.5; a swing timed from the prop's own first frame would
        // be near 0.05 at most.
        _game.Step(47);
        var prop = Prop(Axis.LeftRight);
        _game.Step();
        float t = _game.Engine.Time.Time;
        Assert.Equal(1.5f * MathF.Sin(2f * t), prop.Transform.Position.X - Start.X, 0.001f);
    }

    [Fact]
    public void Every_activation_fires_both_spike_traps()
    {
        var spikes = SceneObject.Create("Switch").AddComponent<ActivateSpikes>();
        spikes.m_LeftSpikes = SceneObject.Create("Left").AddComponent<Animator>();
        spikes.m_RightSpikes = SceneObject.Create("Right").AddComponent<Animator>();
        _game.Step();

        for (int hit = 0; hit < 2; hit++)
        {
            // Cleared before each activation, so the second pass proves that the trigger was set
            // again and not left over from the first.
            spikes.m_LeftSpikes.ResetTrigger(Constants.ACTIVATE_SPIKES_ID);
            spikes.m_RightSpikes.ResetTrigger(Constants.ACTIVATE_SPIKES_ID);
            spikes.Activatespikes();
            Assert.True(spikes.m_LeftSpikes.IsTriggerSet(Constants.ACTIVATE_SPIKES_ID));
            Assert.True(spikes.m_RightSpikes.IsTriggerSet(Constants.ACTIVATE_SPIKES_ID));
        }
    }

    [Fact]
    public void A_fired_trap_raises_its_spikes_through_its_animation()
    {
        var trap = SceneObject.Copy(_game.Engine.Content.GetTemplate("spike-trap"), Vector3.Zero, Quaternion.Identity);
        var spikes = trap.Transform.Find("Spikes")!;
        var animator = trap.GetComponentInChildren<Animator>()!;
        _game.Step(5);
        // The resting height is read after a few frames, so the rise is measured from the pose the
        // animation holds before the trigger.
        float rest = spikes.Position.Y;

        animator.SetTrigger(Constants.ACTIVATE_SPIKES_ID);
        _game.StepSeconds(1f);

        Assert.True(spikes.Position.Y > rest + 0.1f);
    }
}
