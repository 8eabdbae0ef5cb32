using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Enemies;

/// <summary>The timed wave: spawn window, interval, which spawn points are drawn, and the countdown label.</summary>
public sealed class SpawnEnemiesTests : IDisposable
{
    private readonly GameTestHost _game = new();
    private readonly SceneObject _template;

    public SpawnEnemiesTests()
    {
        // Quarter seconds add up without rounding error, so the spawn times and the whole seconds
        // on the label can be compared closely.
        _game.Host.FrameDelta = 0.25f;
        SceneObject.Create("Game").AddComponent<GameManager>();
        var player = SceneObject.Create("Player");
        player.Tag = "Player";
        player.AddComponent<Movement>();
        // A template: an inactive object copied by the spawner (its copies are live and active).
        _template = SceneObject.Create("Grunt");
        _template.AddComponent<EnemyHealth>().maxHp = 5;
        _template.SetActive(false);
    }

    public void Dispose() => _game.Dispose();

    private SpawnEnemies Spawner(int points, float interval = 2f, float window = 30f)
    {
        var o = SceneObject.Create("Spawner");
        var spawner = o.AddComponent<SpawnEnemies>();
        spawner.m_SpawnEnemy = _template;
        spawner.m_SpawnInterval = interval;
        spawner.m_LevelMaxTime = window;
        // Points stand at X = 0, 10, 20 and so on, so an enemy's X tells which point it came from.
        spawner.m_SpawnPoints = Enumerable.Range(0, points).Select(i =>
        {
            var p = SceneObject.Create($"Point {i}");
            p.Transform.Position = new Vector3(10 * i, 0, 5);
            return p.Transform;
        }).ToArray();
        var label = SceneObject.Create("Countdown").AddComponent<TextLabel>();
        spawner.remainingTimeText = label;
        return spawner;
    }

    private static Movement Player => SceneObject.FindWithTag("Player")!.GetComponent<Movement>()!;

    /// <summary>
    /// The template is also a root whose name starts with "Grunt", so it has to be left out by
    /// reference.
    /// </summary>
    private List<SceneObject> Spawned()
        => _game.Engine.Scenes.ActiveScene.Roots.Where(r => r.Name.StartsWith("Grunt") && r != _template).ToList();

    [Fact]
    public void A_thirty_second_window_spawns_at_the_first_two_of_three_points_every_two_seconds_after_a_press_at_one_second()
    {
        var spawner = Spawner(points: 3);
        var label = spawner.remainingTimeText!;
        _game.Step();                                   // the spawner's first frame opens the window
        float opened = _game.Engine.Time.Time;
        _game.Step(3);                                  // 1 s before the press: nothing runs
        Assert.Empty(Spawned());
        GameManager.Instance!.StartLevel = true;

        var spawnTimes = new List<float>();
        var labels = new List<string>();
        int count = 0;
        for (int i = 0; i < 160; i++)
        {
            _game.Step();
            labels.Add(label.Text);
            var now = Spawned();
            if (now.Count > count) spawnTimes.Add(_game.Engine.Time.Time - opened);
            count = now.Count;
        }

        var spawned = Spawned();
        Assert.All(spawned, e => Assert.Contains(e.Transform.Position.X, new[] { 0f, 10f }));
        Assert.Contains(spawned, e => e.Transform.Position.X == 10f);
        // Each spawn comes in the first frame more than 2 s after the one before, all inside the window.
        Assert.All(spawnTimes.Zip(spawnTimes.Skip(1)), p => Assert.Equal(2.25f, p.Second - p.First, 0.001f));
        Assert.True(spawnTimes[^1] < 30f, $"last spawn at {spawnTimes[^1]}");
        Assert.Equal(spawned.Count, Player.Enemies.Count);
        // The countdown shows every whole second from 29 down to 0, each for a second of game
        // time (four frames), and is switched off on 0s once the window has run out.
        var shown = labels.Where((text, i) => i == 0 || text != labels[i - 1]).ToList();
        Assert.Equal(Enumerable.Range(0, 30).Reverse().Select(s => s + "s"), shown);
        Assert.All(shown.Skip(1).SkipLast(1), text => Assert.Equal(4, labels.Count(l => l == text)));
        Assert.Equal("0s", label.Text);
        Assert.False(label.Enabled);
        // Nothing after the window closes.
        int final = Spawned().Count;
        _game.Step(40);
        Assert.Equal(final, Spawned().Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void With_one_or_two_points_every_enemy_comes_at_the_first(int points)
    {
        Spawner(points);
        GameManager.Instance!.StartLevel = true;
        // 15 s hold several spawns at 2.25 s apart, enough to show that the point does not vary.
        _game.Step(60);
        var spawned = Spawned();
        Assert.True(spawned.Count > 3);
        Assert.All(spawned, e => Assert.Equal(new Vector3(0, 0, 5), e.Transform.Position));
    }

    [Fact]
    public void With_no_interval_one_enemy_comes_every_running_frame_and_joins_the_player_before_its_first_frame()
    {
        // With a zero interval each frame is long enough, so ten frames give ten enemies.
        Spawner(points: 2, interval: 0f, window: 100f);
        GameManager.Instance!.StartLevel = true;
        _game.Step();
        var first = Assert.Single(Spawned());
        Assert.Same(first, Assert.Single(Player.Enemies));
        // Made this frame, first frame still to come: its hit points read as none yet.
        Assert.True(first.GetComponent<EnemyHealth>()!.IsDead());
        _game.Step(9);
        Assert.Equal(10, Spawned().Count);
    }

    [Fact]
    public void A_spawner_without_spawn_points_makes_nothing_and_still_counts_down()
    {
        var spawner = Spawner(points: 0);
        GameManager.Instance!.StartLevel = true;
        _game.Step(8);
        Assert.Empty(Spawned());
        // Eight frames are 1.75 s into the window. The 28.25 s left show as 28s, even with no
        // point to spawn at.
        Assert.Equal("28s", spawner.remainingTimeText!.Text);
    }

    [Fact]
    public void The_wave_panel_shows_while_the_countdown_runs_and_goes_with_it_at_the_end()
    {
        var countdown = SceneObject.Copy(_game.Engine.Content.GetTemplate("wave-countdown"), Vector3.Zero, Quaternion.Identity);
        var panel = countdown.Transform.Find("Panel")!.SceneObject;
        var spawner = Spawner(points: 1, window: 3f);
        // The spawner is given just the label inside the panel, yet the whole panel must go when
        // the countdown ends.
        spawner.remainingTimeText = panel.Transform.Find("Text")!.SceneObject.GetComponent<TextLabel>();
        GameManager.Instance!.StartLevel = true;

        _game.Step(4);
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal("2s", spawner.remainingTimeText!.Text);

        // Fourteen frames in total are 3.25 s after the opening, the first frame count here that
        // is safely past the 3 s window.
        _game.Step(10);
        Assert.False(spawner.remainingTimeText.Enabled);
        Assert.False(panel.ActiveInHierarchy);
    }
}
