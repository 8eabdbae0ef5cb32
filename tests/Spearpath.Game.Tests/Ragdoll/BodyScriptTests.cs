/*
 * Checks how a body part collects damage, passes it on to the enemy's health and, once its
 * threshold is reached, breaks. The constructor makes an enemy with 100 hit points, and Part hangs
 * a bone with intact, loose and weapon pieces below it, then steps one frame so that the
 * components start with their fields filled in. Tests call ApplyDamageAmount and read the results
 * from the returned Rig and from the shared health. Those that look at the flash call WithFlash
 * before Part, so that it is in place for that first frame.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Ragdoll;

public sealed class BodyScriptTests : IDisposable
{
    private static readonly Color Black = new(0f, 0f, 0f, 1f);
    private readonly GameTestHost _game = new();
    private readonly SceneObject _enemy;
    private readonly EnemyHealth _health;

    public BodyScriptTests()
    {
        _enemy = SceneObject.Create("Enemy");
        _enemy.Transform.Position = new Vector3(0, 0, 10);
        _health = _enemy.AddComponent<EnemyHealth>();
        _health.maxHp = 100;
    }

    public void Dispose() => _game.Dispose();

    private Material? FlashMaterial => _enemy.GetComponent<FlashEnemy>()?.m_Renderer?.Material;
    /// <summary>
    /// False when there is no flash component, renderer or material, so it can be read on an enemy
    /// without a flash too.
    /// </summary>
    private bool Flashing => FlashMaterial is { } m && m.EmissionColor != Black && m.EmissionColor != Color.Black;

    private void WithFlash()
    {
        var skin = _enemy.AddComponent<SkinnedMeshRenderer>();
        var flash = _enemy.AddComponent<FlashEnemy>();
        flash.m_FlashColor = new Color(1, 1, 1, 1);
        flash.m_Renderer = skin;
    }

    /// <summary>A body part two bones down the enemy, with the pieces a template gives it.</summary>
    private sealed class Rig
    {
        public required BodyScript Part;
        public required SceneObject Intact;
        public required Collider IntactCollider;
        public required MeshRenderer Rigid;
        public required SceneObject RigidChip;
        public required SkinnedMeshRenderer Skin;
        public required RigidBody SkinBody;
        public required SceneObject Weapon;
    }

    private Rig Part(BodyPart kind, float threshold = 20f, bool critical = false, bool weapon = true)
    {
        // The extra level keeps the part from being a direct child of the enemy, so its script has
        // to reach the health further up the hierarchy.
        var spine = SceneObject.Create("Spine", _enemy.Transform);
        var bone = SceneObject.Create("Bone", spine.Transform);
        bone.Transform.LocalPosition = new Vector3(0.3f, 1.2f, 0);
        var part = bone.AddComponent<BodyScript>();
        part.BodyPart = kind;
        part.DamageBeforeBreak = threshold;
        part.IsCritical = critical;

        var intact = SceneObject.Create("Pauldron", bone.Transform);
        intact.AddComponent<MeshRenderer>();
        var intactCollider = bone.AddComponent<CapsuleCollider>();

        var loose = SceneObject.Create("PauldronLoose", bone.Transform);
        loose.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        var rigid = loose.AddComponent<MeshRenderer>();
        // Loose pieces start invisible, their collider a trigger and the skin's body kinematic. A
        // break has to reverse each of these, which is how the tests tell a released piece from a
        // held one.
        rigid.Enabled = false;
        loose.AddComponent<SphereCollider>().IsTrigger = true;
        var chip = SceneObject.Create("Chip", loose.Transform);
        chip.AddComponent<MeshRenderer>().Enabled = false;

        var skinObject = SceneObject.Create("SleeveLoose", bone.Transform);
        var skin = skinObject.AddComponent<SkinnedMeshRenderer>();
        skin.Enabled = false;
        var skinBody = skinObject.AddComponent<RigidBody>();
        skinBody.IsKinematic = true;

        part.ConnectedParts = [intact];
        part.ConnectedColiiders = [intactCollider];
        part.NonRiggedBodyPart = rigid;
        part.NonRiggedSkinPart = skin;

        // The club hangs two levels down, under the hand.
        var hand = SceneObject.Create("Hand", bone.Transform);
        // The weapon is found by its name, so calling the object "Club" gives an arm whose Weapon
        // stays null while the hierarchy is otherwise the same.
        var club = SceneObject.Create(weapon ? "Weapon" : "Club", hand.Transform);
        club.AddComponent<BoxCollider>().IsTrigger = true;

        // Has to come after all fields are set and the whole hierarchy is built, since the part
        // looks up its weapon by the end of this frame.
        _game.Step();
        return new Rig { Part = part, Intact = intact, IntactCollider = intactCollider, Rigid = rigid, RigidChip = chip, Skin = skin, SkinBody = skinBody, Weapon = club };
    }

    [Fact]
    public void Two_hits_of_ten_on_a_twenty_part_damage_and_flash_then_break_without_a_flash()
    {
        WithFlash();
        var rig = Part(BodyPart.Spine);

        rig.Part.ApplyDamageAmount(10);
        Assert.False(rig.Part.isBroken);
        Assert.Equal(90, _health.CurrentHealth);
        Assert.True(Flashing);
        Assert.True(rig.Intact.ActiveSelf);
        // Gives the flash time to fade, so that the check after the second hit cannot pick up what
        // is left of the first.
        _game.Step(20);
        Assert.False(Flashing);

        // Brings the total to 20, exactly the threshold: reaching it is enough to break. The
        // breaking hit still costs the enemy its 10 hit points but starts no flash.
        rig.Part.ApplyDamageAmount(10);
        Assert.True(rig.Part.isBroken);
        Assert.True(rig.Part.hasBroken());
        Assert.Equal(80, _health.CurrentHealth);
        Assert.False(Flashing);
        Assert.False(rig.Intact.ActiveSelf);
        Assert.False(rig.IntactCollider.Enabled);
    }

    [Fact]
    public void A_part_without_a_threshold_breaks_at_the_first_hit_even_of_nothing()
    {
        var rig = Part(BodyPart.Spine, threshold: 0f);
        // With a threshold of 0, a total of 0 already reaches it, so the break depends on being
        // hit and not on the amount. The health stays at 100.
        rig.Part.ApplyDamageAmount(0);
        Assert.True(rig.Part.isBroken);
        Assert.Equal(100, _health.CurrentHealth);
        Assert.False(rig.Intact.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_part_that_cannot_be_hit_ignores_damage(bool markedBroken)
    {
        WithFlash();
        // An elbow with threshold 0 would break at any hit and drop its weapon, so the unchanged
        // state below can only come from CannotHit.
        var rig = Part(BodyPart.RightElbow, threshold: 0f);
        rig.Part.CannotHit = true;
        rig.Part.isBroken = markedBroken;

        rig.Part.ApplyDamageAmount(50);

        Assert.Equal(0f, rig.Part.CurrentDamage);
        Assert.Equal(100, _health.CurrentHealth);
        // The flag keeps whatever value it had: the ignored hit neither sets nor clears it.
        Assert.Equal(markedBroken, rig.Part.isBroken);
        Assert.False(Flashing);
        Assert.True(rig.Intact.ActiveSelf);
        Assert.Same(rig.Part.Weapon, rig.Weapon.Transform);
        Assert.NotNull(rig.Weapon.Transform.Parent);
    }

    [Theory]
    [InlineData(true, 90, 0)]
    [InlineData(false, 90, 80)]
    public void A_critical_part_kills_when_it_breaks_and_only_hurts_before(bool critical, int afterFirst, int afterBreak)
    {
        // Uses the default threshold of 20. The first hit of 10 takes the health to 90 in both
        // cases. The second breaks the part, which leaves 80 on an ordinary part and 0 on a
        // critical one.
        var rig = Part(BodyPart.Head, critical: critical);
        rig.Part.ApplyDamageAmount(10);
        Assert.Equal(afterFirst, _health.CurrentHealth);
        rig.Part.ApplyDamageAmount(10);
        Assert.Equal(afterBreak, _health.CurrentHealth);
    }

    [Fact]
    public void A_critical_break_zeroes_hit_points_whatever_they_were()
    {
        var rig = Part(BodyPart.Spine, threshold: 5f, critical: true);
        // More than the 100 hit points there are, so the health is already used up before the part
        // breaks. The break must still leave exactly 0.
        _health.TakeDamage(130);
        rig.Part.ApplyDamageAmount(10);
        Assert.Equal(0, _health.CurrentHealth);
    }

    /// <summary>
    /// Three kinds of break: the hip only hides its intact pieces, the other parts listed also
    /// release their loose ones, and the two right arm parts drop the weapon as well.
    /// </summary>
    public static TheoryData<BodyPart, bool, bool> Breaks => new()
    {
        // part, releases the loose pieces, drops the weapon
        { BodyPart.Hip, false, false },
        { BodyPart.Spine, true, false },
        { BodyPart.LeftUpperArm, true, false },
        { BodyPart.LeftElbow, true, false },
        { BodyPart.RightUpperArm, true, true },
        { BodyPart.RightElbow, true, true },
        { BodyPart.Head, true, false },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_break_hides_the_intact_part_and_releases_what_the_part_holds(BodyPart kind, bool releases, bool drops)
    {
        var rig = Part(kind, threshold: 10f);
        // World pose taken while the piece still hangs on the bone. Detaching must not move it, or
        // the piece would visibly jump at the moment of the break.
        var rigidPose = (rig.Rigid.Transform.Position, rig.Rigid.Transform.Rotation);
        var weaponBody = rig.Weapon.GetComponent<RigidBody>();
        // A right arm takes hold of its weapon before the first frame: a body of its own, moved by the hand.
        Assert.Equal(drops, weaponBody is { IsKinematic: true });

        rig.Part.ApplyDamageAmount(10);

        Assert.False(rig.Intact.ActiveSelf);
        Assert.False(rig.IntactCollider.Enabled);
        Assert.Equal(90, _health.CurrentHealth);

        Assert.Equal(releases, rig.Rigid.Enabled);
        // Released means having no parent at all, so the piece no longer follows the enemy's
        // bones.
        Assert.Equal(releases, rig.Rigid.Transform.Parent == null);
        if (releases)
        {
            Assert.Equal(rigidPose, (rig.Rigid.Transform.Position, rig.Rigid.Transform.Rotation));
            // The rigid piece had no body of its own, so the break must have added this one. The
            // skinned piece already had a body, which is given the same mass and made
            // non-kinematic.
            Assert.Equal(10f, rig.Rigid.GetComponent<RigidBody>()!.Mass);
            Assert.False(rig.Rigid.GetComponent<Collider>()!.IsTrigger);
            Assert.True(rig.RigidChip.GetComponent<MeshRenderer>()!.Enabled);
            // The chip is a child of the loose piece: a release reaches the renderers below it too
            // and gives them bodies of their own.
            Assert.NotNull(rig.RigidChip.GetComponent<RigidBody>());

            Assert.True(rig.Skin.Enabled);
            Assert.Null(rig.Skin.Transform.Parent);
            Assert.Equal(10f, rig.SkinBody.Mass);
            Assert.False(rig.SkinBody.IsKinematic);
        }
        else
        {
            Assert.Null(rig.Rigid.GetComponent<RigidBody>());
            Assert.False(rig.Skin.Enabled);
            Assert.True(rig.SkinBody.IsKinematic);
        }

        Assert.Equal(drops, rig.Weapon.Transform.Parent == null);
        if (drops)
        {
            // The body comes from the arm's taking hold of the weapon, so for a right arm it was
            // already checked above to be there. Dropping hands it to physics: gravity on, no
            // longer kinematic, and a solid collider.
            Assert.True(weaponBody!.UseGravity);
            Assert.False(weaponBody.IsKinematic);
            Assert.False(rig.Weapon.GetComponent<Collider>()!.IsTrigger);
        }
        else
        {
            Assert.True(rig.Weapon.GetComponent<Collider>()!.IsTrigger);
        }
    }

    [Fact]
    public void A_right_arm_without_a_weapon_below_it_drops_nothing()
    {
        var rig = Part(BodyPart.RightUpperArm, threshold: 10f, weapon: false);
        Assert.Null(rig.Part.Weapon);
        rig.Part.ApplyDamageAmount(10);
        Assert.True(rig.Part.isBroken);
        // The club is still under the hand, while the arm's own loose piece is released as usual:
        // a missing weapon does not cut the break short.
        Assert.NotNull(rig.Weapon.Transform.Parent);
        Assert.True(rig.Rigid.Enabled);
    }

    [Fact]
    public void A_part_of_an_enemy_without_a_flash_takes_the_damage_all_the_same()
    {
        var rig = Part(BodyPart.Spine);
        rig.Part.ApplyDamageAmount(10);
        Assert.Equal(90, _health.CurrentHealth);
    }

    [Fact]
    public void A_released_piece_falls_free()
    {
        var rig = Part(BodyPart.LeftUpperArm, threshold: 10f);
        rig.Part.ApplyDamageAmount(10);
        // Measured after the break, which leaves the pose alone. Under standard gravity, half a
        // second of free fall covers about 1.2 m, well over the 0.5 m asked for.
        float height = rig.Rigid.Transform.Position.Y;
        _game.StepSeconds(0.5f);
        Assert.True(rig.Rigid.Transform.Position.Y < height - 0.5f);
    }

    [Fact]
    public void The_weapon_search_goes_depth_first_and_an_earlier_branch_wins()
    {
        var root = SceneObject.Create("Arm").Transform;
        var first = SceneObject.Create("Forearm", root).Transform;
        var deep = SceneObject.Create("Weapon", SceneObject.Create("Hand", first).Transform).Transform;
        // A direct child of the root, but created after the forearm. A breadth-first search would
        // return this one, while depth-first finishes the forearm's branch first and finds the
        // deeper weapon.
        SceneObject.Create("Weapon", root);
        SceneObject.Create("weapon", root);

        Assert.Same(deep, BodyScript.RecursiveFindChild(root, "Weapon"));
        Assert.Null(BodyScript.RecursiveFindChild(root, "Shield"));
        // The search covers descendants only, so a start node that bears the name itself does not
        // count.
        Assert.Null(BodyScript.RecursiveFindChild(deep, "Weapon"));
        // Names are compared with case, so this finds the last child and not either "Weapon".
        Assert.Equal("weapon", BodyScript.RecursiveFindChild(root, "weapon")!.SceneObject.Name);
    }

    [Fact]
    public void Hit_forces_without_a_ragdoll_change_nothing()
    {
        var rig = Part(BodyPart.Spine);
        // The enemy has no RagdollSystem, so both overloads have nothing to pass the force to and
        // must return without touching damage or health.
        rig.Part.ApplyHitForce(BodyPart.Spine, new Vector3(0, 0, 50));
        rig.Part.ApplyHitForce(new Vector3(0, 0, 50));
        Assert.Equal(0f, rig.Part.CurrentDamage);
        Assert.Equal(100, _health.CurrentHealth);
        Assert.False(rig.Part.isBroken);
    }

    [Fact]
    public void Damage_adds_up_across_hits()
    {
        var rig = Part(BodyPart.Spine, threshold: 25f);
        rig.Part.ApplyDamageAmount(10);
        rig.Part.ApplyDamageAmount(10);
        Assert.False(rig.Part.isBroken);
        Assert.Equal(20f, rig.Part.CurrentDamage);
        // 10 + 10 + 5 reaches the threshold of 25 exactly. The health loses the same 25, so the
        // part keeps its own running total beside the damage it passes on.
        rig.Part.ApplyDamageAmount(5);
        Assert.True(rig.Part.isBroken);
        Assert.Equal(75, _health.CurrentHealth);
    }
}
