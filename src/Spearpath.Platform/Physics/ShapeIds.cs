using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;

namespace Spearpath.Platform;

/// <summary>
/// Gives a shape that is used again the next id of the physics library's, as its constructor gives
/// a new shape. Contacts are keyed and ordered by shape ids, so a shape used again with its old id
/// would be solved in another order than a new one, and the physics would go another way.
/// </summary>
internal static class ShapeIds
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = nameof(Shape.ShapeId))]
    private static extern ref ulong IdOf(Shape shape);

    internal static void Renew(Shape shape) => IdOf(shape) = Jitter2.World.RequestId();
}
