/*
 * Serves the free-gold list and pays its claims through two POST handlers, both of which first
 * resolve the session from the body's sessionId. The list joins each seed activity with two
 * separate facts: whether its condition holds now, and whether its claim is already stored. A
 * claim passes the same Holds check and is then left to the reward store, which records it and
 * pays it together. The handlers keep no state of their own between requests.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Server.Auth;
using Brimvale.Server.Data;
using Brimvale.Server.Replies;
using Brimvale.Server.Requests;
using Brimvale.Server.Social;

namespace Brimvale.Server.Rewards;

/// <summary>
/// The free-gold list: a row per way to earn, with the player's state. Only linking an account and reaching the
/// friend target pay from here, once each, when the server's own record says the condition holds.
/// </summary>
public static class FreeGoldEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapKind(RequestKind.GetFreeGoldActivity, async (HttpContext context, RewardContext rewards, AccountStore accounts, ISocialStore social) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            var account = accounts.Get(session.AccountId)!;
            var claimed = rewards.Store.Claimed(session.AccountId, "freeGold");
            var rows = new JsonArray();
            foreach (var activity in rewards.Seed.FreeGold)
            {
                // Claims are stored under this same text of the id, so the lookup for isclaimed
                // works only while both handlers build the key with Text.
                var id = Text(activity.Id);
                rows.Add(new JsonObject
                {
                    ["title"] = Base64(activity.Title),
                    ["titleArabic"] = Base64(activity.TitleArabic),
                    ["activity"] = activity.Activity,
                    ["reward"] = activity.Gold,
                    ["diamond"] = activity.Diamond,
                    ["userActivityId"] = activity.Id,
                    ["activityId"] = activity.Id,
                    ["playerId"] = long.TryParse(account.PlayerId, out var playerId) ? playerId : 0,
                    ["completed"] = Holds(activity, account, social) ? 1 : 0,
                    ["targate"] = activity.Target,
                    ["isclaimed"] = claimed.Contains(id) ? 1 : 0,
                });
            }
            return Reply.Success("Activities found", ("Data", rows));
        });

        app.MapKind(RequestKind.ClaimFreeGold, async (HttpContext context, RewardContext rewards, AccountStore accounts, ISocialStore social) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            // An absent or empty id reads as 0 and is then looked up like any other number.
            var id = body.OptionalInt("userActivityId");
            var activity = rewards.Seed.FreeGold.FirstOrDefault(a => a.Id == id);
            if (activity is null || !IsPaidHere(activity))
                return Reply.Failure("Nothing to claim here");
            if (!Holds(activity, accounts.Get(session.AccountId)!, social))
                return Reply.Failure(activity.Activity == "AddFriends" ? "Add more friends first" : "Link your account first");
            if (activity.Gold <= 0 && activity.Diamond <= 0)
                return Reply.Failure("No reward");
            // The store enforces the single payment, so this handler doesn't look for an earlier
            // claim first: a repeated request simply comes back with an outcome other than Paid.
            return rewards.Store.Claim(session.AccountId, "freeGold", Text(activity.Id),
                    new RewardPayout(activity.Gold, activity.Diamond).Moves()) == ClaimOutcome.Paid
                ? Reply.Success("Reward claimed successfully")
                : Reply.Failure("Reward already claimed");
        });
    }

    /// <summary>
    /// These names must stay in step with the cases in Holds. One added only there would show as
    /// completed in the list yet be refused when claimed.
    /// </summary>
    private static bool IsPaidHere(FreeGoldActivity activity) => activity.Activity is "FaceBook" or "Mobile" or "Google" or "AddFriends";

    /// <summary>The server's own condition for a claimable row, from its account record and friend list.</summary>
    public static bool Holds(FreeGoldActivity activity, Account account, ISocialStore social)
    {
        // Being a guest rules out the three account links even if an id is stored, but not the
        // friend target. With a target of 5, 4 friends give false and 5 give true. A mobile of "0"
        // counts as no number.
        var guest = account.RegistrationType == AccountStore.GuestRegistration;
        return activity.Activity switch
        {
            "FaceBook" => !guest && account.SocialId.Length > 0,
            "Google" => !guest && account.GoogleId.Length > 0,
            "Mobile" => !guest && account.Mobile.Length > 0 && account.Mobile != "0",
            "AddFriends" => social.FriendCount(account.Id) >= activity.Target,
            _ => false,
        };
    }

    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The invariant culture keeps stored claim keys the same whatever the server's locale.
    /// </summary>
    private static string Text(int number) => number.ToString(CultureInfo.InvariantCulture);
}
