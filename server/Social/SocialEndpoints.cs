/*
 * Serves two REST kinds: a fixed list of suggested friend-request notes, and the gold transfers
 * the asker sent or received. Map registers both handlers; each reads the request body first and
 * then builds a JsonArray that goes out as the reply's data. The notes ask for no session, while
 * the transfers take the account from the session. Names and notes travel as Base64 of their UTF-8
 * bytes.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Server.Auth;
using Brimvale.Server.Data;
using Brimvale.Server.Replies;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Social;

/// <summary>The social side's REST kinds: the suggested friend-request notes and the asker's own gold transfers.</summary>
public static class SocialEndpoints
{
    /// <summary>The suggested notes, English and Arabic side by side.</summary>
    public static readonly (string English, string Arabic)[] Notes =
    [
        ("I want to be your friend", "اريد ان اصبح صديقك"),
        ("Let's play Ludo together!", "لنلعب لودو معًا!"),
        ("Good game! Add me?", "مباراة رائعة! هل تضيفني؟"),
        ("You play really well", "أنت تلعب بشكل رائع"),
        ("Let's be a team", "لنكن فريقًا واحدًا"),
        ("Hello from a fellow player", "مرحبًا من لاعب مثلك"),
    ];

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapKind(RequestKind.GetNote, async (HttpContext context) =>
        {
            // The parsed body is not used, because the reply is the same for every caller.
            await RequestBody.ReadObjectAsync(context.Request);
            var notes = new JsonArray();
            foreach (var (english, arabic) in Notes)
                notes.Add(new JsonObject { ["message"] = Base64(english), ["arabicMessage"] = Base64(arabic) });
            return Reply.Success("Notes found", ("data", notes));
        });

        app.MapKind(RequestKind.GetGoldTransactions, async (HttpContext context, ISocialStore social) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            var rows = new JsonArray();
            foreach (var transfer in social.Transfers(session.AccountId))
            {
                // Each row is told from the asker's side. For a transfer from account 5 to account
                // 9, account 5 gets "Deduct" with the balances and the fee, while account 9 gets
                // "Add" with zeros there, as those figures are the sender's.
                var sent = transfer.From == session.AccountId;
                var other = social.Get(sent ? transfer.To : transfer.From);
                var from = sent ? social.Get(transfer.From) : other;
                var to = sent ? other : social.Get(transfer.To);
                rows.Add(new JsonObject
                {
                    ["fromPlayerId"] = Number(from?.PlayerId),
                    ["toPlayerId"] = Number(to?.PlayerId),
                    ["beforeWallet"] = sent ? transfer.Before : 0,
                    ["afterWallet"] = sent ? transfer.After : 0,
                    ["addDeductAmount"] = transfer.Amount,
                    ["deductType"] = sent ? "Deduct" : "Add",
                    ["created"] = transfer.Created,
                    ["profilePicture"] = "",
                    ["frameimage"] = "",
                    ["userName"] = Base64(other?.UserName ?? ""),
                    // Beyond the record's own keys: the fee the back end took.
                    ["fee"] = sent ? transfer.Fee : 0,
                });
            }

            // An asker without transfers still gets a success, with an empty array.
            return Reply.Success(rows.Count == 0 ? "No records found" : "Records found", ("data", rows));
        });
    }

    /// <summary>
    /// Only plain digits pass, so "1024" becomes the number 1024, while null, a sign or a blank
    /// gives JSON null.
    /// </summary>
    private static JsonNode? Number(string? playerId) =>
        long.TryParse(playerId, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? JsonValue.Create(id) : null;

    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
}
