/*
 * Read picks the branch for a member's type and calls itself for list items and dictionary values,
 * while ApplyMembers calls Read for the properties of an object. Results go out through an assign
 * callback instead of a return value, because a "ref" can be found only after the tree is built:
 * it waits in ctx.Pending until ObjectBuilder.ResolveReferences picks the target and runs the
 * callback. ReadValue needs no callback and returns numbers, strings, enums, vectors and colours
 * directly; its helpers throw FormatException or OverflowException, which it turns into content
 * errors with the object and field.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Spearpath.Platform;

/// <summary>
/// Turns JSON values into field values of the field's type; references are resolved later.
/// Numbers must be finite and within the member's <see cref="ContentRangeAttribute"/>, lists no
/// longer than it allows, and <see cref="AssetFileAttribute"/> paths inside the content folder.
/// </summary>
internal static class ValueReader
{
    /// <summary>
    /// Calls assign at once, except for a "ref", whose callback is kept for later. A null from
    /// means an asset is being read, which has no scene object to start from. The range and the
    /// asset-file mark are handed down to list items and dictionary values; members of a data class
    /// use their own.
    /// </summary>
    public static void Read(JsonElement json, Type type, BuildContext ctx, SceneObject? from, string objectPath, string field, Action<object?> assign,
        ContentRangeAttribute? range = null, bool assetFile = false)
    {
        if (json.ValueKind == JsonValueKind.Null)
        {
            // Null fits classes and nullable values such as int?, but not a plain int or float.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) == null) throw ctx.Error(objectPath, field, $"null is not a {TypeName(type)}");
            assign(null);
            return;
        }
        // From here int? is handled as int; a boxed int can be assigned to either.
        if (Nullable.GetUnderlyingType(type) is { } inner) type = inner;

        if (ContentTypes.IsReference(type)) { ReadReference(json, type, ctx, from, objectPath, field, assign); return; }
        if (typeof(Asset).IsAssignableFrom(type)) { assign(ReadAsset(json, type, ctx, objectPath, field)); return; }
        if (ContentTypes.IsValueLike(type))
        {
            var value = ReadValue(json, type, ctx, objectPath, field, range);
            if (assetFile && value is string { Length: > 0 } path) CheckAssetFile(path, ctx, objectPath, field);
            assign(value);
            return;
        }

        if (ContentTypes.ElementType(type) is { } element)
        {
            if (json.ValueKind != JsonValueKind.Array) throw ctx.Error(objectPath, field, $"expected a list, found {Describe(json)}");
            int n = json.GetArrayLength();
            CheckCount(n, range, ctx, objectPath, field);
            if (type.IsArray)
            {
                var array = Array.CreateInstance(element, n);
                int i = 0;
                foreach (var item in json.EnumerateArray())
                {
                    // Each callback needs its own index, as it may run after the loop: sharing i
                    // in a list of two, both late references would aim at slot 2, past the end.
                    int at = i++;
                    Read(item, element, ctx, from, objectPath, $"{field}[{at}]", v => array.SetValue(v, at), range, assetFile);
                }
                assign(array);
            }
            else
            {
                var list = (IList)Activator.CreateInstance(type)!;
                // Fills the list to its full length first, so list[at] has a slot to write
                // whenever a callback runs. Value types get their default, as a list of int takes
                // no null.
                for (int k = 0; k < n; k++) list.Add(element.IsValueType ? Activator.CreateInstance(element) : null);
                int i = 0;
                foreach (var item in json.EnumerateArray())
                {
                    int at = i++;
                    Read(item, element, ctx, from, objectPath, $"{field}[{at}]", v => list[at] = v, range, assetFile);
                }
                assign(list);
            }
            return;
        }

        if (ContentTypes.DictionaryValueType(type) is { } valueType)
        {
            if (json.ValueKind != JsonValueKind.Object) throw ctx.Error(objectPath, field, $"expected an object of named values, found {Describe(json)}");
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            int count = 0;
            // A repeated key counts each time it is written, though the last value stays: {"a": 1,
            // "a": 2} counts as 2 and ends as a = 2.
            foreach (var _ in json.EnumerateObject()) count++;
            CheckCount(count, range, ctx, objectPath, field);
            foreach (var p in json.EnumerateObject())
            {
                var key = p.Name;
                Read(p.Value, valueType, ctx, from, objectPath, $"{field}.{key}", v => dict[key] = v, range, assetFile);
            }
            // An entry that holds a "ref" is missing from the dictionary until the reference is
            // resolved.
            assign(dict);
            return;
        }

        if (ContentTypes.IsDataClass(type))
        {
            if (json.ValueKind != JsonValueKind.Object) throw ctx.Error(objectPath, field, $"expected an object, found {Describe(json)}");
            var data = Activator.CreateInstance(type)!;
            // Structs are filled before they are assigned, so references inside structs are not supported.
            ApplyMembers(json, data, ctx, from, objectPath, field + ".", skip: null);
            assign(data);
            return;
        }
        throw ctx.Error(objectPath, field, $"content cannot set a value of type {TypeName(type)}");
    }

    /// <summary>Sets every property of a JSON object on <paramref name="target"/> by exact member name.</summary>
    public static void ApplyMembers(JsonElement json, object target, BuildContext ctx, SceneObject? from, string objectPath, string fieldPrefix, Func<string, bool>? skip)
    {
        // Members the JSON leaves out keep the value they had, which is what lets an entry on a
        // template copy change single fields.
        var members = MemberTable.For(target.GetType());
        foreach (var p in json.EnumerateObject())
        {
            if (skip != null && skip(p.Name)) continue;
            var fieldName = fieldPrefix + p.Name;
            if (!members.TryGetValue(p.Name, out var member))
            {
                var refusal = MemberTable.Refusal(target.GetType(), p.Name);
                throw ctx.Error(objectPath, fieldName, refusal ?? $"{target.GetType().Name} has no field named '{p.Name}'");
            }
            var t = target;
            // The callback carries the object path and field name, so a reference that fails when
            // it is set later still reports where it was written.
            Read(p.Value, member.Type, ctx, from, objectPath, fieldName, v => Set(member, t, v, ctx, objectPath, fieldName), member.Range, member.IsAssetFile);
        }
        // Has to wait until the whole object is read. With ends at 1 and 3 and a file that sets 5
        // and 8, a check after the first would find 5 above 3.
        RangeOrder.Check(target, ctx, objectPath, fieldPrefix);
    }

    /// <summary>Sets a member; a property that refuses the value is the content's error, not the engine's.</summary>
    private static void Set(ContentMember member, object target, object? value, BuildContext ctx, string objectPath, string field)
    {
        try { member.Set(target, value); }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            // Reflection wraps what a setter throws. A content error inside already says where it
            // belongs and goes on as it is.
            if (inner is ContentError content) throw content;
            throw ctx.Error(objectPath, field, $"{target.GetType().Name}.{member.Name} refuses the value: {inner.Message}");
        }
        catch (ArgumentException e)
        {
            throw ctx.Error(objectPath, field, $"{target.GetType().Name}.{member.Name} cannot take the value: {e.Message}");
        }
    }

    private static void CheckCount(int count, ContentRangeAttribute? range, BuildContext ctx, string? objectPath, string field)
    {
        // A MaxItems of zero or less sets no limit on the count.
        if (range != null && range.MaxItems > 0 && count > range.MaxItems)
            throw ctx.Error(objectPath, field, $"the list has {count} entries; at most {range.MaxItems} are allowed here");
    }

    /// <summary>A file the desktop reads later (a font, a texture): its path is checked now, while the error can name the field.</summary>
    private static void CheckAssetFile(string path, BuildContext ctx, string? objectPath, string field)
    {
        if (ContentLibrary.AssetPathProblem(path) is { } shape) throw ctx.Error(objectPath, field, shape);
        if (ctx.Library.Folder.Locate("assets/" + path, out _) is { } problem)
            throw ctx.Error(objectPath, field, $"asset file 'assets/{path}': {problem}");
    }

    private static void ReadReference(JsonElement json, Type type, BuildContext ctx, SceneObject? from, string objectPath, string field, Action<object?> assign)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw ctx.Error(objectPath, field, $"expected a reference like {{\"ref\": \"/Path\"}} or {{\"template\": \"name\"}}, found {Describe(json)}");
        string? componentName = null;
        if (json.TryGetProperty("component", out var comp))
        {
            if (comp.ValueKind != JsonValueKind.String) throw ctx.Error(objectPath, field, "\"component\" must be a class name");
            componentName = comp.GetString();
        }
        foreach (var p in json.EnumerateObject())
            if (p.Name is not ("ref" or "template" or "component"))
                throw ctx.Error(objectPath, field, $"unknown key '{p.Name}' in a reference");

        if (json.TryGetProperty("template", out var tpl))
        {
            if (tpl.ValueKind != JsonValueKind.String) throw ctx.Error(objectPath, field, "\"template\" must be a template name");
            var name = tpl.GetString()!;
            SceneObject prototype;
            // An error that belongs to another file, such as the template's own, is raised again
            // for this field, so that the author finds the place that uses it.
            try { prototype = ctx.Library.GetTemplate(name); }
            catch (ContentError e) when (e.File != ctx.File)
            {
                throw ctx.Error(objectPath, field, $"template '{name}' cannot be loaded: {e.Message}");
            }
            // The field gets the library's prototype itself or a part of it, not a copy, and at
            // once: templates need no finished scene.
            assign(Pick(prototype, type, componentName, ctx, objectPath, field, $"template '{name}'"));
            return;
        }
        if (!json.TryGetProperty("ref", out var refEl) || refEl.ValueKind != JsonValueKind.String)
            throw ctx.Error(objectPath, field, "a reference needs \"ref\" (an object path) or \"template\" (a template name)");
        if (from == null) throw ctx.Error(objectPath, field, "assets cannot refer to scene objects");
        // The object may stand further down in the file than the one pointing at it, so only the
        // request is stored.
        ctx.Pending.Add(new PendingReference(refEl.GetString()!, componentName, type, from, objectPath, field, assign));
    }

    /// <summary>Picks the object, its transform or one of its components, as the field's type asks.</summary>
    public static object Pick(SceneObject target, Type type, string? componentName, BuildContext ctx, string objectPath, string field, string what)
    {
        // A named component is looked up by that class and must still fit the field; without a
        // name, the field's own type decides.
        if (componentName != null)
        {
            var ct = ctx.Library.Types.Find(componentName, typeof(Component), out var problem)
                     ?? throw ctx.Error(objectPath, field, problem!);
            var c = target.GetComponent(ct) ?? throw ctx.Error(objectPath, field, $"{what} has no {componentName} component");
            if (!type.IsInstanceOfType(c)) throw ctx.Error(objectPath, field, $"a {componentName} does not fit a field of type {TypeName(type)}");
            return c;
        }
        if (type == typeof(SceneObject)) return target;
        if (type == typeof(Transform)) return target.Transform;
        return target.GetComponent(type) ?? throw ctx.Error(objectPath, field, $"{what} has no {TypeName(type)} component");
    }

    private static Asset ReadAsset(JsonElement json, Type type, BuildContext ctx, string objectPath, string field)
    {
        // Takes "path" or {"asset": "path"}; other forms give null and fail together with the
        // empty path.
        string? path = json.ValueKind switch
        {
            JsonValueKind.String => json.GetString(),
            JsonValueKind.Object when json.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String => a.GetString(),
            _ => null,
        };
        if (string.IsNullOrEmpty(path)) throw ctx.Error(objectPath, field, $"expected an asset path for a {TypeName(type)}, found {Describe(json)}");
        Asset asset;
        try { asset = ctx.Library.GetAsset(path, type); }
        catch (ContentError e) when (e.File != ctx.File)
        {
            throw ctx.Error(objectPath, field, $"asset '{path}' cannot be loaded: {e.Message}");
        }
        if (!type.IsInstanceOfType(asset)) throw ctx.Error(objectPath, field, $"asset '{path}' is a {asset.GetType().Name}, not a {TypeName(type)}");
        return asset;
    }

    /// <summary>
    /// Returns the value boxed as the given type, so callers can cast it straight back. Null JSON
    /// is an error in every branch. Without a range, only the type's own limits hold.
    /// </summary>
    public static object ReadValue(JsonElement json, Type type, BuildContext ctx, string? objectPath, string field, ContentRangeAttribute? range = null)
    {
        try
        {
            if (type == typeof(float)) return Single(json, range);
            if (type == typeof(double)) return InRange(Number(json), json, range);
            if (type == typeof(decimal)) return (decimal)InRange(Number(json), json, range);
            // The checked casts turn a value too big or too small for the type into an
            // OverflowException: 300 for a byte becomes an "out of range" error instead of 44.
            if (type == typeof(int)) return checked((int)Integer(json, range));
            if (type == typeof(long)) return Integer(json, range);
            if (type == typeof(short)) return checked((short)Integer(json, range));
            if (type == typeof(byte)) return checked((byte)Integer(json, range));
            if (type == typeof(uint)) return checked((uint)Integer(json, range));
            if (type == typeof(bool))
            {
                if (json.ValueKind is JsonValueKind.True or JsonValueKind.False) return json.GetBoolean();
                throw new FormatException($"expected true or false, found {Describe(json)}");
            }
            if (type == typeof(string))
            {
                if (json.ValueKind == JsonValueKind.String) return json.GetString()!;
                throw new FormatException($"expected a string, found {Describe(json)}");
            }
            if (type.IsEnum)
            {
                // TryParse also accepts digits and comma lists, so IsDefined is needed to refuse
                // "7" when no member has that value. Names must match in case.
                if (json.ValueKind == JsonValueKind.String && Enum.TryParse(type, json.GetString(), false, out var e) && Enum.IsDefined(type, e!))
                    return e!;
                // A number must belong to a member, except in a flags enum, where combinations are
                // allowed: 1 and 4 together are written 5.
                if (json.ValueKind == JsonValueKind.Number && json.TryGetInt32(out int n)
                    && (Enum.IsDefined(type, Enum.ToObject(type, n)) || type.IsDefined(typeof(FlagsAttribute), false)))
                    return Enum.ToObject(type, n);
                throw new FormatException($"expected one of {string.Join(", ", Enum.GetNames(type))}, found {Describe(json)}");
            }
            if (type == typeof(Vector2)) { var v = Numbers(json, 2, 2, range); return new Vector2(v[0], v[1]); }
            if (type == typeof(Vector3)) { var v = Numbers(json, 3, 3, range); return new Vector3(v[0], v[1], v[2]); }
            if (type == typeof(Vector4)) { var v = Numbers(json, 4, 4, range); return new Vector4(v[0], v[1], v[2], v[3]); }
            if (type == typeof(Quaternion))
            {
                var v = Numbers(json, 3, 4, range);
                if (v.Length == 3) return MathUtil.FromEuler(v[0], v[1], v[2]);
                // The bound below is on the squared length, so a length up to about 1e-6 is
                // refused. Numbers around 1e20 overflow a float when squared and are refused as
                // infinite. Other lengths are scaled to one: [0, 0, 0, 2] becomes [0, 0, 0, 1].
                var q = new Quaternion(v[0], v[1], v[2], v[3]);
                // Normalising a zero (or vanishing) quaternion gives NaN, which would spread through every pose below it.
                if (!(q.LengthSquared() > 1e-12f) || !float.IsFinite(q.LengthSquared()))
                    throw new FormatException($"the quaternion {json.GetRawText()} has no direction; write a rotation as Euler degrees [x, y, z] or a unit quaternion");
                return Quaternion.Normalize(q);
            }
            if (type == typeof(Color))
            {
                if (json.ValueKind == JsonValueKind.String)
                {
                    if (Color.TryParseHex(json.GetString()!, out var hex)) return hex;
                    throw new FormatException($"expected a colour like \"#RRGGBB\" or [r, g, b, a], found \"{json.GetString()}\"");
                }
                // A range is applied to the numbers of the list form only, and a missing alpha
                // counts as 1.
                var v = Numbers(json, 3, 4, range);
                return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
            }
        }
        catch (FormatException e) { throw ctx.Error(objectPath, field, e.Message); }
        catch (OverflowException) { throw ctx.Error(objectPath, field, $"{json.GetRawText()} is out of range for a {TypeName(type)}"); }
        // Reached when no branch knows the type. A type that ContentTypes.IsValueLike newly
        // accepts needs a branch above, or it ends here.
        throw ctx.Error(objectPath, field, $"content cannot set a value of type {TypeName(type)}");
    }

    /// <summary>A finite number; 1e400 reads as infinity, which no field can use.</summary>
    private static double Number(JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Number) throw new FormatException($"expected a number, found {Describe(json)}");
        if (!json.TryGetDouble(out double v) || !double.IsFinite(v)) throw new FormatException($"{json.GetRawText()} is not a finite number");
        return v;
    }

    private static float Single(JsonElement json, ContentRangeAttribute? range)
    {
        // The range holds for the number as written: 0.01 is at least 0.01 though the float is a shade less.
        float f = (float)InRange(Number(json), json, range);
        // 1e39 is finite as a double but becomes infinity as a float, without an exception, so it
        // has to be caught here.
        if (!float.IsFinite(f)) throw new FormatException($"{json.GetRawText()} is too large for a number (at most about 3.4e38)");
        return f;
    }

    /// <summary>
    /// The which text names the place in a list for the message, as in " (number 2 of the list)";
    /// single values leave it out.
    /// </summary>
    private static double InRange(double value, JsonElement json, ContentRangeAttribute? range, string? which = null)
    {
        if (range == null || range.Allows(value)) return value;
        throw new FormatException($"{json.GetRawText()}{which} is out of range: the value must be {range.Describe()}");
    }

    private static long Integer(JsonElement json, ContentRangeAttribute? range)
    {
        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out long v))
        {
            // Called only for its exception; the compared value is a double, while the exact long
            // is returned.
            InRange(v, json, range);
            return v;
        }
        if (json.ValueKind == JsonValueKind.Number) throw new FormatException($"expected a whole number, found {json.GetRawText()}");
        throw new FormatException($"expected a whole number, found {Describe(json)}");
    }

    /// <summary>
    /// Accepts min to max numbers and returns as many as were written, so callers can tell Euler
    /// angles from a quaternion, or a colour without alpha, by the length.
    /// </summary>
    private static float[] Numbers(JsonElement json, int min, int max, ContentRangeAttribute? range)
    {
        if (json.ValueKind != JsonValueKind.Array) throw new FormatException($"expected a list of {min} numbers, found {Describe(json)}");
        int n = json.GetArrayLength();
        if (n < min || n > max) throw new FormatException(min == max ? $"expected {min} numbers, found {n}" : $"expected {min} to {max} numbers, found {n}");
        var result = new float[n];
        int i = 0;
        foreach (var e in json.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number) throw new FormatException($"expected numbers, found {Describe(e)}");
            var which = $" (number {i + 1} of the list)";
            if (!e.TryGetDouble(out double d) || !float.IsFinite((float)d)) throw new FormatException($"{e.GetRawText()}{which} is not a finite number");
            result[i++] = (float)InRange(d, e, range, which);
        }
        return result;
    }

    public static string Describe(JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Shorten(json.GetString()!)}\"",
        JsonValueKind.Number => $"the number {json.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"the flag {json.GetRawText()}",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    /// <summary>
    /// Keeps error messages short: a string of 41 characters or more is cut to 40 plus an ellipsis.
    /// </summary>
    private static string Shorten(string s) => s.Length > 40 ? s[..40] + "…" : s;

    /// <summary>
    /// Words for error messages only; types without a plain word here, such as double, show their
    /// class name.
    /// </summary>
    public static string TypeName(Type t) => t == typeof(float) ? "number" : t == typeof(int) ? "whole number" : t == typeof(bool) ? "flag" : t == typeof(string) ? "string" : t.Name;
}
