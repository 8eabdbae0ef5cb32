using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using NativeBody = Jitter2.Dynamics.RigidBody;

namespace Spearpath.Platform;

/// <summary>
/// Gives the physics library's own lists their room up front. They start empty and grow inside
/// the library's step the first time a fight reaches more of something than before (contacts,
/// islands, bodies a body touches, fast bodies swept at once), so a crowd's first falls would
/// allocate mid-fight: the world's lists get room for a crowd as it is made, and each body's as
/// the body is made (the frame its enemy comes in). Room changes no list's order, so the
/// simulation runs exactly as it would without it. Should the library no longer have a list by
/// the name or of the kind looked for, that list simply starts without room.
/// </summary>
internal static class LibraryRoom
{
    /// <summary>Contacts a body has room for from the start: a bone lying among others on the ground.</summary>
    private const int ContactsPerBody = 8;
    /// <summary>Bodies a body touches or is jointed to (a hip with its limbs, the ground and a neighbour).</summary>
    private const int ConnectionsPerBody = 16;
    /// <summary>What the world has room for: contacts and islands of the heaviest fight (its largest island held 85 bodies), a crowd's joints.</summary>
    private const int WorldContacts = 1024;
    private const int WorldConstraints = 4096;
    private const int SpareIslands = 256;
    private const int BodiesPerIsland = 128;
    private const int SpareArbiters = 512;
    /// <summary>Fast bodies (spears, rocks, falling limbs) swept at once, and what one sweep meets.</summary>
    private const int SpareSweeps = 32;
    private const int HitsPerSweep = 16;

    private static bool _bodyListsMissing;
    [ThreadStatic] private static bool _threadReady;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(NativeBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<NativeBody> ConnectionsOf(NativeBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<NativeBody> BodiesOf(Island island);

    /// <summary>Room in a new body's own lists.</summary>
    internal static void Grow(NativeBody body)
    {
        if (_bodyListsMissing) return;
        try
        {
            ContactsOf(body).EnsureCapacity(ContactsPerBody);
            var connections = ConnectionsOf(body);
            if (connections.Capacity < ConnectionsPerBody) connections.Capacity = ConnectionsPerBody;
        }
        catch (MissingFieldException) { _bodyListsMissing = true; }
    }

    /// <summary>
    /// Room in a new world's lists, and spare contacts and islands in its pools. Runs once per
    /// world, as it is made, so reading the lists by reflection costs nothing in play.
    /// </summary>
    internal static void Grow(World world)
    {
        foreach (var field in world.GetType().GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public))
        {
            try { GrowField(world, field); }
            catch (Exception e) when (IsReflectionMiss(e)) { }
        }
        foreach (var field in world.DynamicTree.GetType().GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public))
        {
            try { if (field.GetValue(world.DynamicTree) is { } value) GrowList(value, WorldContacts); }
            catch (Exception e) when (IsReflectionMiss(e)) { }
        }
    }

    private static void GrowField(World world, FieldInfo field)
    {
        var value = field.GetValue(world);
        switch (value)
        {
            case Stack<Arbiter> arbiters:
                arbiters.EnsureCapacity(SpareArbiters);
                while (arbiters.Count < SpareArbiters) arbiters.Push(new Arbiter());
                break;
            case Stack<Island> islands:
                islands.EnsureCapacity(SpareIslands);
                while (islands.Count < SpareIslands) islands.Push(SpareIsland());
                break;
            case null:
                break;
            // The sweeps of fast bodies: one query, with its list of hits, kept per body swept at once.
            case IList queries when field.Name == "ccdQueries" && queries.Count == 0:
                GrowList(queries, WorldContacts);
                var query = field.FieldType.GetGenericArguments()[0];
                var hits = query.GetField("Hits");
                for (int i = 0; i < SpareSweeps; i++)
                {
                    var made = Activator.CreateInstance(query, world)!;
                    if (hits?.GetValue(made) is { } list) GrowList(list, HitsPerSweep);
                    queries.Add(made);
                }
                break;
            default:
                GrowList(value, field.Name.Contains("onstraint", StringComparison.Ordinal) ? WorldConstraints : WorldContacts);
                break;
        }
    }

    /// <summary>
    /// Makes what the library keeps per thread for its searches (the penetration solver's tables,
    /// the tree's walk stack) on the thread that steps the world, before its first step: made
    /// lazily, they would be made in whatever step first needs them, mid-fight.
    /// </summary>
    internal static void ReadyThisThread()
    {
        if (_threadReady) return;
        _threadReady = true;
        var box = new UnitBox();
        var turn = JQuaternion.Identity;
        var offset = new JVector(0.1f, 0.2f, 0.3f);
        // Deep enough that the penetration solver runs.
        NarrowPhase.MprEpa(box, box, turn, offset, out _, out _, out _, out _, 0f);
        try
        {
            var stack = typeof(DynamicTree).GetField("_stack", BindingFlags.Static | BindingFlags.NonPublic);
            if (stack?.FieldType == typeof(Stack<int>) && stack.GetValue(null) == null) stack.SetValue(null, new Stack<int>(256));
            // The searches that split an island keep their queues per thread too, made on first use.
            var islands = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
            if (islands == null) return;
            foreach (var property in islands.GetProperties(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public))
                if (property.GetIndexParameters().Length == 0 && property.GetValue(null) is { } list) GrowList(list, SpareIslands);
        }
        catch (Exception e) when (IsReflectionMiss(e)) { }
    }

    /// <summary>What reflection throws when the library's insides are not as they were when this was written.</summary>
    private static bool IsReflectionMiss(Exception e) => e is MemberAccessException or TargetInvocationException or ArgumentException or InvalidCastException;

    /// <summary>A unit cube for the solver's first run: a shape of the library's own would take one of its ids.</summary>
    private readonly struct UnitBox : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result)
            => result = new JVector(MathF.CopySign(0.5f, direction.X), MathF.CopySign(0.5f, direction.Y), MathF.CopySign(0.5f, direction.Z));

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }

    private static Island SpareIsland()
    {
        var island = new Island();
        try { BodiesOf(island).EnsureCapacity(BodiesPerIsland); }
        catch (MissingFieldException) { }
        return island;
    }

    /// <summary>Room for <paramref name="count"/> in a list, set, map, stack or queue of the framework's, or in each part of one split in parts.</summary>
    private static void GrowList(object value, int count)
    {
        var type = value.GetType();
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var capacity = type.GetProperty(nameof(List<int>.Capacity))!;
            if ((int)capacity.GetValue(list)! < count) capacity.SetValue(list, count);
            return;
        }
        if (type.Namespace == "System.Collections.Generic")
        {
            type.GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(value, [count]);
            return;
        }
        if (type.Assembly != typeof(World).Assembly || !type.IsGenericType) return;
        var definition = type.GetGenericTypeDefinition();
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        foreach (var field in fields)
        {
            if (!field.FieldType.IsArray || field.GetValue(value) is not Array array) continue;
            // A map split in parts (one per lock) holds its parts in an array.
            if (field.FieldType.GetElementType()!.Namespace == "System.Collections.Generic")
            {
                foreach (var part in array)
                    if (part != null) GrowList(part, Math.Max(4, count / array.Length));
            }
            // A bag of the library's own keeps its items in one array, grown by copying: an empty one can take a larger array.
            else if (definition.Name.StartsWith("SlimBag", StringComparison.Ordinal) && array.Length < count && BagIsEmpty(value, fields))
                field.SetValue(value, Array.CreateInstance(field.FieldType.GetElementType()!, count));
        }
    }

    private static bool BagIsEmpty(object bag, FieldInfo[] fields)
    {
        foreach (var field in fields)
            if (field.Name == "counter" && field.FieldType == typeof(int)) return (int)field.GetValue(bag)! == 0;
        return false;
    }
}
