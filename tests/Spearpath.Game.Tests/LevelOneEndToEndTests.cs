using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests;

/// <summary>
/// Level 1 played from a fresh start with the mouse, headless: the real start-up scene, the real
/// level, presses, drags and releases, and the profile and analytics on disk afterwards.
/// </summary>
public sealed class LevelOneEndToEndTests : IDisposable
{
    private readonly GameTestHost _game = new();
    private readonly PlayerDriver _player;

    public LevelOneEndToEndTests()
    {
        SpearTrigger.isLevelComplete = false;
        _game.Boot();
        // The loading overlay fades out, then a click on the tutorial overlay starts the level.
        _game.Step(60);
        _game.ClickAt(new Vector2(640, 360));
        _player = new PlayerDriver(_game);
    }

    public void Dispose()
    {
        SpearTrigger.isLevelComplete = false;
        _game.Dispose();
    }

    [Fact]
    public void Aiming_throwing_and_severing_through_to_a_final_throw_in_the_6_zone_pays_300_coins_and_opens_level_2()
    {
        Assert.True(GameManager.Instance!.StartLevel);
        var slicer = _game.Engine.GetSystem<LimbSeveringSystem>();

        // The first guard: a spear through the right arm breaks it, cuts it off and the club falls.
        WalkUntilStopped();
        var guard = Enemy("Guard 1");
        var arm = guard.Transform.Find("Hips/Spine/Chest/RightUpperArm")!;
        Assert.True(_player.ThrowAt(arm.TransformPoint(new Vector3(0, -0.14f, 0))));
        _game.StepSeconds(1f);
        var armPart = arm.GetComponent<BodyScript>()!;
        Assert.True(armPart.isBroken);
        Assert.True(guard.GetComponent<SkinnedMeshRenderer>()!.IsSevered(arm));
        Assert.Null(armPart.Weapon!.GetComponentInParent<EnemyHealth>());
        Assert.False(guard.GetComponent<EnemyHealth>()!.IsDead());
        Assert.True(slicer.CutCount >= 1);

        // Then every enemy in the way goes down to a spear in the head, up to the finish.
        int throws = ClearTheWayToTheFinish();
        Assert.InRange(throws, 6, 12);
        foreach (var name in new[] { "Guard 1", "Sentry", "Guard 2", "Guard 3", "Guard 4", "Guard 5" })
            Assert.True(Enemy(name).GetComponent<EnemyHealth>()!.IsDead(), $"{name} still stands");
        Assert.False(_player.Trigger.IsDead);
        Assert.True(HudView.Shows("m_AimText"));
        Assert.False(GameManager.Instance!.StartLevel);

        // The final spear: the camera rides with it and it strikes the 6 zone.
        var zone = SceneObject.FindWithTag("6Points")!;
        Assert.True(_player.ThrowAt(zone.Transform.Position + new Vector3(0, 1.2f, -0.2f)));
        _game.Step();
        var camera = SceneObject.FindWithTag("VirtualCam")!.GetComponent<VirtualCamera>()!;
        Assert.NotNull(camera.Follow);
        Assert.True(camera.Follow!.GetComponent<SpearTrigger>()!.IsFinalSpear);
        Assert.True(_game.Host.StepUntil(() => HudView.Shows("m_LevelCompletePanel"), 120));

        Assert.Equal("X6", HudView.Text("m_ScoreMultiplier"));
        Assert.False(SpearTrigger.isLevelComplete);
        var profile = _game.ReadProfile();
        Assert.Equal((2, 300), (profile.CurrentLevel, profile.CoinsAvailable));
        Assert.Equal(["Start startup", "Start level1", "Complete level1"], _game.Progressions());
        var reward = Assert.Single(_game.AnalyticsEvents("resource"));
        Assert.Equal(("Source", "Gems", 300f), (reward.GetProperty("flow").GetString(), reward.GetProperty("currency").GetString(), reward.GetProperty("amount").GetSingle()));

        _game.Step(30);
        _game.Click(HudView.Field<Button>("m_NextButton"));
        _game.StepUntilScene(2);
    }

    [Fact]
    public void Walking_into_the_sentry_fails_the_level_once_and_retry_plays_level_1_again()
    {
        WalkUntilStopped();
        Assert.True(_player.ThrowAt(Head(Enemy("Guard 1"))));
        // The sentry looks the other way, so nothing stops the player walking into it.
        var sentry = Enemy("Sentry");
        Assert.True(_game.Host.StepUntil(() => _player.Trigger.IsDead, 900), "the player never reached the sentry");
        Assert.False(sentry.GetComponent<EnemyHealth>()!.IsDead());
        Assert.True(HudView.Shows("m_LevelFailed"));
        var at = _player.Player.Transform.Position;

        // The body keeps touching the player, and the player can still press and let go.
        _game.StepSeconds(2f);
        _game.ClickAt(new Vector2(300, 300));
        Assert.Equal(at, _player.Player.Transform.Position);
        Assert.Equal(1, _game.Progressions().Count(p => p == "Fail level1"));
        Assert.Equal(1, _game.ReadProfile().CurrentLevel);

        _game.StepSeconds(UIManager.RetryGraceSeconds + 0.1f);
        _game.Click(HudView.Field<Button>("m_RetryButton"));
        Assert.True(_game.Host.StepUntil(() => _game.Progressions().Count(p => p == "Start level1") == 2, 30));
        Assert.Equal(1, _game.ActiveScene.BuildIndex);
        Assert.False(HudView.Shows("m_LevelFailed"));
        Assert.True(HudView.Shows("m_TutorialPanel"));
        Assert.False(new PlayerDriver(_game).Trigger.IsDead);
    }

    private static SceneObject Enemy(string name)
        => Engine.Current.Scenes.ActiveScene.Roots.Single(r => r.Name == name);

    private static Vector3 Head(SceneObject enemy)
        => enemy.Transform.Find("Hips/Spine/Chest/Neck/Head")!.TransformPoint(new Vector3(0, 0.12f, 0));

    private void WalkUntilStopped()
        => Assert.True(_game.Host.StepUntil(() => _player.Movement.EnemyNear(_player.Movement.stopDistance), 900), "nothing stopped the player");

    /// <summary>Heads for the finish, throwing at the head of the nearest live enemy ahead whenever one is within reach.</summary>
    private int ClearTheWayToTheFinish()
    {
        int throws = 0;
        for (int frame = 0; frame < 120 * 60 && !SpearTrigger.isLevelComplete; frame++)
        {
            _player.WaitUntilReady();
            var target = NearestLiveEnemyAhead(14f);
            if (target == null)
            {
                _game.Step();
                continue;
            }
            var health = target.GetComponent<EnemyHealth>()!;
            // A spear already on its way may bring the target down while the view turns.
            if (!_player.AimAt(() => Head(target), giveUp: health.IsDead)) continue;
            _player.Release();
            throws++;
            // Let this spear arrive before choosing the next target.
            _game.StepSeconds(0.6f);
        }
        Assert.True(SpearTrigger.isLevelComplete, $"the player never reached the finish; it stands at {_player.Player.Transform.Position}, dead: {_player.Trigger.IsDead}");
        return throws;
    }

    private SceneObject? NearestLiveEnemyAhead(float range)
    {
        var me = _player.Player.Transform.Position;
        SceneObject? best = null;
        float bestDistance = range;
        foreach (var enemy in _player.Movement.Enemies)
        {
            if (!SceneObject.Exists(enemy) || enemy.GetComponent<EnemyHealth>()!.IsDead()) continue;
            var p = enemy.Transform.Position;
            float d = Vector3.Distance(p, me);
            if (p.Z > me.Z - 1f && d < bestDistance)
            {
                best = enemy;
                bestDistance = d;
            }
        }
        return best;
    }
}
