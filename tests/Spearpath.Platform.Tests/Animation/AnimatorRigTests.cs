/*
 * Tests how an animator finds its bones and what clips can move: bone rotations, the object itself
 * through root motion, and UI scale, position and colour. Most tests build a small rig, give it a
 * controller, step the engine and compare the pose with a value worked out from the clip's keys.
 * The last two need no engine, since they sample a clip's curves directly to check what happens at
 * the loop point. Single wraps one clip in the smallest controller that plays it.
 */
using static Spearpath.Platform.Tests.Animation.AnimTestEngine;

namespace Spearpath.Platform.Tests.Animation;

/// <summary>A UI-like colour target, as images and labels are.</summary>
public sealed class ColorTarget : Behaviour, IColorAnimatable
{
    public Color AnimatedColor { get; set; } = Color.White;
}

public sealed class AnimatorRigTests
{
    [Theory]
    [InlineData(HumanBone.Hips, "Hips")]
    [InlineData(HumanBone.LeftLowerLeg, "LeftKnee")]
    [InlineData(HumanBone.RightLowerArm, "RightElbow")]
    [InlineData(HumanBone.Head, "Head")]
    public void The_humanoid_map_finds_bones_by_their_usual_names(HumanBone bone, string objectName)
    {
        using var e = new AnimTestEngine();
        // Chain makes the line from hips to head, and the leg and arm branch off by hand below.
        // Knee and elbow are named after joints, while the enum speaks of the lower leg and lower
        // arm.
        var root = Chain("Enemy", "Hips", "Spine", "Chest", "Neck", "Head");
        var hips = root.Transform.Find("Hips")!;
        var knee = SceneObject.Create("LeftUpperLeg", hips);
        SceneObject.Create("LeftKnee", knee.Transform);
        var chest = root.Transform.Find("Hips/Spine/Chest")!;
        var arm = SceneObject.Create("RightUpperArm", chest);
        SceneObject.Create("RightElbow", arm.Transform);
        var animator = root.AddComponent<Animator>();
        Assert.Equal(objectName, animator.GetBoneTransform(bone)?.SceneObject.Name);
        // The rig has no foot. The lookup answers null rather than throwing or offering the
        // nearest bone.
        Assert.Null(animator.GetBoneTransform(HumanBone.LeftFoot));
    }

    [Fact]
    public void The_bone_map_overrides_the_usual_names()
    {
        using var e = new AnimTestEngine();
        var root = Chain("Enemy", "Pelvis", "Torso", "Skull");
        var animator = root.AddComponent<Animator>();
        // Only the head is mapped. The hips must still be found as "Pelvis", so one entry does not
        // turn off the search by name for other bones.
        animator.BoneMap["Head"] = "Skull";
        Assert.Equal("Skull", animator.GetBoneTransform(HumanBone.Head)?.SceneObject.Name);
        Assert.Equal("Pelvis", animator.GetBoneTransform(HumanBone.Hips)?.SceneObject.Name);
    }

    private static AnimationController Single(AnimationClip clip)
        => new() { Layers = [new ControllerLayer { States = [State("Only", clip)] }] };

    [Theory]
    [InlineData(true, 2f)]
    [InlineData(false, 0f)]
    public void Root_motion_moves_the_object_only_when_switched_on(bool on, float expectedZ)
    {
        using var e = new AnimTestEngine();
        var root = SceneObject.Create("Walker");
        root.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        // An empty bone name means the animated object itself. The track moves it one unit along
        // its own z in each one-second pass.
        var clip = Clip(1f, true, new ClipTrack { Bone = "", Position = [[0, 0, 0, 0], [1, 0, 0, 1]] });
        var animator = root.AddComponent<Animator>();
        animator.Controller = Single(clip);
        animator.ApplyRootMotion = on;
        // Two passes add up to 2 units. Without accumulation, the object would jump back to its
        // start whenever the clip looped.
        e.StepSeconds(2f);
        // Forward is the object's own: turned 90 degrees, it travels along +x.
        Assert.Equal(expectedZ, root.Transform.Position.X, 1);
        Assert.Equal(0f, root.Transform.Position.Z, 3);
    }

    [Fact]
    public void Bones_a_base_clip_leaves_out_return_to_their_rest_pose()
    {
        using var e = new AnimTestEngine();
        var root = Chain("Rig", "A", "B");
        var b = root.Transform.Find("A/B")!;
        // Set before the animator is added, so that 15 degrees is the bone's rest pose and not
        // something a clip produced.
        b.LocalRotation = MathUtil.FromEuler(15, 0, 0);
        var first = Clip(1f, true, Hold("B", 60));
        var second = Clip(1f, true, Hold("A", 20));
        var animator = root.AddComponent<Animator>();
        animator.Controller = new AnimationController
        {
            Parameters = [new() { Name = "Go" }],
            Layers = [new ControllerLayer { States = [State("First", first, When("Second", "Go")), State("Second", second)] }],
        };
        e.Step(2);
        Assert.Equal(60f, AngleX(b), 1);
        animator.SetBool(AnimatorHash.Of("Go"), true);
        e.Step(2);
        // The second clip has no track for B. The bone goes back to its own 15 degrees, neither
        // staying at the first clip's 60 nor dropping to 0.
        Assert.Equal(15f, AngleX(b), 1);
    }

    [Fact]
    public void Clips_drive_ui_scale_anchored_position_and_colour()
    {
        using var e = new AnimTestEngine();
        var button = SceneObject.Create("Button");
        var rect = button.AddComponent<RectTransform>();
        var target = button.AddComponent<ColorTarget>();
        var clip = new AnimationClip
        {
            Length = 1f,
            Interpolation = KeyInterpolation.Linear,
            Tracks =
            [
                new ClipTrack
                {
                    // The track names no bone, so it applies to the object that carries the
                    // animator. One number after the time scales evenly.
                    Scale = [[0, 1], [1, 2]],
                    AnchoredPosition = [[0, 0, 0], [1, 100, -50]],
                    Color = [[0, 1, 1, 1], [1, 1, 0, 0, 0.5f]],
                },
            ],
        };
        var animator = button.AddComponent<Animator>();
        animator.Controller = Single(clip);
        // Half of the one-second clip, so each value is the mean of its two keys: scale 1.5,
        // position (50, -25) and green 0.5.
        e.StepSeconds(0.5f);
        Assert.Equal(1.5f, button.Transform.LocalScale.X, 2);
        Assert.Equal(50f, rect.AnchoredPosition.X, 1);
        Assert.Equal(-25f, rect.AnchoredPosition.Y, 1);
        Assert.Equal(0.5f, target.AnimatedColor.G, 2);
        Assert.Equal(0.75f, target.AnimatedColor.A, 2);
    }

    [Fact]
    public void Unscaled_animators_keep_playing_when_game_time_stops()
    {
        using var e = new AnimTestEngine();
        var clip = Clip(1f, true, new ClipTrack { Scale = [[0, 1], [1, 2]] });
        var ui = SceneObject.Create("Pulse").AddComponent<Animator>();
        ui.Controller = Single(clip);
        ui.UnscaledTime = true;
        var world = SceneObject.Create("World").AddComponent<Animator>();
        world.Controller = Single(clip);
        // Both animators play the same clip and differ only in UnscaledTime. At scale 0 the frames
        // still pass, but no game time does.
        e.Engine.Time.SetTimeScale(0f);
        e.StepSeconds(0.5f);
        Assert.Equal(0.5f, ui.GetCurrentStateInfo(0).NormalizedTime, 2);
        Assert.Equal(0f, world.GetCurrentStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void A_smooth_looping_curve_wraps_from_its_last_key_to_its_first_without_a_jump()
    {
        // No interpolation is set, so this runs on the default curve, unlike the linear clips
        // elsewhere in these tests. The last key is at 0.5 s, and the second half of the clip has
        // to lead back to the first key.
        var clip = new AnimationClip
        {
            Length = 1f, Loop = true,
            Tracks = [new ClipTrack { Bone = "Leg", Rotation = [[0, 20, 0, 0], [0.5f, -20, 0, 0]] }],
        };
        var curve = clip.Curves[0];
        Assert.Equal(20f, curve.Sample(0f).X, 3);
        Assert.Equal(-20f, curve.Sample(0.5f).X, 3);
        // Compared to the whole degree. A curve that held its last key to the end would be at -20
        // here and miss by 40.
        Assert.Equal(curve.Sample(0.999f).X, curve.Sample(0f).X, 0);
        // Going down and coming back must mirror each other, so the angles at a quarter and at
        // three quarters are opposite.
        Assert.Equal(curve.Sample(0.25f).X, -curve.Sample(0.75f).X, 3);
        // Times past the length wrap round: 1.2 s reads like 0.2 s.
        Assert.Equal(curve.Sample(0.2f).X, curve.Sample(1.2f).X, 4);
    }

    [Fact]
    public void A_looping_turn_whose_last_key_is_a_full_turn_keeps_turning_the_same_way()
    {
        var clip = new AnimationClip
        {
            Length = 3f, Loop = true, Interpolation = KeyInterpolation.Linear,
            Tracks = [new ClipTrack { Bone = "Arm", Rotation = [[0, 0, 0, 0], [1.5f, 0, 180, 0], [3, 0, 360, 0]] }],
        };
        var curve = clip.Curves[0];
        Assert.Equal(90f, curve.Sample(0.75f).Y, 3);
        // Half way from 180 to 360. The angles are blended as plain numbers, so the arm carries on
        // past 180 rather than turning back.
        Assert.Equal(270f, curve.Sample(2.25f).Y, 3);
        // The time 3 s equals the length and wraps to the start, which gives 0 and not 360.
        Assert.Equal(0f, curve.Sample(3f).Y, 3);
    }
}
