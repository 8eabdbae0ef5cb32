namespace Spearpath.Platform;

/// <summary>A scene's ambient light, sky colour and distance fog.</summary>
public sealed class SceneLighting : Behaviour
{
    public Color AmbientColor = new(0.35f, 0.38f, 0.45f);
    public Color SkyColor = new(0.55f, 0.72f, 0.9f);
    public Color FogColor = new(0.62f, 0.74f, 0.86f);
    /// <summary>Distance where fog starts; fog is linear up to <see cref="FogEnd"/>.</summary>
    [ContentRange(0, 1000000)]
    public float FogStart = 30f;
    [ContentRange(0, 1000000)]
    public float FogEnd = 140f;
    public bool FogEnabled = true;

    protected internal override void OnEnabled() => RenderRegistry.Add(Engine.GetSystem<RenderRegistry>().Lighting, this);
    protected internal override void OnDisabled() => Engine.GetSystem<RenderRegistry>().Lighting.Remove(this);
}
