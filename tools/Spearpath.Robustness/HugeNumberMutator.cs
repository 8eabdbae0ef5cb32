/*
 * Replaces one to five numbers in a JSON scene or template with extreme values and writes the
 * result to the given path. Collect lists where each number sits, and Apply picks from that list,
 * favouring names that suggest place or size. Chosen numbers first become marker strings in the
 * tree, and the markers are swapped for the raw digits once the tree is text.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Spearpath.Tools.Robustness;

/// <summary>
/// Sets numbers of a scene or template to finite extremes a float still holds (3.4028235e38,
/// 1e30, 1e-30, 0, negatives), mostly where places, sizes and scales go: the loader must refuse
/// them or the game run on, never freeze or lose a collider.
/// </summary>
internal static class HugeNumberMutator
{
    private static readonly string[] SizeLike = ["position", "scale", "rotation", "Size", "Radius", "Height", "Center", "EmissionPerUnit", "EmissionRate", "StartSize", "EndSize", "Mass", "speed", "Speed"];
    /// <summary>
    /// Kept as text so that spellings such as -0, 1e-45 and 3.4e38 reach the file exactly as
    /// written.
    /// </summary>
    private static readonly string[] Extremes = ["3.4028235e38", "-3.4028235e38", "3.4e38", "1e38", "1e30", "-1e30", "1e20", "1e10", "1e6", "100001", "1e-30", "-1e-30", "1e-45", "0", "-0", "-1"];

    public static string Apply(string path, byte[] original, Random rng)
    {
        var root = JsonNode.Parse(original, documentOptions: ContentMutator.Reading) ?? throw new IOException("not JSON");
        var numbers = new List<(JsonNode Parent, string? Key, int Index, string Where)>();
        Collect(root, null, numbers);
        if (numbers.Count == 0) throw new IOException("no numbers");
        // Matches part of the name with case respected, so "Size" also catches "BoxSize[0]".
        var preferred = numbers.Where(n => SizeLike.Any(k => n.Where.Contains(k, StringComparison.Ordinal))).ToList();
        // One file in five gets two to five changes, the others a single one.
        int changes = rng.Next(5) == 0 ? 2 + rng.Next(4) : 1;
        var said = new List<string>();
        const string Mark = "\u0001n{0}\u0001";
        var raws = new List<string>();
        for (int c = 0; c < changes; c++)
        {
            var pool = preferred.Count > 0 && rng.Next(10) < 8 ? preferred : numbers;
            var (parent, key, index, where) = pool[rng.Next(pool.Count)];
            var value = Extremes[rng.Next(Extremes.Length)];
            var mark = string.Format(Mark, raws.Count);
            raws.Add(value);
            // If the same place is drawn twice, the later marker replaces the earlier one and its
            // value is the one written.
            if (key != null) parent[key] = mark; else parent[index] = mark;
            said.Add($"{where} = {value}");
        }
        var json = root.ToJsonString();
        for (int i = 0; i < raws.Count; i++) json = json.Replace(JsonSerializer.Serialize(string.Format(Mark, i)), raws[i], StringComparison.Ordinal);
        File.WriteAllText(path, json, new UTF8Encoding(false));
        return string.Join(", ", said);
    }

    /// <summary>
    /// An entry has either a key or an index, with -1 or null for the other. Array items carry the
    /// nearest property name, so {"position":[1,2]} yields position[0] and position[1].
    /// </summary>
    private static void Collect(JsonNode node, string? where, List<(JsonNode, string?, int, string)> into)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (k, v) in o.ToList())
                {
                    if (v is JsonValue value && value.GetValueKind() == JsonValueKind.Number) into.Add((o, k, -1, k));
                    else if (v != null) Collect(v, k, into);
                }
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    if (a[i] is JsonValue value && value.GetValueKind() == JsonValueKind.Number) into.Add((a, null, i, $"{where}[{i}]"));
                    else if (a[i] is { } child) Collect(child, where, into);
                }
                break;
        }
    }
}
