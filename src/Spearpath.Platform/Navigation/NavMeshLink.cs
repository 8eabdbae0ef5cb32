using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// A way between two separate parts of the mesh that agents do not walk but cross (a jump,
/// a drop). <see cref="Start"/> and <see cref="End"/> snap to the nearest mesh points.
/// </summary>
[Serializable]
public sealed class NavMeshLink
{
    public Vector3 Start;
    public Vector3 End;
    /// <summary>Agents may cross from the end back to the start as well.</summary>
    public bool Bidirectional = true;
    /// <summary>Agents crossing by themselves hop this high above the straight line at the middle (0: they walk across).</summary>
    [ContentRange(0, 100)]
    public float JumpHeight;

    public NavMeshLink() { }

    public NavMeshLink(Vector3 start, Vector3 end, bool bidirectional = true, float jumpHeight = 0f)
    {
        Start = start;
        End = end;
        Bidirectional = bidirectional;
        JumpHeight = jumpHeight;
    }
}
