/*
 * Plays the game through its mouse input and measures the aim against what the camera shows after
 * each frame. xUnit builds a new instance for every case, so the constructor boots a fresh game
 * and runs 60 frames before the driver is made. One test drags the pointer in wide steps and holds
 * line, mark and throw to the view; the other stands an enemy close by and compares the mark with
 * the thrown spear's first contact. Both end in Release, which returns the spear just thrown.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Player;

/// <summary>
/// The red line, the landing mark and the throw follow the view the frame shows, however fast the
/// drag and however close the enemy: the line starts at the hand and runs along the view, and the
/// spear flies that way. (The main camera takes the view's pose only at the end of a frame; a line
/// drawn along the camera's own pose lagged a whole frame's turn behind, and a fast drag sent it
/// off the spear towards the screen's edge.)
/// </summary>
public sealed class AimFollowsViewTests : IDisposable
{
    private readonly GameTestHost _game = new();
    private readonly PlayerDriver _player;

    public AimFollowsViewTests()
    {
        // The flag is static and outlives a game, so it is cleared before booting as well as in
        // Dispose; a value left set by another test would otherwise carry over.
        SpearTrigger.isLevelComplete = false;
        _game.Boot();
        _game.Step(60);
        _player = new PlayerDriver(_game);
    }

    public void Dispose()
    {
        SpearTrigger.isLevelComplete = false;
        _game.Dispose();
    }

    [Theory]
    [InlineData(250f, 0f)]
    [InlineData(-300f, 40f)]
    [InlineData(60f, -120f)]
    [InlineData(0f, 200f)]
    public void A_fast_wide_drag_keeps_line_mark_and_throw_on_the_view(float dx, float dy)
    {
        var mouse = new Vector2(640, 360);
        _game.Input.MoveMouse(mouse);
        _game.Input.SetMouseButton(MouseButton.Left, true);
        _game.Step();
        var spear = _player.Launcher;
        var mark = _player.Player.GetComponent<SpearPathPreview>()!.Mark!;
        for (int f = 0; f < 12; f++)
        {
            mouse += new Vector2(dx, dy);
            _game.Input.MoveMouse(mouse);
            _game.Step();
            var view = Camera.Main!.Forward;
            var points = spear.PreviewPoints;
            Assert.True(points.Length >= 2, $"frame {f}: no line");
            Assert.True(Vector3.Distance(points[0], spear.HandSpear!.Transform.Position) < 1e-3f, $"frame {f}: the line left the hand");
            Assert.True(AngleBetween(points[^1] - points[0], view) < 0.2f, $"frame {f}: the line runs {AngleBetween(points[^1] - points[0], view):F1}° off the view");
            Assert.True(mark.IsShown);
            var fromHand = mark.Point - points[0];
            // Removing the part along the unit view vector leaves the sideways miss: with view (0,
            // 0, 1) and fromHand (0.05, 0, 10) it is (0.05, 0, 0), which passes at 0.05.
            var offAxis = fromHand - view * Vector3.Dot(fromHand, view);
            Assert.True(offAxis.Length() < 0.07f, $"frame {f}: the mark stands {offAxis.Length():F2} m off the spear's way");
        }
        // Read before the release, so the throw is held to the last dragged frame's view even if
        // the camera moves on.
        var lastView = Camera.Main!.Forward;
        var thrown = Release();
        Assert.True(AngleBetween(thrown.GetComponent<RigidBody>()!.Velocity, lastView) < 0.2f, "the spear did not fly along the view the player last saw");
    }

    [Theory]
    [InlineData(2.2f, "Hips/Spine/Chest")]
    [InlineData(2.6f, "Hips/Spine/Chest/Neck/Head")]
    [InlineData(1.8f, "Hips/Spine/Chest/LeftUpperArm")]
    [InlineData(3.0f, "Hips/LeftUpperLeg")]
    public void With_an_enemy_close_the_mark_stands_where_the_spear_first_touches(float distance, string part)
    {
        var walker = _game.ActiveScene.Roots.Single(r => r.Name == "Walker 1");
        walker.SetActive(true);
        _player.Movement.AddEnemyToList(walker);
        _game.Step();
        // Its own movement is switched off before the warp, so it cannot walk away from the
        // distance under test.
        walker.GetComponent<EnemyMovement>()!.Enabled = false;
        var at = _player.Player.Transform.Position;
        walker.GetComponent<NavAgent>()!.Warp(new Vector3(at.X + 0.2f, 0f, at.Z + distance));
        _game.Step(3);
        var target = walker.Transform.Find(part)!;
        // The target goes in as a function, so its position can be read afresh while the view
        // turns.
        Assert.True(_player.AimAt(() => target.Position));
        var mark = _player.Player.GetComponent<SpearPathPreview>()!.Mark!;
        Assert.True(mark.IsShown);
        Assert.NotNull(mark.Landing);
        Assert.Same(walker.GetComponent<EnemyHealth>(), mark.Landing!.GetComponentInParent<EnemyHealth>());
        var markPoint = mark.Point;
        var marked = mark.Landing.SceneObject.Name;
        var thrown = Release();
        var probe = thrown.SceneObject.AddComponent<FirstTouchProbe>();
        for (int f = 0; f < 30 && probe.Touched == null; f++) _game.Step();
        Assert.NotNull(probe.Touched);
        Assert.True(Vector3.Distance(markPoint, probe.Contact) <= 0.15f,
            $"mark on {marked} at {markPoint}, first touch on {probe.Touched!.SceneObject.Name} at {probe.Contact}");
    }

    /// <summary>
    /// Finds the thrown spear by comparing the spears before and after letting go; Single fails the
    /// test if the release yields no new isPrefab spear, or several.
    /// </summary>
    private SpearTrigger Release()
    {
        var before = new List<SpearTrigger>();
        _game.Engine.Objects.FindAll(before);
        _player.Release();
        var after = new List<SpearTrigger>();
        _game.Engine.Objects.FindAll(after);
        return after.Single(s => s.isPrefab && !before.Contains(s));
    }

    /// <summary>
    /// Angle in degrees, 45 for (0, 0, 1) and (0, 1, 1). Rounding can push the dot product just
    /// past 1, where Acos gives NaN, hence the clamp.
    /// </summary>
    private static float AngleBetween(Vector3 a, Vector3 b)
        => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * MathUtil.Rad2Deg;
}
