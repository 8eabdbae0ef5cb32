/*
 * Turns the JSON object entries of a scene or template file into SceneObject trees. Build works
 * from the top down: it creates an object or clones a template, hangs it under its parent, then
 * applies settings, components, children and overrides, calling itself for nested objects.
 * Component fields go through ValueReader, which parks "ref" references in ctx.Pending.
 * ResolveReferences fills those in and has to run after the objects are built and ctx.Roots holds
 * the roots. A mistake found on the way throws through ctx.Error, so a failed build returns no
 * tree.
 */
using System.Numerics;
using System.Text.Json;

namespace Spearpath.Platform;

/// <summary>Builds object trees (not yet live) from the object entries of scene and template files.</summary>
internal static class ObjectBuilder
{
    /// <summary>
    /// Matched by exact case, and also listed in the error for an unknown key. A new key must be
    /// added here as well as read in Build, or Build refuses it.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
        { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "overrides" };

    /// <summary>
    /// Has no name, template or overrides: an override finds its target by path and cannot rename
    /// it or swap it for another template.
    /// </summary>
    private static readonly HashSet<string> OverrideKeys = new(StringComparer.Ordinal)
        { "path", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };

    // A world a player walks is a few hundred metres across; far beyond 100 km, floats lose the
    // centimetres physics needs, and sizes outside these bounds are slips (1e-30, 3.4e38) that
    // break the physics engine or flood the frame.
    private static readonly ContentRangeAttribute PositionRange = new(-ContentLimits.MaxDistance, ContentLimits.MaxDistance);
    private static readonly ContentRangeAttribute RotationRange = new(-36000, 36000);
    private static readonly ContentRangeAttribute ScaleRange = new(ContentLimits.MinSize, ContentLimits.MaxSize);

    /// <summary>
    /// A root is built with a null parent and an empty parentPath, so its path is "/Camp"; a child
    /// "Tent" under it gets "/Camp/Tent".
    /// </summary>
    public static SceneObject Build(JsonElement spec, BuildContext ctx, Transform? parent, string parentPath)
    {
        if (spec.ValueKind != JsonValueKind.Object) throw ctx.Error(parentPath == "" ? null : parentPath, null, $"an object entry must be a JSON object, found {ValueReader.Describe(spec)}");

        string? name = null;
        if (spec.TryGetProperty("name", out var nameEl))
        {
            if (nameEl.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(nameEl.GetString()))
                throw ctx.Error(parentPath, "name", "an object name must be a non-empty string");
            name = nameEl.GetString()!;
            // Reference paths are split at '/' when they are resolved, so an object with a slash
            // in its name could not be reached.
            if (name.Contains('/')) throw ctx.Error(parentPath, "name", $"object name '{name}' must not contain '/'");
        }

        SceneObject obj;
        bool fromTemplate = spec.TryGetProperty("template", out var tplEl);
        if (fromTemplate)
        {
            if (tplEl.ValueKind != JsonValueKind.String) throw ctx.Error(parentPath + "/" + (name ?? "?"), "template", "expected a template name");
            var tplName = tplEl.GetString()!;
            SceneObject prototype;
            // An error that belongs to another file, such as the template's own, is raised again
            // for this entry, so the author sees which object asked for the template. One that
            // already names the current file passes through unchanged.
            try { prototype = ctx.Library.GetTemplate(tplName); }
            catch (ContentError e) when (e.File != ctx.File)
            {
                throw ctx.Error(parentPath + "/" + (name ?? tplName), "template", $"template '{tplName}' cannot be loaded: {e.Message}");
            }
            // The library's prototype is cloned because the settings, components and children
            // below change the object.
            obj = ObjectCloner.Clone(prototype);
            if (name != null) obj.Name = name;
        }
        else
        {
            obj = new SceneObject(name ?? "Object");
        }

        // Put together only now, since a template copy without a name of its own gets its name
        // from the clone.
        string path = parentPath + "/" + obj.Name;
        foreach (var p in spec.EnumerateObject())
            if (!ObjectKeys.Contains(p.Name))
                throw ctx.Error(path, p.Name, $"unknown object key '{p.Name}' (objects have {string.Join(", ", ObjectKeys)})");

        if (parent != null) parent.AttachChildUnchecked(obj.Transform);

        ApplyObjectSettings(spec, obj, ctx, path);

        if (spec.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw ctx.Error(path, "components", "expected a list of components");
            int index = 0;
            // Passing fromTemplate lets an entry set fields on a component the template already
            // has; on a plain object each entry adds a new component.
            foreach (var c in comps.EnumerateArray()) BuildComponent(c, obj, ctx, path, index++, fromTemplate);
        }
        if (spec.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw ctx.Error(path, "children", "expected a list of objects");
            // Entries here add new objects, on a template copy too; a child that came with the
            // template is changed through overrides.
            foreach (var c in children.EnumerateArray()) Build(c, ctx, obj.Transform, path);
        }
        // Applied after children, so an override path can also lead to an object added there.
        if (spec.TryGetProperty("overrides", out var overrides))
        {
            if (!fromTemplate) throw ctx.Error(path, "overrides", "only a copy of a template has overrides; write the changes on the objects themselves");
            if (overrides.ValueKind != JsonValueKind.Array) throw ctx.Error(path, "overrides", "expected a list of { \"path\": \"Child/Grandchild\", … }");
            int i = 0;
            foreach (var o in overrides.EnumerateArray()) ApplyOverride(o, obj, ctx, path, i++);
        }
        return obj;
    }

    /// <summary>
    /// Changes one descendant of a template copy: its tag, layer, pose, active flag and components
    /// (a component type it already has gets the fields; any other is added), and adds children to it
    /// (a weapon in a hand, a helmet on a head).
    /// </summary>
    private static void ApplyOverride(JsonElement spec, SceneObject copy, BuildContext ctx, string path, int index)
    {
        string where = $"overrides[{index}]";
        if (spec.ValueKind != JsonValueKind.Object || !spec.TryGetProperty("path", out var pathEl) || pathEl.ValueKind != JsonValueKind.String)
            throw ctx.Error(path, where, "an override is { \"path\": \"Child/Grandchild\", … } naming a descendant of the copy");
        var relative = pathEl.GetString()!;
        var target = copy.Transform.Find(relative)?.SceneObject
                     ?? throw ctx.Error(path, where, $"the template copy has no descendant '{relative}'");
        var targetPath = path + "/" + relative.Trim('/');
        foreach (var p in spec.EnumerateObject())
            if (!OverrideKeys.Contains(p.Name))
                throw ctx.Error(targetPath, p.Name, $"unknown override key '{p.Name}' (overrides have {string.Join(", ", OverrideKeys)})");
        ApplyObjectSettings(spec, target, ctx, targetPath);
        if (spec.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw ctx.Error(targetPath, "components", "expected a list of components");
            int i = 0;
            foreach (var c in comps.EnumerateArray()) BuildComponent(c, target, ctx, targetPath, i++, mayOverride: true);
        }
        if (spec.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw ctx.Error(targetPath, "children", "expected a list of objects");
            foreach (var c in children.EnumerateArray()) Build(c, ctx, target.Transform, targetPath);
        }
    }

    /// <summary>
    /// Shared by plain objects, template copies and override targets. Only keys that are present
    /// change anything, so a template copy keeps the template's value for the others.
    /// </summary>
    private static void ApplyObjectSettings(JsonElement spec, SceneObject obj, BuildContext ctx, string path)
    {
        if (spec.TryGetProperty("tag", out var tag))
            obj.Tag = tag.ValueKind == JsonValueKind.String ? tag.GetString()! : throw ctx.Error(path, "tag", "a tag must be a string");
        if (spec.TryGetProperty("layer", out var layer))
        {
            if (layer.ValueKind == JsonValueKind.String)
            {
                // NameToLayer gives -1 for an unknown name and for an empty one, so both are
                // errors.
                int l = ctx.Library.Layers.NameToLayer(layer.GetString()!);
                if (l < 0) throw ctx.Error(path, "layer", $"there is no layer named '{layer.GetString()}' in assets/layers.json");
                obj.Layer = l;
            }
            else if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out int n) && n is >= 0 and < 32) obj.Layer = n;
            else throw ctx.Error(path, "layer", "a layer is a name from assets/layers.json or a number from 0 to 31");
        }
        if (spec.TryGetProperty("active", out var active))
            obj.SetActiveUnchecked((bool)ValueReader.ReadValue(active, typeof(bool), ctx, path, "active"));

        var t = obj.Transform;
        // Starts from the current pose, so an entry with only a position keeps the rotation and
        // scale. ReadValue takes no null: "position": null is an error, not a reset.
        var pos = t.LocalPosition; var rot = t.LocalRotation; var scale = t.LocalScale;
        if (spec.TryGetProperty("position", out var pe)) pos = (Vector3)ValueReader.ReadValue(pe, typeof(Vector3), ctx, path, "position", PositionRange);
        if (spec.TryGetProperty("rotation", out var re)) rot = (Quaternion)ValueReader.ReadValue(re, typeof(Quaternion), ctx, path, "rotation", RotationRange);
        // A single number scales the axes alike: 2 becomes (2, 2, 2).
        if (spec.TryGetProperty("scale", out var se))
            scale = se.ValueKind == JsonValueKind.Number
                ? new Vector3((float)ValueReader.ReadValue(se, typeof(float), ctx, path, "scale", ScaleRange))
                : (Vector3)ValueReader.ReadValue(se, typeof(Vector3), ctx, path, "scale", ScaleRange);
        t.SetLocalPoseUnchecked(pos, rot, scale);

    }

    private static void BuildComponent(JsonElement spec, SceneObject obj, BuildContext ctx, string path, int index, bool mayOverride)
    {
        if (spec.ValueKind != JsonValueKind.Object) throw ctx.Error(path, $"components[{index}]", "a component must be a JSON object with a \"type\"");
        if (!spec.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw ctx.Error(path, $"components[{index}]", "a component needs \"type\": the class name");
        var typeName = typeEl.GetString()!;
        var type = ctx.Library.Types.Find(typeName, typeof(Component), out var problem)
                   ?? throw ctx.Error(path, $"components[{index}]", $"unknown component: {problem}");
        if (type == typeof(Transform)) throw ctx.Error(path, $"components[{index}]", "every object has a Transform already; use position, rotation and scale");

        // On a template copy, a component of a type the template already has sets fields on it.
        Component? component = mayOverride ? obj.GetComponent(type) : null;
        // Only an exact type match is changed in place. If the lookup returns a subclass of the
        // written type, a new component is created instead.
        if (component == null || component.GetType() != type)
        {
            // Reflection wraps an exception thrown by the constructor, so the inner message is the
            // useful one; a class without a parameterless constructor has no inner exception and
            // shows the outer message.
            try { component = (Component)Activator.CreateInstance(type, nonPublic: true)!; }
            catch (Exception e) { throw ctx.Error(path, typeName, $"{typeName} cannot be created: {e.InnerException?.Message ?? e.Message}"); }
            obj.AddComponent(component);
        }

        if (spec.TryGetProperty("enabled", out var en))
        {
            if (component is not Behaviour b) throw ctx.Error(path, typeName + ".enabled", $"{typeName} cannot be disabled");
            b.Enabled = (bool)ValueReader.ReadValue(en, typeof(bool), ctx, path, typeName + ".enabled");
        }
        // "type" and "enabled" were dealt with above and are skipped, or ApplyMembers would look
        // for members with those names.
        ValueReader.ApplyMembers(spec, component, ctx, obj, path, typeName + ".", static k => k is "type" or "enabled");
    }

    /// <summary>Resolves the references collected while building, against the file's own objects.</summary>
    public static void ResolveReferences(BuildContext ctx)
    {
        // Each Assign writes the found object into the member, list slot or dictionary entry that
        // waited for it. Pick can still fail here, when the object exists but lacks the component
        // the field needs.
        foreach (var r in ctx.Pending)
        {
            var target = Find(r.Path, r.From, ctx)
                         ?? throw ctx.Error(r.ObjectPath, r.Field, $"reference '{r.Path}' points at no object");
            r.Assign(ValueReader.Pick(target, r.TargetType, r.ComponentName, ctx, r.ObjectPath, r.Field, $"'{r.Path}'"));
        }
        ctx.Pending.Clear();
    }

    /// <summary>
    /// A leading '/' starts at the file's roots, anything else at the object holding the reference:
    /// from "/Camp/Tent", "../Lamp" goes up to Camp and then to its child Lamp. An empty path, a
    /// lone "/" or a step that finds nothing gives null.
    /// </summary>
    private static SceneObject? Find(string path, SceneObject from, BuildContext ctx)
    {
        if (string.IsNullOrEmpty(path)) return null;
        SceneObject? current;
        IEnumerable<string> parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (path.StartsWith('/'))
        {
            var list = parts.ToList();
            if (list.Count == 0) return null;
            current = ctx.Roots.FirstOrDefault(r => r.Name == list[0]);
            parts = list.Skip(1);
        }
        else current = from;

        foreach (var part in parts)
        {
            // A missed step, or ".." above a root, leaves null; a further part must not be looked
            // up on it.
            if (current == null) return null;
            if (part == ".") continue;
            if (part == "..") { current = current.Transform.Parent?.SceneObject; continue; }
            current = current.Transform.Find(part)?.SceneObject;
        }
        return current;
    }
}
