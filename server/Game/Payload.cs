using System.Globalization;
using System.Text.Json;

namespace Brimvale.Server.Game;

/// <summary>Lenient reading of client payloads: ids and numbers may come as texts or numbers.</summary>
internal static class Payload
{
    public static string? Text(JsonElement payload, string key)
    {
        if (payload.ValueKind != JsonValueKind.Object || !payload.TryGetProperty(key, out var value))
            return null;
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Number => value.GetRawText(),
            _ => null,
        };
    }

    public static int? Int(JsonElement payload, string key)
    {
        if (payload.ValueKind != JsonValueKind.Object || !payload.TryGetProperty(key, out var value))
            return null;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n))
            return n;
        if (value.ValueKind == JsonValueKind.String
            && int.TryParse(value.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n))
            return n;
        return null;
    }

    public static bool Flag(JsonElement payload, string key) =>
        payload.ValueKind == JsonValueKind.Object
        && payload.TryGetProperty(key, out var value)
        && value.ValueKind == JsonValueKind.True;

    public static bool Has(JsonElement payload, string key) =>
        payload.ValueKind == JsonValueKind.Object && payload.TryGetProperty(key, out _);
}
