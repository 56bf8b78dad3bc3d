/*
 * Lists a player's one-time, daily and weekly missions, sells refreshes of the daily list, pays
 * finished missions and records activities the client reports. The endpoints take the account from
 * the session and build a MissionBook, which fixes the day and refresh count once and derives
 * windows, progress and claimable state from the shared reward store. A claim or refresh goes
 * through the store's Claim, keyed by mission instance or by day and number, and the book reads
 * those same records back as collected missions and refresh count. A refresh must therefore be
 * bought before the book is built.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Server.Auth;
using Brimvale.Server.Data;
using Brimvale.Server.Replies;
using Brimvale.Server.Requests;
using Brimvale.Server.Store;

namespace Brimvale.Server.Rewards;

/// <summary>
/// Missions: one-time, daily and weekly lists whose progress is what the back end saw (refereed actions, rewards it
/// paid, and the few activities only a client can see, reported one at a time). Each mission pays once.
/// </summary>
public static class MissionEndpoints
{
    /// <summary>
    /// Answers both the early limit check in Refresh and a refusal from inside its transaction.
    /// </summary>
    public const string RefreshLimitText = "You have reached refresh limit!";
    public const string ShortDiamondsText = "Insufficient diamond balance. Go to the store and buy diamonds!";

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapKind(RequestKind.GetMissions, async (HttpContext context, RewardContext rewards, StoreCatalogue store) =>
        {
            // The body names a player, but the list is the bearer's own.
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.Session();
            // Only a JSON true buys a refresh; a missing field or another type just lists the
            // missions, at no charge.
            if (body["isRefresh"] is JsonValue refresh && refresh.TryGetValue<bool>(out var isRefresh) && isRefresh)
            {
                var refused = Refresh(rewards, session.AccountId);
                if (refused != null)
                    return Reply.Failure(refused);
            }
            // Built after the refresh because the constructor reads the refresh count; an earlier
            // book would return the list the player has just paid to replace.
            var book = new MissionBook(rewards, session.AccountId);
            return Reply.Success("Missions found", ("data", new JsonObject
            {
                ["refreshcount"] = book.RefreshCount,
                ["missionRefreshCoin"] = RefreshPrice(rewards),
                ["all"] = new JsonArray(book.Current().Select(m => (JsonNode)m.Json()).ToArray()),
            }));
        });

        app.MapKind(RequestKind.ClaimMissionCoins, async (HttpContext context, RewardContext rewards, StoreCatalogue store) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            var book = new MissionBook(rewards, session.AccountId);
            var current = book.Current();
            var claimAll = body.OptionalText("claimAll", 4) == "1";
            List<MissionBook.Mission> chosen;
            if (claimAll)
            {
                // Filtering on IsClaimable skips both collected and unfinished missions, so an
                // empty result covers either case.
                chosen = current.Where(m => m.IsClaimable).ToList();
                if (chosen.Count == 0)
                    return Reply.Failure("No more missions to claim!");
            }
            else
            {
                // NumberStyles.None takes digits only, with no sign or spaces. The id is searched
                // for among the caller's current missions, so one from a replaced daily list or a
                // past week is not found.
                var mission = long.TryParse(body.OptionalText("userMissionId", 20), NumberStyles.None, CultureInfo.InvariantCulture, out var id)
                    ? current.FirstOrDefault(m => m.Id == id)
                    : null;
                if (mission is null)
                    return Reply.Failure("No such mission");
                // Tested before IsClaimable, which is also false for a collected mission and would
                // give the "not completed" answer instead.
                if (mission.IsCollected)
                    return Reply.Failure("Mission reward already claimed");
                if (!mission.IsClaimable)
                    return Reply.Failure("Mission not completed yet");
                chosen = [mission];
            }
            var paid = new JsonArray();
            foreach (var mission in chosen)
            {
                var reward = mission.Template.Reward;
                // Each mission is a claim of its own, keyed by its instance id, so one refused
                // mission does not undo those already paid. Current reads the same "mission" keys
                // to mark missions as collected.
                if (rewards.Store.Claim(session.AccountId, "mission", mission.Id.ToString(CultureInfo.InvariantCulture), reward.Moves(),
                        transaction => reward.WriteExtras(transaction, session.AccountId, store)) == ClaimOutcome.Paid)
                    paid.Add(mission.Id);
            }
            // One paid mission is enough for success; the returned ids tell the client which ones
            // were paid.
            return paid.Count > 0
                ? Reply.Success("Missions claimed successfully!", ("data", paid))
                : Reply.Failure("Mission reward already claimed");
        });

        app.MapKind(RequestKind.CompleteMission, async (HttpContext context, RewardContext rewards, AccountStore accounts) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            var activity = body.OptionalText("activity", 64);
            // Only what a client alone can see is taken from it, one at a time, and only about the sender.
            if (!rewards.Seed.ReportedActivities.Contains(activity))
                return Reply.Failure("This activity is counted by the server");
            // The amount is not taken from the client: a request adds a single report or is
            // refused.
            if (body.OptionalText("completeActivityCount", 8) != "1")
                return Reply.Failure("One activity at a time");
            if (body.OptionalText("playerId", 32) != accounts.Get(session.AccountId)?.PlayerId)
                return Reply.Failure("Not your mission");
            // Pays nothing. The report is filed under the session's account and today's date,
            // where Progress finds it for each window covering that day, so one report can advance
            // a daily, a weekly and a one-time mission together.
            rewards.Store.Report(session.AccountId, rewards.Today(), activity);
            return Reply.Success("Mission progress saved");
        });
    }

    /// <summary>
    /// Used for both the price shown in the list and the amount charged, so the two agree.
    /// </summary>
    public static int RefreshPrice(RewardContext rewards) => SettingInt(rewards, "missionRefreshDimond");

    /// <summary>Buys a new daily list; the day's limit is counted inside the purchase's own transaction.</summary>
    private static string? Refresh(RewardContext rewards, long accountId)
    {
        var day = rewards.Today();
        var limit = SettingInt(rewards, "missionRefreshLimit");
        // The prefix limits the count to today's purchases, so the allowance starts again when the
        // date changes.
        var used = rewards.Store.Claimed(accountId, "missionRefresh", day + ":").Count;
        if (used >= limit)
            return RefreshLimitText;
        // The key numbers the purchase: with two already bought it ends in ":3". Two simultaneous
        // requests that both counted two build the same key, so one of them gets AlreadyClaimed
        // instead of a second charge.
        var outcome = rewards.Store.Claim(accountId, "missionRefresh", day + ":" + (used + 1).ToString(CultureInfo.InvariantCulture),
            [new RewardMove(Currency.Diamond, -RefreshPrice(rewards))],
            transaction => SqliteRewardStore.CountClaims(transaction, accountId, "missionRefresh", day + ":") <= limit);
        return outcome switch
        {
            ClaimOutcome.Paid => null,
            ClaimOutcome.ShortBalance => ShortDiamondsText,
            ClaimOutcome.AlreadyClaimed => "Missions are being refreshed, try again",
            _ => RefreshLimitText,
        };
    }

    /// <summary>
    /// Settings are stored as JSON strings, and a missing or unparsable one reads as 0. For the
    /// refresh limit that means no refresh is sold, since a used count of 0 already meets it.
    /// </summary>
    private static int SettingInt(RewardContext rewards, string key) =>
        int.TryParse(rewards.Catalogue.Settings("")[key]?.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
}

/// <summary>The missions a player holds now, with the progress the back end counts for each window.</summary>
public sealed class MissionBook
{
    private readonly RewardContext _rewards;
    private readonly long _accountId;
    /// <summary>
    /// The UTC day, read once so that all windows of one book agree even if midnight passes while
    /// it is in use.
    /// </summary>
    private readonly DateOnly _today;

    public MissionBook(RewardContext rewards, long accountId)
    {
        _rewards = rewards;
        _accountId = accountId;
        _today = DateOnly.FromDateTime(rewards.Now().UtcDateTime);
        // The prefix must match the key Refresh writes from rewards.Today(), so both have to
        // format the date alike.
        RefreshCount = rewards.Store.Claimed(accountId, "missionRefresh", Day(_today) + ":").Count;
    }

    /// <summary>
    /// Part of both the daily window's name and the draw's seed, which is how a paid refresh leads
    /// to a different list.
    /// </summary>
    public int RefreshCount { get; }

    /// <summary>
    /// Id is the player's own instance of the mission and the key claims use; Template.Id only
    /// names the shared template. Progress is the raw count and may exceed the target.
    /// </summary>
    public sealed record Mission(long Id, MissionTemplate Template, int Progress, bool IsCollected, string PlayerId)
    {
        public bool IsClaimable => !IsCollected && Progress >= Template.Target;

        /// <summary>
        /// Progress is capped for display: 5 of a target of 3 is sent as 3, while IsClaimable
        /// compares the raw 5.
        /// </summary>
        public JsonObject Json() => new()
        {
            ["userMissionId"] = Id,
            ["missionId"] = Template.Id,
            ["playerId"] = PlayerId,
            ["completedTargat"] = Math.Min(Progress, Template.Target),
            ["isCollected"] = IsCollected ? 1 : 0,
            ["Target"] = Template.Target,
            ["title"] = Base64(Template.Title),
            ["titleArabic"] = Base64(Template.TitleArabic),
            ["type"] = Template.Kind.ToString(),
            ["activity"] = Template.Activity,
            ["reward"] = Template.Reward.Gold,
            ["rewardDiamonds"] = Template.Reward.Diamond,
            ["rewardVideoSeconds"] = Template.Reward.VideoSeconds,
        };
    }

    /// <summary>The one-time, today's and this week's missions, in that order.</summary>
    public List<Mission> Current()
    {
        var seed = _rewards.Seed;
        // Steps back to Monday. DayOfWeek counts from Sunday as 0, so Wednesday gives (3 + 6) % 7
        // = 2 days back, Monday 0 and Sunday 6.
        var weekStart = _today.AddDays(-(((int)_today.DayOfWeek + 6) % 7));
        // Claim keys hold the instance id without its window, so one lookup serves all three lists
        // and ids must not repeat between windows.
        var collected = _rewards.Store.Claimed(_accountId, "mission");
        var missions = new List<Mission>();
        // Both dates are inclusive. Each mission id the store returns must be among the templates
        // passed in, or First throws.
        void Add(string window, IReadOnlyList<MissionTemplate> templates, DateOnly from, DateOnly to)
        {
            var instances = _rewards.Store.MissionInstances(_accountId, window, templates.Select(t => t.Id).ToList());
            foreach (var (id, missionId) in instances)
            {
                var template = templates.First(t => t.Id == missionId);
                missions.Add(new Mission(id, template, Progress(template.Activity, from, to),
                    collected.Contains(id.ToString(CultureInfo.InvariantCulture)), ""));
            }
        }
        // Stops a day short of the maximum because Progress adds one day to the end, which would
        // overflow DateOnly.
        Add("once", seed.Missions.Where(m => m.Kind == MissionKind.Beginer).ToList(), DateOnly.MinValue, DateOnly.MaxValue.AddDays(-1));
        // The refresh count changes the window, and with it the instances, but progress still
        // covers the whole day, so actions from before a refresh count for the new list.
        Add("day:" + Day(_today) + ":" + RefreshCount.ToString(CultureInfo.InvariantCulture), DrawDaily(), _today, _today);
        Add("week:" + Day(weekStart), seed.Missions.Where(m => m.Kind == MissionKind.Weekly).ToList(), weekStart, weekStart.AddDays(6));
        return missions;
    }

    private List<MissionTemplate> DrawDaily()
    {
        // A seed of our own, so the same day and refresh always give the same list.
        var random = new Random((int)((_accountId * 7_919L + _today.DayNumber * 101L + RefreshCount) % int.MaxValue));
        return _rewards.Seed.Missions.Where(m => m.Kind == MissionKind.Daily).OrderBy(_ => random.Next())
            .Take(_rewards.Seed.DailyMissionsPerList).ToList();
    }

    /// <summary>
    /// The first source that knows the activity decides: refereed actions, then paid claims, then
    /// client reports. An activity known to none stays at 0.
    /// </summary>
    private int Progress(string activity, DateOnly from, DateOnly to)
    {
        var seed = _rewards.Seed;
        if (seed.MissionRefereed.TryGetValue(activity, out var actions))
            return actions.Sum(a => _rewards.Store.RefereedBetween(_accountId, Day(from), Day(to), a));
        // Claims are matched by time rather than by date, so the range runs to midnight after the
        // last day to take in that whole day.
        if (seed.MissionClaims.TryGetValue(activity, out var kind))
            return _rewards.Store.ClaimsBetween(_accountId, kind, Day(from) + " 00:00:00", Day(to.AddDays(1)) + " 00:00:00");
        return seed.ReportedActivities.Contains(activity) ? _rewards.Store.Reported(_accountId, Day(from), Day(to), activity) : 0;
    }

    private static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static string Base64(string text) => Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(text));
}
