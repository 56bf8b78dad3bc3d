/*
 * Lists the wheel's segments, draws and pays a spin, and moves the last claim time back for a
 * rewarded video. The endpoints share accounts.last_spin_claim, which decides when the next spin
 * is ready, and the reward_claims rows of kinds "spin" and "spinVideo". Both changing paths go
 * through the reward store's Claim, whose callback updates the account in the same transaction as
 * the claim row. The number of paid spins names the current wait, which is how videos are limited
 * per wait.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Rules;
using Brimvale.Server.Auth;
using Brimvale.Server.Data;
using Brimvale.Server.Replies;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Rewards;

/// <summary>
/// The spin wheel: eight seeded segments and a wait between spins on the server clock. The server draws the segment
/// and pays it with the claim time; a rewarded video may shorten one wait by the settings' minutes.
/// </summary>
public static class SpinEndpoints
{
    private static readonly IRandomSource Random = new SystemRandomSource();

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapKind(RequestKind.GetSpin, async (HttpContext context, RewardContext rewards) =>
        {
            // Its body is "{}": the login is the bearer token's alone.
            await RequestBody.ReadObjectAsync(context.Request);
            // The returned session is not used, because the segments come from the seed and are
            // the same for each account.
            context.Session();
            var segments = new JsonArray(rewards.Seed.Spin.Select(s => (JsonNode)new JsonObject
            {
                ["spinId"] = s.SpinId,
                ["type"] = s.Minutes > 0 ? 2 : 1,
                ["amount"] = s.Gold,
                ["minutes"] = s.Minutes,
            }).ToArray());
            // timeForNextSpin is the full configured wait in hours, not the time this account has
            // left.
            return Reply.Success("Spin found", ("data", new JsonObject { ["timeForNextSpin"] = rewards.Seed.SpinHours, ["getData"] = segments }));
        });

        app.MapKind(RequestKind.ClaimSpin, async (HttpContext context, RewardContext rewards) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            // The segment the client names is only a wish: the server draws it.
            var segment = rewards.Seed.Spin[Random.Next(rewards.Seed.Spin.Count)];
            var now = rewards.Now();
            // The cutoff is compared with last_spin_claim as text inside SQL, so both must come
            // from ServerTime.Text and sort in time order. With 24 hours, a claim at Tuesday 10:00
            // needs the last one at or before Monday 10:00.
            var cutoff = ServerTime.Text(now.AddHours(-rewards.Seed.SpinHours));
            var payout = new RewardPayout(segment.Gold, 0, segment.Minutes * 60);
            // The claim time is the key, so each spin gets its own row; the key alone does not
            // enforce the wait, the update in the callback does.
            var outcome = rewards.Store.Claim(session.AccountId, "spin", ServerTime.Text(now), payout.Moves(), transaction =>
            {
                // Check and write are one statement, so of two claims arriving together the second
                // finds the fresh time, changes no row and is refused. An account that has never
                // spun passes through the NULL or empty test.
                using var update = transaction.Command("""
                    UPDATE accounts SET last_spin_claim = $now
                    WHERE id = $id AND (last_spin_claim IS NULL OR last_spin_claim = '' OR last_spin_claim <= $cutoff)
                    """);
                update.Parameters.AddWithValue("$now", transaction.Now);
                update.Parameters.AddWithValue("$id", session.AccountId);
                update.Parameters.AddWithValue("$cutoff", cutoff);
                // Extras are written only after the wait check has changed exactly one row; false
                // makes Claim return Refused before its commit.
                return update.ExecuteNonQuery() == 1 && payout.WriteExtras(transaction, session.AccountId, null);
            });
            return outcome == ClaimOutcome.Paid
                ? Reply.Success("Spin claimed", ("spinId", segment.SpinId), ("type", segment.Minutes > 0 ? 2 : 1),
                    ("amount", segment.Gold), ("minutes", segment.Minutes))
                : Reply.Failure("The next spin is not ready yet");
        });

        app.MapKind(RequestKind.MinusMinute, async (HttpContext context, RewardContext rewards, AccountStore accounts) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            // The minutes are the server's setting, whatever the body asks for.
            var minutes = int.TryParse(rewards.Catalogue.Settings("")["minusMinute"]?.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var m) ? m : 0;
            // Read outside the claim's transaction, so the update below checks that the value is
            // still the same before changing it.
            var last = accounts.Get(session.AccountId)?.LastSpinClaim;
            // Refuses when the setting is missing, not a number or not positive, when there is no
            // readable last spin, and when the wait is already over. A stored time without an
            // offset is read as UTC.
            if (minutes <= 0 || string.IsNullOrEmpty(last)
                || !DateTimeOffset.TryParse(last, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var claimed)
                || rewards.Now() - claimed >= TimeSpan.FromHours(rewards.Seed.SpinHours))
                return Reply.Failure("There is no wait to shorten");
            // One wait is counted by the spins paid so far, so moving the claim time does not open a new one.
            var wait = rewards.Store.Claimed(session.AccountId, "spin").Count.ToString(CultureInfo.InvariantCulture);
            // The colon ends the wait number, so wait 3 does not also count keys of wait 30. After
            // three paid spins the first video's key is "3:1".
            var used = rewards.Store.Claimed(session.AccountId, "spinVideo", wait + ":").Count;
            if (used >= rewards.Seed.SpinVideosPerWait)
                return Reply.Failure("This wait was shortened already");
            // Two requests that both read the same count build the same key, and the table's
            // primary key lets only one through. The empty move list means no currency changes
            // hands.
            var outcome = rewards.Store.Claim(session.AccountId, "spinVideo", wait + ":" + (used + 1).ToString(CultureInfo.InvariantCulture), [], transaction =>
            {
                // Matching on $last stops this from overwriting a spin claimed since the read; no
                // row changed means the claim is refused. With a setting of 30, a claim at 12:00
                // becomes 11:30 and the next spin is ready half an hour sooner.
                using var update = transaction.Command("UPDATE accounts SET last_spin_claim = $earlier WHERE id = $id AND last_spin_claim = $last");
                update.Parameters.AddWithValue("$earlier", ServerTime.Text(claimed.AddMinutes(-minutes)));
                update.Parameters.AddWithValue("$id", session.AccountId);
                update.Parameters.AddWithValue("$last", last);
                return update.ExecuteNonQuery() == 1;
            });
            return outcome == ClaimOutcome.Paid ? Reply.Success("Spin time reduced") : Reply.Failure("This wait was shortened already");
        });
    }
}
