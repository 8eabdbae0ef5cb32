namespace Spearpath.Game;

/// <summary>
/// Sits on a piece of a spear with a renderer: gives the piece's own material the spear shader,
/// and switches the shader's "_PowerActivated" float to 1 when god mode starts and to 0 when it
/// stops, so the spear glows while the player is invulnerable.
/// </summary>
public sealed class UpdateSpearMaterial : Behaviour
{
    public const string PowerActivatedProperty = "_PowerActivated";

    /// <summary>Name of the shader the spear is drawn with (the renderer knows "spear"); empty keeps the material's own.</summary>
    public string SpearShader = "";
    [NonSerialized] private Renderer? m_renderer;

    [NonSerialized] private PowerEvents? m_powerEvents;

    // The hand spear is hidden and shown again on every throw: it still subscribes only once.
    protected override void OnEnabled()
    {
        m_powerEvents ??= new PowerEvents(OnPowerActivated, OnPowerDisabled);
        m_powerEvents.Subscribe();
    }

    protected override void OnDestroyed() => m_powerEvents?.Unsubscribe();

    protected override void OnFirstFrame()
    {
        m_renderer = GetComponent<Renderer>();
        if (m_renderer != null && SpearShader.Length > 0) m_renderer.Material.Shader = SpearShader;
    }

    private void OnPowerActivated() => SetPowerActivated(1f);

    private void OnPowerDisabled() => SetPowerActivated(0f);

    private void SetPowerActivated(float value)
    {
        if (Exists(m_renderer)) m_renderer!.Material.SetFloat(PowerActivatedProperty, value);
    }
}
