namespace Spearpath.Platform;

/// <summary>
/// The frame clock. Game time sums scaled frame durations; real time sums unscaled ones.
/// The time scale has a single writer, <see cref="SetTimeScale"/>.
/// </summary>
public sealed class GameTime
{
    private float _fixedDelta = 1f / 50f;
    private float _maximumDelta = 1f / 3f;
    // The clocks sum in double: a float sum of 1/60 s frames drifts by percents within a day of play.
    private double _time;
    private double _realTime;

    /// <summary>Scaled duration of this frame in seconds (clamped to <see cref="MaximumDelta"/>).</summary>
    public float Delta { get; private set; }
    /// <summary>Real duration of this frame in seconds.</summary>
    public float UnscaledDelta { get; private set; }
    /// <summary>Seconds of game time since start.</summary>
    public float Time => (float)_time;
    /// <summary>Seconds of real time since start.</summary>
    public float RealTime => (float)_realTime;
    /// <summary>Seconds of game time since start, at full precision (for long sessions and comparisons of close times).</summary>
    public double TimeAsDouble => _time;
    /// <summary>Seconds of real time since start, at full precision.</summary>
    public double RealTimeAsDouble => _realTime;
    public float Scale { get; private set; } = 1f;
    public long FrameCount { get; private set; }

    /// <summary>
    /// The game is paused (a menu is open): <see cref="Delta"/> is 0, so game time, fixed steps and
    /// waits in game time stand still, while real time goes on for menus and fades. The time scale
    /// keeps its value, so play resumes at the speed it had. Set through <see cref="Engine.SetGamePaused"/>.
    /// </summary>
    public bool IsPaused { get; internal set; }

    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedDelta
    {
        get => _fixedDelta;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be positive.");
            _fixedDelta = value;
        }
    }

    /// <summary>Upper bound on one frame's scaled duration, so a stall never jumps the game far ahead.</summary>
    public float MaximumDelta
    {
        get => _maximumDelta;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "The maximum step must be positive.");
            _maximumDelta = value;
        }
    }

    /// <summary>
    /// How far this frame is between the last fixed step and the next, in [0, 1): what is left
    /// of the frame's game time after its fixed steps, over the fixed step. Drawing bodies this
    /// far between their last two step poses makes them move smoothly whatever the frame rate.
    /// </summary>
    public float FixedStepAlpha { get; internal set; }

    /// <summary>True while the fixed steps of this frame run (physics callbacks can tell they are inside a step).</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>The one place that changes the global time scale.</summary>
    public void SetTimeScale(float scale)
    {
        if (float.IsNaN(scale) || float.IsInfinity(scale) || scale < 0f)
            throw new ArgumentOutOfRangeException(nameof(scale), "The time scale must be a finite number of at least 0.");
        Scale = scale;
    }

    internal void Advance(float unscaledDelta)
    {
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        UnscaledDelta = unscaledDelta;
        Delta = IsPaused ? 0f : MathF.Min(unscaledDelta * Scale, _maximumDelta);
        _time += Delta;
        _realTime += unscaledDelta;
        FrameCount++;
    }
}
