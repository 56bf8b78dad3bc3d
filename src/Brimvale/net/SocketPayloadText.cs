using System.Text.Json;
using System.Text.Json.Nodes;
using Brimvale.Core;

namespace Brimvale.Net;

/// <summary>Turns a received payload into the text kept in an inbox entry, and an entry's text into what consumers read.</summary>
public static class SocketPayloadText
{
    public static string? From(JsonNode? payload, SocketPayloadKind kind)
    {
        if (kind == SocketPayloadKind.None)
        {
            return null;
        }

        if (kind == SocketPayloadKind.Text && payload is JsonValue value && value.GetValueKind() == JsonValueKind.String)
        {
            return value.GetValue<string>();
        }

        return Json.Write(payload);
    }

    /// <summary>Every consumer reads a one-element JSON array; no payload gives the empty array.</summary>
    public static string Wrap(string? text) => "[" + text + "]";

    /// <summary>Element 0 of a wrapped text: the payload itself, or null when the text does not parse.</summary>
    public static JsonNode? Element0(string wrapped) => Json.Parse(wrapped) is JsonArray { Count: > 0 } array ? array[0] : null;

    /// <summary>"status" counts only as the JSON value true.</summary>
    public static bool IsStatusTrue(JsonNode? payload) =>
        payload is JsonObject obj && obj["status"] is JsonValue v && v.GetValueKind() == JsonValueKind.True;

    /// <summary>"success" counts when its text parses to the integer 1, number or text alike.</summary>
    public static bool IsSuccess(JsonNode? payload) =>
        payload is JsonObject obj && obj["success"] is JsonValue v && int.TryParse(TextOf(v), out var n) && n == 1;

    /// <summary>The text form of a value: a string's content, any other value's JSON; empty for none.</summary>
    public static string TextOf(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => Json.Write(node),
    };
}
