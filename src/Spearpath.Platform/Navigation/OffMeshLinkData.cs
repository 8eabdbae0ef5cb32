using System.Numerics;

namespace Spearpath.Platform;

/// <summary>The off-mesh link an agent is on: where it starts and where it lands, and how high an agent crossing by itself hops.</summary>
public readonly record struct OffMeshLinkData(Vector3 StartPosition, Vector3 EndPosition, bool IsValid, float JumpHeight = 0f);
