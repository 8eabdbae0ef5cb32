/*
 * Tests the animator's state machine: conditions, triggers, exit times, cross-fades, playback
 * speed, and what an animator does when disabled, inactive or without a controller. Most tests
 * play the controller from Locomotion on the one-bone rig from Rig. They set parameters, step the
 * engine and then check the current state and the arm's angle. Parameters and states take effect
 * during a step, so a change is followed by at least one frame before it is checked.
 */
using static Spearpath.Platform.Tests.Animation.AnimTestEngine;

namespace Spearpath.Platform.Tests.Animation;

public sealed class AnimatorStateMachineTests
{
    /// <summary>
    /// Parameters are addressed by hash. The names hashed here must match those declared in
    /// Locomotion.
    /// </summary>
    private static readonly int Walk = AnimatorHash.Of("Walk");
    private static readonly int Throw = AnimatorHash.Of("Throw");
    private static readonly int Die = AnimatorHash.Of("Die");
    private static readonly int Speed = AnimatorHash.Of("Speed");

    private static AnimationController Locomotion()
    {
        // Each clip holds the arm at an angle of its own (0, 40, 90 and -30), so the arm shows
        // which state is posing it.
        var idle = Clip(1f, true, Hold("Arm", 0));
        var walk = Clip(1f, true, Hold("Arm", 40));
        // Die and Wave last half a second and do not loop, which the timings in the tests rely on.
        var die = Clip(0.5f, false, Hold("Arm", 90));
        var wave = Clip(0.5f, false, Hold("Arm", -30));
        return new AnimationController
        {
            Parameters =
            [
                new() { Name = "Walk", Kind = ParameterKind.Bool },
                new() { Name = "Throw", Kind = ParameterKind.Trigger },
                new() { Name = "Die", Kind = ParameterKind.Trigger },
                new() { Name = "Speed", Kind = ParameterKind.Float, Default = 1 },
            ],
            Layers =
            [
                new ControllerLayer
                {
                    // The layer's name is part of a state's full name, as in "Base Layer.Die".
                    // Some tests pick states by position, Idle at 0 and Die at 3, so changing the
                    // order would break them.
                    Name = "Base Layer",
                    States =
                    [
                        State("Idle", idle, When("Walk", "Walk")),
                        // Throw is only tested from Walk, so a trigger set while idle waits there.
                        State("Walk", walk, When("Idle", "Walk", ConditionMode.IfNot), When("Wave", "Throw")),
                        State("Wave", wave, AfterExit("Walk")),
                        State("Die", die),
                    ],
                    AnyState = [When("Die", "Die")],
                },
            ],
        };
    }

    private static (Animator Animator, Transform Arm) Rig(AnimationController controller)
    {
        var root = Chain("Rig", "Arm");
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, root.Transform.Find("Arm")!);
    }

    [Fact]
    public void Bool_conditions_move_between_states_and_the_pose_follows()
    {
        using var e = new AnimTestEngine();
        var (animator, arm) = Rig(Locomotion());
        e.Step(2);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.Equal(0f, AngleX(arm), 2);

        animator.SetBool(Walk, true);
        e.Step(2);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Walk"));
        Assert.Equal(40f, AngleX(arm), 1);

        animator.SetBool(Walk, false);
        e.Step(2);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.Equal(0f, AngleX(arm), 1);
    }

    [Fact]
    public void A_trigger_waits_until_a_transition_that_tests_it_is_taken_and_is_then_used_up()
    {
        using var e = new AnimTestEngine();
        var (animator, _) = Rig(Locomotion());
        e.Step();
        animator.SetTrigger(Throw);
        // Idle has no transition that tests Throw, so the trigger must outlast thirty frames
        // without being used up or forgotten.
        e.Step(30);
        Assert.True(animator.IsTriggerSet(Throw));
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));

        animator.SetBool(Walk, true);
        e.Step();   // Idle -> Walk
        e.Step();   // Walk -> Wave, using up the trigger
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Wave"));
        Assert.False(animator.IsTriggerSet(Throw));

        // Longer than Wave's 0.5 s, so its exit time has passed. Walk is still true, which keeps
        // the machine in Walk instead of sending it on to Idle.
        e.StepSeconds(0.6f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Walk"));
    }

    [Fact]
    public void A_transition_from_any_state_wins_and_does_not_restart_its_own_state()
    {
        using var e = new AnimTestEngine();
        var (animator, arm) = Rig(Locomotion());
        animator.SetBool(Walk, true);
        e.Step(3);
        animator.SetTrigger(Die);
        e.Step();
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Die"));
        e.StepSeconds(0.3f);
        // About 0.6 by now, after 0.3 s of a 0.5 s clip. The twenty frames below add about 0.67,
        // whereas entering the state again on each frame would keep the value near 0.
        float before = animator.GetCurrentStateInfo(0).NormalizedTime;
        // Fired every frame while dead, as the enemy's brain does: the state keeps playing, it is not re-entered.
        for (int i = 0; i < 20; i++) { animator.SetTrigger(Die); e.Step(); }
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Die"));
        Assert.True(animator.GetCurrentStateInfo(0).NormalizedTime > before);
        // The one-shot clip has ended by now, and the arm stays at its final pose.
        Assert.Equal(90f, AngleX(arm), 1);
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 0.25f)]
    [InlineData(0.5f, 1f)]
    public void State_info_reports_the_name_the_length_at_the_state_speed_and_the_normalised_time(float speed, float expectedLength)
    {
        using var e = new AnimTestEngine();
        var controller = Locomotion();
        // Index 3 is Die, whose clip lasts 0.5 s. The reported length is that divided by the
        // speed: 0.25 s at speed 2 and 1 s at speed 0.5.
        controller.Layers[0].States[3].Speed = speed;
        var (animator, _) = Rig(controller);
        e.Step();
        animator.Play("Die");
        e.StepSeconds(0.2f);
        var info = animator.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Die"));
        // A state answers to its short name and to its name with the layer in front, but not with
        // another layer's name.
        Assert.True(info.IsName("Base Layer.Die"));
        Assert.False(info.IsName("Other Layer.Die"));
        Assert.False(info.IsName("Idle"));
        Assert.Equal(expectedLength, info.Length, 4);
        // The same 0.2 s is a different share of each length: 0.4 at speed 1, 0.8 at speed 2 and
        // 0.2 at speed 0.5.
        Assert.Equal(0.2f / expectedLength, info.NormalizedTime, 2);
    }

    [Fact]
    public void A_one_shot_state_keeps_counting_passes_after_its_end()
    {
        using var e = new AnimTestEngine();
        var (animator, _) = Rig(Locomotion());
        e.Step();
        animator.Play("Base Layer.Die");
        e.StepSeconds(1.25f);
        // 1.25 s of a 0.5 s clip is 2.5 passes. The count runs on past 1 although the clip does
        // not loop.
        Assert.Equal(2.5f, animator.GetCurrentStateInfo(0).NormalizedTime, 1);
    }

    [Fact]
    public void An_exit_time_transition_waits_for_the_state_to_play_out()
    {
        using var e = new AnimTestEngine();
        var (animator, _) = Rig(Locomotion());
        // Walk has to be true, or the machine would leave Walk for Idle soon after Wave hands over
        // to it.
        animator.SetBool(Walk, true);
        e.Step();
        // Play enters Wave directly, without the Throw trigger, so only the exit time can end it.
        animator.Play("Wave");
        // This is 0.8 of the clip, just short of its exit time. The next 0.2 s takes it past the
        // end.
        e.StepSeconds(0.4f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Wave"));
        e.StepSeconds(0.2f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Walk"));
    }

    [Fact]
    public void A_cross_fade_blends_the_two_poses()
    {
        using var e = new AnimTestEngine();
        var controller = Locomotion();
        // The first transition of the first state is Idle to Walk. Locomotion builds a new
        // controller on each call, so the change stays within this test.
        controller.Layers[0].States[0].Transitions[0].Duration = 0.5f;
        var (animator, arm) = Rig(controller);
        e.Step();
        animator.SetBool(Walk, true);
        e.Step();
        Assert.True(animator.IsInTransition(0));
        e.StepSeconds(0.25f);
        float mid = AngleX(arm);
        // The fade is about half done, so the arm should be near 20, between Idle's 0 and Walk's
        // 40. The wide range tests that the poses mix, not how fast.
        Assert.InRange(mid, 5f, 35f);
        // Together with the steps before, this makes more than 0.65 s, past the end of the 0.5 s
        // fade.
        e.StepSeconds(0.4f);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(40f, AngleX(arm), 1);
    }

    [Fact]
    public void A_speed_parameter_scales_playback()
    {
        using var e = new AnimTestEngine();
        var controller = Locomotion();
        controller.Layers[0].States[0].SpeedParameter = "Speed";
        var (animator, _) = Rig(controller);
        animator.SetFloat(Speed, 3f);
        e.StepSeconds(0.5f);
        // Half a second at three times the speed is 1.5 passes of the one-second Idle clip. The
        // parameter's default of 1 would give 0.5.
        Assert.Equal(1.5f, animator.GetCurrentStateInfo(0).NormalizedTime, 1);
    }

    [Fact]
    public void Without_a_controller_an_animator_still_remembers_what_it_is_told()
    {
        using var e = new AnimTestEngine();
        var animator = SceneObject.Create("Plain").AddComponent<Animator>();
        animator.SetBool(Walk, true);
        animator.SetTrigger(Throw);
        animator.SetFloat(Speed, 2.5f);
        // There is no layer 1 without a controller, yet the weight is kept and can be read back.
        animator.SetLayerWeight(1, 1f);
        e.Step(3);
        Assert.True(animator.GetBool(Walk));
        Assert.True(animator.IsTriggerSet(Throw));
        Assert.Equal(2.5f, animator.GetFloat(Speed));
        Assert.Equal(1f, animator.GetLayerWeight(1));
        // With no state to report, the info has an empty name, so callers can ask without checking
        // for a controller first.
        Assert.Equal("", animator.GetCurrentStateInfo(0).Name);
        animator.ResetTrigger(Throw);
        Assert.False(animator.IsTriggerSet(Throw));
    }

    [Fact]
    public void A_disabled_animator_leaves_the_bones_alone_and_does_not_advance()
    {
        using var e = new AnimTestEngine();
        var (animator, arm) = Rig(Locomotion());
        animator.SetBool(Walk, true);
        e.Step(3);
        animator.Enabled = false;
        float time = animator.GetCurrentStateInfo(0).NormalizedTime;
        // A hand-set angle that no clip uses. If the disabled animator still wrote to the bone, it
        // would return to Walk's 40.
        arm.LocalRotation = MathUtil.FromEuler(-70, 0, 0);
        e.Step(30);
        Assert.Equal(-70f, AngleX(arm), 2);
        // Compared exactly: not even one frame's worth of time may be added.
        Assert.Equal(time, animator.GetCurrentStateInfo(0).NormalizedTime);

        animator.Enabled = true;
        e.Step();
        // One step after being enabled again, the animator takes the bone back and is still in
        // Walk.
        Assert.Equal(40f, AngleX(arm), 1);
    }

    [Fact]
    public void An_animator_on_an_inactive_object_is_not_evaluated()
    {
        using var e = new AnimTestEngine();
        var (animator, arm) = Rig(Locomotion());
        e.Step();
        animator.SceneObject.SetActive(false);
        arm.LocalRotation = MathUtil.FromEuler(-70, 0, 0);
        e.Step(5);
        Assert.Equal(-70f, AngleX(arm), 2);
        // The rig's animator is the only one in this engine, so the count falls to 0 once its
        // object is inactive.
        Assert.Equal(0, e.Engine.GetSystem<AnimationSystem>().Count);
    }

    [Fact]
    public void Content_may_set_the_starting_state_and_parameter_values()
    {
        using var e = new AnimTestEngine();
        var root = Chain("Rig", "Arm");
        var animator = root.AddComponent<Animator>();
        // The starting state and values are set before the controller is assigned. Start values
        // are numbers whatever the parameter's kind, so 1 makes the bool Walk true.
        animator.StartState = "Wave";
        animator.StartValues["Walk"] = 1;
        animator.StartValues["Speed"] = 2.5f;
        animator.Controller = Locomotion();
        e.Step();
        // One frame is far less than Wave's exit time, so the machine is still where it started,
        // and not in Idle, the first state listed.
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Wave"));
        Assert.True(animator.GetBool(Walk));
        Assert.Equal(2.5f, animator.GetFloat(Speed));
    }
}
