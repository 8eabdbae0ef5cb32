namespace Spearpath.Platform;

/// <summary>
/// Anything attached to a scene object. Fields of subclasses are authored in content and
/// copied with the object, except fields marked <see cref="NonSerializedAttribute"/>.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;

    /// <summary>True from attachment until the component or its object is destroyed.</summary>
    public bool IsAlive => _sceneObject != null && !IsDestroyed && !_sceneObject.IsDestroyed;
    public bool IsDestroyed
    {
        get => _destroyed;
        internal set
        {
            _destroyed = value;
            _sceneObject?.NoteComponentsChanged();
        }
    }
    private bool _destroyed;
    internal bool PendingDestroy { get; set; }

    /// <summary>Null-safe existence test: false for null and for destroyed components.</summary>
    public static bool Exists(Component? c) => c != null && c.IsAlive;

    internal void Attach(SceneObject owner) => _sceneObject = owner;
    internal bool IsAttached => _sceneObject != null;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public override string ToString() => _sceneObject == null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";
}
