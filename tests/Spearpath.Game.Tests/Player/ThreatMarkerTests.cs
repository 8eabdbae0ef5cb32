/*
 * Checks which enemies get a badge, which word it bears, and when the hint and the alarm come. Two
 * tests play real levels through LevelPlaythrough; the others place enemies by hand on a
 * PlayStage, set StartLevel and step a few frames so the marker can react. They then ask the
 * player's ThreatMarker through CaptionOf, which gives null for an enemy without a badge, or look
 * at the badge objects themselves. Whether the hint was already taught is static state, so it is
 * reset before and after each test.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Player;

/// <summary>
/// The threats that do not stop the player are marked: a warrior looking away on the way ahead,
/// a crawler that still holds the walk, a flyer that sets off for the player (with an alarm); the
/// first level teaches the first one with a hint, once.
/// </summary>
public sealed class ThreatMarkerTests : IDisposable
{
    /// <summary>
    /// The taught-once state belongs to the class and not to an instance, so without the reset a
    /// test that showed the hint would silence it for the next one.
    /// </summary>
    public ThreatMarkerTests() => ThreatMarker.ResetHint();

    public void Dispose() => ThreatMarker.ResetHint();

    private static ThreatMarker Marks(SceneObject player) => player.GetComponentInChildren<ThreatMarker>()!;

    [Fact]
    public void Level_1_marks_the_sentry_that_looks_away_and_teaches_it_once()
    {
        using var game = new GameTestHost();
        var run = new LevelPlaythrough(game);
        run.Start(1);
        run.Step(10);
        var marks = Marks(run.Driver.Player);
        Assert.Equal(ThreatMarker.LooksAwayCaption, marks.CaptionOf(run.Find("Sentry")));
        // The guard facing the player stops it: that one needs no mark.
        Assert.Null(marks.CaptionOf(run.Find("Guard 1")));
        // The guard before the sentry comes first: the lesson waits until the sentry is next.
        Assert.False(marks.HintVisible);
        // Emptying the health fells the guard without a throw; the three frames after it let the
        // marker find that the sentry is now next.
        run.Find("Guard 1").GetComponent<EnemyHealth>()!.ClearHealth();
        run.Step(3);
        Assert.True(marks.HintVisible, "the first warrior seen looking away should bring up the hint");
        var hint = marks.m_Hint!.GetComponentsInChildren<TextLabel>();
        Assert.Contains(hint, t => t.Text.Contains("DON'T WALK INTO IT"));
        // The hint's time in frames, at 60 a second, plus five so that the check does not fall
        // right on its end.
        run.Step((int)(marks.HintSeconds * 60) + 5);
        Assert.False(marks.HintVisible, "the hint should go after its time");
        Assert.True(run.Alive("Sentry"));

        // A retry of the level marks the sentry again, but the lesson is not repeated.
        var before = run.Driver.Player;
        game.Engine.Scenes.LoadSceneAsync(1);
        // The load takes some frames and the old player can still be found until then, so this
        // waits for a Player object that is not the one from before.
        Assert.True(game.Host.StepUntil(() => SceneObject.FindWithTag("Player") is { } p && p != before, 60), "the level did not reload");
        game.Step(30);
        game.ClickAt(new Vector2(640, 360));
        run.Step(10);
        run.Find("Guard 1").GetComponent<EnemyHealth>()!.ClearHealth();
        run.Step(3);
        // The marker is looked up again because the one held so far belongs to the player of the
        // earlier run.
        marks = Marks(run.Driver.Player);
        Assert.Equal(ThreatMarker.LooksAwayCaption, marks.CaptionOf(run.Find("Sentry")));
        Assert.False(marks.HintVisible);
    }

    /// <summary>A goal 60 ahead for the stage's player to walk to.</summary>
    private static void Goal(PlayStage stage)
    {
        // The target sets which way is ahead: along +Z from near the origin, so an enemy's X is
        // roughly its distance from the path.
        stage.Movement.target = SceneObject.Create("Goal").Transform;
        stage.Movement.target.Position = new Vector3(0, 0, 60);
    }

    /// <summary>A standing warrior that keeps looking where it was put, known to the player.</summary>
    private static SceneObject Sentry(PlayStage stage, Vector3 at, float yaw)
    {
        var sentry = PlayStage.Copy("enemy-standing", at, yaw);
        // Keeps the warrior at the spot and yaw the test chose. Ahead of the player, yaw 180 faces
        // it, 90 looks across the path and 0 looks away along it.
        sentry.GetComponent<EnemyMovement>()!.m_canMove = false;
        stage.Movement.AddEnemyToList(sentry);
        return sentry;
    }

    [Fact]
    public void A_warrior_off_the_way_ahead_is_not_marked_and_other_levels_give_no_hint()
    {
        using var stage = new PlayStage();
        Goal(stage);
        // This warrior and the next look the same way at the same distance; what sets them apart
        // is how far they stand from the path, 0.5 against 6.
        var onPath = Sentry(stage, new Vector3(0.5f, 0, 12), 90f);
        var aside = Sentry(stage, new Vector3(6f, 0, 12), 90f);
        // Behind the player and looking away from it: it neither holds the walk nor is on the way.
        var behind = Sentry(stage, new Vector3(0f, 0, -6), 180f);
        stage.GameManager.StartLevel = true;
        stage.Step(3);
        var marks = Marks(stage.Player);
        Assert.Equal(ThreatMarker.LooksAwayCaption, marks.CaptionOf(onPath));
        Assert.Null(marks.CaptionOf(aside));
        Assert.Null(marks.CaptionOf(behind));
        Assert.False(marks.HintVisible);
    }

    [Fact]
    public void A_warrior_looking_away_behind_the_one_that_holds_the_walk_waits_for_its_badge()
    {
        using var stage = new PlayStage();
        Goal(stage);
        var guard = Sentry(stage, new Vector3(0f, 0, 6), 180f);
        // Close enough to the path to earn a badge by itself, as the end of the test shows; until
        // then the guard at 6 stands in front of it.
        var sentry = Sentry(stage, new Vector3(0.3f, 0, 14), 90f);
        stage.GameManager.StartLevel = true;
        stage.Step(3);
        var marks = Marks(stage.Player);
        // On screen a badge over the sentry sits over the guard in front: it would say the wrong thing of it.
        Assert.Null(marks.CaptionOf(sentry));
        guard.GetComponent<EnemyHealth>()!.ClearHealth();
        stage.Step(3);
        Assert.Equal(ThreatMarker.LooksAwayCaption, marks.CaptionOf(sentry));
    }

    [Fact]
    public void A_warrior_looking_away_nearer_than_the_one_that_holds_the_walk_keeps_its_badge()
    {
        using var stage = new PlayStage();
        Goal(stage);
        // Beside the way, between the player and the guard that holds it, its club arm cut off: once
        // the guard falls the player walks straight on into it.
        var sentry = Sentry(stage, new Vector3(0.9f, 0, 3.5f), 0f);
        var guard = Sentry(stage, new Vector3(0f, 0, 7), 180f);
        stage.GameManager.StartLevel = true;
        stage.Step(3);
        sentry.Transform.Find("Hips/Spine/Chest/RightUpperArm")!.GetComponent<BodyScript>()!.ApplyDamageAmount(10);
        // Gives the marker time to take in the lost arm, so that the check covers the damaged
        // sentry and not the whole one.
        stage.Step(3);
        Assert.True(stage.Movement.Holds(guard), "the guard should hold the player");
        var marks = Marks(stage.Player);
        Assert.Equal(ThreatMarker.LooksAwayCaption, marks.CaptionOf(sentry));
        // The guard faces the player and stops it, so holding the walk does not by itself earn a
        // badge.
        Assert.Null(marks.CaptionOf(guard));
    }

    [Fact]
    public void Warriors_side_by_side_with_the_same_word_show_it_once_and_a_badge_each()
    {
        using var stage = new PlayStage();
        Goal(stage);
        var left = Sentry(stage, new Vector3(0.2f, 0, 14), 90f);
        var right = Sentry(stage, new Vector3(1.0f, 0, 14.5f), 90f);
        stage.GameManager.StartLevel = true;
        stage.Step(3);
        var marks = Marks(stage.Player);
        Assert.Equal(ThreatMarker.LooksAwayCaption, marks.CaptionOf(left));
        Assert.Equal(ThreatMarker.LooksAwayCaption, marks.CaptionOf(right));
        // CaptionOf gives the word for both warriors, so the labels are read directly: two badges
        // are up, but one of them has an empty caption.
        var shown = marks.m_Markers.Where(m => m.SceneObject.ActiveSelf)
            .Select(m => m.Transform.Find("Caption")!.GetComponent<TextLabel>()!.Text).ToList();
        Assert.Equal(2, shown.Count);
        Assert.Single(shown, t => t.Length > 0);
    }

    [Fact]
    public void The_hint_goes_a_little_after_the_warrior_it_speaks_of_falls()
    {
        using var stage = new PlayStage();
        Goal(stage);
        var sentry = Sentry(stage, new Vector3(0.3f, 0, 12), 90f);
        var marks = Marks(stage.Player);
        // The stage gives no hint by default, so it is switched on by hand here.
        marks.ShowHint = true;
        stage.GameManager.StartLevel = true;
        stage.Step(3);
        Assert.True(marks.HintVisible);
        sentry.GetComponent<EnemyHealth>()!.ClearHealth();
        // The hint outlives its warrior for a while: it is still up 2 s after the fall and gone by
        // 3.5 s.
        stage.StepSeconds(2f);
        Assert.True(marks.HintVisible, "the hint should stay long enough to be read");
        stage.StepSeconds(1.5f);
        Assert.False(marks.HintVisible, "the hint should go once its warrior is down");
    }

    [Fact]
    public void A_crawler_that_holds_the_walk_is_marked_to_finish()
    {
        using var stage = new PlayStage();
        var walker = PlayStage.Copy("enemy-walker", new Vector3(0, 0, 5), yaw: 180f);
        stage.Movement.AddEnemyToList(walker);
        stage.GameManager.StartLevel = true;
        stage.Step(2);
        // Breaking both upper legs is what turns the walker into a crawler; the frames that follow
        // let it go down and the marker catch up.
        foreach (var leg in new[] { "Hips/LeftUpperLeg", "Hips/RightUpperLeg" })
            walker.Transform.Find(leg)!.GetComponent<BodyScript>()!.ApplyDamageAmount(10);
        stage.Step(5);
        Assert.True(walker.GetComponent<EnemyMovement>()!.IsCrawling);
        Assert.True(stage.Movement.Holds(walker));
        Assert.Equal(ThreatMarker.CrawlerCaption, Marks(stage.Player).CaptionOf(walker));
    }

    [Fact]
    public void A_flyer_setting_off_is_marked_and_sounds_the_alarm_once()
    {
        using var stage = new PlayStage();
        var far = PlayStage.Copy("flyer", new Vector3(0, 4, 60), yaw: 180f);
        stage.Movement.AddEnemyToList(far);
        stage.GameManager.StartLevel = true;
        stage.Step(3);
        var marks = Marks(stage.Player);
        var alarm = marks.m_AlarmSound!.Clip;
        Assert.Null(marks.CaptionOf(far));
        Assert.Equal(0, stage.Sounds.Plays(alarm));

        // Bringing the flyer from 60 to 30 ahead makes it set off, so the distance at which it
        // does so lies between the two.
        far.Transform.Position = new Vector3(0, 4, 30);
        stage.Step(3);
        Assert.Equal(ThreatMarker.FlyerCaption, marks.CaptionOf(far));
        // The badge stays up through these frames, but the alarm goes with its first showing, so
        // the count must stay at one.
        stage.Step(30);
        Assert.Equal(1, stage.Sounds.Plays(alarm));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 450)]
    [InlineData(900, 1600)]
    public void Badges_with_different_words_at_one_spot_stack_without_covering_each_other(int width, int height)
    {
        using var stage = new PlayStage();
        stage.Engine.SetScreenSize(width, height);
        Goal(stage);
        var sentry = Sentry(stage, new Vector3(0.3f, 0, 12), 90f);
        // Placed 1.6 up and slightly nearer than the sentry, so that both badges want about the
        // same place on the screen.
        var flyer = PlayStage.Copy("flyer", new Vector3(0.3f, 1.6f, 11.6f), yaw: 180f);
        stage.Movement.AddEnemyToList(flyer);
        stage.GameManager.StartLevel = true;
        stage.Step(3);
        var marks = Marks(stage.Player);
        Assert.Equal(ThreatMarker.LooksAwayCaption, marks.CaptionOf(sentry));
        Assert.Equal(ThreatMarker.FlyerCaption, marks.CaptionOf(flyer));
        var up = marks.m_Markers.Where(m => m.SceneObject.ActiveSelf).ToList();
        Assert.Equal(2, up.Count);
        // Each badge adds two boxes, its own and its caption's: 0 and 1 belong to the first badge,
        // 2 and 3 to the second.
        var boxes = up.SelectMany(m => new[] { m.ScreenRect, m.Transform.Find("Caption")!.GetComponent<RectTransform>()!.ScreenRect }).ToList();
        // Sets each box of one badge against each box of the other, four pairs in all; a badge is
        // not compared with its own caption.
        for (int a = 0; a < 2; a++)
            for (int b = 2; b < 4; b++)
            {
                var p = boxes[a]; var q = boxes[b];
                // Boxes overlap when their ranges cross on both axes. The signs are strict, so a
                // box that ends at 100 where the next begins at 100 passes.
                Assert.False(p.X < q.XMax && q.X < p.XMax && p.Y < q.YMax && q.Y < p.YMax, $"at {width}x{height}: {p} overlaps {q}");
            }
    }

    [Fact]
    public void A_throw_is_marked_from_the_wind_up_then_on_its_rock_with_one_alarm()
    {
        using var game = new GameTestHost();
        var run = new LevelPlaythrough(game);
        run.Start(4);
        var sounds = SoundLog.Install();
        var marks = Marks(run.Driver.Player);
        var alarm = marks.m_AlarmSound!;
        SceneObject? thrower = null;
        // Runs for at most 3600 frames, a minute at 60 a second, and stops once an enemy bears the
        // rock caption.
        for (int frame = 0; frame < 60 * 60 && thrower == null; frame++)
        {
            // Only the thrower stands, so the player walks up to it.
            var ground = new List<EnemyMovement>();
            // The list is filled again each frame, so warriors that turn up later are felled too.
            // The thrower is spared because it carries a Rock component.
            Engine.Current.Objects.FindAll(ground);
            foreach (var e in ground)
                if (e.GetComponent<Rock>() == null) e.GetComponent<EnemyHealth>()!.ClearHealth();
            run.Step(1);
            for (int i = 0; i < marks.MarkedCount; i++)
                if (marks.MarkedCaption(i) == ThreatMarker.RockCaption) thrower = marks.MarkedEnemy(i);
        }
        Assert.NotNull(thrower);
        // The badge is up and has sounded its alarm while no rock has been thrown yet, so it must
        // have come from the wind-up.
        Assert.Empty(ThrownRocks(thrower!));
        Assert.Equal(1, sounds.Plays(alarm.Clip, alarm));

        // Allows up to 120 frames for the rock to leave, then two more for the badge to move onto
        // it.
        for (int frame = 0; frame < 120 && ThrownRocks(thrower!).Count == 0; frame++) run.Step(1);
        run.Step(2);
        var rock = Assert.Single(ThrownRocks(thrower!));
        Assert.Equal(ThreatMarker.RockCaption, marks.CaptionOf(thrower!));
        // The other ground enemies were felled above, so the first active badge is taken to be the
        // thrower's.
        var badge = marks.m_Markers.First(m => m.SceneObject.ActiveSelf).ScreenRect;
        var seen = Camera.Main!.WorldToScreenPoint(rock.Transform.Position);
        // The gap allowed grows with the screen: at a height of 720 it is 108 pixels.
        Assert.True(Vector2.Distance(badge.Center, new Vector2(seen.X, seen.Y)) < 0.15f * Camera.ScreenHeight,
            $"the badge at {badge.Center} should stand on the rock at {seen}");
        Assert.Equal(1, sounds.Plays(alarm.Clip, alarm));
    }

    /// <summary>
    /// Despite its name, IsPrefab is true on the thrown rocks. The filter leaves out the Rock that
    /// the thrower itself carries, which is why the list is empty during the wind-up.
    /// </summary>
    private static List<Rock> ThrownRocks(SceneObject thrower)
        => thrower.GetComponentsInChildren<Rock>().Where(r => r.IsPrefab).ToList();
}
