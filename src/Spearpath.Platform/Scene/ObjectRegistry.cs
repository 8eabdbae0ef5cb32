/*
 * Keeps the live objects and their behaviours in lists and runs each behaviour through its steps.
 * MakeLive first marks a whole tree live, then activates it, which creates and enables each
 * behaviour and queues it for its first frame. RunFirstFrames empties that queue and sets Started,
 * without which RunFrame and RunLateFrame pass a behaviour over. Destroy only queues, or notes a
 * time; EndOfFrame carries out what is due and then drops destroyed entries from the lists. Until
 * then destroyed entries stay in place, so loops over the lists test IsDestroyed. Steps can call
 * back into this class, so flags are set before the step they belong to runs.
 */
using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// Keeps track of live objects and behaviours and drives their engine steps: creation,
/// enabling, first frame, per-frame, destruction.
/// </summary>
public sealed class ObjectRegistry
{
    private readonly Engine _engine;
    /// <summary>
    /// In the order objects became live, which is the order the Find methods search in.
    /// </summary>
    private readonly List<SceneObject> _live = new();
    private readonly List<Behaviour> _behaviours = new();
    /// <summary>The behaviours with a per-frame or an after-updates step, in creation order: a crowd's bones have neither.</summary>
    private readonly List<Behaviour> _frameBehaviours = new();
    private readonly List<Behaviour> _lateFrameBehaviours = new();
    /// <summary>
    /// Behaviours enabled but not yet started. One that is enabled, disabled and enabled again
    /// before its first frame is in here twice; the Started test in RunFirstFrames makes the second
    /// entry harmless.
    /// </summary>
    private readonly List<Behaviour> _startQueue = new();
    /// <summary>
    /// PendingDestroy is set whenever something joins either of these two queues, and is tested
    /// first, so nothing is queued twice.
    /// </summary>
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    /// <summary>
    /// Holds an object once, however many delayed calls were made for it; the time itself is kept
    /// in the object's DestroyAt.
    /// </summary>
    private readonly List<SceneObject> _delayed = new();
    /// <summary>
    /// Each delayed call adds its own entry, so a component can be here several times. The earliest
    /// one due destroys it and the rest are dropped once it is seen to be destroyed.
    /// </summary>
    private readonly List<(Component Component, float At)> _delayedComponents = new();
    /// <summary>
    /// Scratch list for MarkLive alone. No behaviour step runs while it is filled, so one shared
    /// list is enough there.
    /// </summary>
    private readonly List<SceneObject> _walk = new();
    private int _creationCounter;
    /// <summary>
    /// Set when something was destroyed, so EndOfFrame sweeps the lists only in frames that need
    /// it.
    /// </summary>
    private bool _needsCompaction;

    internal ObjectRegistry(Engine engine) => _engine = engine;

    /// <summary>Number of live objects.</summary>
    public int LiveCount => _live.Count;

    /// <summary>How many objects have come into play so far (for tools: a frame that made none should allocate nothing).</summary>
    public long MadeCount { get; private set; }

    /// <summary>How many times a behaviour has been enabled so far, made or brought back (for tools, like <see cref="MadeCount"/>).</summary>
    public long EnabledCount { get; private set; }
    internal IReadOnlyList<Behaviour> Behaviours => _behaviours;

    // ---------- becoming live ----------

    /// <summary>Makes a built object tree live in a scene (the active scene when null).</summary>
    internal void MakeLive(SceneObject root, Scene? scene)
    {
        scene ??= _engine.Scenes.ActiveScene;
        MarkLive(root, scene);
        // Only parentless objects belong in a scene's root list; a child is reached through its
        // parent.
        if (root.Transform.Parent == null) scene.RootList.Add(root);
        ActivateTree(root);
    }

    /// <summary>Makes several roots live together: every object exists before any creation step runs.</summary>
    internal void MakeLive(IReadOnlyList<SceneObject> roots, Scene scene)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            MarkLive(roots[i], scene);
            scene.RootList.Add(roots[i]);
        }
        // A second loop, so that an OnCreated in the first root can already find objects of the
        // last one.
        for (int i = 0; i < roots.Count; i++) ActivateTree(roots[i]);
    }

    private void MarkLive(SceneObject root, Scene scene)
    {
        Collect(root, _walk, activeOnly: false);
        foreach (var o in _walk)
        {
            o.IsLive = true;
            o.Scene = scene;
            _live.Add(o);
        }
        MadeCount += _walk.Count;
        _walk.Clear();
    }

    private void ActivateTree(SceneObject root)
    {
        // Collect looks only at ActiveSelf from the root downwards, so an inactive ancestor has to
        // be ruled out here.
        if (!root.ActiveInHierarchy) return;
        var list = RentList();
        Collect(root, list, activeOnly: true);
        for (int k = 0; k < list.Count; k++)
        {
            var o = list[k];
            // The list was taken before any step ran; a step of an earlier object may since have
            // destroyed this one or switched it off.
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour b) Activate(b);
        }
        ReturnList(list);
    }

    // Trees are walked into lists from a small pool: activation and destruction happen in play
    // (a hand spear shown again, a spent spear removed) and may nest through the steps they call.
    private readonly Stack<List<SceneObject>> _lists = new();

    /// <summary>
    /// A nested walk takes a list of its own, so it cannot disturb the one its caller is still
    /// looping over. The pool grows to the deepest nesting reached and is then reused.
    /// </summary>
    private List<SceneObject> RentList() => _lists.Count > 0 ? _lists.Pop() : new List<SceneObject>();

    private void ReturnList(List<SceneObject> list)
    {
        list.Clear();
        _lists.Push(list);
    }

    private void Activate(Behaviour b)
    {
        // Reads as destroyed, or (pending and created). A behaviour queued for destruction before
        // it was created still gets OnCreated, and so its OnDestroyed later; one already created
        // is not enabled again.
        if (b.IsDestroyed || b.PendingDestroy && b.Created) return;
        if (!b.Created)
        {
            // Set before OnCreated runs, so a step that toggles Enabled or the object's active
            // state comes back here without creating it twice.
            b.Created = true;
            b.CreationOrder = ++_creationCounter;
            // Looked up once per behaviour and needed before the two tests below, which decide
            // whether it joins the per-frame lists at all.
            b.Steps = BehaviourStepTable.For(b.GetType());
            b.SceneObject.NoteComponentsChanged();
            _behaviours.Add(b);
            if ((b.Steps & BehaviourSteps.Frame) != 0) _frameBehaviours.Add(b);
            if ((b.Steps & BehaviourSteps.LateFrame) != 0) _lateFrameBehaviours.Add(b);
            Invoke(b, static x => x.OnCreated());
            // OnCreated may have destroyed the behaviour or switched its object off. It then stays
            // created but not enabled, and a later activation goes straight to the enabling part.
            if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) return;
        }
        // Enabled is read after OnCreated, so a behaviour that disables itself there gets no
        // OnEnabled. EnabledNotified keeps a repeated activation from sending a second one.
        if (b.Enabled && !b.EnabledNotified)
        {
            b.EnabledNotified = true;
            EnabledCount++;
            if (!b.Started) _startQueue.Add(b);
            Invoke(b, static x => x.OnEnabled());
        }
    }

    private void Deactivate(Behaviour b)
    {
        // Pairs each OnDisabled with an earlier OnEnabled; a behaviour that was never enabled, or
        // is already disabled, gets nothing.
        if (!b.EnabledNotified) return;
        b.EnabledNotified = false;
        Invoke(b, static x => x.OnDisabled());
    }

    internal void OnComponentAdded(Behaviour b)
    {
        if (b.SceneObject.ActiveInHierarchy) Activate(b);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        // Before the object is live a change needs no step: Activate reads Enabled when the tree
        // is made live.
        if (!b.IsAttached || !b.SceneObject.IsLive || b.SceneObject.IsDestroyed) return;
        if (b.Enabled && b.SceneObject.ActiveInHierarchy) Activate(b);
        else Deactivate(b);
    }

    internal void OnActiveChanged(SceneObject obj, bool becameActive)
    {
        // The root is collected even if its own ActiveSelf is already false, as it is when being
        // switched off. Children do not get that exception, so a subtree that is itself switched
        // off is left alone.
        var list = RentList();
        // Inactive children were not active before and do not become active now.
        Collect(obj, list, activeOnly: true, includeRootAnyway: true);
        if (!becameActive) _engine.Routines.StopAllOn(obj);
        for (int k = 0; k < list.Count; k++)
        {
            var comps = list[k].Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Behaviour b) continue;
                if (becameActive) Activate(b);
                else Deactivate(b);
            }
        }
        ReturnList(list);
    }

    internal void OnParentChanged(SceneObject obj)
    {
        if (!obj.IsLive || obj.IsDestroyed) return;
        var t = obj.Transform;
        if (t.Parent == null)
        {
            var scene = obj.Scene ?? _engine.Scenes.ActiveScene;
            // The object may already be listed as a root, and a second entry would make it appear
            // twice to whoever walks the roots.
            if (!scene.RootList.Contains(obj)) scene.RootList.Add(obj);
        }
        else
        {
            foreach (var s in _engine.Scenes.LoadedScenes) s.RootList.Remove(obj);
            // The whole subtree follows its new parent's scene, not just the moved object.
            SetSceneOfTree(obj, t.Parent.SceneObject.Scene);
        }
    }

    internal static void SetSceneOfTree(SceneObject root, Scene? scene)
    {
        root.Scene = scene;
        var children = root.Transform.Children;
        for (int i = 0; i < children.Count; i++) SetSceneOfTree(children[i].SceneObject, scene);
    }

    // ---------- copying ----------

    internal SceneObject Copy(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent, bool keepLocalPose)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot copy '{original.Name}': it was destroyed.");
        var copy = ObjectCloner.Clone(original);
        // The parent is set first and the pose after it, both before MakeLive, so OnCreated
        // already sees the copy where it will stand.
        if (parent != null) copy.Transform.SetParent(parent, keepWorldPose: false);
        if (!keepLocalPose) copy.Transform.SetPositionAndRotation(position, rotation);
        // With no parent this passes null, and MakeLive picks the active scene.
        MakeLive(copy, parent?.SceneObject.Scene);
        return copy;
    }

    // ---------- destroying ----------

    internal void Destroy(SceneObject obj, float delay)
    {
        if (obj.IsDestroyed) return;
        if (delay <= 0f)
        {
            if (obj.PendingDestroy) return;
            obj.PendingDestroy = true;
            _destroyQueue.Add(obj);
            return;
        }
        float at = _engine.Time.Time + delay;
        // The earliest time wins. At time 10, a delay of 5 gives 15; a further call with 2 lowers
        // it to 12, and one with 8 (18) is ignored. Infinity means no delayed call was made yet,
        // so only the first adds the object to the list.
        if (at < obj.DestroyAt)
        {
            if (float.IsPositiveInfinity(obj.DestroyAt)) _delayed.Add(obj);
            obj.DestroyAt = at;
        }
    }

    internal void Destroy(Component c, float delay)
    {
        if (c.IsDestroyed) return;
        if (delay <= 0f)
        {
            if (c.PendingDestroy) return;
            c.PendingDestroy = true;
            _componentDestroyQueue.Add(c);
        }
        else _delayedComponents.Add((c, _engine.Time.Time + delay));
    }

    /// <summary>Destroys at once: disabled then destroyed steps for the whole tree, which leaves the scene.</summary>
    internal void DestroyNow(SceneObject root)
    {
        if (root.IsDestroyed) return;
        var list = RentList();
        Collect(root, list, activeOnly: false);
        // Marked on the whole tree before any step runs, so a step in one object sees the flag on
        // all the others too.
        for (int k = 0; k < list.Count; k++) list[k].Leaving = true;
        if (root.IsLive)
        {
            // Two passes: every OnDisabled in the tree runs before the first OnDestroyed. A tree
            // that never became live skips both and is only flagged below.
            for (int k = 0; k < list.Count; k++)
            {
                var comps = list[k].Components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Behaviour b) Deactivate(b);
            }
            for (int k = 0; k < list.Count; k++)
            {
                var comps = list[k].Components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Behaviour b && b.Created && !b.IsDestroyed)
                    {
                        // Set before the step, so a nested destroy started from OnDestroyed does
                        // not send it again.
                        b.IsDestroyed = true;
                        Invoke(b, static x => x.OnDestroyed());
                    }
            }
        }
        for (int k = 0; k < list.Count; k++)
        {
            var o = list[k];
            o.IsDestroyed = true;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++) comps[i].IsDestroyed = true;
        }
        ReturnList(list);
        root.Scene?.RootList.Remove(root);
        root.Transform.DetachFromParentUnchecked();
        // The lists are not shrunk here, because this can be called from a step while RunFrame is
        // looping over them by index.
        _needsCompaction = true;
    }

    /// <summary>Destroys every live object at once (the engine is shutting down).</summary>
    internal void DestroyAll()
    {
        // Copied first, since DestroyNow takes each root out of the RootList that would otherwise
        // be enumerated.
        var roots = new List<SceneObject>();
        foreach (var s in _engine.Scenes.LoadedScenes)
        {
            s.IsLoaded = false;
            roots.AddRange(s.RootList);
        }
        foreach (var r in roots) DestroyNow(r);
        _live.RemoveAll(static o => o.IsDestroyed);
        RemoveDestroyedBehaviours();
        _destroyQueue.Clear();
        _componentDestroyQueue.Clear();
        _delayed.Clear();
        _delayedComponents.Clear();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed || !c.IsAttached) return;
        if (c is Behaviour b && c.SceneObject.IsLive)
        {
            Deactivate(b);
            // A behaviour that was never created has had no steps, so it gets no OnDestroyed
            // either.
            if (b.Created)
            {
                b.IsDestroyed = true;
                Invoke(b, static x => x.OnDestroyed());
            }
        }
        c.IsDestroyed = true;
        c.SceneObject.RemoveComponentUnchecked(c);
        _needsCompaction = true;
    }

    // ---------- per-frame steps ----------

    internal void RunFirstFrames()
    {
        // Fixed at the start: with 3 queued, a behaviour enabled by one of their steps lands at
        // index 3, survives the RemoveRange below and waits for the next call.
        int count = _startQueue.Count;
        if (count == 0) return;
        for (int i = 0; i < count; i++)
        {
            var b = _startQueue[i];
            // A behaviour disabled in the meantime leaves the queue unstarted; Activate queues it
            // again when it is next enabled.
            if (b.Started || b.IsDestroyed || !b.EnabledNotified) continue;
            // Set even when the class has no first-frame step, because the per-frame loops require
            // it.
            b.Started = true;
            if ((b.Steps & BehaviourSteps.FirstFrame) != 0) Invoke(b, static x => x.OnFirstFrame());
        }
        _startQueue.RemoveRange(0, count);
    }

    internal void RunFrame()
    {
        // Behaviours created during this loop are appended and have not started, so they wait.
        var list = _frameBehaviours;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.Started && b.EnabledNotified && !b.IsDestroyed)
                Invoke(b, static x => x.OnFrame());
        }
    }

    internal void RunLateFrame()
    {
        var list = _lateFrameBehaviours;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.Started && b.EnabledNotified && !b.IsDestroyed)
                Invoke(b, static x => x.OnLateFrame());
        }
    }

    private void RemoveDestroyedBehaviours()
    {
        // RemoveAll keeps the order of what remains, so the lists stay in creation order.
        _behaviours.RemoveAll(static b => b.IsDestroyed);
        _frameBehaviours.RemoveAll(static b => b.IsDestroyed);
        _lateFrameBehaviours.RemoveAll(static b => b.IsDestroyed);
    }

    internal void EndOfFrame()
    {
        float now = _engine.Time.Time;
        // Backwards, so RemoveAt does not shift entries still to be visited.
        for (int i = _delayed.Count - 1; i >= 0; i--)
        {
            var o = _delayed[i];
            if (o.IsDestroyed) { _delayed.RemoveAt(i); continue; }
            if (o.DestroyAt <= now)
            {
                _delayed.RemoveAt(i);
                // A plain Destroy may have queued it already in this frame.
                if (!o.PendingDestroy) { o.PendingDestroy = true; _destroyQueue.Add(o); }
            }
        }
        for (int i = _delayedComponents.Count - 1; i >= 0; i--)
        {
            var (c, at) = _delayedComponents[i];
            if (c.IsDestroyed) { _delayedComponents.RemoveAt(i); continue; }
            if (at <= now)
            {
                _delayedComponents.RemoveAt(i);
                if (!c.PendingDestroy) { c.PendingDestroy = true; _componentDestroyQueue.Add(c); }
            }
        }

        // Destroy steps may destroy more; keep going until the queues are empty.
        while (_componentDestroyQueue.Count > 0 || _destroyQueue.Count > 0)
        {
            // Count is read again on each pass, so components queued by these steps are handled
            // before the Clear. Those queued while objects are being destroyed are caught by the
            // outer loop.
            for (int i = 0; i < _componentDestroyQueue.Count; i++) DestroyComponentNow(_componentDestroyQueue[i]);
            _componentDestroyQueue.Clear();
            for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
            _destroyQueue.Clear();
        }

        if (_needsCompaction)
        {
            _live.RemoveAll(static o => o.IsDestroyed);
            RemoveDestroyedBehaviours();
            _needsCompaction = false;
        }
    }

    // ---------- notifications ----------

    /// <summary>Sends a trigger-enter to every behaviour on an active object, enabled or not.</summary>
    public void SendTriggerEntered(SceneObject target, Collider other)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.Created && !b.IsDestroyed && (b.Steps & BehaviourSteps.TriggerEntered) != 0)
            {
                // The values travel as a tuple to a static lambda, so no closure is allocated for
                // each event.
                _engine.Guard((b, other), static s => s.b.OnTriggerEntered(s.other), b);
            }
    }

    /// <summary>Sends a collision-enter to every behaviour on an active object, enabled or not.</summary>
    public void SendCollisionEntered(SceneObject target, Collision collision)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.Created && !b.IsDestroyed && (b.Steps & BehaviourSteps.CollisionEntered) != 0)
            {
                _engine.Guard((b, collision), static s => s.b.OnCollisionEntered(s.collision), b);
            }
    }

    internal void SendApplicationPaused(bool paused)
    {
        // Goes over all created behaviours, disabled ones included; only an inactive object or a
        // missing step rules one out.
        for (int i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if ((b.Steps & BehaviourSteps.ApplicationPaused) == 0 || b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) continue;
            _engine.Guard((b, paused), static s => s.b.OnApplicationPaused(s.paused), b);
        }
    }

    // ---------- finding ----------

    public SceneObject? FindWithTag(string tag)
    {
        for (int i = 0; i < _live.Count; i++)
        {
            var o = _live[i];
            if (!o.IsDestroyed && o.CompareTag(tag) && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    public SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list.ToArray();
    }

    /// <summary>
    /// Adds to the list without clearing it, so a caller reusing one must empty it first.
    /// </summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        for (int i = 0; i < _live.Count; i++)
        {
            var o = _live[i];
            if (!o.IsDestroyed && o.CompareTag(tag) && o.ActiveInHierarchy) results.Add(o);
        }
    }

    /// <summary>Every live component of type T on active objects, in creation order of their objects.</summary>
    public void FindAll<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _live.Count; i++)
        {
            var o = _live[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy) o.GetComponents(results);
        }
    }

    public T? FindFirst<T>() where T : class
    {
        for (int i = 0; i < _live.Count; i++)
        {
            var o = _live[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---------- helpers ----------

    private static void Collect(SceneObject root, List<SceneObject> into, bool activeOnly, bool includeRootAnyway = false)
    {
        // Skipping an inactive object skips everything below it. Otherwise a parent is added
        // before its children, depth first, which sets the order in which steps run over a tree.
        if (activeOnly && !includeRootAnyway && !root.ActiveSelf) return;
        into.Add(root);
        var children = root.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, into, activeOnly);
    }

    /// <summary>
    /// Every step sent to a single behaviour without arguments goes through the engine's Guard,
    /// with the behaviour passed both as the state and as the one responsible.
    /// </summary>
    private void Invoke(Behaviour b, Action<Behaviour> step) => _engine.Guard(b, step, b);
}
