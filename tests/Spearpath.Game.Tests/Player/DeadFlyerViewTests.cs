using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Player;

/// <summary>Nothing fills the view for longer than a moment: a flyer brought down right before the eye.</summary>
public sealed class DeadFlyerViewTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public void Dispose()
    {
        SpearTrigger.isLevelComplete = false;
        _game.Dispose();
    }

    /// <summary>The share of the window covered by the screen box of the flyer's drawn meshes.</summary>
    private static float ViewShare(SceneObject flyer, Camera camera)
    {
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        foreach (var r in flyer.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.IsActiveAndEnabled || r.DrawMesh is not { } mesh) continue;
            int behind = 0;
            for (int k = 0; k < 8; k++)
            {
                var local = new Vector3((k & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X,
                    (k & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y, (k & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);
                var s = camera.WorldToScreenPoint(Vector3.Transform(local, r.Transform.LocalToWorld));
                // Behind the eye it is not seen; a box across the eye's plane is right at it.
                if (s.Z <= 0f) { behind++; continue; }
                x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X);
                y0 = MathF.Min(y0, s.Y); y1 = MathF.Max(y1, s.Y);
            }
            if (behind > 0 && behind < 8) return 1f;
        }
        float w = Camera.ScreenWidth, h = Camera.ScreenHeight;
        float x = MathF.Max(0f, MathF.Min(w, x1) - MathF.Max(0f, x0));
        float y = MathF.Max(0f, MathF.Min(h, y1) - MathF.Max(0f, y0));
        return x * y / (w * h);
    }

    [Theory]
    [InlineData(1.5f, 0f)]
    [InlineData(1.2f, -0.3f)]
    [InlineData(1.8f, 0.2f)]
    public void A_flyer_killed_close_before_the_eye_covers_under_a_fifth_of_the_view_after_half_a_second(float ahead, float up)
    {
        var run = new LevelPlaythrough(_game);
        run.Start(8);
        var camera = Camera.Main!;
        var eye = camera.Transform;
        var flyer = PlayStage.Copy("flyer", eye.Position + eye.Forward * ahead + Vector3.UnitY * up, yaw: 180f);
        flyer.Transform.Rotation = MathUtil.LookRotation(-eye.Forward, Vector3.UnitY);
        _game.Step();
        float before = ViewShare(flyer, camera);
        Assert.True(before > 0.2f, $"the flyer should fill much of the view when it appears ({before:P0})");
        flyer.GetComponent<EnemyHealth>()!.ClearHealth();
        // It lies where it fell, as it does before a player held by the next enemy: kept at its place
        // before the eye, wherever the walk takes the eye.
        var offset = flyer.Transform.Position - eye.Position;
        var body = flyer.GetComponent<RigidBody>()!;
        for (int i = 0; i < 30; i++)
        {
            flyer.Transform.Position = eye.Position + offset;
            body.Velocity = Vector3.Zero;
            _game.Step();
        }
        float after = ViewShare(flyer, camera);
        Assert.True(after < 0.2f, $"a dead flyer {ahead} m before the eye still covers {after:P0} of the view");
    }
}
