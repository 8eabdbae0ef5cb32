/*
 * Spoils a single content file in place and says in words what was done, so that a failing case
 * can be named in the report. Apply draws a route: replace the file with something else, damage
 * its bytes, or edit its JSON tree; the JSON route falls back to byte damage when the file does
 * not parse. Every choice comes from the Random passed in, so the same seed repeats the same
 * damage, and adding or reordering draws changes what existing seeds produce. Nothing is undone
 * here: the caller keeps the original bytes and writes them back.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Spearpath.Tools.Robustness;

/// <summary>
/// Damages one content file: JSON edits (numbers out of range, wrong types, nulls, huge arrays,
/// deep nesting, odd strings, removed and unknown keys), damaged text (truncation, flipped bytes,
/// invalid UTF-8) and things that are not files (a named pipe, a link to /dev/zero, a sparse file of
/// gigabytes, a folder). Returns what it did, in a few words.
/// </summary>
internal static class ContentMutator
{
    /// <summary>
    /// Placeholder for values the node tree cannot hold or write, such as 1e999. JsonEdit puts it
    /// in the tree, then swaps its serialized form for the raw text. The control characters keep it
    /// from matching real content.
    /// </summary>
    private const string Raw = "\u0001raw\u0001";
    /// <summary>
    /// Lenient reading, so content with comments or trailing commas still gets a JSON edit; the
    /// comments are gone once the tree is written out.
    /// </summary>
    internal static readonly JsonDocumentOptions Reading = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 };

    /// <summary>
    /// Of 100 picks, 0-9 replace the file and 10-24 damage its bytes; the rest edit the tree, or
    /// damage bytes when the name does not end in .json. Pick 40 edits a .json file but damages a
    /// .png.
    /// </summary>
    public static string Apply(string path, byte[] original, Random rng)
    {
        bool json = path.EndsWith(".json", StringComparison.Ordinal);
        int pick = rng.Next(100);
        if (pick < 10) return NotAFile(path, rng);
        if (pick < 25 || !json) return DamagedBytes(path, original, rng);
        return JsonEdit(path, original, rng);
    }

    private static string NotAFile(string path, Random rng)
    {
        // The path must be free first, because a folder or link cannot be created over an existing
        // file.
        FileKinds.Clear(path);
        // Where pipes cannot be made the draw stops at 4, so the default branch is never reached
        // there.
        switch (rng.Next(FileKinds.CanMakePipes ? 6 : 5))
        {
            case 0: Directory.CreateDirectory(path); return "a folder";
            case 1: File.CreateSymbolicLink(path, "/dev/zero"); return "a link to /dev/zero";
            // The L matters: 4 << 30 in int arithmetic overflows to 0, while the long gives
            // 4,294,967,296 bytes.
            case 2: FileKinds.MakeSparse(path, 4L << 30); return "a sparse 4 GB file";
            case 3: File.CreateSymbolicLink(path, Path.Combine(Path.GetDirectoryName(path)!, "nothing-here")); return "a link to nothing";
            case 4: File.WriteAllBytes(path, []); return "an empty file";
            default: FileKinds.MakePipe(path); return "a named pipe";
        }
    }

    private static string DamagedBytes(string path, byte[] original, Random rng)
    {
        // Works on a copy, since the caller restores the file from the original array afterwards.
        var b = (byte[])original.Clone();
        string what;
        switch (rng.Next(6))
        {
            case 0:
                // Keeps 0 to Length - 1 bytes, so a file that is not empty loses at least one.
                int keep = rng.Next(Math.Max(1, b.Length));
                b = b[..keep];
                what = $"truncated to {keep} of {original.Length} bytes";
                break;
            case 1:
                int flips = 1 + rng.Next(16);
                // XOR with a single set bit flips just that bit; the length test stops an empty
                // file from being indexed.
                for (int i = 0; i < flips && b.Length > 0; i++) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                what = $"{flips} bit flips";
                break;
            case 2:
                int at = rng.Next(Math.Max(1, b.Length));
                // 0xFF and 0xFE never occur in UTF-8, and 0xC3 needs a continuation byte, which
                // 0x28 is not. The bytes are inserted, not written over, so the file grows by
                // four.
                b = [.. b.AsSpan(0, Math.Min(at, b.Length)), 0xFF, 0xFE, 0xC3, 0x28, .. b.AsSpan(Math.Min(at, b.Length))];
                what = "invalid UTF-8 inserted";
                break;
            case 3:
                b = [0xEF, 0xBB, 0xBF, .. b];
                what = "a byte-order mark in front";
                break;
            case 4:
                var junk = new byte[1 + rng.Next(4096)];
                rng.NextBytes(junk);
                b = junk;
                what = $"{junk.Length} random bytes";
                break;
            default:
                int zeros = 1 + rng.Next(8);
                for (int i = 0; i < zeros && b.Length > 0; i++) b[rng.Next(b.Length)] = 0;
                what = $"{zeros} NUL bytes";
                break;
        }
        File.WriteAllBytes(path, b);
        return what;
    }

    private static string JsonEdit(string path, byte[] original, Random rng)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(original, documentOptions: Reading); }
        catch (JsonException) { return DamagedBytes(path, original, rng); }
        // Parse returns a null node for the literal null, which leaves no tree to edit.
        if (root == null) return DamagedBytes(path, original, rng);

        // Parent and position are stored beside each node because a JSON null is a null reference
        // here and could not tell where it sits.
        var nodes = new List<(JsonNode? Parent, string? Key, int Index, JsonNode? Node)>();
        Collect(root, null, null, -1, nodes, 0);
        // The root itself is rarely the target.
        var (parent, key, index, node) = nodes[nodes.Count > 1 && rng.Next(20) > 0 ? 1 + rng.Next(nodes.Count - 1) : 0];
        string? raw = null;
        string what;
        JsonNode? replacement;
        var where = key != null ? $"'{key}'" : index >= 0 ? $"[{index}]" : "the root";
        // Cases 7 to 9 need a fitting target; when the guard fails, as for removing a key when an
        // array element was picked, the draw lands in default along with 10 and 11. Those three
        // edit the tree directly, so they write the file and return without reaching Replace.
        switch (rng.Next(12))
        {
            case 0:
            case 1:
                var (text, name) = OutOfRange(rng);
                raw = text;
                replacement = JsonValue.Create(Raw);
                what = $"{where} set to {name}";
                break;
            case 2:
                replacement = WrongType(node, rng, out var type);
                what = $"{where} made {type}";
                break;
            case 3:
                // The key stays with a null value, unlike case 7, which takes the key away.
                replacement = null;
                what = $"{where} set to null";
                break;
            case 4:
                raw = HugeArray(node, rng, out var size);
                replacement = JsonValue.Create(Raw);
                what = $"{where} made an array of {size}";
                break;
            case 5:
                int depth = rng.Next(2) == 0 ? 300 : 100_000;
                // Built as text, since writing a node tree this deep would recurse once per level.
                raw = new string('[', depth) + new string(']', depth);
                replacement = JsonValue.Create(Raw);
                what = $"{where} nested {depth} deep";
                break;
            case 6:
                replacement = JsonValue.Create(OddString(rng, out var kind));
                what = $"{where} set to {kind}";
                break;
            case 7 when parent is JsonObject o && key != null:
                o.Remove(key);
                File.WriteAllText(path, root.ToJsonString());
                return $"{where} removed";
            case 8 when parent is JsonObject o2:
                // Goes into the object holding the picked node, so it becomes a sibling of that
                // node.
                o2["unknownField" + rng.Next(100)] = 1;
                File.WriteAllText(path, root.ToJsonString());
                return "an unknown key added";
            case 9 when node is JsonArray a && a.Count > 0:
                a.RemoveAt(rng.Next(a.Count));
                File.WriteAllText(path, root.ToJsonString());
                return $"an element of {where} removed";
            default:
                // A numeric value nudged to zero or negative, where a size or a count may not allow it.
                var (t, n) = rng.Next(3) switch { 0 => ("0", "0"), 1 => ("-1", "-1"), _ => ("-1000000", "-1e6") };
                raw = t;
                replacement = JsonValue.Create(Raw);
                what = $"{where} set to {n}";
                break;
        }
        Replace(ref root, parent, key, index, replacement);
        var json = root?.ToJsonString() ?? "null";
        // Serializing the marker gives the same escaped, quoted form as in the output. The quotes
        // are replaced too, so {"a":"marker"} becomes {"a":1e999} with a bare number.
        if (raw != null) json = json.Replace(JsonSerializer.Serialize(Raw), raw, StringComparison.Ordinal);
        File.WriteAllText(path, json, new UTF8Encoding(false));
        return what;
    }

    /// <summary>
    /// Lists parents before children, so the root is entry 0, which the draw in JsonEdit relies on.
    /// Index -1 means an object member or the root; a null key means an array element or the root.
    /// The depth limit bounds the recursion: deeper nodes are not offered as targets.
    /// </summary>
    private static void Collect(JsonNode? node, JsonNode? parent, string? key, int index, List<(JsonNode?, string?, int, JsonNode?)> into, int depth)
    {
        into.Add((parent, key, index, node));
        if (depth > 64) return;
        switch (node)
        {
            case JsonObject o:
                foreach (var (k, v) in o.ToList()) Collect(v, o, k, -1, into, depth + 1);
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++) Collect(a[i], a, null, i, into, depth + 1);
                break;
        }
    }

    /// <summary>
    /// The root has no parent to assign through, hence the ref. The value must be a new node,
    /// because a JsonNode that already has a parent cannot be attached to another.
    /// </summary>
    private static void Replace(ref JsonNode? root, JsonNode? parent, string? key, int index, JsonNode? value)
    {
        switch (parent)
        {
            case JsonObject o when key != null: o[key] = value; break;
            case JsonArray a when index >= 0: a[index] = value; break;
            default: root = value; break;
        }
    }

    /// <summary>
    /// Text is valid JSON number syntax, pasted in unquoted so that no conversion rounds or rejects
    /// it first. 2147483648, for instance, is one more than an int holds.
    /// </summary>
    private static (string Text, string Name) OutOfRange(Random rng) => rng.Next(12) switch
    {
        0 => ("1e39", "1e39 (beyond float)"),
        1 => ("-1e39", "-1e39"),
        2 => ("1e308", "1e308"),
        3 => ("1e999", "1e999 (beyond double)"),
        4 => ("-1e999", "-1e999"),
        5 => ("2147483648", "2^31"),
        6 => ("-2147483649", "-2^31 - 1"),
        7 => ("9223372036854775808", "2^63"),
        8 => ("123456789012345678901234567890", "a 30-digit number"),
        9 => ("1e-46", "1e-46 (below float)"),
        10 => ("-0.0", "-0"),
        _ => ("4294967296", "2^32"),
    };

    /// <summary>
    /// Picks a kind that differs from the node's own; a JSON null arrives as a null node and takes
    /// the default, true.
    /// </summary>
    private static JsonNode? WrongType(JsonNode? node, Random rng, out string type)
    {
        switch (node?.GetValueKind())
        {
            case JsonValueKind.Number: type = "a string"; return JsonValue.Create("fast");
            case JsonValueKind.String: type = rng.Next(2) == 0 ? "a number" : "an object"; return type == "a number" ? JsonValue.Create(42) : new JsonObject { ["x"] = 1 };
            case JsonValueKind.Array: type = "an object"; return new JsonObject { ["0"] = 1 };
            case JsonValueKind.Object: type = "an array"; return new JsonArray(1, 2, 3);
            case JsonValueKind.True or JsonValueKind.False: type = "a string"; return JsonValue.Create("yes");
            default: type = "a boolean"; return JsonValue.Create(true);
        }
    }

    /// <summary>
    /// Copies of a real entry keep the expected shape, so only the count (2000 to 9999) is unusual.
    /// Otherwise the array is zeros: 100,000 of them make 200,001 characters.
    /// </summary>
    private static string HugeArray(JsonNode? node, Random rng, out string size)
    {
        if (node is JsonArray a && a.Count > 0 && a[0] is JsonObject && rng.Next(2) == 0)
        {
            // Many copies of one entry: a scene of thousands of objects.
            int copies = 2000 + rng.Next(8000);
            var one = a[0]!.ToJsonString();
            size = $"{copies} copies of an entry";
            return "[" + string.Join(",", Enumerable.Repeat(one, copies)) + "]";
        }
        int count = rng.Next(2) == 0 ? 100_000 : 1_000_000;
        size = $"{count} numbers";
        return "[" + string.Join(",", Enumerable.Repeat("0", count)) + "]";
    }

    /// <summary>
    /// The result is stored as an ordinary JSON string, so the writer escapes it and the file still
    /// parses; what is odd is the value the reader gets.
    /// </summary>
    private static string OddString(Random rng, out string kind)
    {
        switch (rng.Next(8))
        {
            case 0: kind = "an empty string"; return "";
            case 1: kind = "a 1 MB string"; return new string('a', 1 << 20);
            case 2: kind = "a path out of the folder"; return "../../../../../etc/passwd";
            case 3: kind = "an absolute path"; return "/dev/zero";
            case 4: kind = "a control character"; return "a\u0000b\u001b[2J";
            case 5: kind = "a Windows path"; return "C:\\Windows\\win.ini";
            case 6: kind = "unicode"; return "äöü ✓ 𝄞 \u202Eevil";
            default: kind = "a lone surrogate"; return "\uD800x";
        }
    }
}
