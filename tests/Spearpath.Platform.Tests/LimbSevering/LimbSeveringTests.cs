/*
 * Checks cutting limbs off a skinned body made of separate mesh pieces. Build makes a small
 * skeleton whose SkinnedMeshRenderer gathers the pieces under its root bone. Severing by a bone's
 * collider moves the visible pieces of that bone and those below it into a new object, while the
 * bones stay with the body. Tests either call LimbSeveringSystem.Sever directly or go through a
 * LimbSlicer, which cuts at the end of a frame or after a delay. Each test creates its
 * AnimTestEngine before building the body, and that order should be kept.
 */
using Spearpath.Platform.Tests.Animation;

namespace Spearpath.Platform.Tests.LimbSevering;

public sealed class LimbSeveringTests
{
    /// <summary>
    /// Looks things up by path from the live copy's root. Bone, Piece and Collider suppress null
    /// warnings, so a wrong path surfaces as a null failure in the test and not as a clear message.
    /// </summary>
    private sealed class Body
    {
        public required SkinnedMeshRenderer Skin;
        public required SceneObject Root;
        public Transform Bone(string path) => Root.Transform.Find(path)!;
        public MeshRenderer Piece(string path) => Bone(path).SceneObject.GetComponent<MeshRenderer>()!;
        public Collider Collider(string path) => Bone(path).SceneObject.GetComponent<Collider>()!;
    }

    /// <summary>Body / Hips / LeftUpperLeg / LeftKnee, and Hips / Spine / RightHand with a weapon; each bone has a collider and a piece.</summary>
    private static Body Build(Material? weaponLook = null)
    {
        var root = new SceneObject("Enemy");
        var hips = Bone(root.Transform, "Hips", new Vector3(0, 1, 0));
        var leg = Bone(hips, "LeftUpperLeg", new Vector3(-0.15f, -0.1f, 0));
        Bone(leg, "LeftKnee", new Vector3(0, -0.45f, 0));
        var spine = Bone(hips, "Spine", new Vector3(0, 0.2f, 0));
        var hand = Bone(spine, "RightHand", new Vector3(0.4f, 0.3f, 0));
        var weapon = new SceneObject("Weapon");
        weapon.Transform.SetParent(hand, false);
        // The weapon has a material of its own and sits directly under the hand bone. It is the
        // renderer that must not be taken for part of the body.
        weapon.AddComponent<MeshRenderer>().SharedMaterial = weaponLook ?? new Material { Color = Color.Gray };
        var spare = new SceneObject("SparePiece");
        spare.Transform.SetParent(hips, false);
        // A renderer switched off before the body goes live: it must not be gathered, nor switched
        // on later together with the body.
        spare.AddComponent<MeshRenderer>().Enabled = false;
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMaterial = new Material { Color = new Color(0.8f, 0.6f, 0.5f) };
        // Pieces are gathered from the hips down, which also makes the hips the top bone, the one
        // that cannot be cut.
        skin.RootBone = hips;
        // Making it live runs the body's creation step, which gathers its pieces.
        var live = SceneObject.Copy(root, Vector3.Zero, Quaternion.Identity);
        // The renderer is fetched from the copy, not from the template built above, because the
        // copy is the one that ran its creation step.
        var body = new Body { Skin = live.GetComponent<SkinnedMeshRenderer>()!, Root = live };
        return body;

        // Makes one bone with its collider and a capsule piece hung 0.2 below it. The piece is a
        // child object of its own, so it can move to a limb while the bone stays in the skeleton.
        static Transform Bone(Transform parent, string name, Vector3 at)
        {
            var bone = new SceneObject(name);
            bone.Transform.SetParent(parent, false);
            bone.Transform.LocalPosition = at;
            bone.AddComponent<BoxCollider>();
            var piece = new SceneObject(name + "Piece");
            piece.Transform.SetParent(bone.Transform, false);
            piece.Transform.LocalPosition = new Vector3(0, -0.2f, 0);
            piece.AddComponent<MeshRenderer>().Shape = PrimitiveShape.Capsule;
            return bone.Transform;
        }
    }

    [Fact]
    public void A_body_gathers_its_plain_pieces_and_shares_one_material_with_them()
    {
        using var e = new AnimTestEngine();
        var body = Build();
        var names = body.Skin.Pieces.Select(p => p.SceneObject.Name).OrderBy(n => n);
        // Seven mesh renderers sit under the hips but five are gathered: the weapon and the
        // disabled SparePiece are left out. Sorting by name keeps the check free of gathering
        // order.
        Assert.Equal(["HipsPiece", "LeftKneePiece", "LeftUpperLegPiece", "RightHandPiece", "SpinePiece"], names);
        var look = body.Skin.Material;
        look.EmissionColor = Color.Red;
        // The pieces draw with the very same material instance as the body, so a change such as
        // this red emission reaches them without being copied.
        Assert.All(body.Skin.Pieces, p => Assert.Same(look, p.DrawMaterial));
        Assert.NotSame(look, body.Bone("Hips/Spine/RightHand/Weapon").SceneObject.GetComponent<MeshRenderer>()!.DrawMaterial);
    }

    [Fact]
    public void Switching_the_body_off_hides_its_pieces_and_on_again_shows_only_those()
    {
        using var e = new AnimTestEngine();
        var body = Build();
        body.Skin.Enabled = false;
        Assert.All(body.Skin.Pieces, p => Assert.False(p.IsActiveAndEnabled));
        Assert.True(body.Bone("Hips/Spine/RightHand/Weapon").SceneObject.GetComponent<MeshRenderer>()!.IsActiveAndEnabled);
        body.Skin.Enabled = true;
        Assert.All(body.Skin.Pieces, p => Assert.True(p.IsActiveAndEnabled));
        // Switching the body on must restore what it had hidden itself, not enable everything
        // below the hips.
        Assert.False(body.Bone("Hips/SparePiece").SceneObject.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void Cutting_a_leg_takes_its_pieces_and_those_below_it_into_one_new_object_once()
    {
        using var e = new AnimTestEngine();
        var body = Build();
        var knee = body.Piece("Hips/LeftUpperLeg/LeftKnee/LeftKneePiece");
        // Noted before the cut, to show later that moving the piece to a new parent leaves it
        // where it was in the world.
        var kneeWorld = knee.Transform.Position;
        var system = e.Engine.GetSystem<LimbSeveringSystem>();

        var limb = system.Sever(body.Collider("Hips/LeftUpperLeg"));
        Assert.NotNull(limb);
        Assert.Equal("Enemy LeftUpperLeg", limb.Name);
        var moved = limb.Transform.Children.Select(c => c.SceneObject.Name).OrderBy(n => n);
        Assert.Equal(["LeftKneePiece", "LeftUpperLegPiece"], moved);
        Assert.True(Vector3.Distance(kneeWorld, knee.Transform.Position) < 1e-5f);
        Assert.DoesNotContain(knee, body.Skin.Pieces);
        // Five pieces less the upper leg's and the knee's leaves three.
        Assert.Equal(3, body.Skin.Pieces.Count);
        // The knee bone can still be found under the body, since the cut moves pieces and not
        // transforms of the skeleton.
        Assert.NotNull(body.Bone("Hips/LeftUpperLeg/LeftKnee"));
        Assert.False(body.Collider("Hips/LeftUpperLeg").Enabled);
        // Colliders go off on the cut bone and on those below it, while the hips above keep
        // theirs.
        Assert.False(body.Collider("Hips/LeftUpperLeg/LeftKnee").Enabled);
        Assert.True(body.Collider("Hips").Enabled);

        // Again, or a bone below the cut: nothing more happens.
        Assert.Null(system.Sever(body.Collider("Hips/LeftUpperLeg")));
        Assert.Null(system.Sever(body.Collider("Hips/LeftUpperLeg/LeftKnee")));
        // The refused calls return null and leave the count alone, so CutCount counts cuts made,
        // not calls.
        Assert.Equal(1, system.CutCount);
        Assert.Equal(3, body.Skin.Pieces.Count);
    }

    [Fact]
    public void A_cut_off_limb_no_longer_hides_or_flashes_with_the_body()
    {
        using var e = new AnimTestEngine();
        var body = Build();
        var limb = e.Engine.GetSystem<LimbSeveringSystem>().Sever(body.Collider("Hips/LeftUpperLeg"))!;
        // The body flashes and hides after the cut. The limb must have stopped sharing the body's
        // material by then, or its pieces would turn white too.
        body.Skin.Material.EmissionColor = Color.White;
        body.Skin.Enabled = false;
        foreach (var piece in limb.GetComponentsInChildren<MeshRenderer>())
        {
            Assert.True(piece.IsActiveAndEnabled);
            Assert.Equal(Color.Black, piece.DrawMaterial!.ActiveEmission);
        }
    }

    [Fact]
    public void The_top_bone_and_colliders_outside_a_body_are_not_cut()
    {
        using var e = new AnimTestEngine();
        var body = Build();
        var system = e.Engine.GetSystem<LimbSeveringSystem>();
        // The hips are the root bone, and cutting there would take the whole body, so the call
        // gives null. The crate's collider below gives null because it belongs to no skinned body.
        Assert.Null(system.Sever(body.Collider("Hips")));
        var loose = SceneObject.Create("Crate").AddComponent<BoxCollider>();
        Assert.Null(system.Sever(loose));
        Assert.Equal(5, body.Skin.Pieces.Count);
    }

    [Fact]
    public void A_queued_cut_happens_at_the_end_of_the_frame_with_its_effect()
    {
        using var e = new AnimTestEngine();
        var body = Build();
        // Built with new and not SceneObject.Create, so it serves as a template and the search
        // below finds just the copy spawned by the cut.
        var effect = new SceneObject("Splash");
        var spear = SceneObject.Create("Spear").AddComponent<LimbSlicer>();
        spear.CutEffect = effect;
        spear.EffectLifetime = 0.5f;
        spear.SeveredLifetime = 1f;
        spear.QueueCut(body.Collider("Hips/Spine/RightHand"));
        // The same bone is queued twice on purpose: one cut and one splash must come of it.
        spear.QueueCut(body.Collider("Hips/Spine/RightHand"));
        // Queueing changes nothing yet; the pieces are moved when the frame is stepped.
        Assert.Equal(5, body.Skin.Pieces.Count);
        e.Step();
        Assert.Equal(4, body.Skin.Pieces.Count);
        var splash = SceneObject.FindAllWithTag("Untagged").Where(o => o.Name == "Splash").ToList();
        Assert.Single(splash);
        Assert.Equal(body.Bone("Hips/Spine/RightHand").Position, splash[0].Transform.Position);
        // Passes the effect's 0.5 seconds but not the limb's 1 second, so the limb can still be
        // found below. The further 0.5 brings the total to about 1.1 and ends the limb as well.
        e.StepSeconds(0.6f);
        Assert.True(splash[0].IsDestroyed);
        var limb = SceneObject.FindAllWithTag("Untagged").Single(o => o.Name == "Enemy RightHand");
        e.StepSeconds(0.5f);
        Assert.True(limb.IsDestroyed);
    }

    [Fact]
    public void A_slicer_can_be_set_to_cut_a_bone_a_while_after_it_appears()
    {
        using var e = new AnimTestEngine();
        var body = Build();
        var slicer = SceneObject.Create("Director").AddComponent<LimbSlicer>();
        slicer.CutBone = body.Bone("Hips/LeftUpperLeg/LeftKnee");
        slicer.CutDelay = 0.5f;
        // Stops short of the 0.5 second delay with all five pieces in place; the next 0.2 seconds
        // cross it and the knee's single piece goes.
        e.StepSeconds(0.4f);
        Assert.Equal(5, body.Skin.Pieces.Count);
        e.StepSeconds(0.2f);
        Assert.Equal(4, body.Skin.Pieces.Count);
        Assert.True(body.Skin.IsSevered(body.Bone("Hips/LeftUpperLeg/LeftKnee")));
    }

    [Fact]
    public void A_cut_off_limb_falls_as_a_body_of_its_own_and_comes_to_rest_on_the_ground()
    {
        using var e = new AnimTestEngine();
        var ground = SceneObject.Create("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        // One unit high and centred at -0.5, so the top of the ground lies at y = 0, the level the
        // resting check relies on.
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var body = Build();
        var limb = e.Engine.GetSystem<LimbSeveringSystem>().Sever(body.Collider("Hips/Spine/RightHand"))!;
        var rb = limb.GetComponent<RigidBody>();
        Assert.NotNull(rb);
        Assert.NotNull(limb.GetComponent<BoxCollider>());
        Assert.Equal(e.Engine.Content.Layers.NameToLayer("Debris"), limb.Layer);
        // The hand bone starts at 1 + 0.2 + 0.3 = 1.5 above the ground, which leaves room for the
        // required drop of more than 0.5.
        float startY = limb.Transform.Position.Y;
        e.StepSeconds(3f);
        Assert.True(limb.Transform.Position.Y < startY - 0.5f, $"from {startY} to {limb.Transform.Position.Y}");
        // The 0.1 below ground level is slack for contact depth; a limb that missed the ground
        // would be far lower after three seconds.
        Assert.True(limb.Transform.Position.Y > -0.1f, $"fell through to {limb.Transform.Position.Y}");
    }

    [Fact]
    public void Pieces_the_game_has_hidden_stay_with_the_body_and_a_fully_hidden_limb_leaves_nothing()
    {
        using var e = new AnimTestEngine();
        var body = Build();
        var system = e.Engine.GetSystem<LimbSeveringSystem>();
        // Hides the upper leg's piece by its object, so the cut has the knee's piece alone to
        // carry away.
        body.Bone("Hips/LeftUpperLeg/LeftUpperLegPiece").SceneObject.SetActive(false);
        var limb = system.Sever(body.Collider("Hips/LeftUpperLeg"))!;
        Assert.Equal(["LeftKneePiece"], limb.Transform.Children.Select(c => c.SceneObject.Name));

        body.Bone("Hips/Spine/RightHand/RightHandPiece").SceneObject.SetActive(false);
        // Null here does not mean that nothing was cut: the bone is marked severed, but there was
        // no visible piece to make a limb from. The weapon under the hand does not count, as it is
        // not one of the body's pieces.
        Assert.Null(system.Sever(body.Collider("Hips/Spine/RightHand")));
        Assert.True(body.Skin.IsSevered(body.Bone("Hips/Spine/RightHand")));
    }
}
