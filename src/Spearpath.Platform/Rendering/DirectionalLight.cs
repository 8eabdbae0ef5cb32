/*
 * Lists itself in the render registry's lights when enabled and takes itself out when disabled, so
 * the list holds the lights in use.
 */
namespace Spearpath.Platform;

/// <summary>Sunlight along the object's forward direction.</summary>
public sealed class DirectionalLight : Behaviour
{
    public Color Color = Color.White;
    [ContentRange(0, 100)]
    public float Intensity = 1f;

    protected internal override void OnEnabled() => RenderRegistry.Add(Engine.GetSystem<RenderRegistry>().Lights, this);
    protected internal override void OnDisabled() => Engine.GetSystem<RenderRegistry>().Lights.Remove(this);
}
