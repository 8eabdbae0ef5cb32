/*
 * Pins down when a ParticleSystem emits, how its particles move and age, and when it counts as
 * playing. Each test creates an AnimTestEngine, gets its emitter from Emitter, steps game time and
 * then reads counts or particles. Most expected numbers follow from rate, lifetime and elapsed
 * time, so lifetimes are chosen to keep deaths out of a count unless death is the subject.
 */
using Spearpath.Platform.Tests.Animation;

namespace Spearpath.Platform.Tests.Rendering;

public sealed class ParticleSystemTests
{
    /// <summary>
    /// Sets quiet defaults (no steady emission, a life of exactly one second), then lets setup
    /// override them, so a test names only what it cares about. Setup works on a template object;
    /// the caller gets the component of a copy, which therefore starts with its settings already
    /// complete.
    /// </summary>
    private static ParticleSystem Emitter(Action<ParticleSystem> setup, bool playOnEnable = true)
    {
        var o = new SceneObject("Fx");
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnEnable = playOnEnable;
        ps.EmissionRate = 0;
        ps.Lifetime = new Vector2(1, 1);
        setup(ps);
        return SceneObject.Copy(o, Vector3.Zero, Quaternion.Identity).GetComponent<ParticleSystem>()!;
    }

    [Fact]
    public void A_one_shot_burst_plays_then_ends_when_its_last_particle_dies()
    {
        using var e = new AnimTestEngine();
        var ps = Emitter(p => { p.Duration = 0.5f; p.Bursts = [new ParticleBurst { Time = 0, Count = 20 }]; });
        e.Step();
        Assert.True(ps.IsPlaying);
        Assert.Equal(20, ps.ParticleCount);
        // About 0.6 s is past the 0.5 s duration but within the 1 s lifetime: emission is over,
        // yet the system still counts as playing while its 20 particles live. The next 0.5 s takes
        // them past 1 s, which ends both.
        e.StepSeconds(0.6f);
        Assert.True(ps.IsPlaying);
        Assert.Equal(20, ps.ParticleCount);
        e.StepSeconds(0.5f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Stop_ends_emission_at_once_and_play_after_stop_starts_over_with_its_bursts()
    {
        using var e = new AnimTestEngine();
        var ps = Emitter(p => { p.Looping = true; p.EmissionRate = 30; p.Bursts = [new ParticleBurst { Time = 0, Count = 5 }]; p.Lifetime = new Vector2(3, 3); });
        e.StepSeconds(0.5f);
        int before = ps.ParticleCount;
        // The burst gives 5 and 30 per second over 0.5 s gives 15, so about 20; the margin of 2
        // absorbs frame rounding.
        Assert.InRange(before, 18, 22);
        ps.Stop();
        Assert.False(ps.IsPlaying);
        e.StepSeconds(0.5f);
        // The 3 s lifetime outlasts the whole test, so an unchanged count proves that nothing was
        // emitted after Stop, with no deaths to hide it.
        Assert.Equal(before, ps.ParticleCount);

        ps.Play();
        e.Step();
        Assert.True(ps.IsPlaying);
        // Older particles survive the restart, so only the difference counts: 5 from the repeated
        // burst and at most one from the steady rate in a single step.
        Assert.InRange(ps.ParticleCount - before, 5, 6);
    }

    [Fact]
    public void Play_while_playing_carries_on_instead_of_bursting_again()
    {
        using var e = new AnimTestEngine();
        var ps = Emitter(p => { p.Duration = 2f; p.Bursts = [new ParticleBurst { Time = 0, Count = 8 }]; p.Lifetime = new Vector2(3, 3); });
        e.Step();
        ps.Play();
        e.Step();
        // A second burst would make this 16.
        Assert.Equal(8, ps.ParticleCount);
    }

    [Fact]
    public void A_looping_system_bursts_once_per_cycle()
    {
        using var e = new AnimTestEngine();
        var ps = Emitter(p => { p.Looping = true; p.Duration = 0.5f; p.Bursts = [new ParticleBurst { Time = 0.1f, Count = 3 }]; p.Lifetime = new Vector2(5, 5); });
        e.StepSeconds(2.05f);
        // Bursts fall at 0.1, 0.6, 1.1 and 1.6 s, four times 3 particles; the fifth would come at
        // 2.1 s, just after the end. The 5 s lifetime keeps them all countable.
        Assert.Equal(12, ps.ParticleCount);
    }

    [Fact]
    public void Particles_move_on_game_time_and_gravity_pulls_them_down()
    {
        using var e = new AnimTestEngine();
        var ps = Emitter(p => { p.Gravity = 1; p.StartSpeed = new Vector2(5, 5); p.ConeAngle = 0; p.Radius = 0; p.Bursts = [new ParticleBurst { Count = 1 }]; });
        // A quarter turn about Y points the emitter's forward from Z to X. With no cone angle the
        // full speed of 5 then lies along X, apart from gravity's pull on Y.
        ps.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        e.Step();
        var p0 = ps.Particles[0];
        Assert.True(p0.Velocity.X > 4.9f);
        // At scale 0 the engine still steps, but game time stands still, so ten frames must leave
        // the position exactly equal.
        e.Engine.Time.SetTimeScale(0f);
        e.Step(10);
        Assert.Equal(p0.Position, ps.Particles[0].Position);
        e.Engine.Time.SetTimeScale(1f);
        e.StepSeconds(0.5f);
        var p1 = ps.Particles[0];
        Assert.True(p1.Velocity.Y < -4f, $"vy {p1.Velocity.Y}");
        // Half a second at speed 5 covers 2.5 along X, as gravity acts on Y only; 2.4 leaves room
        // for frame rounding.
        Assert.True(p1.Position.X > 2.4f, $"x {p1.Position.X}");
    }

    [Theory]
    [InlineData(ParticleSpace.World, 0f)]
    [InlineData(ParticleSpace.Local, 10f)]
    public void Local_particles_follow_their_emitter_and_world_particles_stay(ParticleSpace space, float expectedX)
    {
        using var e = new AnimTestEngine();
        var ps = Emitter(p => { p.SimulationSpace = space; p.StartSpeed = Vector2.Zero; p.Radius = 0; p.Bursts = [new ParticleBurst { Count = 1 }]; });
        e.Step();
        // The particle was born at the origin with no speed, so only the emitter's move can shift
        // it: by 10 in local space, not at all in world space.
        ps.Transform.Position = new Vector3(10, 0, 0);
        e.Step();
        Assert.Equal(expectedX, ps.WorldPosition(ps.Particles[0]).X, 3);
    }

    [Fact]
    public void A_cone_sends_particles_within_its_angle_around_forward()
    {
        using var e = new AnimTestEngine();
        // The limit is raised to the burst size so that all 100 directions get checked.
        var ps = Emitter(p => { p.ConeAngle = 20; p.Bursts = [new ParticleBurst { Count = 100 }]; p.MaxParticles = 100; });
        e.Step();
        Assert.Equal(100, ps.ParticleCount);
        foreach (var p in ps.Particles) Assert.True(MathUtil.Angle(p.Velocity, Vector3.UnitZ) <= 20.01f);
    }

    [Fact]
    public void A_trail_emits_by_the_distance_its_emitter_travels()
    {
        using var e = new AnimTestEngine();
        var ps = Emitter(p => { p.Looping = true; p.EmissionPerUnit = 4; p.Lifetime = new Vector2(5, 5); });
        // A step at rest comes first, so that the travel counted below starts from the origin.
        e.Step();
        for (int i = 1; i <= 10; i++) { ps.Transform.Position = new Vector3(0, 0, i * 0.5f); e.Step(); }
        // Ten moves of 0.5 make 5 units, at 4 per unit 20 particles; 19 is allowed because
        // rounding may leave the last one just short.
        Assert.InRange(ps.ParticleCount, 19, 20);
        // Spread along the way, not bunched at the frame ends.
        Assert.Contains(ps.Particles.ToArray(), p => MathF.Abs(p.Position.Z - 2.125f) < 0.2f);
    }

    /// <summary>
    /// The largest finite float overflows to infinity when multiplied by the 1000 per unit, 1e30
    /// gives a finite number far beyond any integer count, and infinity has no finite distance at
    /// all.
    /// </summary>
    [Theory]
    [InlineData(3.4028235e38f)]
    [InlineData(1e30f)]
    [InlineData(float.PositiveInfinity)]
    public async Task A_trail_moved_any_distance_spawns_no_more_in_a_step_than_its_pool_holds(float x)
    {
        using var e = new AnimTestEngine();
        var ps = Emitter(p => { p.Looping = true; p.EmissionPerUnit = 1000; p.EmissionRate = 1000; p.MaxParticles = 50; p.Lifetime = new Vector2(5, 5); });
        e.Step();
        ps.Transform.Position = new Vector3(x, 0, 0);
        // Billions of spawns would hold this step for minutes: it must come back at once.
        var step = Task.Run(() => e.Step());
        // The step runs on another task, so a runaway loop fails the test after ten seconds
        // instead of hanging the run.
        Assert.True(await Task.WhenAny(step, Task.Delay(TimeSpan.FromSeconds(10))) == step, "the step did not come back");
        Assert.InRange(ps.ParticleCount, 1, 50);
    }

    [Fact]
    public void Colour_and_size_change_over_a_particle_life()
    {
        using var e = new AnimTestEngine();
        var ps = Emitter(p =>
        {
            p.StartColor = p.StartColorAlt = Color.Yellow;
            p.EndColor = new Color(1, 0, 0, 0);
            p.FadeFrom = 0.5f;
            p.StartSize = new Vector2(1, 1);
            p.EndSize = 0;
            p.Bursts = [new ParticleBurst { Count = 1 }];
        });
        e.Step();
        var young = ps.Particles[0];
        Assert.Equal(Color.Yellow, ps.ColorOf(young));
        e.StepSeconds(0.7f);
        var old = ps.Particles[0];
        // At an age of about 0.7 the fade from 0.5 to 1 is 0.4 done, leaving an alpha near 0.6,
        // while size shrinks over the whole life to about 0.3.
        Assert.InRange(ps.ColorOf(old).A, 0.3f, 0.7f);
        Assert.InRange(ps.SizeOf(old), 0.2f, 0.35f);
    }

    [Fact]
    public void Without_play_on_enable_nothing_is_emitted_until_play()
    {
        using var e = new AnimTestEngine();
        var ps = Emitter(p => p.Bursts = [new ParticleBurst { Count = 4 }], playOnEnable: false);
        e.Step(5);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        e.Step();
        // The burst is counted from Play, not from the five idle steps before it, so it still
        // comes whole.
        Assert.Equal(4, ps.ParticleCount);
    }

    [Fact]
    public void The_particle_limit_holds()
    {
        using var e = new AnimTestEngine();
        // The burst asks for 50, so the limit has to cut inside a single burst.
        var ps = Emitter(p => { p.MaxParticles = 10; p.Bursts = [new ParticleBurst { Count = 50 }]; });
        e.Step();
        Assert.Equal(10, ps.ParticleCount);
    }
}
