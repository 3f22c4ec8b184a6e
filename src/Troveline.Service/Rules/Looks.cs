/*
 * Checks a look sent as JSON and turns it into compact text for storage, then reads that text
 * back. Normalise holds every member against Catalog and throws a bad-request error at the first
 * mismatch; Parse checks nothing, so it relies on text that Normalise wrote.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Troveline.Service.Http;

namespace Troveline.Service.Rules;

/// <summary>The "appearance" object: only the catalog's keys are stored, so every stored look is one the
/// app can draw. Billboards keep only their size.</summary>
public static class Looks
{
    /// <summary>
    /// Names and values match by exact case, so "Red" is refused.
    /// </summary>
    private static readonly Dictionary<string, string[]> Catalog = new()
    {
        ["shape"] = ["locker", "cabinet", "chest", "safe", "postbox", "crate", "pod"],
        ["size"] = ["s", "m", "l"],
        ["finish"] = ["color", "wood_light", "wood_dark", "vinyl", "tile", "metal", "stone", "kente"],
        ["color"] = ["white", "black", "grey", "red", "orange", "gold", "green", "lime", "blue", "navy", "purple", "brown"],
        ["trim"] = ["white", "black", "grey", "red", "orange", "gold", "green", "lime", "blue", "navy", "purple", "brown"],
        ["hinge"] = ["left", "right"],
    };

    /// <summary>The normalised JSON text to store, or null for an absent or null look.</summary>
    public static string? Normalise(JsonElement? look, string type)
    {
        if (look is null || look.Value.ValueKind == JsonValueKind.Null) return null;
        if (look.Value.ValueKind != JsonValueKind.Object) throw ApiError.BadRequest("\"appearance\" must be an object.");
        var stored = new JsonObject();
        foreach (var member in look.Value.EnumerateObject())
        {
            if (!Catalog.TryGetValue(member.Name, out var allowed))
                throw ApiError.BadRequest($"\"appearance\" has no member \"{member.Name}\".");
            // Skipped only after the name check: {"trim":null} stores nothing for trim, but an
            // unknown name is refused even with null.
            if (member.Value.ValueKind == JsonValueKind.Null) continue;
            var value = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()! : null;
            if (value is null || !allowed.Contains(value, StringComparer.Ordinal))
                throw ApiError.BadRequest($"\"appearance.{member.Name}\" must be one of {string.Join(", ", allowed)}.");
            // Comes after validation, so a billboard's "color":"red" is dropped silently while
            // "color":"pink" still fails.
            if (type == "billboard" && member.Name != "size") continue;
            // The indexer overwrites, so the last of duplicate members wins.
            stored[member.Name] = value;
        }
        // An empty look gives "{}", not null.
        return stored.ToJsonString();
    }

    public static JsonNode? Parse(string? stored) => stored is null ? null : JsonNode.Parse(stored);
}
