/*
 * Checks that interpolation leaves the simulation itself unchanged. Run plays the same scene for
 * 540 frames with Interpolate on or off and logs the native state of the bodies as one string per
 * frame; Probe compares the two logs and fails at the first frame that differs.
 */
namespace Spearpath.Platform.Tests.Physics;

public class ProbeTests
{
    private static List<string> Run(bool interp)
    {
        using var stage = new PhysicsStage(1f / 60f);
        stage.Host.Load("physics-sandbox");
        var bodies = new List<RigidBody>();
        stage.Engine.Objects.FindAll(bodies);
        foreach (var b in bodies) b.Interpolate = interp;
        var log = new List<string>();
        for (int frame = 0; frame < 60 * 9; frame++)
        {
            stage.Step();
            var sb = new System.Text.StringBuilder();
            // Reads the native body, not the transform, because interpolation may rightly change
            // the shown pose.
            foreach (var b in bodies) sb.Append(b.SceneObject.Name).Append(' ').Append(b.Native!.Position.ToString()).Append(b.Native.Orientation.ToString()).Append(b.Native.Velocity.ToString()).Append(b.Native.AngularVelocity.ToString()).Append(b.Native.IsActive).Append(';');
            log.Add(sb.ToString());
        }
        return log;
    }

    [Fact]
    public void Probe()
    {
        var a = Run(false); var b = Run(true);
        for (int i = 0; i < a.Count; i++)
            if (a[i] != b[i]) { Assert.Fail($"frame {i}:\n{a[i]}\n{b[i]}"); }
    }
}
