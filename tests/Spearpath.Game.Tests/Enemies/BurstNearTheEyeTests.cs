/*
 * Tests BurstNearTheEye.Fit, which returns a factor for a hit burst from its place before the
 * camera: 0 hides it, 1 leaves it as authored, and a value between tames a near one. Each test
 * calls Eye first, since it boots the game that supplies both the camera and the effect templates.
 * It then copies a template to a chosen distance, calls Fit and steps the game to see what the
 * particles do.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Enemies;

/// <summary>Hit bursts that go off at the camera: never more than a bounded share of the screen, and none from inside the eye.</summary>
public sealed class BurstNearTheEyeTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    private Camera Eye()
    {
        _game.WriteProfile(1);
        _game.Boot();
        _game.Step(3);
        return Camera.Main!;
    }

    /// <summary>The share of the screen the burst's particles cover at most, frame by frame (each one's square, overlaps counted twice).</summary>
    private float MostCovered(Camera eye, SceneObject burst, float seconds)
    {
        var systems = burst.GetComponentsInChildren<ParticleSystem>(true);
        float most = 0f, screen = Camera.ScreenWidth * (float)Camera.ScreenHeight;
        // The focal length in pixels: half the screen height over the tangent of half the field of
        // view, where π/360 halves the angle and turns degrees into radians. At 60° and 720 pixels
        // it is about 624, so a 0.1 m particle at 0.5 m is about 125 pixels wide, or 1.7 % of a
        // 1280 by 720 screen.
        float focal = Camera.ScreenHeight / (2f * MathF.Tan(eye.FieldOfView * MathF.PI / 360f));
        for (int frame = 0; frame < (int)(seconds * 60); frame++)
        {
            _game.Step();
            float covered = 0f;
            foreach (var s in systems)
                foreach (var p in s.Particles)
                {
                    // Depth is measured along the view direction, not straight to the particle,
                    // because perspective size depends on that alone.
                    float depth = Vector3.Dot(s.WorldPosition(p) - eye.Transform.Position, eye.Forward);
                    // Particles before the near plane are not drawn, and skipping them keeps the
                    // division below from zero and negative depths.
                    if (depth <= eye.NearClip) continue;
                    float side = s.SizeOf(p) * focal / depth;
                    covered += side * side;
                }
            most = MathF.Max(most, covered / screen);
        }
        return most;
    }

    [Theory]
    [InlineData("fx-impact", 0.4f)]
    [InlineData("fx-impact", 1f)]
    [InlineData("fx-splash", 0.5f)]
    [InlineData("fx-splash", 1.5f)]
    [InlineData("fx-rock-dust", 0.6f)]
    [InlineData("fx-shield-sparks", 0.5f)]
    public void A_burst_at_the_camera_covers_at_most_a_quarter_of_the_screen(string effect, float distance)
    {
        var eye = Eye();
        var at = eye.Transform.Position + eye.Forward * distance + eye.Transform.Right * 0.1f;
        var burst = SceneObject.Copy(_game.Engine.Content.GetTemplate(effect), at, Quaternion.Identity);
        // Both ends are shut out: at 0 the burst would be hidden and pass the coverage check with
        // nothing on screen, and at 1 it would not have been reduced.
        Assert.InRange(BurstNearTheEye.Fit(burst), 0.01f, 0.99f);
        float covered = MostCovered(eye, burst, 1.8f);
        Assert.True(covered <= 0.25f, $"{effect} at {distance} m covers {covered:P0} of the screen");
    }

    [Fact]
    public void A_burst_inside_the_eye_or_behind_it_is_not_shown_and_a_far_one_is_as_authored()
    {
        var eye = Eye();
        var template = _game.Engine.Content.GetTemplate("fx-splash");
        var inside = SceneObject.Copy(template, eye.Transform.Position + eye.Forward * 0.1f, Quaternion.Identity);
        var behind = SceneObject.Copy(template, eye.Transform.Position - eye.Forward * 1.5f, Quaternion.Identity);
        var far = SceneObject.Copy(template, eye.Transform.Position + eye.Forward * 12f, Quaternion.Identity);
        Assert.Equal((0f, 0f, 1f), (BurstNearTheEye.Fit(inside), BurstNearTheEye.Fit(behind), BurstNearTheEye.Fit(far)));
        _game.Step(5);
        Assert.False(inside.ActiveSelf);
        Assert.False(behind.ActiveSelf);
        Assert.True(far.ActiveSelf);
        var authored = template.GetComponentsInChildren<ParticleSystem>(true);
        var played = far.GetComponentsInChildren<ParticleSystem>(true);
        for (int i = 0; i < played.Length; i++)
            Assert.Equal((authored[i].StartSize, authored[i].StartSpeed, authored[i].Radius), (played[i].StartSize, played[i].StartSpeed, played[i].Radius));
        // Equal settings alone would also hold for a burst that never plays, so particles must be
        // out after the five frames.
        Assert.True(played[0].ParticleCount > 0);
    }
}
