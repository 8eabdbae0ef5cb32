/*
 * Checks that virtual cameras compute their pose from follow and look-at targets, and that the rig
 * on the main camera takes the pose of the winning one. Each test loads a scene first, builds the
 * objects in it and steps the host, since poses are only compared after a frame. Tests that expect
 * an exact pose after one step set the damping to zero. MainCamera, Virtual and Near are the
 * shared helpers for setting up and comparing.
 */
using Spearpath.Platform.Tests.Support;

namespace Spearpath.Platform.Tests.VirtualCamera;

public sealed class VirtualCameraTests : IDisposable
{
    private readonly TempContent _content = new();
    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The rig sits on the same object as the camera, so moving that object moves the view. Call it
    /// after the host has loaded a scene; tests that only look at a virtual camera's own transform
    /// do without it.
    /// </summary>
    private static (Camera Camera, CameraRig Rig) MainCamera()
    {
        var o = SceneObject.Create("Main Camera");
        o.Tag = Camera.MainCameraTag;
        return (o.AddComponent<Camera>(), o.AddComponent<CameraRig>());
    }

    /// <summary>
    /// The type is written with its Platform prefix because this namespace also ends in
    /// VirtualCamera, and the bare name would resolve to the namespace.
    /// </summary>
    private static Platform.VirtualCamera Virtual(string name, Vector3 position, int priority = 10)
    {
        var o = SceneObject.Create(name);
        o.Transform.Position = position;
        var v = o.AddComponent<Platform.VirtualCamera>();
        v.Priority = priority;
        return v;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A heading of 90 degrees turns the offset (0, 0.3, 1.25) into (1.25, 0.3, 0), so the camera
    /// sits at (2.25, 2.3, 3). In world space the same heading changes nothing.
    /// </summary>
    [Theory]
    // target heading (yaw degrees), offset space → where the camera sits for offset (0, 0.3, 1.25) from a target at (1, 2, 3)
    [InlineData(0f, FollowSpace.TargetHeading, 1f, 2.3f, 4.25f)]
    [InlineData(90f, FollowSpace.TargetHeading, 2.25f, 2.3f, 3f)]
    [InlineData(90f, FollowSpace.World, 1f, 2.3f, 4.25f)]
    public void The_body_stage_keeps_the_follow_offset_in_its_space_and_the_rig_takes_the_pose(float yaw, FollowSpace space, float x, float y, float z)
    {
        using var host = _content.Host();
        host.Load(0);
        var (camera, rig) = MainCamera();
        var spear = SceneObject.Create("Spear");
        spear.Transform.Position = new Vector3(1, 2, 3);
        spear.Transform.EulerAngles = new Vector3(-30, yaw, 0);   // pitched up in flight: the heading ignores pitch
        var vcam = Virtual("VirtualCam", new Vector3(0, 10, -10));
        // Without this the camera would only cover part of the way in the single step below.
        vcam.Body!.Damping = 0f;
        vcam.Body.Space = space;

        vcam.Follow = spear.Transform;
        vcam.LookAt = spear.Transform;
        // The offset is set on the camera and not on its body stage, and the position check shows
        // that it reaches the stage.
        vcam.FollowOffset = new Vector3(0, 0.3f, 1.25f);
        host.Step();

        Near(new Vector3(x, y, z), vcam.Transform.Position);
        // The virtual camera is moved first and the real one must match it within the same step.
        // The next check makes sure it also looks at the spear.
        Near(vcam.Transform.Position, camera.Transform.Position);
        Near(Vector3.Normalize(spear.Transform.Position - camera.Transform.Position), camera.Transform.Forward);
        Assert.Same(vcam, rig.ActiveCamera);
    }

    [Fact]
    public void In_target_space_the_offset_turns_with_the_whole_target()
    {
        using var host = _content.Host();
        host.Load(0);
        var target = SceneObject.Create("T");
        // With the nose up, the target's forward axis is world up, so an offset of 2 behind it
        // ends up 2 below, at (0, -2, 0).
        target.Transform.EulerAngles = new Vector3(-90, 0, 0);   // nose straight up
        var vcam = Virtual("V", Vector3.Zero);
        vcam.Body = new FollowStage { FollowOffset = new Vector3(0, 0, -2), Damping = 0, Space = FollowSpace.Target };
        vcam.Follow = target.Transform;
        host.Step();
        Near(new Vector3(0, -2, 0), vcam.Transform.Position);
    }

    [Fact]
    public void With_damping_the_camera_closes_in_over_a_few_frames_instead_of_jumping()
    {
        using var host = _content.Host();
        host.Load(0);
        var (camera, _) = MainCamera();
        var target = SceneObject.Create("T");
        target.Transform.Position = new Vector3(0, 0, 20);
        var vcam = Virtual("V", Vector3.Zero);
        vcam.Body = new FollowStage { FollowOffset = Vector3.Zero, Damping = 0.25f, Space = FollowSpace.World };
        vcam.Follow = target.Transform;

        host.Step();
        float first = camera.Transform.Position.Z;
        host.Step(119);
        // The lower bound shows that the camera has set off and the upper one that it has not
        // jumped the 20 units. After 120 steps in all it must have arrived to within 0.01.
        Assert.InRange(first, 0.5f, 10f);
        Near(target.Transform.Position, camera.Transform.Position, 0.01f);
    }

    [Fact]
    public void Without_targets_a_virtual_camera_keeps_its_authored_pose_and_the_highest_priority_wins()
    {
        using var host = _content.Host();
        host.Load(0);
        var (camera, _) = MainCamera();
        camera.Transform.Position = new Vector3(5, 5, 5);
        host.Step();
        Near(new Vector3(5, 5, 5), camera.Transform.Position);   // no virtual camera: the camera stays put

        var pivot = SceneObject.Create("Pivot");
        var level = Virtual("Level", Vector3.Zero, priority: 10);
        // The local position is set after parenting, so it is the pose relative to the pivot that
        // has to survive without a follow target.
        level.Transform.SetParent(pivot.Transform, false);
        level.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var close = Virtual("Close", new Vector3(9, 9, 9), priority: 20);
        host.Step();
        Near(new Vector3(9, 9, 9), camera.Transform.Position);

        // Disabling the camera of priority 20 hands over to the one of priority 10. The pivot
        // moves in the same step, so the expected height 1.6 and depth 7 show that the authored
        // pose is kept relative to its parent.
        close.Enabled = false;
        pivot.Transform.Position = new Vector3(0, 0, 7);
        host.Step();
        Near(new Vector3(0, 1.6f, 7), camera.Transform.Position);
        Assert.True(level.IsActive);
    }

    [Fact]
    public void A_destroyed_follow_target_leaves_the_camera_where_it_was()
    {
        using var host = _content.Host();
        host.Load(0);
        var (camera, _) = MainCamera();
        var spear = SceneObject.Create("Spear");
        var vcam = Virtual("V", Vector3.Zero);
        vcam.Body!.Damping = 0;
        vcam.Follow = spear.Transform;
        vcam.LookAt = spear.Transform;
        spear.Transform.Position = new Vector3(3, 0, 3);
        host.Step();
        // Taken after the camera has reached the moved spear, so a fall back to the starting pose
        // or the origin would show as a difference.
        var held = camera.Transform.Position;

        SceneObject.Destroy(spear);
        // Follow and LookAt are not cleared by the test, so the camera has to cope with a
        // destroyed target. Several frames are run so that a slow drift would show too.
        host.Step(3);
        Near(held, camera.Transform.Position);
    }
}
