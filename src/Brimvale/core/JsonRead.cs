using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brimvale.Core;

/// <summary>Key-by-key reading of a JSON tree, where an absent or null key gives the caller's default.</summary>
public static class JsonRead
{
    /// <summary>True only for the JSON value true.</summary>
    public static bool IsTrue(JsonNode? node) => node is JsonValue v && v.GetValueKind() == JsonValueKind.True;

    public static bool IsTrue(JsonObject? obj, string key) =>
        obj != null && obj.TryGetPropertyValue(key, out var node) && IsTrue(node);

    /// <summary>A text value; numbers and flags give their JSON text; absent, null, objects and arrays give the default.</summary>
    public static string Text(JsonObject? obj, string key, string defaultValue)
    {
        if (obj == null || !obj.TryGetPropertyValue(key, out var node) || node is not JsonValue value)
        {
            return defaultValue;
        }

        return value.GetValueKind() switch
        {
            JsonValueKind.String => value.GetValue<string>(),
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.ToJsonString(),
            _ => defaultValue,
        };
    }

    /// <summary>A whole number from a JSON number or numeric text; anything else gives the default.</summary>
    public static int Int(JsonObject? obj, string key, int defaultValue) =>
        TryInt(obj, key, out var result) ? result : defaultValue;

    public static bool TryInt(JsonObject? obj, string key, out int result)
    {
        result = 0;
        if (obj == null || !obj.TryGetPropertyValue(key, out var node) || node is not JsonValue value)
        {
            return false;
        }

        var text = value.GetValueKind() switch
        {
            JsonValueKind.Number => value.ToJsonString(),
            JsonValueKind.String => value.GetValue<string>().Trim(),
            _ => null,
        };
        return int.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out result);
    }
}
