using System.Numerics;

namespace Spearpath.Platform;

/// <summary>One finger this frame. Positions are pixels from the bottom-left corner.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
