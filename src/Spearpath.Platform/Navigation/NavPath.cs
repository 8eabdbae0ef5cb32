using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// A planned way across the navigation mesh: corner points from the start to the destination.
/// A corner may be the start of an off-mesh link, in which case the next corner is the link's end.
/// Reused from plan to plan.
/// </summary>
public sealed class NavPath
{
    private readonly List<Vector3> _corners = new();
    private readonly List<int> _links = new();

    public int CornerCount => _corners.Count;
    public Vector3 GetCorner(int index) => _corners[index];

    /// <summary>The link that starts at corner <paramref name="index"/>, or -1.</summary>
    public int LinkAt(int index) => _links[index];

    /// <summary>False when the destination could not be reached and the path ends as near to it as it gets.</summary>
    public bool IsComplete { get; internal set; }

    /// <summary>Where the path ends (the destination, or the nearest reachable point).</summary>
    public Vector3 Destination { get; internal set; }

    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < _corners.Count; i++) sum += Vector3.Distance(_corners[i - 1], _corners[i]);
            return sum;
        }
    }

    public void CopyCorners(List<Vector3> into) => into.AddRange(_corners);

    internal Vector3 LastCorner => _corners.Count == 0 ? new Vector3(float.NaN) : _corners[^1];

    internal void Clear()
    {
        _corners.Clear();
        _links.Clear();
        IsComplete = false;
    }

    internal void AddCorner(Vector3 p, int link)
    {
        if (_corners.Count > 0)
        {
            var last = _corners[^1];
            if (Vector3.DistanceSquared(last, p) < 1e-8f && _links[^1] < 0)
            {
                _links[^1] = link;
                return;
            }
        }
        _corners.Add(p);
        _links.Add(link);
    }

    internal void MarkLastAsLink(int link, Vector3 end)
    {
        if (_links.Count > 0) _links[^1] = link;
    }

    internal void CopyFrom(NavPath other)
    {
        Clear();
        _corners.AddRange(other._corners);
        _links.AddRange(other._links);
        IsComplete = other.IsComplete;
        Destination = other.Destination;
    }
}
