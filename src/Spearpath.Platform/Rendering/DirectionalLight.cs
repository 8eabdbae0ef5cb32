namespace Spearpath.Platform;

/// <summary>Sunlight along the object's forward direction.</summary>
public sealed class DirectionalLight : Behaviour
{
    public Color Color = Color.White;
    public float Intensity = 1f;
}
