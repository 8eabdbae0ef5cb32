/*
 * Checks the player's walk, throw, aim and enemy warning on a PlayStage, which sets up the player
 * and the systems around it. A test lays out a Walkway or places an Enemy, starts the level by
 * setting StartLevel, steps frames and then reads the agent, the arrow or the thrown spears. The
 * warning image and the arrow are separate outputs: a facing enemy raises the warning, while the
 * arrow shows the side of the closest one. Touches go through the game's input, and a throw comes
 * from lifting the finger.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Player;

public sealed class PlayerControllerTests : IDisposable
{
    private readonly PlayStage _stage = new();

    public void Dispose() => _stage.Dispose();

    private Movement Movement => _stage.Movement;
    /// <summary>
    /// A disabled agent is how the tests recognise a player that has stopped for an enemy.
    /// </summary>
    private NavAgent Agent => _stage.Player.GetComponent<NavAgent>()!;
    private Vector3 PlayerAt => _stage.Player.Transform.Position;
    private SceneObject Arrow => Movement.arrowRect!.SceneObject;
    private bool Warning => Movement.pointerImage!.Enabled;
    private Vector3 View => _stage.Player.Transform.Forward;

    /// <summary>A walkway along +z from the player's feet, and the goal at its far end; the level is running.</summary>
    private void Walkway(float length = 80f)
    {
        var surface = SceneObject.Create("Walkway").AddComponent<NavMeshSurface>();
        // The polygon starts 8 units behind the origin, so the player stands well inside it, and
        // the goal lies 5 units short of the far edge: z = 75 for the default length.
        surface.Polygons.Add(new NavPolygon { Vertices = [new(-8, 0, -8), new(8, 0, -8), new(8, 0, length), new(-8, 0, length)] });
        var goal = SceneObject.Create("Goal");
        goal.Transform.Position = new Vector3(0, 0, length - 5f);
        Movement.target = goal.Transform;
        // Tests that need a level not yet started must set this back to false after calling
        // Walkway and before the first step.
        _stage.GameManager.StartLevel = true;
    }

    /// <summary>A live enemy the player knows of, turned towards the player or away from it.</summary>
    private SceneObject Enemy(Vector3 at, bool facesPlayer, bool known = true)
    {
        var enemy = SceneObject.Create("Enemy");
        enemy.Tag = "NPC";
        enemy.Transform.Position = at;
        // Height is left out, so the enemy turns about the vertical axis only. The enemy must not
        // stand at the player's own x and z, since a zero vector has no direction to normalize.
        var toPlayer = Vector3.Normalize(new Vector3(PlayerAt.X - at.X, 0, PlayerAt.Z - at.Z));
        enemy.Transform.Rotation = MathUtil.LookRotation(facesPlayer ? toPlayer : -toPlayer, Vector3.UnitY);
        enemy.AddComponent<EnemyHealth>().maxHp = 10;
        // The tag alone does not make a later enemy known to a player who already exists; without
        // this call it stays unknown.
        if (known) Movement.AddEnemyToList(enemy);
        return enemy;
    }

    private void Tap()
    {
        // Press and lift are put in separate frames, so that the controller sees the finger down
        // before it sees it go up.
        _stage.Game.Input.TouchDown(0, new Vector2(900, 200));
        _stage.Step();
        _stage.Game.Input.TouchUp(0);
        _stage.Step();
    }

    /// <summary>
    /// Fails the test if the launcher is not ready within 120 frames. Tests that expect no throw
    /// call it too, so that a launcher still loading cannot be the reason.
    /// </summary>
    private void WaitUntilReady() => Assert.True(_stage.Game.Host.StepUntil(() => _stage.Launcher.CanFire, 120));

    [Theory]
    [InlineData(0f, 0f, 1f, true)]
    [InlineData(0f, 0f, -1f, false)]
    [InlineData(1f, 0f, 0f, false)]
    [InlineData(1f, 5f, 0.01f, true)]
    [InlineData(-3f, 0f, -0.01f, false)]
    public void In_front_means_strictly_ahead_of_the_facing(float x, float y, float z, bool inFront)
    {
        var source = SceneObject.Create("Source").Transform;
        source.Position = new Vector3(2, 1, 2);
        // A turn of 90 degrees keeps the source's facing off the world's z axis, so a check made
        // in world axes would fail these rows.
        source.Rotation = MathUtil.FromEuler(0f, 90f, 0f);
        var target = SceneObject.Create("Target").Transform;
        // (x, y, z) in the source's own axes: z is its facing.
        target.Position = source.Position + source.Right * x + source.Up * y + source.Forward * z;
        Assert.Equal(inFront, Utils.IsInFront(target, source));
    }

    [Fact]
    public void Enemies_tagged_when_the_player_appears_are_known_in_order_and_spawned_ones_are_added()
    {
        var a = SceneObject.Create("A");
        a.Tag = "NPC";
        var b = SceneObject.Create("B");
        b.Tag = "NPC";
        // A second player, made after A and B have their tags. C has no tag and comes in through
        // AddEnemyToList, so it must be last.
        var player = PlayStage.Copy("player", new Vector3(0, 1, -3)).GetComponent<Movement>()!;
        var c = SceneObject.Create("C");
        player.AddEnemyToList(c);
        Assert.Equal([a, b, c], player.Enemies);
    }

    [Theory]
    [InlineData(true, 3f, true)]
    [InlineData(false, 3f, false)]
    [InlineData(true, 4.99f, true)]
    [InlineData(true, 5f, false)]
    public void A_near_enemy_stops_the_walk_only_while_it_faces_the_player(bool facesPlayer, float distance, bool stops)
    {
        Walkway();
        Movement.stopDistance = 5f;
        // Off to the side, so walking on only takes the player farther away.
        Enemy(PlayerAt + new Vector3(distance, 0, 0), facesPlayer);
        // The first frame lets the controller react to the enemy; the distance walked is measured
        // from after it.
        _stage.Step();
        var start = PlayerAt;

        _stage.Step(30);

        // The limit is strict: at 4.99 the agent is switched off, at exactly 5 it keeps walking.
        Assert.Equal(!stops, Agent.Enabled);
        if (stops) Assert.Equal(start, PlayerAt);
        else Assert.True(PlayerAt.Z - start.Z > 0.3f, $"the player only got to {PlayerAt}");
    }

    [Theory]
    [InlineData("dead")]
    [InlineData("destroyed")]
    [InlineData("unknown")]
    [InlineData("no hit points")]
    public void Enemies_that_are_dead_gone_or_unknown_do_not_stop_the_walk(string kind)
    {
        Walkway();
        Movement.stopDistance = 5f;
        var enemy = Enemy(PlayerAt + new Vector3(3, 0, 0), facesPlayer: true, known: kind != "unknown");
        // The enemy is still alive and near in this frame, so in the three cases below the player
        // must also get going again after the enemy stops counting.
        _stage.Step();
        switch (kind)
        {
            case "dead": enemy.GetComponent<EnemyHealth>()!.ClearHealth(); break;
            case "destroyed": SceneObject.Destroy(enemy); break;
            // Removes just the component: the object stays in place, known and facing the player,
            // but has no health to be alive with.
            case "no hit points": SceneObject.Destroy(enemy.GetComponent<EnemyHealth>()); break;
        }
        var start = PlayerAt;

        _stage.Step(30);

        Assert.True(Agent.Enabled);
        Assert.True(PlayerAt.Z - start.Z > 0.3f);
    }

    /// <summary>
    /// The odd width 1281 must give the same whole 540 as 1280, because the position is compared
    /// exactly and half a pixel would show.
    /// </summary>
    public static TheoryData<string, int, float, float> Edges => new()
    {
        // side, screen width, arrow x, arrow turn about z
        { "left", 1280, -540f, 90f },
        { "right", 1280, 540f, -90f },
        { "left", 1281, -540f, 90f },
        { "right", 1281, 540f, -90f },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void An_enemy_off_a_side_edge_puts_the_arrow_at_that_edge(string side, int width, float x, float turn)
    {
        _stage.Engine.SetScreenSize(width, 720);
        _stage.GameManager.StartLevel = true;
        Enemy(new Vector3(side == "left" ? -20 : 20, 1, 5), facesPlayer: true);

        _stage.Step();

        Assert.True(Warning);
        Assert.True(Arrow.ActiveSelf);
        Assert.Equal(new Vector3(x, 0, 0), Arrow.Transform.LocalPosition);
        // A quaternion and its negative are the same rotation, so the size of the dot product is
        // compared with 1, whatever its sign.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(MathUtil.FromEuler(0, 0, turn), Arrow.Transform.LocalRotation)), 0.0001f);
    }

    [Theory]
    [InlineData(-3f, -540f, 90f)]
    [InlineData(3f, 540f, -90f)]
    [InlineData(-0.5f, -540f, 90f)]
    public void An_enemy_behind_the_camera_puts_the_arrow_at_the_edge_of_its_own_side(float x, float arrowX, float turn)
    {
        // Behind the camera the projection lands mirrored and inside the screen: an enemy behind
        // and to the left comes out right of the middle.
        _stage.GameManager.StartLevel = true;
        var enemy = Enemy(new Vector3(x, 1, -10), facesPlayer: true);
        var projected = _stage.Camera.WorldToScreenPoint(enemy.Transform.Position);
        // Guards the set-up: if the camera moved so that the point was no longer mirrored inside
        // the screen, the case would prove nothing, and it fails here instead.
        Assert.True(projected.Z < 0f && projected.X > 0f && projected.X < 1280f && (projected.X > 640f) == (x < 0f), $"projected at {projected}");

        _stage.Step();

        Assert.True(Warning);
        Assert.True(Arrow.ActiveSelf);
        // The row with x = -0.5 is almost straight behind, yet the arrow still goes all the way to
        // the left edge.
        Assert.Equal(new Vector3(arrowX, 0, 0), Arrow.Transform.LocalPosition);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(MathUtil.FromEuler(0, 0, turn), Arrow.Transform.LocalRotation)), 0.0001f);
    }

    [Fact]
    public void The_view_stays_where_the_player_aimed_after_the_throw_while_walking_on()
    {
        Walkway();
        _stage.StepSeconds(0.5f);
        var input = _stage.Game.Input;
        var finger = new Vector2(640, 360);
        input.TouchDown(0, finger);
        _stage.Step();
        for (int i = 0; i < 10; i++)
        {
            // Ten moves add up to 120 px left and 40 px up.
            finger += new Vector2(-12f, 4f);
            input.TouchMove(0, finger);
            _stage.Step();
        }
        var aimed = View;
        // At a quarter of a degree per pixel 120 px make 30 degrees, which brings View.X near
        // -0.5, so -0.3 leaves some room.
        Assert.True(aimed.X < -0.3f, $"the drag should have turned the view left ({aimed})");
        input.TouchUp(0);
        _stage.Step();
        Assert.Single(PlayStage.ThrownSpears());
        _stage.StepSeconds(2f);
        Assert.True(PlayerAt.Z > 3f, "the player should walk on");
        // Both views have length 1, so the dot product is the cosine of the angle between them:
        // 0.9999 allows a drift of about 0.8 degrees.
        Assert.True(Vector3.Dot(aimed, View) > 0.9999f, $"the view went from {aimed} to {View}");

        // The next aim starts from there: a press turns nothing, a small drag turns a little further.
        input.TouchDown(0, finger);
        _stage.Step();
        Assert.True(Vector3.Dot(aimed, View) > 0.9999f);
        // 4 px left are about one degree. If the aim had restarted from straight ahead, View.X
        // would jump back towards zero instead of going a little lower.
        input.TouchMove(0, finger + new Vector2(-4f, 0f));
        _stage.Step();
        Assert.True(View.X < aimed.X);
        input.TouchUp(0);
    }

    [Fact]
    public void An_enemy_right_above_never_puts_the_arrow_in_the_middle_over_the_aim()
    {
        _stage.GameManager.StartLevel = true;
        var above = Enemy(new Vector3(0, 30, 6), facesPlayer: true);
        var projected = _stage.Camera.WorldToScreenPoint(above.Transform.Position);
        // Makes sure that the enemy is in front of the camera and beyond the top edge alone, with
        // its x inside the screen, so no side can be read from it.
        Assert.True(projected.Z > 0f && projected.Y >= 720f && projected.X > 0f && projected.X < 1280f, $"projected at {projected}");
        _stage.Step(2);
        Assert.True(Warning);
        Assert.False(Arrow.ActiveSelf, "with no side to point to, the arrow would stand at the centre");

        // Once it has pointed to a side it keeps that side while the enemy is only above.
        above.Transform.Position = new Vector3(-20, 1, 5);
        _stage.Step();
        Assert.Equal(new Vector3(-540f, 0, 0), Arrow.Transform.LocalPosition);
        // The same spot that hid the arrow before. What differs is the side remembered from the
        // frame in between.
        above.Transform.Position = new Vector3(0, 30, 6);
        _stage.Step();
        Assert.True(Arrow.ActiveSelf);
        Assert.Equal(new Vector3(-540f, 0, 0), Arrow.Transform.LocalPosition);
    }

    [Fact]
    public void An_enemy_in_view_shows_the_warning_but_hides_the_arrow()
    {
        _stage.GameManager.StartLevel = true;
        // An enemy off to the side turns the arrow on first, so that finding it hidden later shows
        // a real change.
        var aside = Enemy(new Vector3(-20, 1, 5), facesPlayer: true);
        _stage.Step();
        Assert.True(Arrow.ActiveSelf);

        SceneObject.Destroy(aside);
        Enemy(new Vector3(0, 1, 15), facesPlayer: true);
        _stage.Step(2);

        Assert.True(Warning);
        Assert.False(Arrow.ActiveSelf);
    }

    [Theory]
    [InlineData(40f, true)]
    [InlineData(20f, false)]
    public void No_warning_for_an_enemy_too_far_or_facing_away(float distance, bool facesPlayer)
    {
        _stage.GameManager.StartLevel = true;
        // Switched on by hand, so the controller has to clear the warning and not merely leave it
        // off.
        Movement.pointerImage!.Enabled = true;
        // Each row breaks one condition: 40 units is too far even when facing, while 20 units
        // would be near enough if the enemy faced the player.
        Enemy(new Vector3(-distance, 1, 0), facesPlayer);

        _stage.Step();

        Assert.False(Warning);
        Assert.False(Arrow.ActiveSelf);
    }

    [Fact]
    public void The_arrow_points_at_the_closest_enemy_whichever_way_it_faces()
    {
        _stage.GameManager.StartLevel = true;
        // The far enemy, about 25 units away, raises the warning because it faces the player; the
        // near one, about 12 away, does not face the player but decides the arrow's side.
        Enemy(new Vector3(25, 1, 5), facesPlayer: true);
        Enemy(new Vector3(-12, 1, 3), facesPlayer: false);

        _stage.Step();

        Assert.True(Warning);
        Assert.Equal(-540f, Arrow.Transform.LocalPosition.X);
    }

    [Theory]
    [InlineData(true, -540f)]
    [InlineData(false, 540f)]
    public void Of_two_enemies_equally_near_the_arrow_takes_the_one_known_first(bool leftFirst, float x)
    {
        _stage.GameManager.StartLevel = true;
        var left = new Vector3(-20, 1, 5);
        var right = new Vector3(20, 1, 5);
        // Both orders are run, so a rule that simply preferred left or right would fail one of
        // them. On equal distance the earlier entry in the list must win.
        Enemy(leftFirst ? left : right, facesPlayer: true);
        Enemy(leftFirst ? right : left, facesPlayer: true);

        _stage.Step();

        Assert.Equal(x, Arrow.Transform.LocalPosition.X);
    }

    [Fact]
    public void An_enemy_off_only_the_top_edge_shows_the_arrow_where_it_last_was()
    {
        _stage.GameManager.StartLevel = true;
        var aside = Enemy(new Vector3(-20, 1, 5), facesPlayer: true);
        _stage.Step();
        // Position and rotation are remembered before the arrow is hidden by hand; the enemy above
        // must bring it back without moving or turning it.
        var pose = (Arrow.Transform.LocalPosition, Arrow.Transform.LocalRotation);
        Arrow.SetActive(false);
        SceneObject.Destroy(aside);
        Enemy(new Vector3(0, 25, 8), facesPlayer: true);

        _stage.Step(2);

        Assert.True(Arrow.ActiveSelf);
        Assert.Equal(pose, (Arrow.Transform.LocalPosition, Arrow.Transform.LocalRotation));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_god_mode_the_player_walks_on_past_a_near_enemy_at_fifteen(bool godMode)
    {
        Walkway();
        // 4 units is inside the default stop distance, which the run without god mode proves by
        // standing still.
        Enemy(PlayerAt + new Vector3(4, 0, 0), facesPlayer: true);
        if (godMode) _stage.StartGodMode();
        _stage.Step();
        var start = PlayerAt;

        _stage.StepSeconds(2f);

        Assert.Equal(godMode, Agent.Enabled);
        if (!godMode)
        {
            Assert.Equal(start, PlayerAt);
            return;
        }
        // The agent's setting and its real speed are checked apart; the 0.3 covers small
        // differences in the measured velocity.
        Assert.Equal(15f, Agent.Speed);
        Assert.Equal(15f, Agent.Velocity.Length(), 0.3f);
        // God mode ends: the player controller's speed drops, the agent keeps the one it was given.
        _stage.Power.DisableGodMode();
        _stage.Step();
        // Movement.moveSpeed and Agent.Speed are two separate values. Ending god mode sets the
        // first back to 5 and does not pass it on to an agent already walking.
        Assert.Equal(5f, Movement.moveSpeed);
        Assert.Equal(15f, Agent.Speed);
    }

    [Fact]
    public void A_dead_player_neither_walks_nor_throws_nor_warns()
    {
        Walkway();
        Enemy(new Vector3(-20, 1, 5), facesPlayer: true);
        // Set directly, without a contact, so the test covers what the controller does with the
        // flag and not how the player died.
        _stage.PlayerTrigger.IsDead = true;
        WaitUntilReady();
        // With a path, an enemy to the side and a ready launcher, a living player would walk, warn
        // and throw here.
        var start = PlayerAt;

        Tap();
        _stage.Step(30);

        Assert.Empty(PlayStage.ThrownSpears());
        Assert.Equal(start, PlayerAt);
        Assert.False(Arrow.ActiveSelf);
    }

    [Fact]
    public void Before_the_level_starts_the_player_stands_but_a_lifted_finger_throws()
    {
        Walkway();
        // Walkway has just started the level, so this must follow it.
        _stage.GameManager.StartLevel = false;
        Enemy(new Vector3(-20, 1, 5), facesPlayer: true);
        WaitUntilReady();
        var start = PlayerAt;

        Tap();
        _stage.Step(10);

        Assert.Single(PlayStage.ThrownSpears());
        Assert.Equal(start, PlayerAt);
        Assert.False(Arrow.ActiveSelf);
        // With no tutorial overlay shown, the tap throws but does not start the level.
        Assert.False(_stage.GameManager.StartLevel);
    }

    [Fact]
    public void The_finger_that_presses_the_tutorial_overlay_starts_the_level_and_throws_when_lifted()
    {
        Walkway();
        _stage.Hud.ShowTutorialText();
        _stage.GameManager.StartLevel = false;
        WaitUntilReady();

        _stage.Game.Input.TouchDown(0, new Vector2(640, 300));
        // The press starts the level and the lift throws, so the two are stepped and checked one
        // after the other.
        _stage.Step();
        Assert.True(_stage.GameManager.StartLevel);
        Assert.Empty(PlayStage.ThrownSpears());
        _stage.Game.Input.TouchUp(0);
        _stage.Step();

        Assert.Single(PlayStage.ThrownSpears());
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void God_mode_keeps_the_spear_in_the_hand(bool godMode, int thrown)
    {
        if (godMode) _stage.StartGodMode();
        // This passes in god mode as well: the launcher reports ready, so the missing spear is not
        // due to reloading.
        WaitUntilReady();
        Tap();
        Assert.Equal(thrown, PlayStage.ThrownSpears().Count);
    }

    [Fact]
    public void A_cancelled_touch_throws_nothing()
    {
        WaitUntilReady();
        _stage.Game.Input.TouchDown(0, new Vector2(900, 200));
        _stage.Step();
        // Apart from this call the steps match a tap, which would throw: a cancelled finger must
        // not count as a lifted one.
        _stage.Game.Input.TouchCancel(0);
        _stage.Step(3);
        Assert.Empty(PlayStage.ThrownSpears());
    }

    [Fact]
    public void Near_an_enemy_on_a_link_the_player_jumps_an_arc_two_units_high_for_about_a_second()
    {
        // Two walkways with a gap between them and a one-way link across it.
        var surface = SceneObject.Create("Walkway").AddComponent<NavMeshSurface>();
        surface.Polygons.Add(new NavPolygon { Vertices = [new(-3, 0, -4), new(3, 0, -4), new(3, 0, 8), new(-3, 0, 8)] });
        surface.Polygons.Add(new NavPolygon { Vertices = [new(-3, 0, 14), new(3, 0, 14), new(3, 0, 40), new(-3, 0, 40)] });
        // The gap runs from z = 8 to 14. The link's ends lie 0.2 inside each walkway, so both are
        // on the mesh.
        surface.Links.Add(new NavMeshLink(new Vector3(0, 0, 7.8f), new Vector3(0, 0, 14.2f), bidirectional: false));
        var goal = SceneObject.Create("Goal");
        goal.Transform.Position = new Vector3(0, 0, 35);
        Movement.target = goal.Transform;
        // Large enough for the enemy at z = 38 to count as near from the start of the walk.
        Movement.stopDistance = 100f;
        // God mode lets the player walk on while a facing enemy is near, which is what sends it
        // onto the link without crossing by itself.
        Movement.isPowerActivated = true;
        // The flag above is set by hand, so the power component is switched off and has no part in
        // the test.
        _stage.Power.Enabled = false;
        Enemy(new Vector3(0, 1, 38), facesPlayer: true);
        _stage.GameManager.StartLevel = true;

        Assert.True(_stage.Game.Host.StepUntil(() => Movement.IsJumping, 300), "the player never started a jump");
        // The agent waits at the start of the link, so the jump runs from there to its end.
        var lift = Vector3.UnitY * Agent.BaseOffset;
        // Read while the agent is on the link. The link's points lie on the ground, while the
        // player's position is higher by BaseOffset, so both ends are raised to match.
        var start = Agent.CurrentOffMeshLink.StartPosition + lift;
        var end = Agent.CurrentOffMeshLink.EndPosition + lift;
        // Starts at 1 because the jump has already begun in the frame that ended StepUntil. The
        // limit of 200 ends the loop if the jump never does.
        int frames = 1;
        float peak = 0f, peakAlong = 0f;
        while (Movement.IsJumping && frames < 200)
        {
            _stage.Step();
            frames++;
            // Height above the straight line from start to end, and how far along it.
            float along = Math.Clamp(Vector3.Dot(PlayerAt - start, end - start) / (end - start).LengthSquared(), 0f, 1f);
            // With start and end 6.4 apart, a player 3.2 along gives 3.2 * 6.4 / 40.96 = 0.5. The
            // height of the line at that point is taken off, so ends at different heights would
            // not distort the peak.
            float above = PlayerAt.Y - MathUtil.Lerp(start.Y, end.Y, along);
            if (above > peak) (peak, peakAlong) = (above, along);
        }

        // The peak of 2 has to fall halfway along, so the arc is even on both sides; frames are
        // sampled, hence the tolerances.
        Assert.InRange(frames, 59, 62);
        Assert.Equal(2f, peak, 0.01f);
        Assert.Equal(0.5f, peakAlong, 0.02f);
    }
}
