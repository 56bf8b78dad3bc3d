using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Server.Auth;
using Brimvale.Server.Catalogue;
using Brimvale.Server.Data;
using Brimvale.Server.Replies;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Endpoints;

/// <summary>
/// Lucky 7: the stakes, the settlement of a roll and the history. The client rolls; the server accepts only a
/// settlement that fits a seeded stake and its range (a win of twice the stake needs a 7, a win of the stake any
/// other total) and never lets the balance go below zero.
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

        app.MapKind(RequestKind.UpdateRollWinPrice, async (HttpContext context, MenuStore menu, SeedCatalogue seed) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            var roll = body.RequiredInt("rollDiceNumber");
            var amount = body.RequiredInt("amount");
            var isAdd = body.RequiredInt("isAdd");
            if (roll is < 2 or > 12)
                throw new RequestFailure("Field rollDiceNumber is not a total of two dice");
            var stakes = seed.List("lucky7Stakes").OfType<JsonObject>().Select(s => s["amount"]!.GetValue<int>()).ToHashSet();
            var fits = isAdd switch
            {
                1 => roll == 7 ? amount % 2 == 0 && stakes.Contains(amount / 2) : stakes.Contains(amount),
                2 => stakes.Contains(amount),
                _ => false,
            };
            if (!fits)
                throw new RequestFailure("This settlement does not match a stake");
            // The stake must be covered even for a win, as it was at stake.
            var stake = isAdd == 1 && roll == 7 ? amount / 2 : amount;
            if (!menu.ChangeGold(session.AccountId, -stake))
                throw new RequestFailure("You don't have enough amount to play more.");
            var payout = isAdd == 1 ? stake + amount : 0;
            menu.ChangeGold(session.AccountId, payout);
            menu.AddLuckyRoll(session.AccountId, roll, amount, isAdd);
            return Reply.Success(isAdd == 1 ? "Win amount added" : "Amount deducted",
                ("amount", amount.ToString(CultureInfo.InvariantCulture)));
        });
    }
}
