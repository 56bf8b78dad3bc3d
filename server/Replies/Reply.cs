/*
 * Builds the JSON envelopes of the server's answers. Endpoints return Success or Failure, which
 * both go through Json, while WriteFailureAsync writes straight to a response for callers that
 * have no result to return. Both failure paths take their body from FailureBody and share the
 * serializer options, so a client sees the same shape from either.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brimvale.Server.Replies;

/// <summary>The reply envelope the client expects: {success, status, message, ...}.</summary>
public static class Reply
{
    private static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web) { PropertyNamingPolicy = null };

    /// <summary>A success envelope; <paramref name="extra"/> adds top-level keys (data, token, currentDate...) in order.</summary>
    public static IResult Success(string message, params (string Key, JsonNode? Value)[] extra)
    {
        var reply = new JsonObject
        {
            ["success"] = 1,
            ["status"] = true,
            ["message"] = message,
        };
        // Keys are assigned, not added, so an extra called "message" would replace the standard
        // text instead of failing as a duplicate.
        foreach (var (key, value) in extra)
            reply[key] = value;
        return Json(reply, StatusCodes.Status200OK);
    }

    public static JsonObject FailureBody(string message) => new()
    {
        ["success"] = 0,
        ["status"] = false,
        ["message"] = message,
    };

    public static IResult Failure(string message, int statusCode = StatusCodes.Status200OK) =>
        Json(FailureBody(message), statusCode);

    public static IResult Json(JsonNode body, int statusCode) =>
        Results.Text(body.ToJsonString(Options), "application/json; charset=utf-8", statusCode: statusCode);

    public static Task WriteFailureAsync(HttpContext context, string message, int statusCode)
    {
        // Status and content type must be set before the write, since headers can't change once
        // the response has started.
        context.Response.StatusCode = statusCode;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(FailureBody(message).ToJsonString(Options));
    }
}
