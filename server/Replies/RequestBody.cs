using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brimvale.Server.Replies;

/// <summary>Reads and checks JSON request bodies at the edge, leniently where the client is (numbers or texts).</summary>
public static class RequestBody
{
    /// <summary>Reads the body as one JSON object; anything else is a failure reply.</summary>
    public static async Task<JsonObject> ReadObjectAsync(HttpRequest request)
    {
        JsonNode? node;
        try
        {
            node = await JsonNode.ParseAsync(request.Body, cancellationToken: request.HttpContext.RequestAborted);
        }
        catch (JsonException)
        {
            throw new RequestFailure("Invalid JSON body");
        }
        return node as JsonObject ?? throw new RequestFailure("The body must be a JSON object");
    }

    /// <summary>A text field that must be present and not empty; a number is taken by its text.</summary>
    public static string RequiredText(this JsonObject body, string key, int maxLength = 256)
    {
        var text = body.OptionalText(key, maxLength);
        return text.Length > 0 ? text : throw new RequestFailure($"Missing field: {key}");
    }

    /// <summary>A text field that may be absent or null (read as ""); objects and arrays are refused.</summary>
    public static string OptionalText(this JsonObject body, string key, int maxLength = 256)
    {
        if (!body.TryGetPropertyValue(key, out var node) || node is null)
            return "";
        if (node is not JsonValue value)
            throw new RequestFailure($"Field {key} must be a text");
        var text = value.GetValueKind() switch
        {
            JsonValueKind.String => value.GetValue<string>(),
            JsonValueKind.Number => value.ToJsonString(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => "",
        };
        text = text.Trim();
        return text.Length <= maxLength ? text : throw new RequestFailure($"Field {key} is too long");
    }

    /// <summary>An integer field given as a number or as its text.</summary>
    public static int RequiredInt(this JsonObject body, string key)
    {
        var text = body.RequiredText(key, 16);
        return int.TryParse(text, out var number) ? number : throw new RequestFailure($"Field {key} must be a whole number");
    }
}
