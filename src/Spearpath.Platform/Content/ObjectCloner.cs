/*
 * Copies an object tree in two passes that share one map from originals to copies. CloneTree first
 * creates every object and component and records each pair; CopyFields then fills the components,
 * with CopyValue using the map to redirect references. FindCounterpart works separately, locating
 * a component in a copy by its position in the tree.
 */
using System.Collections;

namespace Spearpath.Platform;

/// <summary>
/// Deep-copies an object tree: names, tags, layers, active flags, local poses and every
/// authorable field of every component. References into the copied tree point at the copies;
/// references outside it (templates, assets, other scene objects) are kept.
/// </summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original)
    {
        // Keys are compared by identity, so a type with its own Equals can't make two originals
        // share one copy.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, null, map);
        // Fields are copied only once the map is complete, so a reference to an object later in
        // the tree also finds its copy. CopyValue must only read the map, since adding to it would
        // break this loop.
        foreach (var (from, to) in map)
        {
            if (from is Component c && c is not Transform) CopyFields(c, (Component)to, map);
        }
        return copy;
    }

    /// <summary>The component in <paramref name="copyRoot"/> standing where <paramref name="component"/> stands in <paramref name="originalRoot"/>.</summary>
    public static Component FindCounterpart(Component component, SceneObject originalRoot, SceneObject copyRoot)
    {
        // Holds child indexes from the component's object up to the root. For the second child of
        // the first child it is [1, 0], read backwards below as GetChild(0), then GetChild(1). The
        // component must lie under originalRoot, and both trees need the same order of children
        // and components.
        var path = new List<int>();
        for (var t = component.Transform; t != originalRoot.Transform; t = t.Parent!)
        {
            path.Add(IndexOf(t.Parent!.Children, t));
        }
        var target = copyRoot.Transform;
        for (int i = path.Count - 1; i >= 0; i--) target = target.GetChild(path[i]);
        int index = IndexOf(component.SceneObject.Components, component);
        return target.SceneObject.Components[index];
    }

    private static int IndexOf<T>(IReadOnlyList<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], item)) return i;
        throw new InvalidOperationException("Item is not in the list.");
    }

    private static SceneObject CloneTree(SceneObject o, Transform? parent, Dictionary<object, object> map)
    {
        var copy = new SceneObject(o.Name) { Tag = o.Tag, Layer = o.Layer };
        copy.SetActiveUnchecked(o.ActiveSelf);
        var t = o.Transform;
        copy.Transform.SetLocalPoseUnchecked(t.LocalPosition, t.LocalRotation, t.LocalScale);
        if (parent != null) parent.AttachChildUnchecked(copy.Transform);
        map[o] = copy;
        // Transforms are mapped too, so fields that refer to one are redirected, although the pose
        // itself was copied above.
        map[t] = copy.Transform;
        foreach (var c in o.Components)
        {
            // The new SceneObject already has its own Transform, so that one is not created again.
            if (c is Transform || c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.AddComponent(cc);
            map[c] = cc;
        }
        foreach (var child in t.Children) CloneTree(child.SceneObject, copy.Transform, map);
        return copy;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var f in MemberTable.FieldsToCopy(from.GetType()))
            f.Set(to, CopyValue(f.Get(from), f.Type, map));
    }

    internal static object? CopyValue(object? value, Type type, Dictionary<object, object> map)
    {
        if (value == null) return null;
        if (ContentTypes.IsValueLike(type)) return value;
        // A reference into the copied tree has an entry in the map; one without an entry points
        // outside and is kept.
        if (value is SceneObject or Component)
            return map.TryGetValue(value, out var mapped) ? mapped : value;
        if (value is Asset) return value;
        if (value is Array array)
        {
            var elementType = array.GetType().GetElementType()!;
            var result = Array.CreateInstance(elementType, array.Length);
            for (int i = 0; i < array.Length; i++) result.SetValue(CopyValue(array.GetValue(i), elementType, map), i);
            return result;
        }
        // Collections are rebuilt with their runtime type, so changing the copy's list leaves the
        // original's alone. Dictionary keys are reused as they are.
        if (value is IList list && ContentTypes.ElementType(type) is { } listElement)
        {
            var result = (IList)Activator.CreateInstance(value.GetType())!;
            foreach (var item in list) result.Add(CopyValue(item, listElement, map));
            return result;
        }
        if (value is IDictionary dict && ContentTypes.DictionaryValueType(type) is { } dictValue)
        {
            var result = (IDictionary)Activator.CreateInstance(value.GetType())!;
            foreach (DictionaryEntry e in dict) result[e.Key] = CopyValue(e.Value, dictValue, map);
            return result;
        }
        // The runtime type is used here, not the declared one, so a subclass instance in a
        // base-typed field stays a subclass.
        var actual = value.GetType();
        if (ContentTypes.IsDataClass(actual))
        {
            var result = Activator.CreateInstance(actual)!;
            foreach (var f in MemberTable.FieldsToCopy(actual)) f.Set(result, CopyValue(f.Get(value), f.Type, map));
            return result;
        }
        // Anything else is shared between original and copy.
        return value;
    }
}
