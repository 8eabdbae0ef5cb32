using System.Numerics;

namespace Spearpath.Desktop.Rendering;

/// <summary>
/// One lit mesh draw as the frame made it: the mesh, its world matrix, its colour, and whether it
/// is level geometry standing still (drawn merged with its kind), for replaying a frame elsewhere.
/// </summary>
public readonly record struct RecordedDraw(Platform.Mesh Mesh, Matrix4x4 World, Platform.Color Color, bool Static = false);
