/*
 * Turns tournament requests into TournamentStore calls and the results into replies. Map binds a
 * handler to each RequestKind; a handler reads the body first, and those acting for a player pass
 * it through OwnUser before the store is asked. Registering and unregistering share Change, which
 * maps the store's outcome to a reply text. No state is kept between requests: the time comes from
 * the injected TimeProvider and everything else from the store.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Server.Auth;
using Brimvale.Server.Data;
using Brimvale.Server.Replies;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Competition;

/// <summary>
/// The tournament lobby's requests on the tournament port, and the history on the main one. Every request that
/// names a player must name the one logged in; the fee is charged here, whatever the client thinks of his gold.
/// </summary>
public static class TournamentEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapKind(RequestKind.GetListOfTournaments, async (HttpContext context, TournamentStore store, TimeProvider time) =>
        {
            await RequestBody.ReadObjectAsync(context.Request);
            // One reading of the clock serves the whole list, so two tournaments with the same
            // start cannot show different statuses in one reply.
            var now = time.GetUtcNow();
            var result = new JsonArray();
            // RegisteredCount runs its own query for each tournament, so the number of queries
            // grows with the list.
            foreach (var t in store.All())
                result.Add(Entry(t, store.RegisteredCount(t.Id), now));
            return Reply.Success("Tournaments found", ("result", result));
        });

        app.MapKind(RequestKind.GetRegisteredTournamentLists, async (HttpContext context, TournamentStore store) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var accountId = OwnUser(context, body);
            var result = new JsonArray();
            foreach (var r in store.Registrations(accountId))
            {
                // The client gets the entered flag as the words "Yes" and "No", not as a JSON
                // boolean. RecordRound clears the flag, so it speaks of the round the player is in
                // now.
                result.Add(new JsonObject
                {
                    ["tournamentId"] = r.TournamentId,
                    ["round"] = r.Round,
                    ["roundStatus"] = r.RoundStatus,
                    ["isEnter"] = r.IsEntered ? "Yes" : "No",
                });
            }
            return Reply.Success("Registrations found", ("result", result));
        });

        app.MapKind(RequestKind.RegistereToTournament, (HttpContext context, TournamentStore store, TimeProvider time) =>
            Change(context, store, time, register: true));
        app.MapKind(RequestKind.UnregisterTournament, (HttpContext context, TournamentStore store, TimeProvider time) =>
            Change(context, store, time, register: false));

        // Plain text in a fixed culture, on the server's clock: "3/7/2024, 9:05:30 PM".
        app.MapKind(RequestKind.GetServerTime, async (HttpContext context, TimeProvider time) =>
        {
            await RequestBody.ReadObjectAsync(context.Request);
            return Results.Text(ServerTimeText(time.GetUtcNow()), "text/plain; charset=utf-8");
        });

        app.MapKind(RequestKind.GetTournamentWinnersList, async (HttpContext context, TournamentStore store) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var id = body.RequiredText("tournamentId", 64);
            // An unknown id is told apart here, because Winners would give the same empty list for
            // it as for a tournament without a finished table.
            if (store.Find(id) is null)
                return Reply.Failure("No such tournament");
            var response = new JsonArray();
            foreach (var (round, name) in store.Winners(id))
                response.Add(new JsonObject { ["round"] = round, ["userName"] = name });
            // An empty list is a failure here, while TournamentHistory answers success with an
            // empty array.
            return response.Count == 0 ? Reply.Failure("No winners yet") : Reply.Success("Winners found", ("response", response));
        });

        app.MapKind(RequestKind.TournamentHistory, async (HttpContext context, TournamentStore store) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var accountId = OwnUser(context, body);
            var data = new JsonArray();
            foreach (var row in store.History(accountId))
            {
                // The start is that of the round played, not of the tournament: History has
                // already added the earlier rounds' lengths to the first start.
                data.Add(new JsonObject
                {
                    ["tournamentId"] = row.TournamentId,
                    ["startDate"] = Tournament.DateText(row.Start),
                    ["startTime"] = Tournament.TimeText(row.Start),
                    ["entryFee"] = row.EntryFee,
                    ["round"] = row.Round,
                    ["roundStatus"] = row.RoundStatus,
                });
            }
            return Reply.Success(data.Count > 0 ? "History found" : "No record found", ("data", data));
        });
    }

    /// <summary>
    /// Writes UTC on a 12-hour clock without leading zeros in month, day and hour, so five past
    /// midnight reads "12:05:00 AM". The invariant culture keeps the separators and AM/PM the same
    /// on any host.
    /// </summary>
    public static string ServerTimeText(DateTimeOffset now) =>
        now.UtcDateTime.ToString("M/d/yyyy, h:mm:ss tt", CultureInfo.InvariantCulture);

    /// <summary>
    /// The date and time shown are those of the current round: with a first start at 18:00 and
    /// 15-minute rounds, they read 18:15 once round 2 is current. The status still goes by the
    /// first start.
    /// </summary>
    private static JsonObject Entry(Tournament t, int registered, DateTimeOffset now) => new()
    {
        ["tournamentId"] = t.Id,
        ["tournamentTitle"] = t.Title,
        ["tournamentDescription"] = t.Description,
        ["startDate"] = Tournament.DateText(t.CurrentStart),
        ["startTime"] = Tournament.TimeText(t.CurrentStart),
        ["entryFee"] = t.EntryFee,
        ["winningPrice"] = t.WinningPrice,
        ["playerLimitInRoom"] = t.RoomSeats,
        ["registerPlayerCount"] = registered,
        ["playerLimitInTournament"] = t.MaxPlayers,
        ["commision"] = t.Commission,
        ["tokenMoveTime"] = t.TokenMoveTime,
        ["rollDiceTime"] = t.RollDiceTime,
        ["gameMode"] = t.GameMode,
        ["status"] = t.Status(now),
        ["currentRound"] = t.CurrentRound,
    };

    // The body's user must be the session's own: nobody registers, unregisters or reads for another.
    private static long OwnUser(HttpContext context, JsonObject body)
    {
        var session = context.Session();
        var userId = body.RequiredText("userId", 32);
        // The ids are compared as text, so the body must carry the plain decimal form: "007" does
        // not match account 7. A mismatch throws, which ends the handler before the store is
        // called.
        return userId == session.AccountId.ToString(CultureInfo.InvariantCulture)
            ? session.AccountId
            : throw new RequestFailure("The user id does not belong to this login");
    }

    private static async Task<IResult> Change(HttpContext context, TournamentStore store, TimeProvider time, bool register)
    {
        var body = await RequestBody.ReadObjectAsync(context.Request);
        var accountId = OwnUser(context, body);
        var id = body.RequiredText("tournamentId", 64);
        var now = time.GetUtcNow();
        // Both calls return the gold balance along with the outcome, but only the Done reply
        // passes it on, as text under "coins".
        var (outcome, gold) = register ? store.Register(accountId, id, now) : store.Unregister(accountId, id, now);
        var coins = gold.ToString(CultureInfo.InvariantCulture);
        // The last arm stands for ShortBalance, which only Register gives. A new
        // RegistrationOutcome without its own arm would also be answered as a short balance.
        return outcome switch
        {
            RegistrationOutcome.Done => Reply.Success(register ? "Registration Successful" : "Successfully Unregistered", ("coins", coins)),
            RegistrationOutcome.NoSuchTournament => Reply.Failure("No such tournament"),
            RegistrationOutcome.Closed => Reply.Failure("Registration is closed for this tournament"),
            RegistrationOutcome.Full => Reply.Failure("This tournament is full"),
            RegistrationOutcome.AlreadyRegistered => Reply.Failure("You are already registered in this tournament"),
            RegistrationOutcome.NotRegistered => Reply.Failure("You are not registered in this tournament"),
            _ => Reply.Failure("You don't have sufficient balance to Register"),
        };
    }
}
