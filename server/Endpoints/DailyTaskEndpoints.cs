using System.Text.Json;
using System.Text.Json.Nodes;
using Brimvale.Server.Auth;
using Brimvale.Server.Data;
using Brimvale.Server.Replies;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Endpoints;

/// <summary>
/// The daily-task blob: the task list as a JSON array, "@", the arrival chest as a JSON object.
/// The server keeps it whole for the client and only checks that it has that shape.
/// </summary>
public static class DailyTaskEndpoints
{
    private const int MaxBlobLength = 64 * 1024;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapKind(RequestKind.DailyTaskSet, async (HttpContext context, DailyTaskStore store) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            if (body["data"] is not JsonValue value || !value.TryGetValue<string>(out var blob))
                throw new RequestFailure("Missing field: data");
            Validate(blob);
            store.Set(session.AccountId, blob);
            return Reply.Success("Daily task saved");
        });

        app.MapKind(RequestKind.DailyTaskGet, async (HttpContext context, DailyTaskStore store) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            var blob = store.Get(session.AccountId);
            // The client strips one character from each end of the text it gets, so the blob is
            // returned quoted; no blob yet is null, which makes the client renew its list.
            JsonNode? data = blob is null ? null : JsonValue.Create("\"" + blob + "\"");
            return Reply.Success(blob is null ? "No daily task saved" : "Daily task found", ("data", data));
        });
    }

    private static void Validate(string blob)
    {
        if (blob.Length > MaxBlobLength)
            throw new RequestFailure("Field data is too long");
        // Split at the last "@": a task title may hold one.
        if (Rewards.DailyTaskList.Split(blob) is not var (tasks, chest) || !Parses<JsonArray>(tasks) || !Parses<JsonObject>(chest))
            throw new RequestFailure("Field data must be a task list, \"@\" and the arrival chest");
    }

    private static bool Parses<T>(string json) where T : JsonNode
    {
        try
        {
            return JsonNode.Parse(json) is T;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
