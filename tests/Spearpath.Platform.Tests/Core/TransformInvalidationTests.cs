namespace Spearpath.Platform.Tests.Core;

/// <summary>
/// World values are worked out on demand and marking stops at subtrees already dirty, so each case
/// runs a short script of writes, reads and re-parentings on a small hierarchy and then checks every
/// world pose against one worked out from the local values alone, and that every version read
/// during the script differs now wherever the world pose it stood for has changed, whether it is
/// read again or only compared.
/// </summary>
public sealed class TransformInvalidationTests
{
    /// <summary>A → B → C → D and A → E, with F a root of its own.</summary>
    private sealed class Tree
    {
        public readonly Dictionary<char, Transform> Nodes = new();
        /// <summary>A version read during the script, with the world pose it was read at.</summary>
        public readonly List<(char Node, int Version, Vector3 Position, Quaternion Rotation)> Readings = new();

        public Tree()
        {
            foreach (var name in "ABCDEF") Nodes[name] = new SceneObject(name.ToString()).Transform;
            Nodes['A'].LocalScale = new Vector3(2, 2, 2);
            Place('B', 'A', new Vector3(0, 1, 0), MathUtil.FromEuler(0, 30, 0));
            Place('C', 'B', new Vector3(0.5f, 1, 0), MathUtil.FromEuler(20, 0, 0));
            Place('D', 'C', new Vector3(0, 0.5f, 0.25f), MathUtil.FromEuler(0, 0, 45));
            Place('E', 'A', new Vector3(-1, 0, 0), MathUtil.FromEuler(0, -60, 0));
            Nodes['F'].LocalPosition = new Vector3(5, 0, -3);
            Nodes['F'].LocalRotation = MathUtil.FromEuler(0, 90, 0);
        }

        private void Place(char name, char parent, Vector3 position, Quaternion rotation)
        {
            var t = Nodes[name];
            t.SetParent(Nodes[parent], keepWorldPose: false);
            t.LocalPosition = position;
            t.LocalRotation = rotation;
        }

        /// <summary>The world pose from the local values up the chain, without any cache.</summary>
        public static (Vector3 Position, Quaternion Rotation) Expected(Transform t)
        {
            var position = t.LocalPosition;
            var rotation = t.LocalRotation;
            for (var p = t.Parent; p != null; p = p.Parent)
            {
                position = p.LocalPosition + Vector3.Transform(position * p.LocalScale, p.LocalRotation);
                rotation = p.LocalRotation * rotation;
            }
            return (position, Quaternion.Normalize(rotation));
        }

        public void Run(string script)
        {
            var step = 0;
            foreach (var op in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                step++;
                var t = Nodes[op[1]];
                var shift = new Vector3(step * 0.3f, -step * 0.2f, step * 0.1f);
                var turn = MathUtil.FromEuler(step * 7, step * 11, step * 5);
                switch (op[0])
                {
                    case 'p': t.LocalPosition += shift; break;
                    case 'r': t.LocalRotation = turn * t.LocalRotation; break;
                    case 'w': t.SetPositionAndRotation(t.Position + shift, turn); break;
                    case 'g': _ = t.Position; _ = t.Rotation; break;
                    case 'v':
                        var (position, rotation) = Expected(t);
                        Readings.Add((op[1], t.Version, position, rotation));
                        break;
                    // "kCF": C to F keeping its world pose; "nCE": to E keeping its local pose; "oC": to no parent.
                    case 'k': t.SetParent(Nodes[op[2]], keepWorldPose: true); break;
                    case 'n': t.SetParent(Nodes[op[2]], keepWorldPose: false); break;
                    case 'o': t.SetParent(null, keepWorldPose: true); break;
                    // "bBD": B and D given world poses in one bulk write, parents first.
                    case 'b':
                        var second = Nodes[op[2]];
                        Transform.SetWorldPoses([t, second], [t.Position + shift, second.Position - shift], [turn, Quaternion.Inverse(turn)]);
                        break;
                    default: throw new ArgumentException($"unknown step '{op}'");
                }
            }
        }
    }

    public static TheoryData<string, string> Scripts => new()
    {
        { "a child follows its parent's move", "gD gE pA" },
        { "a grandchild follows a turn above it after its version was read while dirty", "pA vC rB" },
        { "a world write to a child whose parent is dirty", "pA wC" },
        { "a local write to a child whose parent is dirty", "rA rC" },
        { "a write below a parent moved twice without reads", "pA rA pD" },
        { "re-parented keeping the world pose, then the old and the new parent move", "gD pA kCF pA rF" },
        { "re-parented keeping the local pose", "gD nCE rE" },
        { "taken out of the hierarchy, then its old parent moves", "pB oC pB" },
        { "a bulk write below a dirty parent", "pA bBD" },
        { "a bulk write, then the parent above moves", "gD bBD rA" },
        { "a version read on a clean node, then a parent moves", "gD vD rB" },
        { "a version read while dirty, then an ancestor moves twice", "pA vD pA rA" },
        { "versions read up the chain, then the root moves", "pA vB vC vD vE pA" },
        { "a child read, its parent read, then the child moves alone", "gD vC pC rD" },
        { "a child taken away moves the later ones up a place, then the parent turns", "nDA gD gB pA gD kBF rA" },
        { "reads and writes in turn", "pA gC rB vD pC gB rA wD vE pA" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void World_poses_and_versions_hold_after(string _, string script)
    {
        var tree = new Tree();
        tree.Run(script);

        foreach (var (name, t) in tree.Nodes)
        {
            var (position, rotation) = Tree.Expected(t);
            Assert.True(Vector3.Distance(position, t.Position) < 1e-4f, $"{name} is at {t.Position}, expected {position}");
            Assert.True(MathUtil.Angle(rotation, t.Rotation) < 0.01f, $"{name} is turned {t.Rotation}, expected {rotation}");
        }
        foreach (var (name, version, position, rotation) in tree.Readings)
        {
            var t = tree.Nodes[name];
            var (now, turn) = Tree.Expected(t);
            bool moved = Vector3.Distance(position, now) > 1e-5f || MathUtil.Angle(rotation, turn) > 1e-3f;
            // Comparing without reading tells the same as reading.
            bool same = t.HasVersion(version);
            Assert.Equal(t.Version == version, same);
            if (moved) Assert.False(same, $"{name} moved since its version was read, but the version is the same");
        }
    }

    [Fact]
    public void Every_node_of_a_skeleton_reads_its_new_pose_after_each_bone_is_written_in_turn()
    {
        // The animator's way: the root moves, then each bone's local turn is written one by one,
        // with nothing read in between, then everything is read.
        var root = new SceneObject("Root").Transform;
        var bones = new List<Transform> { root };
        for (int i = 1; i < 12; i++)
        {
            var bone = new SceneObject($"Bone{i}").Transform;
            bone.SetParent(bones[(i - 1) / 2], keepWorldPose: false);
            bone.LocalPosition = new Vector3(0, 0.3f, 0.1f * i);
            bones.Add(bone);
        }
        foreach (var b in bones) _ = b.Position;
        var versions = bones.Select(b => b.Version).ToArray();

        root.LocalPosition = new Vector3(1, 0, 2);
        for (int i = bones.Count - 1; i >= 1; i--) bones[i].LocalRotation = MathUtil.FromEuler(i * 3, i * 5, 0);

        for (int i = 0; i < bones.Count; i++)
        {
            var (position, rotation) = Tree.Expected(bones[i]);
            Assert.True(Vector3.Distance(position, bones[i].Position) < 1e-4f, $"bone {i} is at {bones[i].Position}, expected {position}");
            Assert.True(MathUtil.Angle(rotation, bones[i].Rotation) < 0.01f, $"bone {i} is turned wrong");
            Assert.NotEqual(versions[i], bones[i].Version);
        }
    }
}
