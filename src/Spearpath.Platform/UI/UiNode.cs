using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// One active object on a canvas, in drawing order, with its rectangle in its own units relative to
/// its pivot. Its transform's world matrix takes those units to window pixels (bottom-left origin).
/// </summary>
public readonly record struct UiNode(SceneObject Object, Canvas Canvas, Vector2 LocalMin, Vector2 LocalMax);
