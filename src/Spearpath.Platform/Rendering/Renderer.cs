namespace Spearpath.Platform;

/// <summary>
/// Base of things drawn with a material. Reading <see cref="Material"/> gives this renderer
/// its own copy, so changing it never touches other objects that share the asset.
/// </summary>
public abstract class Renderer : Behaviour
{
    public Material? SharedMaterial;
    [NonSerialized] private Material? _instance;
    public bool CastShadows = true;

    public Material Material
    {
        get
        {
            if (_instance != null) return _instance;
            _instance = SharedMaterial == null ? new Material() : new Material(SharedMaterial);
            SharedMaterial = _instance;
            return _instance;
        }
        set { _instance = value; SharedMaterial = value; }
    }

    /// <summary>What the renderer draws with this frame.</summary>
    public Material? DrawMaterial => _instance ?? SharedMaterial;

    // Subclasses that override these must call the base so the renderer keeps finding them.
    protected internal override void OnEnabled() => RenderRegistry.Add(Engine.GetSystem<RenderRegistry>().Renderers, (Renderer)this);
    protected internal override void OnDisabled() => Engine.GetSystem<RenderRegistry>().Renderers.Remove(this);
}
