/*
 * Tests how a masked upper layer mixes with the base layer, and when key-frame events reach
 * behaviours on the animated object. Most tests use ThrowRig, whose base layer holds steady angles
 * while layer 1 waits in an empty state until the Throw trigger starts a one-second throw. Layer 1
 * starts at weight 0, so a test must raise the weight before the throw shows in the pose or fires
 * its events. ThrowClipWithEvents supplies the timed events, and the two receiver behaviours count
 * the calls that arrive.
 */
using static Spearpath.Platform.Tests.Animation.AnimTestEngine;

namespace Spearpath.Platform.Tests.Animation;

/// <summary>Receives key-frame events by name.</summary>
public sealed class EventCounter : Behaviour
{
    public int Grips;
    public int Releases;
    public void Grip() => Grips++;
    public void Release() => Releases++;
}

/// <summary>A second receiver with a method of the same name, to check events aimed at one class.</summary>
public sealed class OtherReceiver : Behaviour
{
    public int Releases;
    public void Release() => Releases++;
}

public sealed class AnimatorLayerAndEventTests
{
    private static readonly int Throw = AnimatorHash.Of("Throw");

    /// <summary>A body with legs and an arm; the base layer swings the leg and holds the arm, layer 1 (masked to the arm) throws.</summary>
    private static (Animator Animator, Transform Leg, Transform Arm) ThrowRig(AnimationClip? throwClip = null)
    {
        var root = SceneObject.Create("Body");
        var hips = SceneObject.Create("Hips", root.Transform);
        SceneObject.Create("Leg", hips.Transform);
        // Chest and Leg are siblings under Hips. The mask names Chest and so takes in the Arm
        // below it, while the Leg stays outside.
        var chest = SceneObject.Create("Chest", hips.Transform);
        SceneObject.Create("Arm", chest.Transform);
        var walk = Clip(1f, true, Hold("Leg", 30), Hold("Arm", 10));
        // The default throw also poses the leg, so a mask that let it through would show up as a
        // leg at -45 degrees.
        throwClip ??= Clip(1f, false, Hold("Arm", -80), Hold("Leg", -45));
        // No default state is named, so a layer starts in the first one listed. That puts layer 1
        // in Empty, from where the trigger leads to Throw, and one full pass of the clip leads
        // back.
        var controller = new AnimationController
        {
            Parameters = [new() { Name = "Throw", Kind = ParameterKind.Trigger }],
            Layers =
            [
                new ControllerLayer { Name = "Base Layer", States = [State("Walk", walk)] },
                new ControllerLayer
                {
                    Name = "Throw Layer", Weight = 0, Mask = ["Chest"],
                    States = [State("Empty", null, When("Throw", "Throw")), State("Throw", throwClip, AfterExit("Empty"))],
                },
            ],
        };
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, root.Transform.Find("Hips/Leg")!, root.Transform.Find("Hips/Chest/Arm")!);
    }

    [Fact]
    public void The_throw_layer_takes_the_masked_bones_at_weight_1_and_nothing_at_weight_0()
    {
        using var e = new AnimTestEngine();
        var (animator, leg, arm) = ThrowRig();
        animator.SetTrigger(Throw);
        e.Step(3);
        // The upper layer's state machine runs even at weight 0: the trigger has moved it to
        // Throw, and only the pose is unaffected.
        Assert.True(animator.GetCurrentStateInfo(1).IsName("Throw Layer.Throw"));
        Assert.Equal(10f, AngleX(arm), 1);
        Assert.Equal(30f, AngleX(leg), 1);

        animator.SetLayerWeight(1, 1f);
        e.Step();
        Assert.Equal(1f, animator.GetLayerWeight(1));
        Assert.Equal(-80f, AngleX(arm), 1);
        // The leg is outside the mask even though the throw clip animates it.
        Assert.Equal(30f, AngleX(leg), 1);

        // Taking the weight away again must give the arm back to the base layer, with nothing of
        // the throw left behind.
        animator.SetLayerWeight(1, 0f);
        e.Step();
        Assert.Equal(10f, AngleX(arm), 1);
    }

    [Fact]
    public void Half_weight_blends_half_way()
    {
        using var e = new AnimTestEngine();
        var (animator, _, arm) = ThrowRig();
        animator.SetTrigger(Throw);
        animator.SetLayerWeight(1, 0.5f);
        e.Step(3);
        // Half way from the base layer's 10 degrees to the throw's -80: 10 + 0.5 * (-90) = -35.
        Assert.Equal(-35f, AngleX(arm), 1);
    }

    [Fact]
    public void An_empty_state_on_an_upper_layer_leaves_the_base_pose()
    {
        using var e = new AnimTestEngine();
        var (animator, _, arm) = ThrowRig();
        animator.SetLayerWeight(1, 1f);
        e.Step(3);
        Assert.True(animator.GetCurrentStateInfo(1).IsName("Empty"));
        // At full weight, a state without a clip must let the base layer's 10 degrees through
        // instead of resetting the arm to 0.
        Assert.Equal(10f, AngleX(arm), 1);
    }

    [Fact]
    public void Key_frame_events_fire_once_per_pass_of_a_looping_clip()
    {
        using var e = new AnimTestEngine();
        var root = Chain("Rig", "Arm");
        var counter = root.AddComponent<EventCounter>();
        var clip = Clip(1f, true, Hold("Arm", 0));
        clip.Events = [new ClipEvent { Time = 0.25f, Function = "Grip" }, new ClipEvent { Time = 0.75f, Function = "Release" }];
        var animator = root.AddComponent<Animator>();
        animator.Controller = new AnimationController { Layers = [new ControllerLayer { States = [State("Loop", clip)] }] };
        // Three full passes and 0.1 s of a fourth, which stops short of the Grip at 0.25 s, so
        // both counts are 3.
        e.StepSeconds(3.1f);
        Assert.Equal(3, counter.Grips);
        Assert.Equal(3, counter.Releases);
    }

    [Fact]
    public void Key_frame_events_of_a_one_shot_clip_fire_once_even_while_its_end_is_held()
    {
        using var e = new AnimTestEngine();
        var (animator, _, _) = ThrowRig(ThrowClipWithEvents());
        var counter = animator.SceneObject.AddComponent<EventCounter>();
        animator.SetLayerWeight(1, 1f);
        animator.SetTrigger(Throw);
        // Half a second lies between the Grip at 0.3 s and the Release at 0.7 s.
        e.StepSeconds(0.5f);
        Assert.Equal(1, counter.Grips);
        Assert.Equal(0, counter.Releases);
        // Long past the end of the one-second clip. The layer has gone back to Empty by then, and
        // neither event may be repeated.
        e.StepSeconds(3f);
        Assert.Equal(1, counter.Grips);
        Assert.Equal(1, counter.Releases);

        // A second throw is a second pass.
        animator.SetTrigger(Throw);
        // Long enough for one more complete pass, so each count goes up by exactly one.
        e.StepSeconds(1.2f);
        Assert.Equal(2, counter.Grips);
        Assert.Equal(2, counter.Releases);
    }

    [Fact]
    public void A_one_frame_step_over_several_events_fires_each_of_them()
    {
        // With frames of 0.3 s the clip steps over an event time instead of landing on it: going
        // from 0.6 to 0.9 passes the Release at 0.7. The five frames below make 1.5 s, which
        // covers the whole clip.
        using var e = new AnimTestEngine(frameDelta: 0.3f);
        var (animator, _, _) = ThrowRig(ThrowClipWithEvents());
        var counter = animator.SceneObject.AddComponent<EventCounter>();
        animator.SetLayerWeight(1, 1f);
        animator.SetTrigger(Throw);
        e.Step(5);
        Assert.Equal(1, counter.Grips);
        Assert.Equal(1, counter.Releases);
    }

    [Fact]
    public void Events_of_a_layer_at_weight_0_do_not_fire()
    {
        using var e = new AnimTestEngine();
        var (animator, _, _) = ThrowRig(ThrowClipWithEvents());
        var counter = animator.SceneObject.AddComponent<EventCounter>();
        animator.SetTrigger(Throw);
        // The trigger still starts the throw and the clip plays to its end. The weight, left at 0
        // by ThrowRig, is what keeps the events silent.
        e.StepSeconds(1.5f);
        Assert.Equal(0, counter.Grips + counter.Releases);
    }

    [Fact]
    public void An_event_with_a_receiver_calls_only_that_class()
    {
        using var e = new AnimTestEngine();
        var clip = ThrowClipWithEvents();
        // Index 1 is the Release event. The Grip keeps no receiver and still goes to whichever
        // behaviour has a method of that name. Both behaviours have a Release method, so the class
        // name alone decides.
        clip.Events[1].Receiver = nameof(OtherReceiver);
        var (animator, _, _) = ThrowRig(clip);
        var counter = animator.SceneObject.AddComponent<EventCounter>();
        var other = animator.SceneObject.AddComponent<OtherReceiver>();
        animator.SetLayerWeight(1, 1f);
        animator.SetTrigger(Throw);
        e.StepSeconds(1.2f);
        Assert.Equal(1, counter.Grips);
        Assert.Equal(0, counter.Releases);
        Assert.Equal(1, other.Releases);
    }

    [Fact]
    public void An_event_nobody_receives_is_logged_once()
    {
        using var e = new AnimTestEngine();
        // No receiver is added to this rig, so both events of both throws find nobody.
        var (animator, _, _) = ThrowRig(ThrowClipWithEvents());
        animator.SetLayerWeight(1, 1f);
        animator.SetTrigger(Throw);
        e.StepSeconds(1.2f);
        animator.SetTrigger(Throw);
        e.StepSeconds(1.2f);
        // The second throw misses its Grip as well, yet the message may appear once. Lines about
        // Release are not counted.
        int lines = e.Engine.Log.Recent.Count(l => l.Contains("'Grip' found no behaviour"));
        Assert.Equal(1, lines);
    }

    private static AnimationClip ThrowClipWithEvents()
    {
        // Built anew on each call, so a test may change the events, as the receiver test does,
        // without affecting another.
        var clip = Clip(1f, false, Hold("Arm", -80));
        clip.Events = [new ClipEvent { Time = 0.3f, Function = "Grip" }, new ClipEvent { Time = 0.7f, Function = "Release" }];
        return clip;
    }
}
