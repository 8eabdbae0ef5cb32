using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// A node of the scene: a name, a tag, a layer, an active flag, a transform and components.
/// Objects built from content or copied stay outside play until the engine makes them live.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;
    /// <summary>Bumped when a component comes or goes, or a behaviour is created or destroyed.</summary>
    private int _componentsChanged;
    private int _liveStepsAt = -1;
    private BehaviourSteps _liveSteps;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
            _layer = value;
        }
    }

    /// <summary>The scene this object belongs to (its root's); null until it is live.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>In play: loaded or copied into the engine and not destroyed.</summary>
    public bool IsLive { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    internal bool PendingDestroy { get; set; }
    /// <summary>Set on every object of a hierarchy being destroyed, before its components are disabled, so they need not rebuild what goes with them.</summary>
    internal bool Leaving { get; set; }
    internal float DestroyAt { get; set; } = float.PositiveInfinity;

    public static bool Exists(SceneObject? o) => o != null && !o.IsDestroyed;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (IsLive && !IsDestroyed && wasActive != ActiveInHierarchy)
            Engine.Current.Objects.OnActiveChanged(this, !wasActive);
    }

    /// <summary>Sets the active flag without any engine notification (content building only).</summary>
    internal void SetActiveUnchecked(bool active) => _activeSelf = active;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component; on a live, active object it starts taking part at once.</summary>
    public Component AddComponent(Component component)
    {
        if (component.IsAttached) throw new InvalidOperationException($"{component.GetType().Name} is already attached.");
        component.Attach(this);
        _components.Add(component);
        _componentsChanged++;
        if (IsLive && !IsDestroyed && component is Behaviour b)
            Engine.Current.Objects.OnComponentAdded(b);
        return component;
    }

    internal void RemoveComponentUnchecked(Component component)
    {
        _components.Remove(component);
        _componentsChanged++;
    }

    internal void NoteComponentsChanged() => _componentsChanged++;

    /// <summary>
    /// The steps that this object's created, not destroyed behaviours take part in, worked out
    /// again only after a change: the physics asks it of every collider's object on every step.
    /// </summary>
    internal BehaviourSteps LiveBehaviourSteps
    {
        get
        {
            if (_liveStepsAt == _componentsChanged) return _liveSteps;
            var steps = BehaviourSteps.None;
            for (int i = 0; i < _components.Count; i++)
                if (_components[i] is Behaviour b && b.Created && !b.IsDestroyed) steps |= b.Steps;
            _liveSteps = steps;
            _liveStepsAt = _componentsChanged;
            return steps;
        }
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsDestroyed) return _components[i];
        return null;
    }

    /// <summary>Adds every component of type T on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>This object first, then its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Depth-first from this object; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (!includeInactive && !o._activeSelf) return null;
        var c = o.GetComponent<T>();
        if (c != null) return c;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindInChildren<T>(children[i].SceneObject, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        CollectInChildren(this, results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    private static void CollectInChildren<T>(SceneObject o, List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !o._activeSelf) return;
        o.GetComponents(results);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectInChildren(children[i].SceneObject, results, includeInactive);
    }

    internal void OnParentChanged()
    {
        if (Transform.Parent != null) Scene = Transform.Parent.SceneObject.Scene;
        Engine.CurrentOrNull?.Objects.OnParentChanged(this);
    }

    // ---- engine-wide operations on objects ----

    /// <summary>Creates an empty live object in the active scene (or under a parent).</summary>
    public static SceneObject Create(string name, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent, false);
        Engine.Current.Objects.MakeLive(o, parent == null ? null : parent.SceneObject.Scene);
        return o;
    }

    /// <summary>Copies a template or a live object at a world pose, optionally under a parent.</summary>
    public static SceneObject Copy(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Engine.Current.Objects.Copy(original, position, rotation, parent, keepLocalPose: false);

    /// <summary>Copies keeping the original's local pose, under a parent if given.</summary>
    public static SceneObject Copy(SceneObject original, Transform? parent = null)
        => Engine.Current.Objects.Copy(original, default, default, parent, keepLocalPose: true);

    /// <summary>Copies the object that owns <paramref name="component"/> and returns the same component on the copy.</summary>
    public static T Copy<T>(T component, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var copy = Copy(component.SceneObject, position, rotation, parent);
        return (T)ObjectCloner.FindCounterpart(component, component.SceneObject, copy);
    }

    /// <summary>Destroys at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f) { if (obj != null) Engine.Current.Objects.Destroy(obj, delay); }

    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component == null) return;
        if (component is Transform) { Destroy(component.SceneObject, delay); return; }
        Engine.Current.Objects.Destroy(component, delay);
    }

    public static SceneObject? FindWithTag(string tag) => Engine.Current.Objects.FindWithTag(tag);
    public static SceneObject[] FindAllWithTag(string tag) => Engine.Current.Objects.FindAllWithTag(tag);
    public static void FindAllWithTag(string tag, List<SceneObject> results) => Engine.Current.Objects.FindAllWithTag(tag, results);

    /// <summary>Keeps the object's whole hierarchy alive across scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj) => Engine.Current.Scenes.KeepAcrossLoads(obj);

    public override string ToString() => Name;
}
