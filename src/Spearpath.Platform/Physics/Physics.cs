using System.Numerics;

namespace Spearpath.Platform;

/// <summary>Scene queries against the running engine's physics world.</summary>
public static class Physics
{
    /// <summary>Layer 2, "Ignore Raycast": left out of ray casts unless a mask names it.</summary>
    public const int IgnoreRaycastLayer = 2;
    public const int AllLayers = -1;
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    private static PhysicsWorld World => Engine.Current.GetSystem<PhysicsWorld>();

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>
    /// The first collider along the ray within <paramref name="maxDistance"/> on a layer in
    /// <paramref name="layerMask"/>. Triggers are passed through unless <paramref name="includeTriggers"/>.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false)
        => World.Raycast(origin, direction, out hit, maxDistance, layerMask, includeTriggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false)
        => World.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, includeTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => World.Raycast(origin, direction, out _, maxDistance, layerMask, includeTriggers: false);

    /// <summary>Whether layers <paramref name="a"/> and <paramref name="b"/> touch, from the layer matrix in content.</summary>
    public static bool LayersCollide(int a, int b) => World.Layers.CanCollide(a, b);
}
