namespace Spearpath.Platform;

/// <summary>
/// Checks a content file's objects once they are built and their references resolved: that the
/// file holds no more objects and rigid bodies than the game can simulate at its pace, and that
/// its joints make sense (none ties a body to itself, none closes a loop of bodies each held by
/// the next). Each problem is the usual one-line error naming the file, the object and the field.
/// </summary>
internal static class BuiltFileChecks
{
    public static void Check(BuildContext ctx)
    {
        int objects = 0;
        var bodies = new List<(RigidBody Body, string Path)>();
        var joints = new List<(Joint Joint, string Path)>();
        foreach (var root in ctx.Roots) Walk(root.Transform, "/" + root.Name, ref objects, bodies, joints);
        if (objects > ContentLimits.MaxObjectsPerFile)
            throw ctx.Error(null, null, $"the file holds {objects} objects, templates included; the game simulates at most {ContentLimits.MaxObjectsPerFile} per file");
        if (bodies.Count > ContentLimits.MaxBodiesPerFile)
            throw ctx.Error(null, null, $"the file holds {bodies.Count} rigid bodies, templates included; the game simulates at most {ContentLimits.MaxBodiesPerFile} per file");
        CheckCrowding(ctx, bodies);
        CheckJoints(ctx, joints);
    }

    private static void Walk(Transform t, string path, ref int objects, List<(RigidBody, string)> bodies, List<(Joint, string)> joints)
    {
        objects++;
        foreach (var c in t.SceneObject.Components)
        {
            if (c is RigidBody b) bodies.Add((b, path));
            else if (c is Joint j) joints.Add((j, path));
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            Walk(child, path + "/" + child.SceneObject.Name, ref objects, bodies, joints);
        }
    }

    /// <summary>
    /// Bodies that start piled on one spot (by metre cells of their positions), or in many piles
    /// side by side (bodies in neighbouring cells, counted in pairs), stall the first physics steps.
    /// </summary>
    private static void CheckCrowding(BuildContext ctx, List<(RigidBody Body, string Path)> bodies)
    {
        if (bodies.Count <= ContentLimits.MaxBodiesInOneSpot) return;
        var cells = new Dictionary<(int X, int Y, int Z), int>();
        foreach (var (body, path) in bodies)
        {
            var p = body.Transform.Position;
            var cell = ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z));
            int n = cells[cell] = cells.GetValueOrDefault(cell) + 1;
            if (n > ContentLimits.MaxBodiesInOneSpot)
                throw ctx.Error(path, "position", FormattableString.Invariant(
                    $"more than {ContentLimits.MaxBodiesInOneSpot} rigid bodies start within one metre of ({p.X:0.##}, {p.Y:0.##}, {p.Z:0.##}); bodies piled inside one another stall the game, so spread them out"));
        }
        long pairs = 0;
        foreach (var (cell, n) in cells)
        {
            int near = 0;
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    for (int dz = -1; dz <= 1; dz++)
                        near += cells.GetValueOrDefault((cell.X + dx, cell.Y + dy, cell.Z + dz));
            pairs += (long)n * near;
            if (pairs > ContentLimits.MaxNearbyPairs)
                throw ctx.Error(null, null, FormattableString.Invariant(
                    $"the rigid bodies start crowded together (around ({cell.X}, {cell.Y}, {cell.Z}) and elsewhere): more than {ContentLimits.MaxNearbyPairs} pairs lie within a metre or two of each other, which stalls the game; spread them out"));
        }
    }

    private static void CheckJoints(BuildContext ctx, List<(Joint Joint, string Path)> joints)
    {
        // Each joint holds its own body to the one it names: body → connected body, followed on.
        var holds = new Dictionary<RigidBody, List<(RigidBody To, Joint Joint, string Path)>>();
        foreach (var (joint, path) in joints)
        {
            var field = $"{joint.GetType().Name}.ConnectedBody";
            var own = joint.Body;
            var other = joint.ConnectedBody;
            if (other == null) continue;
            if (own == null) continue; // a joint without a body of its own holds nothing
            if (ReferenceEquals(own, other)) throw ctx.Error(path, field, "the joint ties its object's rigid body to itself; name another body, or none for the world");
            if (!holds.TryGetValue(own, out var list)) holds[own] = list = new();
            list.Add((other, joint, path));
        }
        var done = new HashSet<RigidBody>();
        var onPath = new HashSet<RigidBody>();
        foreach (var start in holds.Keys)
            if (FindLoop(start, holds, done, onPath) is { } loop)
                throw ctx.Error(loop.Path, $"{loop.Joint.GetType().Name}.ConnectedBody",
                    "the joints make a loop (each body held by the next, back to this one); a chain of joints must end at a body without one, or at the world");
    }

    private static (Joint Joint, string Path)? FindLoop(RigidBody body, Dictionary<RigidBody, List<(RigidBody To, Joint Joint, string Path)>> holds, HashSet<RigidBody> done, HashSet<RigidBody> onPath)
    {
        if (done.Contains(body)) return null;
        onPath.Add(body);
        if (holds.TryGetValue(body, out var list))
            foreach (var (to, joint, path) in list)
            {
                if (onPath.Contains(to)) return (joint, path);
                if (FindLoop(to, holds, done, onPath) is { } found) return found;
            }
        onPath.Remove(body);
        done.Add(body);
        return null;
    }
}
