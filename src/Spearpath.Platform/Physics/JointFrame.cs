using System.Numerics;

namespace Spearpath.Platform;

/// <summary>A joint's anchor and axes in world space at the moment it is built.</summary>
internal readonly struct JointFrame(Vector3 anchor, Vector3 axis, Vector3 secondary)
{
    public readonly Vector3 Anchor = anchor;
    /// <summary>Unit main axis.</summary>
    public readonly Vector3 Axis = axis;
    /// <summary>Unit axis at right angles to <see cref="Axis"/>.</summary>
    public readonly Vector3 Secondary = secondary;
    public Vector3 Third => Vector3.Cross(Axis, Secondary);
}
