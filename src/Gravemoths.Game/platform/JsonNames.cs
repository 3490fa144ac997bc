/*
 * Supplies the serializer options for request bodies and reads answers field by field, so a
 * missing field, a wrong type or a non-object element gives the fallback (false for flags) instead
 * of throwing.
 */
using System.Text.Json;

namespace Gravemoths.Game;

/// <summary>The services speak JSON with camel-case names, as the server writes them.</summary>
public static class JsonNames
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web);

    public static string Text(this JsonElement e, string name, string fallback = "") =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;

    /// <summary>
    /// TryGetInt64 refuses a fraction such as 1.5 or a number beyond 64 bits; both give the
    /// fallback.
    /// </summary>
    public static long Long(this JsonElement e, string name, long fallback = 0) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) ? n : fallback;

    public static bool Flag(this JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.True;
}
