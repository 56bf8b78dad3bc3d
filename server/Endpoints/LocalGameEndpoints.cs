/*
 * Lets a logged-in player save, list and delete pass-and-play games through three handlers that
 * share one LocalGameStore. Each handler first gets the session from RequireSession and passes its
 * account id to the store with every call. Game data is checked for its outer shape on saving,
 * then stored and returned as text.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brimvale.Server.Auth;
using Brimvale.Server.Data;
using Brimvale.Server.Replies;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Endpoints;

/// <summary>
/// Saved pass-and-play games: save (a new record, or the player's own record again), list and delete, each for
/// the logged-in account only. The game is kept as the client's "gameData" text, checked to be a list of seats.
/// </summary>
public static class LocalGameEndpoints
{
    public const int MaxGameDataLength = 16 * 1024;
    public const int MaxSavedGames = 50;

    public static void Map(IEndpointRouteBuilder app)
    {
        // Resolved once while mapping and captured by the handlers, so ServerOptions and Database
        // must be registered before Map runs.
        var options = app.ServiceProvider.GetRequiredService<ServerOptions>();
        var store = new LocalGameStore(app.ServiceProvider.GetRequiredService<Database>(), options.TimeProvider);

        app.MapKind(RequestKind.SaveLocalPlayerGame, async (HttpContext context) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            var gameData = body.RequiredText("gameData", MaxGameDataLength);
            if (!IsSeatList(gameData))
                throw new RequestFailure("Field gameData must be a list of players");
            var idText = body.OptionalText("id", 16);
            if (idText.Length == 0)
            {
                // The limit covers new records only: with 49 saved one more is accepted, with 50
                // it is refused, yet replacing an existing record still works.
                if (store.List(session.AccountId).Count >= MaxSavedGames)
                    throw new RequestFailure("Too many saved games; delete one first");
                var id = store.Add(session.AccountId, gameData);
                return Reply.Success("Game saved", ("data", new JsonObject { ["id"] = id }));
            }

            // NumberStyles.None takes digits only, so "12" parses but "-1", "+12" and " 12" do
            // not. A false from Replace gets the same answer as an unreadable id.
            if (!long.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out var recordId)
                || !store.Replace(session.AccountId, recordId, gameData))
                throw new RequestFailure("Saved game not found");
            return Reply.Success("Game saved", ("data", new JsonObject { ["id"] = recordId }));
        });

        app.MapKind(RequestKind.GetLocalGames, async (HttpContext context) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            var rows = new JsonArray();
            // An account with no saved games gets a success with an empty array.
            foreach (var (id, gameData, created) in store.List(session.AccountId))
                rows.Add(new JsonObject { ["id"] = id, ["gameData"] = gameData, ["created"] = created });
            return Reply.Success("Saved games found", ("data", rows));
        });

        app.MapKind(RequestKind.DeleteLocalGame, async (HttpContext context) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            var recordId = body.RequiredInt("recordId");
            // Zero and negative ids are turned down before the store is asked.
            if (recordId <= 0 || !store.Delete(session.AccountId, recordId))
                throw new RequestFailure("Saved game not found");
            return Reply.Success("Saved game deleted");
        });
    }

    private static bool IsSeatList(string gameData)
    {
        try
        {
            // Takes one to four seats, each an object: [{}] passes, while [], [1], {} and a list
            // of five fail. What a seat holds is not checked, and text that is not JSON counts as
            // a failed check.
            return JsonNode.Parse(gameData) is JsonArray { Count: > 0 and <= 4 } seats && seats.All(s => s is JsonObject);
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
