namespace Spearpath.Bot;

/// <summary>
/// Follows one point over the last few frames and tells its pace and its acceleration, as an eye
/// judges a walker's stride or a rock's arc. It forgets what it saw when told to follow something else.
/// </summary>
public sealed class MotionTracker
{
    private const int Capacity = 8;
    private readonly Vector3[] _points = new Vector3[Capacity];
    private readonly double[] _times = new double[Capacity];
    private int _count, _next;
    private object? _subject;

    public int Count => _count;

    /// <summary>Adds where <paramref name="subject"/> was seen at <paramref name="time"/>; a new subject starts afresh.</summary>
    public void See(object subject, Vector3 point, double time)
    {
        if (!ReferenceEquals(subject, _subject)) Reset(subject);
        if (_count > 0 && time <= _times[Index(_count - 1)]) return; // no time passed (a paused frame)
        _points[_next] = point;
        _times[_next] = time;
        _next = (_next + 1) % Capacity;
        if (_count < Capacity) _count++;
    }

    public void Reset(object? subject = null)
    {
        _subject = subject;
        _count = 0;
        _next = 0;
    }

    /// <summary>Pace now (units per game second): over the span seen, brought up to the latest point with the acceleration.</summary>
    public Vector3 Velocity
    {
        get
        {
            if (_count < 2) return Vector3.Zero;
            var (first, last) = (Index(0), Index(_count - 1));
            float span = (float)(_times[last] - _times[first]);
            if (span <= 0f) return Vector3.Zero;
            var mean = (_points[last] - _points[first]) / span;
            // The mean pace belongs to the middle of the span.
            return mean + Acceleration * (span * 0.5f);
        }
    }

    /// <summary>Change of pace (units per second squared), from the two halves of the span; zero with fewer than four points.</summary>
    public Vector3 Acceleration
    {
        get
        {
            if (_count < 4) return Vector3.Zero;
            int half = _count / 2;
            var (a0, a1, b0, b1) = (Index(0), Index(half - 1), Index(half), Index(_count - 1));
            float ta = (float)(_times[a1] - _times[a0]), tb = (float)(_times[b1] - _times[b0]);
            if (ta <= 0f || tb <= 0f) return Vector3.Zero;
            var va = (_points[a1] - _points[a0]) / ta;
            var vb = (_points[b1] - _points[b0]) / tb;
            float between = (float)((_times[b0] + _times[b1]) * 0.5 - (_times[a0] + _times[a1]) * 0.5);
            return between > 0f ? (vb - va) / between : Vector3.Zero;
        }
    }

    /// <summary>The i-th point kept, oldest first.</summary>
    private int Index(int i) => (_next - _count + i + Capacity * 2) % Capacity;
}
