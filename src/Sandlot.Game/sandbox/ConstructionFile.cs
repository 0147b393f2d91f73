using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sandlot.Game.Sandbox;

/// <summary>One saved piece or prop: its template, its pose relative to the construction's anchor, and whether it hangs frozen.</summary>
public readonly record struct ConstructionItem(string Template, Vector3 Position, Quaternion Rotation, bool Frozen);

/// <summary>What reading a construction gave: the items it could read, and what it could not, in words for the player.</summary>
public sealed record ConstructionRead(IReadOnlyList<ConstructionItem> Items, string? Error, IReadOnlyList<string> Skipped)
{
    public bool Ok => Error == null;
}

/// <summary>
/// The saved-construction format: JSON with a version, and per item the template name, the
/// position relative to the anchor ([x, y, z]), the rotation ([x, y, z, w]) and the frozen flag.
/// </summary>
public static class ConstructionFile
{
    public const int Version = 1;

    /// <summary>Items a file may hold; more is not a construction anyone built.</summary>
    public const int MaxItems = 2000;

    public static string Write(IEnumerable<ConstructionItem> items)
    {
        var list = new JsonArray();
        foreach (var i in items)
        {
            list.Add(new JsonObject
            {
                ["template"] = i.Template,
                ["position"] = new JsonArray(i.Position.X, i.Position.Y, i.Position.Z),
                ["rotation"] = new JsonArray(i.Rotation.X, i.Rotation.Y, i.Rotation.Z, i.Rotation.W),
                ["frozen"] = i.Frozen,
            });
        }
        var root = new JsonObject { ["version"] = Version, ["items"] = list };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Reads <paramref name="json"/>; items naming templates that <paramref name="known"/> refuses are left out and named.</summary>
    public static ConstructionRead Read(string json, Func<string, bool> known)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json);
        }
        catch (JsonException e)
        {
            return Fail($"not a construction file ({e.Message})");
        }
        if (root is not JsonObject obj || obj["version"] is not JsonValue v || !v.TryGetValue(out int version) || version < 1)
            return Fail("not a construction file (no version)");
        if (version > Version) return Fail($"saved by a newer version of the game (file version {version}, this one reads up to {Version})");
        if (obj["items"] is not JsonArray items) return Fail("not a construction file (no items)");
        if (items.Count > MaxItems) return Fail($"too large ({items.Count} items, at most {MaxItems})");

        var read = new List<ConstructionItem>();
        var skipped = new List<string>();
        for (int n = 0; n < items.Count; n++)
        {
            if (!TryItem(items[n], out var item))
            {
                skipped.Add($"item {n + 1} is unreadable");
                continue;
            }
            if (!known(item.Template))
            {
                skipped.Add($"item {n + 1} names an unknown template \"{Printable(item.Template)}\"");
                continue;
            }
            read.Add(item);
        }
        return new ConstructionRead(read, null, skipped);
    }

    private static ConstructionRead Fail(string error) => new([], error, []);

    private static bool TryItem(JsonNode? node, out ConstructionItem item)
    {
        item = default;
        if (node is not JsonObject o || o["template"] is not JsonValue t || !t.TryGetValue(out string? template) || string.IsNullOrEmpty(template)
            || template.Length > 128)
            return false;
        if (!Floats(o["position"], 3, out var p) || !Floats(o["rotation"], 4, out var r)) return false;
        var rotation = new Quaternion(r[0], r[1], r[2], r[3]);
        if (rotation.LengthSquared() < 1e-6f) return false;
        bool frozen = o["frozen"] is JsonValue f && f.TryGetValue(out bool b) && b;
        item = new ConstructionItem(template, new Vector3(p[0], p[1], p[2]), rotation, frozen);
        return true;
    }

    private static bool Floats(JsonNode? node, int count, out float[] values)
    {
        values = new float[count];
        if (node is not JsonArray a || a.Count != count) return false;
        for (int i = 0; i < count; i++)
        {
            if (a[i] is not JsonValue v || !v.TryGetValue(out float f) || !float.IsFinite(f) || MathF.Abs(f) > 100_000f) return false;
            values[i] = f;
        }
        return true;
    }

    private static string Printable(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
