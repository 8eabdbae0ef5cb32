using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Spearpath.Tools.Robustness;

/// <summary>
/// Adds many rigid bodies to a level: boxes or copies of templates with bodies (a ragdoll, rocks),
/// all on one point, a little apart, or spread out, from a few dozen to more than a file may hold.
/// The game must refuse the file with one line or play it without stalling.
/// </summary>
internal static class CrowdMutator
{
    private static readonly int[] Counts = [10, 40, 49, 100, 300, 1000, 2001, 3000];
    private static readonly float[] Spreads = [0f, 0f, 0.2f, 0.5f, 3f];
    private static readonly string[] Templates = ["enemy-ragdoll", "rock-break", "thrown-rock"];

    public static string Apply(string path, byte[] original, Random rng)
    {
        var root = JsonNode.Parse(original, documentOptions: ContentMutator.Reading) as JsonObject ?? throw new IOException("not a scene");
        var objects = root["objects"] as JsonArray ?? throw new IOException("no objects");
        int count = Counts[rng.Next(Counts.Length)];
        float spread = Spreads[rng.Next(Spreads.Length)];
        string? template = rng.Next(10) < 3 ? Templates[rng.Next(Templates.Length)] : null;
        if (template != null) count = Math.Min(count, 400); // a ragdoll is a dozen bodies
        var at = new[] { rng.Next(-20, 20), 1 + rng.Next(5), rng.Next(0, 60) };
        for (int i = 0; i < count; i++)
        {
            var position = new JsonArray(at[0] + (i % 20) * spread, at[1] + (i / 400) * spread, at[2] + (i / 20 % 20) * spread);
            var entry = template != null
                ? new JsonObject { ["name"] = $"Crowd {i}", ["template"] = template, ["position"] = position }
                : new JsonObject
                {
                    ["name"] = $"Crowd {i}",
                    ["position"] = position,
                    ["components"] = new JsonArray(new JsonObject { ["type"] = "RigidBody" }, new JsonObject { ["type"] = "BoxCollider" }),
                };
            objects.Add(entry);
        }
        File.WriteAllText(path, root.ToJsonString(), new UTF8Encoding(false));
        return string.Create(CultureInfo.InvariantCulture, $"{count} {(template ?? "boxes")} {(spread == 0 ? "on one point" : $"{spread} m apart")}");
    }
}
