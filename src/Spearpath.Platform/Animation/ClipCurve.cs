using System.Numerics;

namespace Spearpath.Platform;

/// <summary>One compiled property curve of a clip: key times, values and the tangents of the smooth curve.</summary>
internal sealed class ClipCurve
{
    private readonly float[] _times;
    private readonly Vector4[] _values;
    private readonly Vector4[] _tangents;
    private readonly bool _loop;
    private readonly float _length;
    private readonly KeyInterpolation _mode;
    // What one pass adds when it wraps: a loop whose end key differs from its start (a full turn) keeps going.
    private readonly Vector4 _wrap;

    public ClipCurve(string bone, AnimatedProperty property, float[] times, Vector4[] values, bool loop, float length, KeyInterpolation mode)
    {
        Bone = bone;
        Property = property;
        _loop = loop;
        _length = length;
        _mode = mode;
        // A looping clip wraps from its last key to its first; a key at the very end is the same moment as time 0.
        int n = times.Length;
        if (loop && n > 1 && times[n - 1] >= length - 1e-4f)
        {
            _wrap = values[n - 1] - values[0];
            n--;
        }
        _times = times[..n];
        _values = values[..n];
        _tangents = new Vector4[n];
        for (int i = 0; i < n; i++) _tangents[i] = Tangent(i);
    }

    public string Bone { get; }
    public AnimatedProperty Property { get; }

    /// <summary>The raw curve value at <paramref name="time"/> seconds (Euler degrees for rotations).</summary>
    public Vector4 Sample(float time)
    {
        int n = _times.Length;
        if (n == 1) return _values[0];
        float t0, t1;
        int i, j;
        if (_loop)
        {
            float t = time % _length;
            if (t < 0) t += _length;
            if (t < _times[0])
            {
                i = n - 1; j = 0;
                t += _length;
                t0 = _times[i]; t1 = _times[0] + _length;
            }
            else
            {
                i = Find(t);
                j = i + 1 < n ? i + 1 : 0;
                t0 = _times[i];
                t1 = j == 0 ? _times[0] + _length : _times[j];
            }
            return Between(i, j, t0, t1, t, j == 0 ? _wrap : Vector4.Zero);
        }
        if (time <= _times[0]) return _values[0];
        if (time >= _times[n - 1]) return _values[n - 1];
        i = Find(time);
        j = i + 1;
        t0 = _times[i]; t1 = _times[j];
        return Between(i, j, t0, t1, time, Vector4.Zero);
    }

    /// <summary>The value in the form the target takes: rotations become quaternions (x, y, z, w).</summary>
    public Vector4 SampleValue(float time)
    {
        var v = Sample(time);
        if (Property != AnimatedProperty.LocalRotation) return v;
        var q = MathUtil.FromEuler(v.X, v.Y, v.Z);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    /// <summary>Between key i and key j (<paramref name="jShift"/> added to key j's value across a wrap).</summary>
    private Vector4 Between(int i, int j, float t0, float t1, float t, Vector4 jShift)
    {
        var a = _values[i];
        var b = _values[j] + jShift;
        float span = t1 - t0;
        if (span <= 1e-6f) return b;
        float s = (t - t0) / span;
        switch (_mode)
        {
            case KeyInterpolation.Step: return a;
            case KeyInterpolation.Linear: return Vector4.Lerp(a, b, s);
            default:
                float s2 = s * s, s3 = s2 * s;
                float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
                return h00 * a + h10 * span * _tangents[i] + h01 * b + h11 * span * _tangents[j];
        }
    }

    /// <summary>Index of the last key at or before <paramref name="t"/> (t within the keys' range).</summary>
    private int Find(float t)
    {
        int lo = 0, hi = _times.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_times[mid] <= t) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    private Vector4 Tangent(int i)
    {
        int n = _times.Length;
        if (n < 2) return Vector4.Zero;
        if (_loop)
        {
            int prev = i == 0 ? n - 1 : i - 1, next = i == n - 1 ? 0 : i + 1;
            float tp = i == 0 ? _times[prev] - _length : _times[prev];
            float tn = i == n - 1 ? _times[next] + _length : _times[next];
            var vp = i == 0 ? _values[prev] - _wrap : _values[prev];
            var vn = i == n - 1 ? _values[next] + _wrap : _values[next];
            return tn - tp <= 1e-6f ? Vector4.Zero : (vn - vp) / (tn - tp);
        }
        // One-shot clips settle into their first and last poses.
        if (i == 0 || i == n - 1) return Vector4.Zero;
        float span = _times[i + 1] - _times[i - 1];
        return span <= 1e-6f ? Vector4.Zero : (_values[i + 1] - _values[i - 1]) / span;
    }
}
