/*
 * Shows the weekly tower and pays its steps. Both endpoints build a TowerWeek for the account,
 * which finds Monday, adds up the week's charms from the refereed counts and supplies the key that
 * claims are stored under. Nothing resets the tower: a new Monday gives a new key and a new span
 * of days, so score and claims start again from nothing. StepJson and RewardJson shape the
 * replies, the second adding to the first.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Server.Auth;
using Brimvale.Server.Replies;
using Brimvale.Server.Requests;
using Brimvale.Server.Store;

namespace Brimvale.Server.Rewards;

/// <summary>
/// The reward tower: a weekly ladder (Monday to Sunday, server time) climbed with charms the back end gives for what
/// it refereed in online matches that week. Each step is claimed once a week, once its charms are reached.
/// </summary>
public static class TowerEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapKind(RequestKind.GetRewardTower, async (HttpContext context, RewardContext rewards, Profiles.ProfileLinks links) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            var week = new TowerWeek(rewards, session.AccountId);
            var claimed = week.Claimed();
            var steps = new JsonArray();
            foreach (var step in rewards.Seed.Tower)
            {
                var row = StepJson(step, links);
                var isClaimed = claimed.Contains(step.Id);
                // A step gets its reward detail once its charms are reached; the claimed test
                // keeps that detail for a taken step even if the seed's threshold is raised later.
                // RewardJson builds a fresh object because a JsonNode can have only one parent.
                row["Reward"] = isClaimed || step.Charms <= week.Charms ? RewardJson(step, isClaimed, links) : null;
                steps.Add(row);
            }
            return Reply.Success("Reward tower found",
                ("charmsScore", week.Charms),
                ("startDate", Data.ServerTime.Text(week.Start)),
                ("remainingTime", (long)(week.Start.AddDays(7) - rewards.Now()).TotalSeconds),
                ("data", steps));
        });

        app.MapKind(RequestKind.ClaimReward, async (HttpContext context, RewardContext rewards, StoreCatalogue store, Profiles.ProfileLinks links) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            var id = body.OptionalInt("reawardTowerrewardId");
            // The body supplies only an id; the threshold and payout come from the seed. An id
            // that matches no step ends here.
            var step = rewards.Seed.Tower.FirstOrDefault(s => s.Id == id);
            if (step is null)
                return Reply.Failure("No such step");
            var week = new TowerWeek(rewards, session.AccountId);
            if (week.Charms < step.Charms)
                return Reply.Failure("Collect more charms first");
            // The key joins the week's Monday and the step id, so step 4 can be paid once this
            // week and again next week.
            var outcome = rewards.Store.Claim(session.AccountId, "tower", week.Key + ":" + id.ToString(CultureInfo.InvariantCulture), step.Reward.Moves(),
                transaction => step.Reward.WriteExtras(transaction, session.AccountId, store));
            return outcome == ClaimOutcome.Paid
                ? Reply.Success("Reward claimed", ("data", RewardJson(step, true, links)))
                : Reply.Failure("Reward already claimed");
        });
    }

    /// <summary>
    /// Video time is kept in seconds and sent in minutes, so 600 becomes 10. The fragments field
    /// adds up all gifts, whatever their kind, and frame id 0 means no frame and an empty link.
    /// </summary>
    private static JsonObject StepJson(TowerStep step, Profiles.ProfileLinks links) => new()
    {
        ["towerRewardId"] = step.Id,
        ["charms"] = step.Charms,
        ["gold"] = step.Reward.Gold,
        ["diamond"] = step.Reward.Diamond,
        ["experiencePoint"] = step.Reward.ExperiencePoints,
        ["videoMinutes"] = step.Reward.VideoSeconds / 60,
        ["fragments"] = step.Reward.Gifts.Sum(g => g.Count),
        ["frameId"] = step.Reward.FrameId,
        ["typeOfReward"] = step.Type,
        ["frameLink"] = step.Reward.FrameId > 0 ? links.FrameUrl(step.Reward.FrameId) : "",
    };

    private static JsonObject RewardJson(TowerStep step, bool isClaimed, Profiles.ProfileLinks links)
    {
        var reward = StepJson(step, links);
        reward["reawardTowerrewardId"] = step.Id;
        reward["type"] = step.Type;
        reward["isClaimed"] = isClaimed;
        reward["isAvailable"] = 1;
        // Each store kind gets both of its fields, with 0 where the step has no such gift, so the
        // client sees the same fields for each step. Only the first gift of a kind is shown.
        foreach (var kind in StoreKinds.All)
        {
            var gift = step.Reward.Gifts.FirstOrDefault(g => g.Kind == kind);
            reward[kind.IdKey()] = gift?.ItemId ?? 0;
            reward[kind.Word() + "Fragments"] = gift?.Count ?? 0;
        }
        // The label is already sent as "type" in this object, so the name used by the outer row is
        // taken out.
        reward.Remove("typeOfReward");
        return reward;
    }
}

/// <summary>The player's tower week: when it started and the charms earned in it.</summary>
public sealed class TowerWeek
{
    private readonly RewardContext _rewards;
    private readonly long _accountId;

    /// <summary>
    /// Charms are summed once here and stay fixed for the life of the object, so build a new one
    /// for each request. Claimed, by contrast, asks the store on each call.
    /// </summary>
    public TowerWeek(RewardContext rewards, long accountId)
    {
        _rewards = rewards;
        _accountId = accountId;
        var today = DateOnly.FromDateTime(rewards.Now().UtcDateTime);
        // DayOfWeek counts Sunday as 0, so the shift by 6 makes Monday the first day: Monday goes
        // back 0 days, Wednesday (3 + 6) % 7 = 2, and Sunday 6.
        var monday = today.AddDays(-(((int)today.DayOfWeek + 6) % 7));
        // The offset is zero because the day was taken from UTC time, so the week turns over at
        // midnight UTC.
        Start = new DateTimeOffset(monday.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        Key = monday.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // Sunday, not the next Monday, because RefereedBetween includes its last day.
        var last = monday.AddDays(6).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // Each action's count is multiplied by its worth: two winning1vs1 and three
        // killTokenAnotherPlayer give 2 * 50 + 3 * 10 = 130. An action missing from the seed's
        // Charms earns nothing.
        Charms = rewards.Seed.Charms.Sum(c => c.Value * rewards.Store.RefereedBetween(accountId, Key, last, c.Key));
    }

    public DateTimeOffset Start { get; }
    public string Key { get; }
    public int Charms { get; }

    /// <summary>
    /// Cuts the Monday and the colon off each key, leaving the step id as ClaimReward wrote it. The
    /// parse throws on anything that is not a number, so keys of kind "tower" must keep this form.
    /// </summary>
    public IReadOnlySet<int> Claimed() =>
        _rewards.Store.Claimed(_accountId, "tower", Key + ":").Select(k => int.Parse(k[(Key.Length + 1)..], CultureInfo.InvariantCulture)).ToHashSet();
}
