using System.Numerics;

namespace Spearpath.Platform;

/// <summary>One straight guide line in world space, drawn for one frame.</summary>
public readonly record struct GuideLine(Vector3 From, Vector3 To, Color Color);
