using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Brimvale.Server.Replies;

/// <summary>Reads and checks JSON request bodies at the edge, leniently where the client is (numbers or texts).</summary>
public static class RequestBody
{
    // Names are checked as the body is parsed: a repeated key would otherwise fail only when it is read.
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    /// <summary>Reads the body as one JSON object; anything else is a failure reply.</summary>
    public static async Task<JsonObject> ReadObjectAsync(HttpRequest request)
    {
        // The host's body size limit bounds this read.
        using var buffer = new MemoryStream();
        await request.Body.CopyToAsync(buffer, request.HttpContext.RequestAborted);
        var bytes = buffer.GetBuffer().AsMemory(0, (int)buffer.Length);
        // A byte-order mark was accepted before the body was read whole; it still is.
        if (bytes.Span.StartsWith("\uFEFF"u8))
            bytes = bytes[3..];
        // Text is only checked as UTF-8 when a value is read, which would be too late to refuse the body.
        if (!Utf8.IsValid(bytes.Span))
            throw new RequestFailure("Invalid JSON body");
        JsonNode? node;
        try
        {
            // An escape may spell no text at all (a lone surrogate such as "\ud800"); it would fail only when read.
            node = HasOnlyReadableText(bytes.Span) ? JsonNode.Parse(bytes.Span, documentOptions: Strict) : throw new RequestFailure("Invalid JSON body");
        }
        catch (JsonException)
        {
            throw new RequestFailure("Invalid JSON body");
        }
        return node as JsonObject ?? throw new RequestFailure("The body must be a JSON object");
    }

    /// <summary>Whether every key and text of a body unescapes to valid UTF-16.</summary>
    /// <exception cref="JsonException">The body is not JSON.</exception>
    public static bool HasOnlyReadableText(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json);
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped)
                    reader.GetString();
            }
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// A required key chosen by the client, such as a device id: letters, digits and ". _ : -" only, since
    /// it keys an account and is kept as sent.
    /// </summary>
    public static string RequiredKey(this JsonObject body, string key, int maxLength = 128)
    {
        var text = body.RequiredText(key, maxLength);
        return text.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or ':' or '-')
            ? text
            : throw new RequestFailure($"Field {key} is not valid");
    }

    /// <summary>An optional whole number: absent, null or "" is 0; anything else must be one.</summary>
    public static int OptionalInt(this JsonObject body, string key)
    {
        var text = body.OptionalText(key, 16);
        if (text.Length == 0)
            return 0;
        return int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var number)
            ? number
            : throw new RequestFailure($"Field {key} must be a whole number");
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
