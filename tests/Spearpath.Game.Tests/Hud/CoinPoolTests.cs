/*
 * Tests the pool of reward coins that fly from a start point to the coin counter. AnimateCoins
 * takes the waiting coins out of QueuedCoins and makes them active; on landing, each is hidden,
 * put back at the start and queued again. CoinFlights still lists the coins in the air, so tests
 * can follow them while the queue is empty. Spawn builds the HUD and runs its first frame, and the
 * last test uses the booted game instead.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Hud;

public sealed class CoinPoolTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    private UIManager Spawn(Action<UIManager>? configure = null)
    {
        var hud = HudView.Spawn();
        // Runs before the first frame, so a changed pool size is in place when the coins are set
        // up.
        configure?.Invoke(hud);
        _game.Step();
        return hud;
    }

    private static bool AtStart(SceneObject coin, UIManager hud)
        => Vector3.Distance(coin.Transform.Position, hud.CoinStart!.Position) < 0.001f;

    [Fact]
    public void Ten_coins_fly_once_each_and_land_back_at_the_start_in_landing_order()
    {
        var hud = Spawn();
        var start = hud.CoinStart!.Position;
        var target = HudView.Field<Transform>("m_targetPos").Position;
        Assert.Equal(10, hud.QueuedCoins.Count);

        hud.AnimateCoins();
        Assert.Empty(hud.QueuedCoins);
        foreach (var f in hud.CoinFlights) Assert.True(f.Coin.ActiveSelf);
        // A second call finds the queue empty and has nothing to launch; the coins already in the
        // air go on with their flights.
        hud.AnimateCoins();
        Assert.Empty(hud.QueuedCoins);

        // Watch them land, in order.
        var landed = new List<SceneObject>();
        for (int frame = 0; frame < 120 && landed.Count < 10; frame++)
        {
            _game.Step();
            // Coins that land in the same frame are added in the order of CoinFlights. The
            // comparison with the queue below relies on that order for ties.
            foreach (var f in hud.CoinFlights)
                if (!f.Coin.ActiveSelf && !landed.Contains(f.Coin)) landed.Add(f.Coin);
        }
        Assert.Equal(10, landed.Count);
        Assert.Equal(landed, hud.QueuedCoins);
        foreach (var coin in landed)
        {
            Assert.False(coin.ActiveSelf);
            Assert.True(AtStart(coin, hud));
        }
        Assert.Equal(start, hud.CoinStart!.Position);
        // If start and target were the same point, finding the coins at the start would say
        // nothing about their return.
        Assert.NotEqual(start, target);
    }

    [Fact]
    public void Coins_head_for_the_coin_counter_and_overshoot_on_the_way()
    {
        var hud = Spawn();
        var start = hud.CoinStart!.Position;
        var target = HudView.Field<Transform>("m_targetPos").Position;
        var coin = hud.CoinFlights[0].Coin;
        // Set after the pool exists but before the launch, so the bounds are read when a flight
        // begins.
        HudView.Set("m_minDuration", 1f);
        HudView.Set("m_MaxDuration", 1f);
        hud.AnimateCoins();
        float least = float.MaxValue, most = float.MinValue;
        var path = Vector3.Normalize(target - start);
        // The flight lasts 1 s, about 60 frames, so 59 keep the coin in the air.
        for (int i = 0; i < 59; i++)
        {
            _game.Step();
            // Progress along the path: 0 at the start, 1 at the target. An in-out back curve runs
            // from about -0.1 to 1.1, so values beyond -0.02 and 1.02 tell it from a plain ease.
            float along = Vector3.Dot(coin.Transform.Position - start, path) / Vector3.Distance(start, target);
            least = MathF.Min(least, along);
            most = MathF.Max(most, along);
        }
        Assert.True(least < -0.02f, "the in-out back curve first moves backwards");
        Assert.True(most > 1.02f, "and overshoots the target near the end");
    }

    [Fact]
    public void Every_flight_starts_from_the_start_point_however_often_the_coins_fly()
    {
        var hud = Spawn();
        for (int round = 0; round < 3; round++)
        {
            // Checked before each launch, so a small error left by one landing would show in the
            // next round.
            foreach (var coin in hud.QueuedCoins) Assert.True(AtStart(coin, hud));
            hud.AnimateCoins();
            Assert.True(_game.Host.StepUntil(() => hud.QueuedCoins.Count == 10, 120));
        }
    }

    [Fact]
    public void Equal_bounds_make_every_flight_that_long()
    {
        var hud = Spawn();
        HudView.Set("m_minDuration", 0.8f);
        HudView.Set("m_MaxDuration", 0.8f);
        hud.AnimateCoins();
        // The two waits bracket the 0.8 s flight: none has landed at 0.78 s, and ten have by about
        // 0.83 s.
        _game.StepSeconds(0.78f);
        Assert.Empty(hud.QueuedCoins);
        _game.StepSeconds(0.05f);
        Assert.Equal(10, hud.QueuedCoins.Count);
    }

    [Fact]
    public void An_empty_pool_animates_nothing()
    {
        var hud = Spawn(h => HudView.Set("coinsToanimate", 0));
        Assert.Empty(hud.QueuedCoins);
        hud.AnimateCoins();
        _game.Step(10);
        Assert.Empty(hud.QueuedCoins);
    }

    [Fact]
    public void Coins_keep_flying_through_a_scene_load()
    {
        _game.Boot();
        var hud = HudView.Manager;
        hud.ShowLevelComplete(2);
        // ShowLevelComplete has launched the coins, so the load begins while they are in the air.
        Assert.Empty(hud.QueuedCoins);
        hud.LoadNextLevel();
        _game.StepUntilScene(2);
        Assert.True(_game.Host.StepUntil(() => hud.QueuedCoins.Count == 10, 120));
        // The same coin objects must outlive the old scene, or the queue would hold destroyed
        // ones.
        foreach (var coin in hud.QueuedCoins) Assert.False(coin.IsDestroyed);
    }
}
