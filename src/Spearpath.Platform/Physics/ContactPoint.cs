using System.Numerics;

namespace Spearpath.Platform;

/// <summary>Where two colliders touch: world point and the normal pointing away from the other collider.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation = 0f);
