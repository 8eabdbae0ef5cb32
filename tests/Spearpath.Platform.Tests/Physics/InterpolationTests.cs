/*
 * Checks that bodies are drawn smoothly between physics steps and that this drawing never feeds
 * back into the simulation. RigidBody.Position and the native body give the physical pose, while
 * the Transform gives the shown one, and the tests compare the two frame by frame. Some tests run
 * the same scene with interpolation on and off and demand equal logs of the physical state. Game
 * code that must act inside a frame goes through FrameHook, whose delegate shares the frame
 * counter with the loop that steps the stage.
 */
using Spearpath.Platform.Tests.Support;

namespace Spearpath.Platform.Tests.Physics;

public class InterpolationTests
{
    private const float StartHeight = 100f;

    /// <summary>
    /// Interpolate is left at the component's default, and a test below relies on that to show the
    /// default is on.
    /// </summary>
    private static RigidBody Ball(string name, Vector3 position, bool gravity = true)
    {
        var o = SceneObject.Create(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = 0.25f;
        var rb = o.AddComponent<RigidBody>();
        rb.UseGravity = gravity;
        return rb;
    }

    [Theory]
    [InlineData(60f, 1f)]
    [InlineData(144f, 1f)]
    [InlineData(60f, 0.05f)]
    public void A_falling_body_is_drawn_lower_on_every_frame_and_between_its_last_two_step_poses(float frameRate, float timeScale)
    {
        using var stage = new PhysicsStage(1f / frameRate);
        stage.Engine.Time.SetTimeScale(timeScale);
        var rb = Ball("Faller", new Vector3(0, StartHeight, 0));
        var t = rb.Transform;
        // Waits for the first step that moves the body, so that two step poses exist to blend
        // between before the checks begin.
        Assert.True(stage.Host.StepUntil(() => rb.Position.Y < StartHeight, maxFrames: 100));

        float lastStep = rb.Position.Y, stepBefore = StartHeight, shownBefore = t.Position.Y;
        // Dividing by the time scale keeps the simulated time at 1.5 s: 90 frames at 60 a second,
        // but about 1800 when time runs at 0.05.
        int frames = (int)(1.5f * frameRate / timeScale);
        for (int frame = 0; frame < frames; frame++)
        {
            stage.Step();
            float step = rb.Position.Y;
            // The pair of poses moves on only in a frame that took a physics step. It moves by one
            // pose, so this needs at most one step a frame.
            if (step != lastStep) { stepBefore = lastStep; lastStep = step; }
            float shown = t.Position.Y;

            Assert.True(shown < shownBefore, $"frame {frame}: drawn at {shown}, the frame before at {shownBefore}");
            // The body falls, so the newer pose is the lower bound and the older one the upper.
            Assert.InRange(shown, lastStep, stepBefore);
            shownBefore = shown;
        }
        Assert.False(rb.IsSleeping);
    }

    [Fact]
    public void A_body_with_interpolation_off_shows_its_step_pose_as_before()
    {
        using var stage = new PhysicsStage(1f / 60f);
        var rb = Ball("Faller", new Vector3(0, StartHeight, 0));
        rb.Interpolate = false;
        var t = rb.Transform;
        int repeats = 0;
        float shownBefore = t.Position.Y;

        for (int frame = 0; frame < 90; frame++)
        {
            stage.Step();
            var centre = PhysicsConvert.ToV(rb.Native!.Position);
            // Compared exactly, since without blending the shown pose is the step pose and not a
            // value near it.
            Assert.Equal(centre, t.Position);
            if (t.Position.Y == shownBefore) repeats++;
            shownBefore = t.Position.Y;
        }
        // Frames without a step show the same pose again: the judder the blending removes.
        Assert.InRange(repeats, 10, 30);
    }

    [Fact]
    public void Content_can_turn_interpolation_off()
    {
        using var content = new TempContent();
        content.Write("templates/rock.json", """
            { "name": "Rock", "components": [
                { "type": "SphereCollider", "Radius": 0.25 },
                { "type": "RigidBody", "Interpolate": false } ] }
            """);
        // Declared after the content, so it is disposed before the content it was built from.
        using var host = content.Host();
        var rock = SceneObject.Copy(host.Engine.Content.GetTemplate("rock"), new Vector3(0, 10f, 0), Quaternion.Identity);
        var rb = rock.GetComponent<RigidBody>()!;
        Assert.False(rb.Interpolate);
        Assert.True(Ball("Pebble", new Vector3(2f, 10f, 0)).Interpolate);

        host.Step(30);
        Assert.Equal(PhysicsConvert.ToV(rb.Native!.Position), rock.Transform.Position);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1f)]
    [InlineData(false, 0.05f)]
    [InlineData(true, 0.05f)]
    public void A_teleport_in_the_middle_of_a_flight_is_kept_and_not_smeared(bool throughTheBody, float timeScale)
    {
        using var stage = new PhysicsStage(1f / 60f);
        stage.Engine.Time.SetTimeScale(timeScale);
        var rb = Ball("Dart", Vector3.Zero, gravity: false);
        rb.Velocity = new Vector3(5f, 0, 0);
        var t = rb.Transform;
        var target = new Vector3(-10f, 0, 20f);
        var hook = rb.SceneObject.AddComponent<FrameHook>();
        // Half a simulated second of flight: frame 30 at full speed, about frame 600 at 0.05. At 5
        // units a second the ball is then near x = 2.5.
        int teleportFrame = (int)(30 / timeScale);
        int frame = 0;
        hook.Frame = () =>
        {
            // The hook runs on each frame, but reads the counter the loops below advance, so it
            // acts on one frame only.
            if (frame != teleportFrame) return;
            Assert.True(t.Position.X > 1f, "flew before the teleport");
            if (throughTheBody) rb.Position = target;
            else t.Position = target;
        };

        for (; frame <= teleportFrame; frame++) stage.Step();
        // Already in the frame of the teleport the exact target must show, with nothing blended in
        // from the old pose.
        Assert.Equal(target, t.Position);
        for (int i = 0; i < (int)(40 / timeScale); i++, frame++)
        {
            stage.Step();
            var shown = t.Position;
            // The flight had z = 0 and the target has 20, so any blend across the jump would show
            // up as a z in between.
            Assert.Equal(20f, shown.Z, 0.0001f);
            // The shown pose may trail the body, but never behind the target, since no older pose
            // may be used after the jump.
            Assert.InRange(shown.X, target.X - 0.0001f, rb.Position.X + 0.0001f);
        }
        Assert.True(t.Position.X > target.X + 1f, "flew on after the teleport");
        Assert.Equal(5f, rb.Velocity.X, 0.001f);
    }

    [Theory]
    [InlineData(60f, 1f)]
    [InlineData(144f, 1f)]
    [InlineData(60f, 0.05f)]
    [InlineData(30f, 1f)]
    public void The_playground_plays_out_the_same_with_and_without_smooth_poses(float frameRate, float timeScale)
    {
        var smooth = Playground(frameRate, timeScale, interpolate: true);
        var plain = Playground(frameRate, timeScale, interpolate: false);

        Assert.Equal(plain.Count, smooth.Count);
        for (int i = 0; i < plain.Count; i++)
        {
            if (plain[i] == smooth[i]) continue;
            var a = plain[i].Split("; ");
            var b = smooth[i].Split("; ");
            // The search for the first body that differs needs no bound: the two lines are unequal
            // and list the same bodies, so some piece must differ.
            int body = 0;
            while (a[body] == b[body]) body++;
            Assert.Fail($"frame {i}: without smooth poses {a[body]}, with them {b[body]}");
        }
    }

    /// <summary>
    /// The physics sandbox (crates, a chain on joints, a ragdoll, a walker) with game code poking
    /// it while smooth poses are shown: pushes at a point, a collider added to a falling body, a
    /// body turned kinematic and back, teleports of a whole ragdoll and of a crate. One line per
    /// frame of every body's exact physical state.
    /// </summary>
    private static List<string> Playground(float frameRate, float timeScale, bool interpolate)
    {
        using var stage = new PhysicsStage(1f / frameRate);
        stage.Host.Load("physics-sandbox");
        stage.Engine.Time.SetTimeScale(timeScale);
        var bodies = new List<RigidBody>();
        stage.Engine.Objects.FindAll(bodies);
        foreach (var b in bodies) b.Interpolate = interpolate;
        // Single throws when a name is missing or occurs twice, so a changed sandbox scene fails
        // here and not with a misleading comparison later.
        RigidBody Body(string name) => bodies.Single(b => b.SceneObject.Name == name);
        var hips = Body("Ragdoll");
        var spine = Body("Spine");
        var crate = Body("Crate 5");
        var weight = Body("Weight");
        var link = Body("Link 2");

        // Four simulated seconds whatever the frame rate and time scale. The counter is captured
        // by the hook and advanced by the loop below.
        int frames = (int)(4f * frameRate / timeScale), frame = 0;
        var hook = SceneObject.Create("Game").AddComponent<FrameHook>();
        hook.Frame = () =>
        {
            // The events are set by their share of the run, so they come at the same simulated
            // moment in every case; 0.2 is 0.8 s in.
            float share = (float)frame / frames;
            if (frame % 7 == 0) spine.AddForceAtPosition(new Vector3(0.5f, 0, 0.3f), new Vector3(2f, 1.5f, 0), ForceMode.Impulse);
            if (frame % 11 == 0) weight.AddExplosionForce(40f, new Vector3(-1f, 2f, 0.5f), 3f, 0.5f);
            if (Crossed(share, frame, frames, 0.1f))
            {
                var extra = SceneObject.Create("Extra");
                // The new collider takes its place relative to the crate, which may be tumbling at
                // this point, so the local offset fixes where it joins.
                extra.Transform.SetParent(crate.Transform, keepWorldPose: false);
                extra.Transform.LocalPosition = new Vector3(0.4f, 0, 0);
                extra.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
            }
            if (Crossed(share, frame, frames, 0.2f)) link.IsKinematic = true;
            if (Crossed(share, frame, frames, 0.25f)) link.IsKinematic = false;
            // The ragdoll is moved through its transform and the crate below through its body, so
            // both ways of teleporting are covered.
            if (Crossed(share, frame, frames, 0.3f)) hips.Transform.Position = new Vector3(2.5f, 3f, 0.5f);
            if (Crossed(share, frame, frames, 0.4f)) crate.Position = new Vector3(-6f, 3f, 0.5f);
        };

        var log = new List<string>(frames);
        var line = new System.Text.StringBuilder();
        for (; frame < frames; frame++)
        {
            stage.Step();
            line.Clear();
            foreach (var b in bodies)
            {
                // The state is read from the native body, since the transform holds a blended pose
                // in one of the runs and would differ by design.
                var n = b.Native!;
                line.Append(b.SceneObject.Name).Append(' ').Append(n.Position).Append(n.Orientation)
                    .Append(n.Velocity).Append(n.AngularVelocity).Append(n.IsActive ? " awake; " : " asleep; ");
            }
            log.Add(line.ToString());
        }
        return log;
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(144f)]
    public void A_kinematic_body_carried_by_a_smoothly_shown_one_follows_its_step_pose(float frameRate)
    {
        List<string> Run(bool interpolate)
        {
            using var stage = new PhysicsStage(1f / frameRate);
            var carrier = Ball("Carrier", new Vector3(0, 10f, 0));
            carrier.Interpolate = interpolate;
            carrier.Velocity = new Vector3(3f, 0, 1f);
            // The rider hangs from the carrier's transform, which is blended in one run. Its
            // physical pose must still come from the carrier's step pose, or the two logs part.
            var rider = SceneObject.Create("Rider", carrier.Transform);
            rider.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
            rider.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            var ridden = rider.AddComponent<RigidBody>();
            ridden.IsKinematic = true;
            var log = new List<string>();
            for (int frame = 0; frame < 90; frame++)
            {
                stage.Step();
                log.Add($"{ridden.Native!.Position} {carrier.Native!.Position}");
            }
            return log;
        }

        Assert.Equal(Run(interpolate: false), Run(interpolate: true));
    }

    /// <summary>
    /// True in one frame only, the first at or past the mark. With 240 frames and a mark of 0.1,
    /// frame 24 gives 0.1 while frame 23 is below it; at frame 25 the frame before is no longer
    /// below.
    /// </summary>
    private static bool Crossed(float share, int frame, int frames, float at) => share >= at && (float)(frame - 1) / frames < at;

    [Fact]
    public void Resting_and_kinematic_bodies_show_their_pose_as_it_is()
    {
        using var stage = new PhysicsStage(1f / 60f);
        stage.Floor();
        var crate = stage.Box("Crate", new Vector3(0, 0.5f, 0)).GetComponent<RigidBody>()!;
        var lift = stage.Box("Lift", new Vector3(3f, 1f, 0)).GetComponent<RigidBody>()!;
        lift.IsKinematic = true;
        // The crate has to be asleep first, so that the loop tests a resting body and not one
        // still settling.
        Assert.True(stage.Host.StepUntil(() => crate.IsSleeping, maxFrames: 600));

        for (int frame = 0; frame < 30; frame++)
        {
            lift.Transform.Position = new Vector3(3f, 1f + frame * 0.01f, 0);
            stage.Step();
            // The height set by hand before the step must come out unchanged, so a kinematic body
            // is not drawn trailing behind its transform.
            Assert.Equal(new Vector3(3f, 1f + frame * 0.01f, 0), lift.Transform.Position);
            Assert.Equal(PhysicsConvert.ToV(crate.Native!.Position), crate.Transform.Position);
        }
    }

    [Theory]
    [InlineData(60f, 1f)]
    [InlineData(144f, 1f)]
    [InlineData(60f, 0.05f)]
    [InlineData(25f, 1f)]
    public void The_fixed_step_alpha_is_the_share_of_a_step_left_after_the_frame_steps(float frameRate, float timeScale)
    {
        using var stage = new PhysicsStage(1f / frameRate);
        var time = stage.Engine.Time;
        time.SetTimeScale(timeScale);
        // Physics steps per frame, often not whole: with a step of 0.02 s, 60 frames a second give
        // about 0.83 and 25 give 2.
        float advance = 1f / frameRate * timeScale / time.FixedDelta;
        float expected = 0f;
        for (int frame = 0; frame < 200; frame++)
        {
            stage.Step();
            expected += advance;
            expected -= MathF.Floor(expected);
            float alpha = time.FixedStepAlpha;
            // InRange includes its upper end, so the largest float below 1 is used to demand an
            // alpha strictly less than 1.
            Assert.InRange(alpha, 0f, MathF.BitDecrement(1f));
            float gap = MathF.Abs(alpha - expected);
            // Rounding can leave one value just under 1 and the other just over 0. With 0.9998 and
            // 0.0001 the gap is 0.9997, but measured round the wrap it is 0.0003 and passes.
            Assert.True(MathF.Min(gap, 1f - gap) < 1e-3f, $"frame {frame}: alpha {alpha}, expected {expected}");
        }
    }

    /// <summary>Runs a test's own code in the behaviours' per-frame step, where game code runs.</summary>
    private sealed class FrameHook : Behaviour
    {
        /// <summary>
        /// May stay null, in which case the frame does nothing.
        /// </summary>
        public Action? Frame;

        protected internal override void OnFrame() => Frame?.Invoke();
    }
}
