/*
 * Holds a clip's keys as loaded and turns them into sorted, typed arrays for playback. Validate
 * and the first read of Curves or SortedEvents all lead to Compile, which runs Check and then
 * builds one curve for each keyed property of each track, plus a time-ordered copy of the events.
 * Check comes first because Add and Read index into the key arrays without testing their lengths.
 * The compiled arrays are cached, so later edits to the public fields show only after Validate
 * runs again.
 */
using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// Keyframed motion of a rig or a UI element: per-object tracks of local rotation, position,
/// scale, anchored position or colour, a length, a loop flag and named key-frame events.
/// Loaded from a JSON asset with "type": "AnimationClip".
/// </summary>
public sealed class AnimationClip : Asset, IContentValidated
{
    /// <summary>Seconds of one pass.</summary>
    [ContentRange(0.01, 600)]
    public float Length = 1f;
    public bool Loop;
    public KeyInterpolation Interpolation = KeyInterpolation.Smooth;
    [ContentRange(MaxItems = 1000)]
    public List<ClipTrack> Tracks = new();
    [ContentRange(MaxItems = 1000)]
    public List<ClipEvent> Events = new();

    /// <summary>
    /// Both caches are set together at the end of Compile, so either both are null or both come
    /// from the same pass.
    /// </summary>
    [NonSerialized] private ClipCurve[]? _curves;
    [NonSerialized] private ClipEvent[]? _events;

    internal ClipCurve[] Curves => _curves ?? Compile();
    /// <summary>Events in time order.</summary>
    internal ClipEvent[] SortedEvents
    {
        get
        {
            if (_events == null) Compile();
            return _events!;
        }
    }

    /// <summary>
    /// Returns null for a valid clip, otherwise the first problem found. It compiles even when
    /// curves are already cached, which is how changed fields take effect; on a problem the earlier
    /// arrays stay as they were.
    /// </summary>
    public string? Validate()
    {
        var problem = Check();
        if (problem == null) Compile();
        return problem;
    }

    /// <summary>Builds the runtime curves; a clip made in code is compiled on first use.</summary>
    private ClipCurve[] Compile()
    {
        if (Check() is { } problem) throw new InvalidOperationException($"Clip '{AssetPath}' is not valid: {problem}");
        var curves = new List<ClipCurve>();
        foreach (var track in Tracks)
        {
            Add(curves, track.Bone, AnimatedProperty.LocalRotation, track.Rotation, 3);
            Add(curves, track.Bone, AnimatedProperty.LocalPosition, track.Position, 3);
            Add(curves, track.Bone, AnimatedProperty.LocalScale, track.Scale, 3);
            Add(curves, track.Bone, AnimatedProperty.AnchoredPosition, track.AnchoredPosition, 2);
            Add(curves, track.Bone, AnimatedProperty.Color, track.Color, 4);
        }
        var events = Events.ToArray();
        // Sorts a copy, leaving Events in its authored order. Array.Sort is not stable, so events
        // at equal times have no guaranteed order.
        Array.Sort(events, static (a, b) => a.Time.CompareTo(b.Time));
        _events = events;
        _curves = curves.ToArray();
        return _curves;
    }

    private void Add(List<ClipCurve> curves, string bone, AnimatedProperty property, float[][] keys, int width)
    {
        // A property without keys gets no curve at all.
        if (keys.Length == 0) return;
        var times = new float[keys.Length];
        var values = new Vector4[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            times[i] = k[0];
            values[i] = Read(k, width, property);
        }
        // The animator's own position and rotation are root motion: they accumulate over passes instead of wrapping.
        bool root = bone.Length == 0 && property is AnimatedProperty.LocalPosition or AnimatedProperty.LocalRotation;
        // In a looping clip only position and rotation of the empty-named bone are denied the loop
        // flag; its scale, anchored position and colour still get it.
        curves.Add(new ClipCurve(bone, property, times, values, Loop && !root, Length, Interpolation));
    }

    /// <summary>
    /// Drops the time in k[0] and packs the rest: scale [0.5, 2] gives (2, 2, 2, 0), anchored
    /// position [0.5, 10, 20] gives (10, 20, 0, 0), and a colour without alpha gets 1. Rotations
    /// stay in degrees.
    /// </summary>
    private static Vector4 Read(float[] k, int width, AnimatedProperty property)
    {
        if (property == AnimatedProperty.LocalScale && k.Length == 2) return new Vector4(k[1], k[1], k[1], 0);
        if (property == AnimatedProperty.Color) return new Vector4(k[1], k[2], k[3], k.Length > 4 ? k[4] : 1f);
        return new Vector4(k[1], k[2], width > 2 ? k[3] : 0f, 0f);
    }

    private string? Check()
    {
        // Written as a negated comparison so that NaN is rejected too.
        if (!(Length > 0) || float.IsInfinity(Length)) return $"Length must be a positive number of seconds, not {Length}";
        for (int i = 0; i < Tracks.Count; i++)
        {
            var t = Tracks[i];
            if (t == null) return $"Tracks[{i}] is empty";
            string where = $"Tracks[{i}] ('{t.Bone}')";
            if (t.Bone == null) return $"{where}: Bone must be a name, or \"\" for the animator's own object";
            int keyed = 0;
            if (CheckKeys(t.Rotation, "Rotation", 4, 4, where, ref keyed) is { } a) return a;
            if (CheckKeys(t.Position, "Position", 4, 4, where, ref keyed) is { } b) return b;
            if (CheckKeys(t.Scale, "Scale", 2, 4, where, ref keyed) is { } c) return c;
            if (CheckKeys(t.AnchoredPosition, "AnchoredPosition", 3, 3, where, ref keyed) is { } d) return d;
            if (CheckKeys(t.Color, "Color", 4, 5, where, ref keyed) is { } e) return e;
            // The count runs over all five lists, so a track may leave some empty but not all.
            if (keyed == 0) return $"{where} has no keys";
        }
        for (int i = 0; i < Events.Count; i++)
        {
            var e = Events[i];
            if (e == null || string.IsNullOrWhiteSpace(e.Function)) return $"Events[{i}] needs the name of the method to call in Function";
            if (!(e.Time >= 0 && e.Time <= Length)) return $"Events[{i}] ('{e.Function}') is at {e.Time} s, outside the clip's 0 to {Length} s";
            // Check also changes data here: a null receiver becomes an empty string.
            e.Receiver ??= "";
        }
        return null;
    }

    /// <summary>
    /// min and max count the time as well, so a position key has 4 numbers.
    /// </summary>
    private string? CheckKeys(float[][]? keys, string name, int min, int max, string where, ref int keyed)
    {
        if (keys == null) return $"{where}: {name} must be a list of keys";
        float last = float.NegativeInfinity;
        for (int k = 0; k < keys.Length; k++)
        {
            var key = keys[k];
            if (key == null) return $"{where}: {name} key {k} is empty";
            // Scale allows 2 to 4 numbers, so 3 must be excluded separately.
            if (key.Length < min || key.Length > max || name == "Scale" && key.Length == 3)
                return $"{where}: {name} key {k} has {key.Length} numbers; {Shape(name)}";
            foreach (var v in key)
                if (!float.IsFinite(v)) return $"{where}: {name} key {k} holds a number that is not finite";
            // Allows 0.0001 s of rounding past the end; event times get no such margin.
            if (key[0] < 0 || key[0] > Length + 1e-4f) return $"{where}: {name} key {k} is at {key[0]} s, outside the clip's 0 to {Length} s";
            // Equal times pass; only a step backwards is refused.
            if (key[0] < last) return $"{where}: {name} keys must be in time order (key {k} at {key[0]} s comes after {last} s)";
            last = key[0];
        }
        keyed += keys.Length;
        return null;
    }

    private static string Shape(string name) => name switch
    {
        "Rotation" => "rotation keys are [time, x, y, z] in degrees",
        "Position" => "position keys are [time, x, y, z]",
        "Scale" => "scale keys are [time, x, y, z] or [time, s]",
        "AnchoredPosition" => "anchored position keys are [time, x, y]",
        _ => "colour keys are [time, r, g, b] or [time, r, g, b, a]",
    };
}
