namespace Spearpath.Game;

/// <summary>
/// Keys for trying the level flow without playing it, active only with the development option
/// (--dev): F5 completes the level as if the final spear hit the X4 zone, F6 fails it, F7 charges
/// the power meter by one hit, F8 acts out reaching the finish (aim prompt and particles).
/// </summary>
public sealed class DevelopmentShortcuts : Behaviour
{
    public static DevelopmentShortcuts? Instance;

    /// <summary>Multiplier that F5 completes the level with.</summary>
    public int CompleteMultiplier = 4;

    protected override void OnCreated() => PersistentSingleton.Claim(ref Instance, this);

    protected override void OnFrame()
    {
        if (!Engine.Options.DevelopmentMode) return;
        var hud = UIManager.Live;
        if (Input.GetKeyDown(Key.F5) && hud != null) hud.ShowLevelComplete(CompleteMultiplier);
        if (Input.GetKeyDown(Key.F6) && hud != null) hud.ShowGameOver();
        if (Input.GetKeyDown(Key.F7) && PersistentSingleton.IsLive(PowerManager.Instance)) PowerManager.Instance!.AddToPowerAmount();
        if (Input.GetKeyDown(Key.F8) && hud != null) ReachFinish(hud);
    }

    private static void ReachFinish(UIManager hud)
    {
        if (PersistentSingleton.IsLive(PowerManager.Instance)) PowerManager.Instance!.DisableGodMode();
        if (PersistentSingleton.IsLive(GameManager.Instance)) GameManager.Instance!.StartLevel = false;
        hud.ShowAimText();
        hud.ShowLevelCompleteParticles();
    }
}
