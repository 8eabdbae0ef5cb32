using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Ragdoll;

/// <summary>Counts the events of one ragdoll system.</summary>
internal sealed class RagdollEventLog
{
    public int StartRagdoll, WaitForStable, EndRagdoll, Hit, HitComplete;

    public RagdollEventLog(RagdollSystem system)
    {
        system.StartRagdollEvent += () => StartRagdoll++;
        system.StartWaitForStableEvent += () => WaitForStable++;
        system.EndRagdollEvent += () => EndRagdoll++;
        system.HitEvent += () => Hit++;
        system.OnHitComplete += () => HitComplete++;
    }
}

/// <summary>
/// A small ragdoll built in code, standing on a static floor away from the origin: a root with a
/// capsule, the humanoid animator and the ragdoll system, and six bones without joints (they fall
/// apart, which the state machine does not mind). Hips, head and thighs are body parts; the spine
/// has no body script (so its record reads Hip); the left foot is the grounded bone, with two
/// children, the first of which is where its pin holds. Every collider is a box, so the loose bones
/// come to rest quickly. Like a living enemy's locomotion, the rig switches the animator off while
/// physics or a hit reaction has the bones and on again when they are handed back.
/// </summary>
internal sealed class SmallRagdollRig
{
    public static readonly Vector3 Origin = new(3f, 0f, 2f);

    public SmallRagdollRig(bool human = false)
    {
        var floor = SceneObject.Create("Floor");
        floor.Layer = Layer("Ground");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);

        Root = SceneObject.Create("Enemy");
        Root.Layer = Layer("NPC");
        Root.Transform.Position = Origin;
        RootBody = Root.AddComponent<RigidBody>();
        RootBody.Mass = 60f;
        RootBody.FreezeRotation = true;
        var capsule = Root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        Animator = Root.AddComponent<Animator>();
        Animator.Controller = Engine.Current.Content.GetAsset<AnimationController>("animation/mannequin/humanoid");

        Hips = Bone("Hips", Root.Transform, new Vector3(0, 0.95f, 0), new Vector3(0.3f, 0.2f, 0.2f), BodyPart.Hip);
        Spine = Bone("Spine", Hips, new Vector3(0, 0.2f, 0), new Vector3(0.2f, 0.15f, 0.15f), part: null, center: new Vector3(0, 0.1f, 0));
        Head = Bone("Head", Spine, new Vector3(0, 0.5f, 0), new Vector3(0.18f, 0.2f, 0.18f), BodyPart.Head);
        LeftUpperLeg = Bone("LeftUpperLeg", Hips, new Vector3(-0.1f, -0.05f, 0), new Vector3(0.1f, 0.4f, 0.1f), BodyPart.LeftUpperLeg, new Vector3(0, -0.35f, 0));
        LeftFoot = Bone("LeftFoot", LeftUpperLeg, new Vector3(0, -0.8f, 0), new Vector3(0.08f, 0.08f, 0.2f), BodyPart.None, new Vector3(0, 0, 0.05f));
        LeftFoot.GetComponent<BodyScript>()!.IsGroundedJoint = true;
        FootMesh = SceneObject.Create("FootMesh", LeftFoot).Transform;
        FootMesh.LocalPosition = new Vector3(0, -0.03f, 0.05f);
        SceneObject.Create("Toe", LeftFoot).Transform.LocalPosition = new Vector3(0, -0.03f, 0.15f);
        RightUpperLeg = Bone("RightUpperLeg", Hips, new Vector3(0.1f, -0.05f, 0), new Vector3(0.1f, 0.4f, 0.1f), BodyPart.RightUpperLeg, new Vector3(0, -0.35f, 0));

        // Added last: it gathers the rigid bodies when it is created.
        System = human ? Root.AddComponent<HumanRagdollSystem>() : Root.AddComponent<RagdollSystem>();
        System.m_GetUpFromBack = "GetUpFromBack";
        System.m_GetUpFromBelly = "GetUpFromBelly";
        System.m_useGetUp = true;
        System.m_blendTime = 0.5f;
        System.m_TimetoRecover = 0.2f;
        System.canGetUp = true;
        Events = new RagdollEventLog(System);
        System.StartRagdollEvent += () => Animator.Enabled = false;
        System.HitEvent += () => Animator.Enabled = false;
        System.StartWaitForStableEvent += () => Animator.Enabled = true;
        System.OnHitComplete += () => Animator.Enabled = true;
    }

    public SceneObject Root { get; }
    public RigidBody RootBody { get; }
    public Animator Animator { get; }
    public RagdollSystem System { get; }
    public RagdollEventLog Events { get; }
    public Transform Hips { get; }
    public Transform Spine { get; }
    public Transform Head { get; }
    public Transform LeftUpperLeg { get; }
    public Transform LeftFoot { get; }
    public Transform FootMesh { get; }
    public Transform RightUpperLeg { get; }

    /// <summary>The rig's rigid bodies in the engine's hierarchy order, root first.</summary>
    public Transform[] BodiesInOrder => [Root.Transform, Hips, Spine, Head, LeftUpperLeg, LeftFoot, RightUpperLeg];

    public Transform[] Bones => [Hips, Spine, Head, LeftUpperLeg, LeftFoot, RightUpperLeg];

    public static int Layer(string name) => Engine.Current.Content.Layers.NameToLayer(name);

    private static Transform Bone(string name, Transform parent, Vector3 at, Vector3 size, BodyPart? part, Vector3? center = null)
    {
        var o = SceneObject.Create(name, parent);
        o.Layer = Layer("Enemy");
        o.Transform.LocalPosition = at;
        var body = o.AddComponent<RigidBody>();
        body.IsKinematic = true;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = center ?? Vector3.Zero;
        if (part is { } p) o.AddComponent<BodyScript>().BodyPart = p;
        return o.Transform;
    }

    public RagdollSystem.BodyComponent Record(Transform bone)
    {
        foreach (var c in System.m_bodyComponents)
            if (c.Transform == bone) return c;
        throw new InvalidOperationException($"no record for {bone.SceneObject.Name}");
    }

    /// <summary>Steps one frame at a time while the state is <paramref name="state"/>; the number of frames it took.</summary>
    public static int StepWhile(GameTestHost game, RagdollSystem system, RagdollState state, int maxFrames = 1200)
    {
        int frames = 0;
        while (system.m_ragdollState == state && frames < maxFrames)
        {
            game.Step();
            frames++;
        }
        Assert.True(frames < maxFrames, $"still {state} after {maxFrames} frames");
        return frames;
    }

    /// <summary>
    /// Puts the pose of a body lying flat with its head along <paramref name="heading"/> (degrees
    /// about y) on the hips: face up or face down.
    /// </summary>
    public void LayHips(float heading, bool faceUp)
    {
        Hips.LocalPosition = new Vector3(0, 0.15f, 0);
        Hips.Rotation = MathUtil.FromEuler(0, heading, 0) * MathUtil.FromEuler(faceUp ? -90f : 90f, 0, 0);
    }
}

/// <summary>The real ragdoll warrior on a floor, with the checks its physics must pass.</summary>
internal static class RagdollWarrior
{
    public static SceneObject Floor()
    {
        var floor = SceneObject.Create("Floor");
        floor.Layer = SmallRagdollRig.Layer("Ground");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        return floor;
    }

    public static SceneObject Spawn(Vector3 at, float yaw = 0f)
        => SceneObject.Copy(Engine.Current.Content.GetTemplate("enemy-ragdoll"), at, MathUtil.FromEuler(0, yaw, 0));

    public static Transform Bone(SceneObject enemy, HumanBone bone) => enemy.GetComponent<Animator>()!.GetBoneTransform(bone)!;

    /// <summary>Every body of the skeleton has a finite pose and is neither flying off nor sunk through the floor.</summary>
    public static void AssertSane(SceneObject enemy)
    {
        foreach (var body in enemy.GetComponentsInChildren<RigidBody>())
        {
            var p = body.Transform.Position;
            var q = body.Transform.Rotation;
            string name = body.SceneObject.Name;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{name} went to {p}");
            Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"{name} turned to {q}");
            Assert.InRange(p.Y, -0.05f, 2.5f);
            Assert.True(body.Velocity.Length() < 20f, $"{name} flies off at {body.Velocity}");
        }
    }

    /// <summary>The joints held: every jointed bone still sits where the template put it on its parent.</summary>
    public static void AssertConnected(SceneObject enemy)
    {
        var template = Engine.Current.Content.GetTemplate("enemy-ragdoll");
        foreach (var joint in enemy.GetComponentsInChildren<CharacterJoint>())
        {
            var bone = joint.Transform;
            var path = PathBelow(enemy.Transform, bone);
            var authored = template.Transform.Find(path)!;
            float gap = Vector3.Distance(authored.LocalPosition, bone.LocalPosition);
            Assert.True(gap < 0.05f, $"{bone.SceneObject.Name} came {gap} off its joint");
            Assert.True(joint.IsHolding, $"{bone.SceneObject.Name}'s joint let go");
        }
    }

    private static string PathBelow(Transform root, Transform bone)
    {
        var path = bone.SceneObject.Name;
        for (var t = bone.Parent; t != null && t != root; t = t.Parent) path = t.SceneObject.Name + "/" + path;
        return path;
    }
}
