namespace Spearpath.Game;

/// <summary>
/// A level's rim round every live enemy, drawn by the renderer a few pixels wide whatever the
/// distance: <see cref="PlayColor"/> in play (none while its alpha is 0) and
/// <see cref="GodModeColor"/> while god mode runs, whose grade would otherwise melt enemies into
/// snow or red ground. The player's bright-outline setting wins over both.
/// </summary>
public sealed class EnemyOutline : Behaviour
{
    /// <summary>The player's bright outline: yellow-white reads against any level and any colour vision.</summary>
    public static readonly Color Bright = new(1f, 0.95f, 0.35f);
    public const float BrightWidth = 3f;

    public Color PlayColor = new(0f, 0f, 0f, 0f);
    /// <summary>Rim width in play, pixels at 720 lines (it grows with the window).</summary>
    [ContentRange(0, 12)]
    public float PlayWidth = 2f;
    public Color GodModeColor = new(0.02f, 0.01f, 0.01f, 1f);
    [ContentRange(0, 12)]
    public float GodModeWidth = 4f;

    [NonSerialized] private static EnemyOutline? s_live;

    protected override void OnEnabled() => s_live = this;

    protected override void OnDisabled()
    {
        if (s_live == this) s_live = null;
    }

    /// <summary>The rim to draw now, if any: its colour and its width in pixels at 720 lines.</summary>
    public static bool Current(out Color color, out float width)
    {
        color = Bright;
        width = BrightWidth;
        if (SettingsStore.Live?.Current.HighContrastEnemies == true) return true;
        var level = s_live;
        if (level == null || !level.IsAlive) return false;
        bool god = PersistentSingleton.IsLive(PowerManager.Instance) && PowerManager.Instance!.IsPowerActivated;
        (color, width) = god ? (level.GodModeColor, level.GodModeWidth) : (level.PlayColor, level.PlayWidth);
        return color.A > 0f && width > 0f;
    }
}
