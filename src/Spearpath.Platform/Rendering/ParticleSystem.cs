using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// Emits short-lived particles (trails, impacts, splashes, sparks, dust, confetti): bursts and a
/// steady rate (per second, or per unit the emitter travels), each particle with a lifetime,
/// start speed, size and colour, pulled by gravity and drag, its colour and size changing over its
/// life. Simulated on game time by the <see cref="ParticleSimulation"/> system.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public bool PlayOnEnable = true;
    /// <summary>Seconds of one emission cycle.</summary>
    [ContentRange(0, 600)]
    public float Duration = 1f;
    /// <summary>Starts a new cycle after each one; otherwise emission ends after <see cref="Duration"/>.</summary>
    public bool Looping;
    [ContentRange(0, 600)]
    public float StartDelay;
    /// <summary>Lifetime of a particle in seconds, drawn between the two values.</summary>
    [ContentRange(0, 600)]
    public Vector2 Lifetime = new(0.8f, 1.2f);
    [ContentRange(-1000, 1000)]
    public Vector2 StartSpeed = new(2f, 4f);
    [ContentRange(0, 100)]
    public Vector2 StartSize = new(0.1f, 0.2f);
    /// <summary>A particle's colour is drawn between these two.</summary>
    public Color StartColor = Color.White;
    public Color StartColorAlt = Color.White;
    /// <summary>Colour at the end of life, reached from <see cref="FadeFrom"/> (a fraction of the life) on.</summary>
    public Color EndColor = new(1f, 1f, 1f, 0f);
    [ContentRange(0, 1)]
    public float FadeFrom = 0.3f;
    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    [ContentRange(0, 100)]
    public float EndSize = 1f;
    /// <summary>Multiple of the world's gravity (9.81 down); 0 floats.</summary>
    [ContentRange(-100, 100)]
    public float Gravity;
    /// <summary>Share of speed lost per second.</summary>
    [ContentRange(0, 100)]
    public float Drag;
    /// <summary>Particles per second.</summary>
    [ContentRange(0, 1000)]
    public float EmissionRate = 10f;
    /// <summary>Particles per world unit the emitter moves (trails).</summary>
    [ContentRange(0, 1000)]
    public float EmissionPerUnit;
    [ContentRange(MaxItems = 64)]
    public List<ParticleBurst> Bursts = new();
    public ParticleShape Shape = ParticleShape.Cone;
    /// <summary>Half-angle of the cone in degrees.</summary>
    [ContentRange(0, 180)]
    public float ConeAngle = 25f;
    [ContentRange(0, 1000)]
    public float Radius = 0.1f;
    public ParticleSpace SimulationSpace = ParticleSpace.World;
    [ContentRange(0, 10000)]
    public int MaxParticles = 200;
    public ParticleLook Look = ParticleLook.Billboard;
    /// <summary>Adds light instead of covering (sparks, glows).</summary>
    public bool Additive;
    /// <summary>Spin in degrees per second, drawn between the two values (either way round).</summary>
    [ContentRange(-36000, 36000)]
    public Vector2 SpinSpeed;

    [NonSerialized] private Particle[] _particles = [];
    [NonSerialized] private int _count;
    [NonSerialized] private bool _playing;
    [NonSerialized] private float _time;
    [NonSerialized] private float _rateCarry;
    [NonSerialized] private float _distanceCarry;
    [NonSerialized] private Vector3 _lastPosition;
    [NonSerialized] private bool _hasLastPosition;
    [NonSerialized] private bool _emitting;

    /// <summary>From <see cref="Play"/> until it is stopped, or, without looping, until its cycle has ended and its last particle has died.</summary>
    public bool IsPlaying => _playing;
    /// <summary>Still emitting new particles.</summary>
    public bool IsEmitting => _playing && _emitting;
    public int ParticleCount => _count;
    /// <summary>The live particles, for drawing.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>
    /// Starts from the beginning of the cycle; a system that is already playing carries on. Systems
    /// on child objects start with it, so an effect made of several systems plays as one.
    /// </summary>
    public void Play()
    {
        PlaySelf();
        if (IsAttached) ForChildren(Transform, static s => s.PlaySelf());
    }

    /// <summary>Stops emitting, here and in child systems; particles already out live their lives.</summary>
    public void Stop()
    {
        StopSelf();
        if (IsAttached) ForChildren(Transform, static s => s.StopSelf());
    }

    /// <summary>Removes every live particle at once, here and in child systems.</summary>
    public void Clear()
    {
        _count = 0;
        if (IsAttached) ForChildren(Transform, static s => s._count = 0);
    }

    private void PlaySelf()
    {
        if (_playing) return;
        _playing = true;
        _emitting = true;
        _time = -StartDelay;
        _rateCarry = 0;
        _distanceCarry = 0;
        _hasLastPosition = false;
        if (IsAttached && IsActiveAndEnabled) Engine.GetSystem<ParticleSimulation>().Add(this);
    }

    private void StopSelf()
    {
        _playing = false;
        _emitting = false;
    }

    private static void ForChildren(Transform parent, Action<ParticleSystem> action)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var ps = children[i].SceneObject.GetComponent<ParticleSystem>();
            if (ps != null) action(ps);
            ForChildren(children[i], action);
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        var pose = EmitterPose();
        for (int i = 0; i < count; i++) Spawn(pose.Position, pose.Rotation);
    }

    public Vector3 WorldPosition(in Particle p)
        => SimulationSpace == ParticleSpace.World ? p.Position : Transform.Position + Vector3.Transform(p.Position, Transform.Rotation);

    /// <summary>Velocity in world space, for drawing streaks.</summary>
    public Vector3 WorldVelocity(in Particle p)
        => SimulationSpace == ParticleSpace.World ? p.Velocity : Vector3.Transform(p.Velocity, Transform.Rotation);

    public Color ColorOf(in Particle p)
    {
        float f = p.LifeFraction;
        if (f <= FadeFrom) return p.StartColor;
        return Color.Lerp(p.StartColor, EndColor, (f - FadeFrom) / Math.Max(1e-4f, 1f - FadeFrom));
    }

    public float SizeOf(in Particle p) => p.StartSize * (1f + (EndSize - 1f) * p.LifeFraction);

    protected internal override void OnEnabled()
    {
        // The pool is made as the effect comes into play, not in the frame it first emits.
        MakePool();
        Engine.GetSystem<ParticleSimulation>().Add(this);
        if (PlayOnEnable) PlaySelf();
    }

    protected internal override void OnDisabled() => Engine.CurrentOrNull?.FindSystem<ParticleSimulation>()?.Remove(this);

    /// <summary>One step of game time: emit, move, age and retire particles.</summary>
    /// <summary>A pool of <see cref="MaxParticles"/>, made again only when that changed.</summary>
    private void MakePool()
    {
        int size = Math.Max(1, MaxParticles);
        if (_particles.Length != size) Array.Resize(ref _particles, size);
    }

    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        MakePool();
        if (_count > _particles.Length) _count = _particles.Length;
        Age(dt);
        if (_playing && _emitting) EmitFor(dt);
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    private void Age(float dt)
    {
        var gravity = new Vector3(0f, -9.81f * Gravity, 0f);
        if (SimulationSpace == ParticleSpace.Local) gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        float keep = Drag > 0 ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Spin += p.SpinSpeed * dt;
            i++;
        }
    }

    private void EmitFor(float dt)
    {
        float before = _time;
        _time += dt;
        if (_time < 0f) return;
        var pose = EmitterPose();
        float cycle = Math.Max(Duration, 1e-3f);

        // Bursts whose time falls inside this step, once per cycle.
        float from = Math.Max(before, 0f);
        // Never more spawns in a step than the pool holds: a huge rate, distance or teleport would
        // otherwise be billions of calls in one frame for particles that could not be kept anyway.
        int cap = Math.Max(1, MaxParticles);
        if (Bursts.Count > 0)
        {
            float firstCycle = MathF.Floor(from / cycle);
            float lastCycle = Looping ? Math.Min(MathF.Floor(_time / cycle), firstCycle + 4) : 0f;
            for (float c = firstCycle; c <= lastCycle; c++)
                for (int b = 0; b < Bursts.Count; b++)
                {
                    float at = c * cycle + Bursts[b].Time;
                    if (at < from || at >= _time || !Looping && Bursts[b].Time > cycle) continue;
                    for (int k = 0; k < Bursts[b].Count && _count < cap; k++) Spawn(pose.Position, pose.Rotation);
                }
        }

        float active = Looping ? dt : Math.Max(0f, Math.Min(_time, cycle) - from);
        _rateCarry = Math.Min(_rateCarry + EmissionRate * active, cap);
        while (_rateCarry >= 1f) { _rateCarry -= 1f; Spawn(pose.Position, pose.Rotation); }

        if (EmissionPerUnit > 0f)
        {
            if (_hasLastPosition)
            {
                var travel = pose.Position - _lastPosition;
                float distance = travel.Length();
                _distanceCarry = float.IsFinite(distance) ? Math.Min(_distanceCarry + distance * EmissionPerUnit, cap) : 0f;
                int n = (int)_distanceCarry;
                _distanceCarry -= n;
                // Spread them along the way so a fast emitter leaves an even trail.
                for (int k = 0; k < n; k++) Spawn(_lastPosition + travel * ((k + 1f) / n), pose.Rotation);
            }
            _lastPosition = pose.Position;
            _hasLastPosition = true;
        }

        if (!Looping && _time >= cycle) _emitting = false;
    }

    private (Vector3 Position, Quaternion Rotation) EmitterPose() => (Transform.Position, Transform.Rotation);

    private void Spawn(Vector3 worldOrigin, Quaternion rotation)
    {
        MakePool();
        if (_count >= _particles.Length) return;
        var rng = Engine.Random;
        Vector3 offset, direction;
        switch (Shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
                direction = RandomDirection(rng);
                if (Shape == ParticleShape.Hemisphere) direction.Y = MathF.Abs(direction.Y);
                offset = direction * Radius * MathF.Cbrt(rng.Value);
                break;
            default:
                float angle = rng.Range(0f, MathF.PI * 2f);
                float r = Radius * MathF.Sqrt(rng.Value);
                offset = new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, 0f);
                // Uniform over the cone's cap, not bunched at its centre.
                float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathUtil.Deg2Rad);
                float cos = 1f - rng.Value * (1f - cosMax);
                float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
                float phi = rng.Range(0f, MathF.PI * 2f);
                direction = new Vector3(MathF.Cos(phi) * sin, MathF.Sin(phi) * sin, cos);
                break;
        }
        float speed = rng.Range(StartSpeed.X, StartSpeed.Y);
        var p = new Particle
        {
            Age = 0f,
            Lifetime = MathF.Max(0.01f, rng.Range(Lifetime.X, Lifetime.Y)),
            StartSize = rng.Range(StartSize.X, StartSize.Y),
            StartColor = Color.Lerp(StartColor, StartColorAlt, rng.Value),
            Spin = rng.Range(0f, 360f),
            SpinSpeed = rng.Range(SpinSpeed.X, SpinSpeed.Y) * (rng.Value < 0.5f ? -1f : 1f),
            Axis = RandomDirection(rng),
        };
        if (SimulationSpace == ParticleSpace.World)
        {
            // worldOrigin may lie along the path a trail travelled this frame.
            p.Position = worldOrigin + Vector3.Transform(offset, rotation);
            p.Velocity = Vector3.Transform(direction, rotation) * speed;
        }
        else
        {
            p.Position = offset + Vector3.Transform(worldOrigin - Transform.Position, Quaternion.Inverse(rotation));
            p.Velocity = direction * speed;
        }
        _particles[_count++] = p;
    }

    private static Vector3 RandomDirection(RandomSource rng)
    {
        float z = rng.Range(-1f, 1f);
        float a = rng.Range(0f, MathF.PI * 2f);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(MathF.Cos(a) * s, MathF.Sin(a) * s, z);
    }
}
