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
}
