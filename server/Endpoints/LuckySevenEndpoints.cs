using System.Text.Json.Nodes;
using Brimvale.Server.Auth;
using Brimvale.Server.Catalogue;
using Brimvale.Server.Data;
using Brimvale.Server.Replies;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Endpoints;

/// <summary>
/// Lucky 7: the stakes, the roll and the history. The client asks to roll a stake on a range ("amount" and
/// "rangeId"); the back end draws the dice and settles (<see cref="LuckySevenTable"/>) and answers the faces.
/// </summary>
public static class LuckySevenEndpoints
{
    public const int HistoryLength = 10;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapKind(RequestKind.AllEntryPrice, async (HttpContext context, SeedCatalogue seed) =>
        {
            await RequestBody.ReadObjectAsync(context.Request);
            context.Session();
            return Reply.Success("Entry fees found", ("data", seed.List("lucky7Stakes")));
        });

        app.MapKind(RequestKind.RolledDiceHistory, async (HttpContext context, MenuStore menu, AccountStore accounts) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            var name = accounts.Get(session.AccountId)?.UserName ?? "";
            var rows = new JsonArray();
            foreach (var (id, roll, amount, created) in menu.LuckyHistory(session.AccountId, HistoryLength))
            {
                rows.Add(new JsonObject
                {
                    ["lucky7HistoryId"] = id,
                    ["userName"] = name,
                    ["rollDiceNumber"] = roll,
                    ["amount"] = amount,
                    ["created"] = created,
                });
            }

            return Reply.Success("History found", ("data", rows));
        });

        app.MapKind(RequestKind.UpdateRollWinPrice, async (HttpContext context, LuckySevenTable table, SeedCatalogue seed) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            // A client that says how its own roll ended is not believed: the roll is the back end's to draw.
            if (!body.ContainsKey("rangeId"))
                throw new RequestFailure("Lucky 7 is rolled by the server: send the stake and the range");
            var stake = body.RequiredInt("amount");
            var range = body.RequiredInt("rangeId");
            var requestId = body.OptionalText("requestId", 64);
            if (range is < LuckySevenTable.Low or > LuckySevenTable.High)
                throw new RequestFailure("Field rangeId is not a range");
            var stakes = seed.List("lucky7Stakes").OfType<JsonObject>().Select(s => s["amount"]!.GetValue<int>()).ToHashSet();
            if (!stakes.Contains(stake))
                throw new RequestFailure("This stake is not on the list");
            return Reply.Json(table.Roll(session.AccountId, stake, range, requestId), StatusCodes.Status200OK);
        });
    }
}
