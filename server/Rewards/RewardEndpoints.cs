/*
 * Serves the reward calendar, daily tasks, arrival chest, gold chest and level rewards, and holds
 * the settings and clock they share. A handler reads the body and session, works out what is due
 * through RewardContext, then calls the store's Claim with a kind, a key, the currency moves and
 * often a callback. The key sets how often a reward can be paid, such as once per cycle day, task
 * or level. The callback makes further checks and writes in the claim's transaction, and returning
 * false refuses the claim. The outcome then picks the reply, so list endpoints must read the same
 * kinds and keys that claims write.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Server.Auth;
using Brimvale.Server.Catalogue;
using Brimvale.Server.Data;
using Brimvale.Server.Replies;
using Brimvale.Server.Requests;
using Brimvale.Server.Store;

namespace Brimvale.Server.Rewards;

/// <summary>
/// The events' rewards: the seven-day calendar, the daily tasks, the arrival and gold chests and the level rewards.
/// Each is paid by the back end from its own table and clock, once per window, with its record.
/// </summary>
public static class RewardEndpoints
{
    public const string ClaimedText = "Claimed successfully";
    public const string RaisedText = "Raised claimed successfully";

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapKind(RequestKind.DailyRewards, async (HttpContext context, RewardContext rewards) =>
        {
            var session = await SessionAsync(context);
            return Reply.Success("Daily rewards found", Calendar(rewards, session.AccountId));
        });

        app.MapKind(RequestKind.ClaimDailyReward, async (HttpContext context, RewardContext rewards, StoreCatalogue store) =>
        {
            var (session, body) = await ReadAsync(context);
            var (cycle, today) = rewards.CycleDay();
            var day = body.RequiredInt("rewardId");
            // The calendar sends the day number as rewardId, so the two compare directly. Earlier
            // days go through the paid re-sign-in instead.
            if (day != today)
                return Reply.Failure("Reward not available");
            return PayDay(rewards, store, session.AccountId, cycle, day, [], null, "Daily reward claimed");
        });

        app.MapKind(RequestKind.ReSignInClaimed, async (HttpContext context, RewardContext rewards, StoreCatalogue store) =>
        {
            var (session, body) = await ReadAsync(context);
            var (cycle, today) = rewards.CycleDay();
            var day = body.RequiredInt("rewardId");
            // Only days already past in this cycle qualify: on day 4 that is 1 to 3, and on day 1
            // none. Today is excluded because it can be claimed without cost.
            if (day < 1 || day >= today)
                return Reply.Failure("Reward not available");
            var seed = rewards.Seed;
            // The limit is counted inside the claim's own transaction, so two re-sign-ins cannot both take the last one.
            return PayDay(rewards, store, session.AccountId, cycle, day, [new RewardMove(Currency.Diamond, -seed.ReSignInDiamonds)],
                transaction => SqliteRewardStore.CountClaims(transaction, session.AccountId, "resign", cycle + ":") < seed.ReSignInLimit
                    && Record(transaction, session.AccountId, "resign", cycle + ":" + day),
                "Re-sign-in claimed");
        });

        app.MapKind(RequestKind.DailyTask, async (HttpContext context, RewardContext rewards) =>
        {
            // Its body is "{}": the login is the bearer token's alone.
            await RequestBody.ReadObjectAsync(context.Request);
            var session = context.Session();
            var day = rewards.Today();
            // The list is drawn again from seed, account, day and level on each request, so
            // claiming a task must use the same four values to find what the player was shown.
            var level = rewards.Store.TaskLevel(session.AccountId, day);
            return Reply.Success("Daily tasks found", ("data", DailyTaskList.Json(DailyTaskList.Draw(rewards.Seed, session.AccountId, day, level))));
        });

        app.MapKind(RequestKind.UpgradeDailyTask, async (HttpContext context, RewardContext rewards) =>
        {
            var (session, body) = await ReadAsync(context);
            var day = rewards.Today();
            var level = body.RequiredInt("level");
            // The level must be above today's and have a price in the seed; the lookup both tests
            // that and supplies the price.
            if (level <= rewards.Store.TaskLevel(session.AccountId, day) || !rewards.Seed.UpgradeDiamonds.TryGetValue(level, out var price))
                return Reply.Failure("Daily tasks can't be upgraded further today");
            // Raising the level inside the claim ties it to the charge: if the raise is refused,
            // the diamonds are not taken.
            var outcome = rewards.Store.Claim(session.AccountId, "upgrade", day + ":" + level, [new RewardMove(Currency.Diamond, -price)],
                transaction => SqliteRewardStore.RaiseTaskLevel(transaction, session.AccountId, day, level));
            return outcome switch
            {
                ClaimOutcome.Paid => Reply.Success("Daily tasks upgraded",
                    ("data", DailyTaskList.Json(DailyTaskList.Draw(rewards.Seed, session.AccountId, day, level)))),
                ClaimOutcome.ShortBalance => Reply.Failure("Not enough diamonds"),
                _ => Reply.Failure("Daily tasks can't be upgraded further today"),
            };
        });

        app.MapKind(RequestKind.ClaimDailyTask, async (HttpContext context, RewardContext rewards, DailyTaskStore blobs) =>
        {
            var (session, body) = await ReadAsync(context);
            var day = rewards.Today();
            var id = body.RequiredInt("dailyTaskId");
            // The id is looked up in the list for today and the level held now, not in a list the
            // client sends.
            var task = DailyTaskList.Find(rewards.Seed, session.AccountId, day, rewards.Store.TaskLevel(session.AccountId, day), id);
            if (task is null)
                return Reply.Failure("No such task today");
            // Tasks with refereed actions are measured by today's count of those actions, added
            // together; the others use the progress kept in the player's stored task data.
            var progress = DailyTaskList.RefereedActions.TryGetValue(task.Template.No, out var actions)
                ? actions.Sum(a => rewards.Store.Refereed(session.AccountId, day, a))
                : DailyTaskList.StoredProgress(blobs.Get(session.AccountId), id);
            if (progress < task.Target)
                return Reply.Failure("Task not completed yet");
            // The chest is the task's own, whatever chest the request names.
            var gold = rewards.Seed.TaskChestGold.GetValueOrDefault(task.ChestType);
            // The day in the key lets the same task id be paid again on another day, but only once
            // today.
            return rewards.Store.Claim(session.AccountId, "task", day + ":" + id, [new RewardMove(Currency.Gold, gold)]) == ClaimOutcome.Paid
                ? Reply.Success("Task reward claimed", ("dailyTaskId", id), ("gold", gold), ("chestType", task.ChestType))
                : Reply.Failure("Task reward already claimed");
        });

        app.MapKind(RequestKind.GetAvailableArrivalChest, async (HttpContext context, RewardContext rewards, StoreCatalogue store) =>
        {
            var session = await SessionAsync(context);
            var seed = rewards.Seed;
            var target = rewards.ArrivalTarget();
            var payout = new RewardPayout(seed.ArrivalGold, seed.ArrivalDiamond, 0, seed.ArrivalFragments);
            // The random key never matches an earlier claim, so it does not limit anything;
            // TakeArrival is the gate. It runs first, and when it returns false the extras are not
            // written and the claim is refused.
            var outcome = rewards.Store.Claim(session.AccountId, "arrival", Guid.NewGuid().ToString("N"), payout.Moves(),
                transaction => DailyTaskList.TakeArrival(transaction, session.AccountId, target) && payout.WriteExtras(transaction, session.AccountId, store));
            return outcome == ClaimOutcome.Paid
                ? Reply.Success("Arrival chest opened", ("data", Chest(payout)))
                : Reply.Failure("Arrival chest is not ready yet");
        });

        app.MapKind(RequestKind.TwoHourChestClaim, async (HttpContext context, RewardContext rewards) =>
        {
            var (session, body) = await ReadAsync(context);
            // The match is case-sensitive, and other values are refused rather than treated as a
            // plain claim.
            return body.RequiredText("type", 16) switch
            {
                "Claim" => ClaimGoldChest(rewards, session.AccountId),
                "Raised" => RaiseGoldChest(rewards, session.AccountId),
                _ => Reply.Failure("Unknown chest claim"),
            };
        });

        app.MapKind(RequestKind.GetXPLevels, async (HttpContext context, RewardContext rewards, AccountStore accounts) =>
        {
            var session = await SessionAsync(context);
            var claimed = rewards.Store.Claimed(session.AccountId, "level");
            var levels = new JsonArray();
            foreach (var entry in rewards.Catalogue.List("experienceLevels").OfType<JsonObject>())
            {
                var level = entry["level"]!.GetValue<int>();
                // Levels without a reward are still listed, with 0 gold and diamonds and a null
                // gift that FragmentOf turns into zeros.
                var (gold, diamond) = rewards.Seed.LevelRewards.GetValueOrDefault(level);
                var fragment = rewards.Seed.LevelFragments.GetValueOrDefault(level);
                // Both id fields carry xpLevelId, the value ClaimLevelRewards expects back as
                // xpToLevelId. isCanClaimed is 1 when a claim for the level is already recorded.
                levels.Add(new JsonObject
                {
                    ["xpToLevelId"] = entry["xpLevelId"]!.GetValue<int>(),
                    ["xpLevelId"] = entry["xpLevelId"]!.GetValue<int>(),
                    ["level"] = level,
                    ["xp"] = entry["xp"]!.GetValue<int>(),
                    ["gold"] = gold,
                    ["diamond"] = diamond,
                    ["diceId"] = FragmentOf(fragment, StoreKind.Dice).Id,
                    ["diceFragment"] = FragmentOf(fragment, StoreKind.Dice).Count,
                    ["tokenId"] = FragmentOf(fragment, StoreKind.Token).Id,
                    ["tokenFragment"] = FragmentOf(fragment, StoreKind.Token).Count,
                    ["themeId"] = FragmentOf(fragment, StoreKind.Theme).Id,
                    ["bubbleId"] = FragmentOf(fragment, StoreKind.Bubble).Id,
                    ["themeFragment"] = FragmentOf(fragment, StoreKind.Theme).Count,
                    ["bubbleFragment"] = FragmentOf(fragment, StoreKind.Bubble).Count,
                    ["isCanClaimed"] = claimed.Contains(Text(level)) ? 1 : 0,
                });
            }
            return Reply.Success("Levels found", ("data", levels));
        });

        app.MapKind(RequestKind.ClaimLevelRewards, async (HttpContext context, RewardContext rewards, AccountStore accounts, StoreCatalogue store) =>
        {
            var (session, body) = await ReadAsync(context);
            var id = body.RequiredInt("xpToLevelId");
            var entry = rewards.Catalogue.List("experienceLevels").OfType<JsonObject>().FirstOrDefault(e => e["xpLevelId"]?.GetValue<int>() == id);
            // The client sends the entry's id, while rewards are keyed by level, so the entry has
            // to be found first. An unknown id and a level without a reward get the same answer.
            if (entry is null || !rewards.Seed.LevelRewards.TryGetValue(entry["level"]!.GetValue<int>(), out var reward))
                return Reply.Failure("No reward at this level");
            var level = entry["level"]!.GetValue<int>();
            // A missing account counts as level 0, so it reaches no positive level.
            if ((accounts.Get(session.AccountId)?.ExperienceLevel ?? 0) < level)
                return Reply.Failure("Reach this level first");
            // The gift is optional; a level without one pays only its gold and diamonds.
            var payout = new RewardPayout(reward.Gold, reward.Diamond, 0,
                rewards.Seed.LevelFragments.TryGetValue(level, out var fragment) ? [fragment] : []);
            // Keyed by level, not by the requested id, to match what GetXPLevels looks up.
            return rewards.Store.Claim(session.AccountId, "level", Text(level), payout.Moves(),
                    transaction => payout.WriteExtras(transaction, session.AccountId, store)) == ClaimOutcome.Paid
                ? Reply.Success("Level reward claimed")
                : Reply.Failure("Level reward already claimed");
        });
    }

    private static IResult ClaimGoldChest(RewardContext rewards, long accountId)
    {
        var chest = rewards.GoldChest();
        var now = rewards.Now();
        // The latest previous claim that still allows a new one. With a Time of 7200, a chest
        // claimed at 10:00 opens again at 12:00 exactly, when the cutoff reaches 10:00.
        var cutoff = ServerTime.Text(now.AddSeconds(-chest.Time));
        var outcome = rewards.Store.Claim(accountId, "goldChest", ServerTime.Text(now), [new RewardMove(Currency.Gold, chest.Gold)],
            transaction =>
            {
                // Test and update are one statement, so of two simultaneous claims only the first
                // changes a row; the second finds the new time and is refused. Times are compared
                // as text, so ServerTime.Text must sort in time order. A null or empty value means
                // the chest was never claimed.
                using var update = transaction.Command("""
                    UPDATE accounts SET last_gold_chest_claim = $now
                    WHERE id = $id AND (last_gold_chest_claim IS NULL OR last_gold_chest_claim = '' OR last_gold_chest_claim <= $cutoff)
                    """);
                update.Parameters.AddWithValue("$now", transaction.Now);
                update.Parameters.AddWithValue("$id", accountId);
                update.Parameters.AddWithValue("$cutoff", cutoff);
                return update.ExecuteNonQuery() == 1;
            });
        return outcome == ClaimOutcome.Paid
            ? Reply.Success(ClaimedText, ("getGold", chest.Gold))
            : Reply.Failure("The chest is not ready yet");
    }

    private static IResult RaiseGoldChest(RewardContext rewards, long accountId)
    {
        var chest = rewards.GoldChest();
        var last = rewards.LastGoldChestClaim(accountId);
        // A raise belongs to a chest already claimed, and is open only until the next one is
        // ready.
        if (last is null || (rewards.Now() - last.Value).TotalSeconds >= chest.Time)
            return Reply.Failure("Claim the chest first");
        // The claim has already paid the base gold, so only the difference is added. With 100 gold
        // and a MaxRaise of 3, the move is 200 while the reply shows the total of 300.
        var raised = chest.Gold * chest.MaxRaise;
        // The time of the chest's claim is the key, so each opened chest can be raised once.
        var outcome = rewards.Store.Claim(accountId, "goldChestRaise", ServerTime.Text(last.Value),
            [new RewardMove(Currency.Diamond, -chest.RaiseDiamondCharge), new RewardMove(Currency.Gold, raised - chest.Gold)]);
        return outcome switch
        {
            ClaimOutcome.Paid => Reply.Success(RaisedText, ("getGold", raised)),
            ClaimOutcome.ShortBalance => Reply.Failure("Not enough diamonds! Go to the store to buy diamonds."),
            _ => Reply.Failure("This chest was raised already"),
        };
    }

    private static (string Key, JsonNode? Value)[] Calendar(RewardContext rewards, long accountId)
    {
        var seed = rewards.Seed;
        var (cycle, today) = rewards.CycleDay();
        var claimed = rewards.Store.Claimed(accountId, "calendar", cycle + ":");
        var days = new JsonArray();
        foreach (var day in seed.Calendar)
        {
            // A recorded claim wins over the date. With today at 4, an unclaimed day 2 is
            // "Re-Claim", day 4 "Current-Claim" and day 5 "Hidden".
            var taken = claimed.Contains(cycle + ":" + day.Day);
            days.Add(new JsonObject
            {
                ["rewardId"] = day.Day,
                ["title"] = Base64(day.Title),
                ["titleArabic"] = Base64(day.TitleArabic),
                ["day"] = day.Day,
                ["amount"] = day.Kind == RewardKind.Chest ? "" : Text(day.Amount),
                ["type"] = (int)day.Kind,
                ["status"] = taken ? 1 : 0,
                ["claimType"] = taken ? "Already-Claimed" : day.Day < today ? "Re-Claim" : day.Day == today ? "Current-Claim" : "Hidden",
            });
        }
        // The remaining re-sign-ins stop at 0, even if the limit is set below what a player has
        // used in this cycle.
        return
        [
            ("dailyReward", new JsonObject { ["getDailyReward"] = days, ["chestAllData"] = Chest(CalendarChest(seed)) }),
            ("currentDate", ServerTime.Text(rewards.Now())),
            ("missingDailyRewardDiamondMinus", seed.ReSignInDiamonds),
            ("claimRewardLimit", seed.ReSignInLimit),
            ("remainingClaim", Math.Max(0, seed.ReSignInLimit - rewards.Store.Claimed(accountId, "resign", cycle + ":").Count)),
        ];
    }

    /// <summary>
    /// Used for both the calendar display and the payout, so the chest shown is the chest paid.
    /// </summary>
    private static RewardPayout CalendarChest(RewardSeed seed) => new(seed.ChestGold, seed.ChestDiamond, 0, seed.ChestFragments);

    /// <summary>
    /// Shared by the normal claim and the re-sign-in. Both write the same "calendar" key, so a day
    /// claimed on time cannot be bought again, nor the reverse.
    /// </summary>
    private static IResult PayDay(RewardContext rewards, StoreCatalogue store, long accountId, string cycle, int day, RewardMove[] costs,
        Func<LedgerTransaction, bool>? alsoWrite, string message)
    {
        // Callers have checked the day against CycleDay, so First finds an entry as long as the
        // seed numbers its days from 1 without gaps.
        var entry = rewards.Seed.Calendar.First(d => d.Day == day);
        var payout = entry.Kind switch
        {
            RewardKind.Gold => new RewardPayout(entry.Amount, 0),
            RewardKind.Diamond => new RewardPayout(0, entry.Amount),
            _ => CalendarChest(rewards.Seed),
        };
        // The caller's own check runs before the extras, and a false from either refuses the
        // claim, costs included.
        var outcome = rewards.Store.Claim(accountId, "calendar", cycle + ":" + day, payout.Moves(costs),
            transaction => (alsoWrite == null || alsoWrite(transaction)) && payout.WriteExtras(transaction, accountId, store));
        // For a chest day the amount sent is its gold. The last case is a refusal by the callback,
        // which for a re-sign-in includes the limit being reached.
        return outcome switch
        {
            ClaimOutcome.Paid => Reply.Success(message, ("type", (int)entry.Kind), ("amount", Text(entry.Kind == RewardKind.Diamond ? payout.Diamond : payout.Gold))),
            ClaimOutcome.AlreadyClaimed => Reply.Failure("Reward already claimed"),
            ClaimOutcome.ShortBalance => Reply.Failure("Insufficient Diamonds!"),
            _ => Reply.Failure("ReSign Limit Is Over"),
        };
    }

    /// <summary>
    /// Adds a second claim row in the running transaction, so it stands or falls with the main
    /// claim. An existing key inserts nothing and returns false, which refuses the whole claim.
    /// </summary>
    private static bool Record(LedgerTransaction transaction, long accountId, string kind, string key)
    {
        using var command = transaction.Command("INSERT INTO reward_claims (account_id, kind, claim_key, created) VALUES ($a, $k, $c, $t) ON CONFLICT DO NOTHING");
        command.Parameters.AddWithValue("$a", accountId);
        command.Parameters.AddWithValue("$k", kind);
        command.Parameters.AddWithValue("$c", key);
        command.Parameters.AddWithValue("$t", transaction.Now);
        return command.ExecuteNonQuery() == 1;
    }

    private static JsonObject Chest(RewardPayout payout)
    {
        var chest = payout.FragmentLists();
        chest["gold"] = payout.Gold;
        chest["diamond"] = payout.Diamond;
        return chest;
    }

    /// <summary>
    /// A null gift or one of another kind gives (0, 0). A level has at most one gift, so at most
    /// one kind in its reply has values.
    /// </summary>
    private static (int Id, int Count) FragmentOf(FragmentGift? gift, StoreKind kind) => gift?.Kind == kind ? (gift.ItemId, gift.Count) : (0, 0);

    /// <summary>
    /// For handlers that need nothing else from the body, which must still be read because the
    /// session check uses its sessionId.
    /// </summary>
    private static async Task<Session> SessionAsync(HttpContext context) => (await ReadAsync(context)).Session;

    /// <summary>
    /// The body comes back with the session because the request stream has been consumed by then
    /// and handlers still need its fields.
    /// </summary>
    private static async Task<(Session Session, JsonObject Body)> ReadAsync(HttpContext context)
    {
        var body = await RequestBody.ReadObjectAsync(context.Request);
        return (context.RequireSession(body.OptionalText("sessionId", 64)), body);
    }

    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Also builds the level claim keys, so the format must not vary with the server's culture.
    /// </summary>
    private static string Text(int number) => number.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Time is the wait between claims in seconds, MaxRaise a multiplier of Gold, and
/// RaiseDiamondCharge the cost of a raise.
/// </summary>
public sealed record GoldChestTerms(int Gold, int RaiseDiamondCharge, int MaxRaise, int Time);

/// <summary>What the reward endpoints share: the store, the seed, the settings and the server clock.</summary>
public sealed class RewardContext(IRewardStore store, RewardSeed seed, SeedCatalogue catalogue, AccountStore accounts, TimeProvider time)
{
    public IRewardStore Store => store;
    public RewardSeed Seed => seed;
    public SeedCatalogue Catalogue => catalogue;

    /// <summary>
    /// Other time values here derive from this one, so replacing the TimeProvider moves all the
    /// windows together.
    /// </summary>
    public DateTimeOffset Now() => time.GetUtcNow();

    /// <summary>
    /// The first ten characters are the date. Claim keys begin with it, and MissionBook must format
    /// its own day identically to find them.
    /// </summary>
    public string Today() => ServerTime.Text(Now())[..10];

    /// <summary>The current seven-day cycle (its first day) and today's place in it, 1 to 7.</summary>
    public (string Cycle, int Day) CycleDay()
    {
        var today = DateOnly.FromDateTime(Now().UtcDateTime);
        var days = today.DayNumber - seed.CycleStart.DayNumber;
        var length = seed.Calendar.Count;
        // The second remainder keeps the index from going negative before CycleStart. With a
        // length of 7, 16 days after the start gives index 2, so day 3; one day before it gives
        // -1, then 6, so day 7. An empty calendar would divide by zero.
        var index = ((days % length) + length) % length;
        return (today.AddDays(-index).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), index + 1);
    }

    /// <summary>
    /// The setting is held as text; a missing or unparsable one gives 0.
    /// </summary>
    public int ArrivalTarget() =>
        int.TryParse(catalogue.Settings("")["arrivalTarget"]?.GetValue<string>(), out var target) ? target : 0;

    public GoldChestTerms GoldChest()
    {
        // Only the first configured chest is used, and an empty list or a missing field throws.
        var chest = catalogue.List("goldChests").OfType<JsonObject>().First();
        return new(chest["gold"]!.GetValue<int>(), chest["raiseDiamondCharge"]!.GetValue<int>(), chest["maxRaise"]!.GetValue<int>(), chest["time"]!.GetValue<int>());
    }

    /// <summary>
    /// Null covers a missing account, an empty value and unreadable text. AssumeUniversal reads a
    /// time without an offset as UTC; taken as local time, it would shift the chest's wait by the
    /// server's offset.
    /// </summary>
    public DateTimeOffset? LastGoldChestClaim(long accountId) =>
        accounts.Get(accountId)?.LastGoldChestClaim is { Length: > 0 } text
        && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when) ? when : null;
}
