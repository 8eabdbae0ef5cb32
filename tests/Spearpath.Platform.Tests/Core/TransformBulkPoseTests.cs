/*
 * Exercises Transform.SetWorldPoses and Transform.SetLocalPoses on a small skeleton in which some
 * bones are written and others only follow. A typical test builds Bones, calls ReadAll to fill the
 * cached world values, does one bulk write and then compares positions, rotations and versions
 * with the targets, with values worked out through the parent, or with a second skeleton posed one
 * bone at a time. Reading before writing is essential: with empty caches the values would be
 * computed afresh, and a missed invalidation would go unseen.
 */
namespace Spearpath.Platform.Tests.Core;

/// <summary>
/// The bulk pose writes physics uses for nested bodies: a parent's write leaves the children that
/// get their own pose in the same call alone, so these check that nothing below is left stale.
/// </summary>
public sealed class TransformBulkPoseTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares by the angle between the rotations and not by components, since q and -q stand for
    /// the same rotation.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual)
        => Assert.True(MathUtil.Angle(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    /// <summary>Hips → Mesh (no pose of its own) → Spine → Head, and Hips → Leg, with a leaf under the head.</summary>
    private sealed class Bones
    {
        public readonly SceneObject Hips = new("Hips"), Mesh = new("Mesh"), Spine = new("Spine"),
            Head = new("Head"), Leg = new("Leg"), Leaf = new("Leaf");

        public Bones()
        {
            // The root is moved, turned and scaled, so a world pose written below it cannot simply
            // be stored as a local one. The scale is uniform, which keeps turned children free of
            // shear.
            Hips.Transform.LocalPosition = new Vector3(1, 2, 3);
            Hips.Transform.LocalRotation = MathUtil.FromEuler(10, 20, 30);
            Hips.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
            Place(Mesh, Hips, new Vector3(0, 0.2f, 0), MathUtil.FromEuler(0, 45, 0));
            Place(Spine, Mesh, new Vector3(0, 0.5f, 0.1f), MathUtil.FromEuler(5, 0, 0));
            Place(Head, Spine, new Vector3(0, 0.4f, 0), MathUtil.FromEuler(0, 0, 15));
            Place(Leg, Hips, new Vector3(0.2f, -0.4f, 0), MathUtil.FromEuler(-20, 0, 0));
            Place(Leaf, Head, new Vector3(0.1f, 0.1f, 0.1f), Quaternion.Identity);
        }

        private static void Place(SceneObject o, SceneObject parent, Vector3 position, Quaternion rotation)
        {
            // Without keeping the world pose, the values set next are plain offsets from the
            // parent, untouched by where the parent stands.
            o.Transform.SetParent(parent.Transform, keepWorldPose: false);
            o.Transform.LocalPosition = position;
            o.Transform.LocalRotation = rotation;
        }

        /// <summary>Every world value read now, so the caches are up to date before the write.</summary>
        public void ReadAll()
        {
            // The sum uses both Position and Rotation so that both getters run; the result itself
            // is thrown away.
            foreach (var o in new[] { Hips, Mesh, Spine, Head, Leg, Leaf }) _ = o.Transform.Position + Vector3.Transform(Vector3.One, o.Transform.Rotation);
        }
    }

    /// <summary>
    /// World-space targets for the four written bones. Mesh and Leaf have none, so they can only
    /// follow their parents.
    /// </summary>
    private static readonly Vector3 HipsAt = new(-4, 1, 2), SpineAt = new(-4, 2, 2.5f), HeadAt = new(-3.5f, 2.6f, 2.5f), LegAt = new(-4.2f, 0.3f, 2);
    private static readonly Quaternion HipsTurn = MathUtil.FromEuler(0, 90, 0), SpineTurn = MathUtil.FromEuler(30, 60, 0),
        HeadTurn = MathUtil.FromEuler(0, 0, -40), LegTurn = MathUtil.FromEuler(45, 90, 10);

    private static void WriteAll(Bones b, bool parentsFirst)
    {
        var transforms = new[] { b.Hips.Transform, b.Spine.Transform, b.Head.Transform, b.Leg.Transform };
        var positions = new[] { HipsAt, SpineAt, HeadAt, LegAt };
        var rotations = new[] { HipsTurn, SpineTurn, HeadTurn, LegTurn };
        if (!parentsFirst)
        {
            // All three arrays are reversed together, so each index still describes one bone; the
            // order becomes Leg, Head, Spine, Hips, with children ahead of their parents.
            Array.Reverse(transforms);
            Array.Reverse(positions);
            Array.Reverse(rotations);
        }
        Transform.SetWorldPoses(transforms, positions, rotations);
    }

    [Fact]
    public void Bones_written_in_one_call_reach_their_poses_and_what_lies_between_follows()
    {
        var b = new Bones();
        b.ReadAll();
        // Taken before the write, because bones that are not written must keep exactly these local
        // values.
        var meshLocal = b.Mesh.Transform.LocalPosition;
        var leafLocal = b.Leaf.Transform.LocalPosition;

        WriteAll(b, parentsFirst: true);

        Near(HipsAt, b.Hips.Transform.Position);
        Near(HipsTurn, b.Hips.Transform.Rotation);
        // Spine hangs under Mesh, which moves with Hips in the same call, so its local pose has to
        // be worked out from the new place of Mesh and not from the old one.
        Near(SpineAt, b.Spine.Transform.Position);
        Near(SpineTurn, b.Spine.Transform.Rotation);
        Near(HeadAt, b.Head.Transform.Position);
        Near(HeadTurn, b.Head.Transform.Rotation);
        Near(LegAt, b.Leg.Transform.Position);
        Near(LegTurn, b.Leg.Transform.Rotation);
        // Not written: they keep their local values and follow their parents' new places.
        Assert.Equal(meshLocal, b.Mesh.Transform.LocalPosition);
        Near(b.Hips.Transform.TransformPoint(meshLocal), b.Mesh.Transform.Position);
        Assert.Equal(leafLocal, b.Leaf.Transform.LocalPosition);
        Near(b.Head.Transform.TransformPoint(leafLocal), b.Leaf.Transform.Position);
        // Leaf has no local rotation, so its world rotation equals that of Head.
        Near(HeadTurn, b.Leaf.Transform.Rotation);
        // Only Hips has a scale other than one, so the product down to Head stays 1.5: writing
        // poses must leave scale alone.
        Near(new Vector3(1.5f, 1.5f, 1.5f), b.Head.Transform.LossyScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bulk_write_leaves_the_same_cached_world_values_as_setting_each_pose_alone_in_its_order(bool parentsFirst)
    {
        // Two identical skeletons, one written in bulk and one bone by bone, so the result of the
        // single setters serves as the expected value.
        var bulk = new Bones();
        var alone = new Bones();
        bulk.ReadAll();
        alone.ReadAll();

        WriteAll(bulk, parentsFirst);
        // Listed in the same order as in WriteAll and reversed under the same condition. With
        // children first, a later parent write carries along bones already placed: Head is set,
        // then moved by Spine and again by Hips. That is why the two skeletons are compared with
        // each other and not with the targets.
        var each = new Action[]
        {
            () => alone.Hips.Transform.SetPositionAndRotation(HipsAt, HipsTurn),
            () => alone.Spine.Transform.SetPositionAndRotation(SpineAt, SpineTurn),
            () => alone.Head.Transform.SetPositionAndRotation(HeadAt, HeadTurn),
            () => alone.Leg.Transform.SetPositionAndRotation(LegAt, LegTurn),
        };
        if (!parentsFirst) Array.Reverse(each);
        foreach (var set in each) set();

        var pairs = new[] { (bulk.Hips, alone.Hips), (bulk.Mesh, alone.Mesh), (bulk.Spine, alone.Spine),
            (bulk.Head, alone.Head), (bulk.Leg, alone.Leg), (bulk.Leaf, alone.Leaf) };
        foreach (var (x, y) in pairs)
        {
            Near(y.Transform.Position, x.Transform.Position);
            Near(y.Transform.Rotation, x.Transform.Rotation);
            // Local values are compared too, as a wrong one would only show in world space after a
            // later move of the parent.
            Near(y.Transform.LocalPosition, x.Transform.LocalPosition);
            // The matrix is read on its own, because agreement of Position alone does not prove
            // that LocalToWorld is up to date.
            Near(y.Transform.LocalToWorld.Translation, x.Transform.LocalToWorld.Translation);
        }
    }

    [Fact]
    public void Everything_at_and_below_a_written_bone_counts_as_moved()
    {
        var b = new Bones();
        b.ReadAll();
        var all = new[] { b.Hips, b.Mesh, b.Spine, b.Head, b.Leg, b.Leaf };
        // Code that watches a transform can compare versions to see whether it moved, so Mesh and
        // Leaf, which are never written themselves, are included here.
        var before = all.Select(o => o.Transform.Version).ToArray();

        WriteAll(b, parentsFirst: true);

        // Any change of the number counts; the test does not ask for it to rise or by how much.
        for (int i = 0; i < all.Length; i++)
            Assert.True(all[i].Transform.Version != before[i], $"{all[i].Name} does not count as moved");
    }

    [Fact]
    public void After_a_bulk_write_moving_a_parent_still_moves_every_child()
    {
        var b = new Bones();
        b.ReadAll();
        WriteAll(b, parentsFirst: true);
        // Caches the written poses again, so the moves below have to invalidate values that were
        // current.
        b.ReadAll();
        var headLocal = b.Head.Transform.LocalPosition;
        var legLocal = b.Leg.Transform.LocalPosition;

        // The written children's caches were filled by the bulk write; a later move must still reach them.
        b.Hips.Transform.Position += new Vector3(0, 5, 0);
        // Leg keeps its local position, so its new place must follow from that of Hips.
        Near(b.Hips.Transform.TransformPoint(legLocal), b.Leg.Transform.Position);
        // Shifting the root without turning it moves everything below by the same (0, 5, 0),
        // whatever the rotations and scales in between.
        Near(LegAt + new Vector3(0, 5, 0), b.Leg.Transform.Position);
        Near(HeadAt + new Vector3(0, 5, 0), b.Head.Transform.Position);
        Near(b.Spine.Transform.TransformPoint(headLocal), b.Head.Transform.Position);
        // A turn of Spine alone leaves the local position of Head as it was but swings its world
        // position round, so this change must reach the cache too.
        b.Spine.Transform.LocalRotation = Quaternion.Identity;
        Near(b.Spine.Transform.TransformPoint(headLocal), b.Head.Transform.Position);
    }

    [Fact]
    public void Local_poses_written_in_one_call_move_the_world_poses_below_them()
    {
        var b = new Bones();
        b.ReadAll();
        var leafVersion = b.Leaf.Transform.Version;
        var spineLocal = new Vector3(0, 1, 0);
        var headLocal = new Vector3(0.3f, 0.2f, 0);
        // The three arrays run in parallel: index i gives one transform with its local position
        // and rotation.
        Transform.SetLocalPoses(new[] { b.Hips.Transform, b.Spine.Transform, b.Head.Transform },
            new[] { HipsAt, spineLocal, headLocal },
            new[] { HipsTurn, Quaternion.Identity, Quaternion.Identity });

        // Hips has no parent, so its local position is also its world position.
        Near(HipsAt, b.Hips.Transform.Position);
        Assert.Equal(spineLocal, b.Spine.Transform.LocalPosition);
        // The parent of Spine is Mesh, which was not in the call but has moved with Hips, so the
        // expected point goes through Mesh.
        Near(b.Mesh.Transform.TransformPoint(spineLocal), b.Spine.Transform.Position);
        Near(b.Spine.Transform.TransformPoint(headLocal), b.Head.Transform.Position);
        Near(b.Head.Transform.TransformPoint(b.Leaf.Transform.LocalPosition), b.Leaf.Transform.Position);
        // Leaf was not written, yet it sits below written bones and has to count as moved.
        Assert.NotEqual(leafVersion, b.Leaf.Transform.Version);
    }
}
