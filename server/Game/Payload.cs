/*
 * Reads single values out of a client's JSON by key, giving null or false when the payload is no
 * object, the key is missing or the value does not fit. Text and Int can still throw on text that
 * does not unescape, so TableGrain runs IsReadable first and passes a default element, which reads
 * as empty, when that fails.
 */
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
        // A number keeps its spelling as sent, so 1.0 gives "1.0"; true, null, arrays and objects
        // give null.
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Number => value.GetRawText(),
            _ => null,
        };
    }

    /// <summary>
    /// Whether every key and text of the payload unescapes to valid text; one that does not (a lone surrogate
    /// such as "\ud800") would fail when read.
    /// </summary>
    public static bool IsReadable(JsonElement payload)
    {
        try
        {
            return AllTextReadable(payload);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool AllTextReadable(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                // Decoding is done only for its InvalidOperationException, which IsReadable turns
                // into false; reading property.Name below works the same way.
                element.GetString();
                return true;
            case JsonValueKind.Array:
                return element.EnumerateArray().All(AllTextReadable);
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    _ = property.Name;
                    if (!AllTextReadable(property.Value))
                        return false;
                }
                return true;
            default:
                return true;
        }
    }

    public static int? Int(JsonElement payload, string key)
    {
        if (payload.ValueKind != JsonValueKind.Object || !payload.TryGetProperty(key, out var value))
            return null;
        // TryGetInt32 throws on anything but a number, hence the kind check first; 2.5 or
        // 3000000000 falls through to null.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n))
            return n;
        // Text may carry a sign or outer spaces, so " -3 " gives -3, while "4.0" gives null.
        if (value.ValueKind == JsonValueKind.String
            && int.TryParse(value.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n))
            return n;
        return null;
    }

    /// <summary>
    /// The text "true" and the number 1 count as false.
    /// </summary>
    public static bool Flag(JsonElement payload, string key) =>
        payload.ValueKind == JsonValueKind.Object
        && payload.TryGetProperty(key, out var value)
        && value.ValueKind == JsonValueKind.True;

    /// <summary>
    /// A key whose value is null still counts as present.
    /// </summary>
    public static bool Has(JsonElement payload, string key) =>
        payload.ValueKind == JsonValueKind.Object && payload.TryGetProperty(key, out _);
}
