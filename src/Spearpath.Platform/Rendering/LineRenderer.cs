using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// A strip through a list of points, its width and colour blending from the first point to the
/// last (aiming previews, guide lines). Points are in world space, or in the object's space
/// when <see cref="UseWorldSpace"/> is off.
/// </summary>
public sealed class LineRenderer : Behaviour
{
    /// <summary>The points; only the first <see cref="PositionCount"/> are drawn.</summary>
    [ContentRange(MaxItems = 10000)]
    public Vector3[] Points = [];
    [ContentRange(0, 100)]
    public float StartWidth = 0.05f;
    [ContentRange(0, 100)]
    public float EndWidth = 0.05f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;
    public bool UseWorldSpace = true;
    /// <summary>Adds light instead of covering what is behind (glowing beams).</summary>
    public bool Glow;

    [NonSerialized] private int _count = -1;

    /// <summary>How many of the points are drawn. Growing it keeps the points already set.</summary>
    [ContentRange(0, 10000)]
    public int PositionCount
    {
        get => _count < 0 ? Points.Length : Math.Min(_count, Points.Length);
        set
        {
            value = Math.Max(0, value);
            if (value > Points.Length)
            {
                var grown = Points;
                Array.Resize(ref grown, Math.Max(value, Points.Length * 2));
                Points = grown;
            }
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)PositionCount) throw new ArgumentOutOfRangeException(nameof(index), $"The line has {PositionCount} points.");
        Points[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)PositionCount) throw new ArgumentOutOfRangeException(nameof(index), $"The line has {PositionCount} points.");
        return Points[index];
    }

    /// <summary>Sets the point count to the number given and copies them in (no allocation while the count does not grow).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(Points);
    }

    public void SetPositions(Vector3[] positions, int count) => SetPositions(positions.AsSpan(0, Math.Clamp(count, 0, positions.Length)));

    /// <summary>A point in world space, whatever space the line keeps its points in.</summary>
    public Vector3 GetWorldPosition(int index) => UseWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));

    /// <summary>Width and colour at a fraction 0 (first point) to 1 (last point) along the line.</summary>
    public float WidthAt(float t) => StartWidth + (EndWidth - StartWidth) * Math.Clamp(t, 0f, 1f);
    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    protected internal override void OnEnabled() => EffectRegistry.Add(Engine.GetSystem<EffectRegistry>().Lines, this);
    protected internal override void OnDisabled() => Engine.CurrentOrNull?.FindSystem<EffectRegistry>()?.Lines.Remove(this);
}
