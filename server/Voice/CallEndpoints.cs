/*
 * Answers two requests about past calls, both for the account of the session: its history, and a
 * complaint about one call. Each handler reads the body and resolves the session before it touches
 * ICallStore. A complaint is stored only if the call exists, the asker was its caller or callee,
 * and the text is not empty, after which it is cut to the stored length.
 */
using System.Text.Json.Nodes;
using Brimvale.Server.Auth;
using Brimvale.Server.Replies;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Voice;

/// <summary>The asker's call history and complaints about a call the asker was a party of.</summary>
public static class CallEndpoints
{
    public const int HistoryLength = 100;
    public const int ComplaintLength = 200;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapKind(RequestKind.GetCallHistory, async (HttpContext context, ICallStore calls) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            var rows = new JsonArray();
            // Rows keep the order in which the store returns them, and the asker may be on either
            // side of a call.
            foreach (var call in calls.History(session.AccountId, HistoryLength))
            {
                rows.Add(new JsonObject
                {
                    ["playerId"] = call.Caller.PlayerId,
                    ["playerName"] = call.Caller.UserName,
                    ["playerImg"] = "",
                    ["toPlayerId"] = call.Callee.PlayerId,
                    ["toPlayerName"] = call.Callee.UserName,
                    ["toPlayerImg"] = "",
                    ["callStatus"] = (int)call.Status,
                    ["callDuration"] = call.Duration,
                    ["callingId"] = call.Id,
                    ["modified"] = call.Modified,
                });
            }
            return Reply.Success("Call history found", ("data", rows));
        });

        app.MapKind(RequestKind.VideoCallComplaint, async (HttpContext context, ICallStore calls) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            // Twenty characters fit any long, sign included. Missing or unreadable text becomes 0
            // and is then looked up like any other id.
            var callId = long.TryParse(body.OptionalText("callingId", 20), out var id) ? id : 0;
            // An unknown call and a call between others get the same reply, so the answer does not
            // reveal which ids exist.
            if (calls.Get(callId) is not { } call || (call.Caller.AccountId != session.AccountId && call.Callee.AccountId != session.AccountId))
                return Reply.Failure("No such call");
            // The reading limit is 800, above the 200 that are kept, so a text of 300 is shortened
            // rather than turned away.
            var description = body.OptionalText("description", 4 * ComplaintLength);
            if (description.Length == 0)
                return Reply.Failure("Please write any complaint");
            // The form stops at 200 letters; the back end keeps no more than that either.
            calls.Complain(call.Id, session.AccountId, Cut(description, ComplaintLength));
            return Reply.Success("Complaint sent successfully...");
        });
    }

    /// <summary>
    /// Counts UTF-16 units and needs a length of at least 1. With length 200, if unit 199 is the
    /// first half of a pair, 199 units are kept.
    /// </summary>
    private static string Cut(string text, int length)
    {
        if (text.Length <= length)
            return text;
        // Not through the middle of a surrogate pair.
        return char.IsHighSurrogate(text[length - 1]) ? text[..(length - 1)] : text[..length];
    }
}
