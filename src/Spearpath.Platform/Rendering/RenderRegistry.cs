namespace Spearpath.Platform;

/// <summary>
/// The enabled renderers, lights and cameras of the running scenes, kept as components are
/// enabled and disabled so the renderer never searches the scene each frame.
/// </summary>
public sealed class RenderRegistry : EngineSystem
{
    public List<Renderer> Renderers { get; } = new();
    public List<DirectionalLight> Lights { get; } = new();
    public List<SceneLighting> Lighting { get; } = new();
    public List<Camera> Cameras { get; } = new();

    internal static void Add<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }
}
