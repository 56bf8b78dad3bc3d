/*
 * Plays a guest account against a test server and checks what the daily calendar, daily tasks,
 * arrival chest, gold chest and level rewards pay, cost and refuse. The test framework builds a
 * new instance for each test case, so server, login and clock are not shared between cases. Claims
 * travel as requests through Post, while balances, top-ups and referee counts go straight to the
 * server's data directory through a Ledger. A balance has to be read before the claims it is
 * compared with, and the clock moves when a test advances it.
 */
using System.Text.Json.Nodes;
using Brimvale.Server.Data;
using Brimvale.Server.Requests;
using Brimvale.Server.Rewards;

namespace Brimvale.Server.Tests.Rewards;

/// <summary>Every reward is paid by the back end from its own table and clock, once per window.</summary>
public sealed class RewardTests : IAsyncLifetime
{
    // A Monday, the first day of a seven-day cycle.
    private readonly ManualTime _time = new(new DateTimeOffset(2026, 12, 28, 10, 0, 0, TimeSpan.Zero));
    private TestServer _server = null!;
    private Login _login = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(time: _time);
        _login = await _server.LoginGuestAsync("device-rewards");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Writes the session id into the body it is given, so the caller's object is changed; tests
    /// that send one claim several times pass a deep clone to keep their template as it was.
    /// </summary>
    private Task<Answer> Post(RequestKind kind, JsonObject? body = null)
    {
        body ??= [];
        body["sessionId"] = _login.SessionId;
        return _server.PostAsync(kind, body.ToJsonString(), _login.Token);
    }

    /// <summary>
    /// Opens the database in the server's data directory anew on each call, so a reading shows what
    /// the server has stored, even after a restart.
    /// </summary>
    private Ledger Ledger() => new(new Database(_server.DataDirectory), _time);

    private long Balance(Currency currency)
    {
        using var read = Ledger().Begin();
        return read.Balance(_login.AccountId, currency);
    }

    /// <summary>
    /// The amount may be negative, which lets a test bring a balance down to an exact figure. A
    /// refused move fails here and not later as a puzzling balance.
    /// </summary>
    private void Give(Currency currency, long amount)
    {
        using var move = Ledger().Begin();
        Assert.True(move.TryMove(_login.AccountId, currency, amount, "test", "top-up"));
        move.Commit();
    }

    private void Sql(string sql)
    {
        using var move = Ledger().Begin();
        using var command = move.Command(sql);
        command.Parameters.AddWithValue("$id", _login.AccountId);
        command.ExecuteNonQuery();
        move.Commit();
    }

    /// <summary>
    /// Records the action as often as asked in one commit. Zero times records nothing, which is
    /// what target - 1 gives for a target of 1.
    /// </summary>
    private void Referee(string action, int times)
    {
        using var move = Ledger().Begin();
        for (var i = 0; i < times; i++)
            SqliteRewardStore.CountRefereed(move, _login.AccountId, action);
        move.Commit();
    }

    private async Task<List<string>> DayStates()
    {
        var reply = await Post(RequestKind.DailyRewards);
        Assert.Equal(1, reply.Success);
        return reply.Body!["dailyReward"]!["getDailyReward"]!.AsArray().Select(d => d!["claimType"]!.GetValue<string>()).ToList();
    }

    /// <summary>
    /// With Monday as day 1, day 2 cannot be claimed ahead and day 1 pays 200 gold once: three
    /// claims are sent, and the balance rises by 200 in total.
    /// </summary>
    [Fact]
    public async Task The_calendar_pays_today_once_and_the_next_server_day_moves_the_claimable_day()
    {
        Assert.Equal(["Current-Claim", "Hidden", "Hidden", "Hidden", "Hidden", "Hidden", "Hidden"], await DayStates());
        var gold = Balance(Currency.Gold);

        Assert.Equal(0, (await Post(RequestKind.ClaimDailyReward, new() { ["rewardId"] = 2, ["claimType"] = 1 })).Success);
        var first = await Post(RequestKind.ClaimDailyReward, new() { ["rewardId"] = 1, ["claimType"] = 1 });
        var second = await Post(RequestKind.ClaimDailyReward, new() { ["rewardId"] = 1, ["claimType"] = 1 });

        Assert.Equal((1, 1, "200"), (first.Success, first.Body!["type"]!.GetValue<int>(), first.Body["amount"]!.GetValue<string>()));
        Assert.Equal(0, second.Success);
        Assert.Equal(gold + 200, Balance(Currency.Gold));
        _time.Advance(TimeSpan.FromDays(1));
        Assert.Equal(["Already-Claimed", "Current-Claim", "Hidden"], (await DayStates()).Take(3));
    }

    /// <summary>
    /// Four days after Monday is day 5, so days 1 to 4 are missed and today's own day is refused.
    /// The fourth re-sign-in fails although the 100 diamonds given would still cover its fee, so
    /// the limit is on the count and not on the balance.
    /// </summary>
    [Fact]
    public async Task A_missed_day_is_signed_in_again_for_diamonds_only_while_the_server_allows_it()
    {
        _time.Advance(TimeSpan.FromDays(4));
        Assert.Equal(["Re-Claim", "Re-Claim", "Re-Claim", "Re-Claim", "Current-Claim", "Hidden", "Hidden"], await DayStates());
        Give(Currency.Diamond, 100);
        var diamonds = Balance(Currency.Diamond);

        Assert.Equal(0, (await Post(RequestKind.ReSignInClaimed, new() { ["rewardId"] = 5, ["claimType"] = 0 })).Success);
        var answers = new List<int>();
        for (var day = 1; day <= 4; day++)
            answers.Add((await Post(RequestKind.ReSignInClaimed, new() { ["rewardId"] = day, ["claimType"] = 0 })).Success);

        Assert.Equal([1, 1, 1, 0], answers);
        // Days 1 to 3 pay 200 + 400 gold and 2 diamonds, each for the 5-diamond fee.
        Assert.Equal(diamonds - 3 * 5 + 2, Balance(Currency.Diamond));
        var reply = await Post(RequestKind.DailyRewards);
        Assert.Equal(0, reply.Body!["remainingClaim"]!.GetValue<int>());
        Assert.Equal(["Already-Claimed", "Already-Claimed", "Already-Claimed", "Re-Claim"], (await DayStates()).Take(4));
    }

    [Fact]
    public async Task A_re_sign_in_without_the_diamonds_pays_nothing()
    {
        _time.Advance(TimeSpan.FromDays(1));
        // Sets the balance to exactly 4, one below the 5-diamond fee, whatever the account started
        // with: from 10 it would move -6.
        Give(Currency.Diamond, 4 - Balance(Currency.Diamond));

        var answer = await Post(RequestKind.ReSignInClaimed, new() { ["rewardId"] = 1, ["claimType"] = 0 });

        Assert.Equal(0, answer.Success);
        Assert.Equal(4, Balance(Currency.Diamond));
        Assert.Equal("Re-Claim", (await DayStates())[0]);
    }

    private async Task<JsonArray> Tasks()
    {
        var reply = await _server.PostAsync(RequestKind.DailyTask, "{}", _login.Token);
        Assert.Equal(1, reply.Success);
        return reply.Body!["data"]!.AsArray();
    }

    /// <summary>
    /// Joins the task list and the arrival counter with an @, so an empty list and 9 become
    /// []@{"target":10,"completed":9}. The tasks are turned into text here, so a later edit reaches
    /// the server when they are stored again.
    /// </summary>
    private async Task StoreBlob(JsonArray tasks, int completed)
    {
        var blob = tasks.ToJsonString() + "@" + new JsonObject { ["target"] = 10, ["completed"] = completed }.ToJsonString();
        Assert.Equal(1, (await Post(RequestKind.DailyTaskSet, new() { ["data"] = blob })).Success);
    }

    /// <summary>
    /// Claims with the progress one short of the target, then at it. The claim names chest type 3,
    /// but the payment has to follow the task's own chest type. The restart before the repeated
    /// claim shows that the claimed mark does not live in the server's memory alone.
    /// </summary>
    [Fact]
    public async Task A_task_pays_its_own_chest_once_when_its_progress_reaches_the_target_and_stays_claimed_after_a_restart()
    {
        var tasks = await Tasks();
        Assert.Equal(5, tasks.Count);
        Assert.Equal(tasks.ToJsonString(), (await Tasks()).ToJsonString());
        // A kind the referee does not see: its progress is the stored one.
        var task = tasks.First(t => !DailyTaskList.RefereedActions.ContainsKey(t!["no"]!.GetValue<int>()))!.AsObject();
        var id = task["dailyTaskId"]!.GetValue<int>();
        var target = task["target"]!.GetValue<int>();
        var claim = new JsonObject { ["dailyTaskId"] = id, ["chestType"] = 3 };
        task["myValue"] = target - 1;
        // Puts a second @ into the blob ahead of the separator; a split at the first one would cut
        // the task list in two.
        task["title"] = "a title @ with the separator";
        await StoreBlob(tasks, 0);
        Assert.Equal(0, (await Post(RequestKind.ClaimDailyTask, claim.DeepClone().AsObject())).Success);

        task["myValue"] = target;
        await StoreBlob(tasks, 0);
        var gold = Balance(Currency.Gold);
        var paid = await Post(RequestKind.ClaimDailyTask, claim.DeepClone().AsObject());
        await _server.RestartAsync();
        var again = await Post(RequestKind.ClaimDailyTask, claim.DeepClone().AsObject());

        Assert.Equal((1, 0, "Task reward already claimed"), (paid.Success, again.Success, again.Message));
        Assert.Equal(task["chestType"]!.GetValue<int>(), paid.Body!["chestType"]!.GetValue<int>());
        Assert.Equal(gold + paid.Body["gold"]!.GetValue<int>(), Balance(Currency.Gold));
        _time.Advance(TimeSpan.FromDays(1));
        Assert.NotEqual(tasks.Select(t => t!["dailyTaskId"]!.GetValue<int>()), (await Tasks()).Select(t => t!["dailyTaskId"]!.GetValue<int>()));
    }

    /// <summary>
    /// The stored blob says 99 of 3, which would pay at once if it were believed. The claim is
    /// refused at one count below the server's own target and paid after one more.
    /// </summary>
    [Fact]
    public async Task A_refereed_task_counts_what_the_referee_saw_not_what_the_client_stored()
    {
        var kill = new JsonObject
        {
            ["dailyTaskId"] = 101,
            ["dailyTaskTypeId"] = 1,
            ["title"] = "Kill tokens",
            ["myValue"] = 99,
            ["target"] = 3,
            ["no"] = 1,
            ["type"] = 0,
            ["chestType"] = 1,
            ["Currentdate"] = "2026-12-28T10:00:00",
            ["isRewardCollected"] = false,
        };
        // The kill task may not be among today's draw; pick any refereed task the server handed out.
        var tasks = await Tasks();
        var refereed = tasks.FirstOrDefault(t => DailyTaskList.RefereedActions.ContainsKey(t!["no"]!.GetValue<int>()))?.AsObject();
        Assert.NotNull(refereed);
        var no = refereed["no"]!.GetValue<int>();
        var target = refereed["target"]!.GetValue<int>();
        kill["dailyTaskId"] = refereed["dailyTaskId"]!.DeepClone();
        kill["no"] = no;
        await StoreBlob([kill], 0);
        var claim = new JsonObject { ["dailyTaskId"] = refereed["dailyTaskId"]!.DeepClone(), ["chestType"] = 1 };

        Referee(DailyTaskList.RefereedActions[no][0], target - 1);
        Assert.Equal(0, (await Post(RequestKind.ClaimDailyTask, claim.DeepClone().AsObject())).Success);
        // The last count goes in under the last action listed for the task, the earlier ones under
        // the first; where a task lists several actions, they have to add up to one total.
        Referee(DailyTaskList.RefereedActions[no][^1], 1);
        Assert.Equal(1, (await Post(RequestKind.ClaimDailyTask, claim.DeepClone().AsObject())).Success);
    }

    /// <summary>
    /// Level 2 costs 2 diamonds and level 3 costs 4, so 6 in all; repeating 3 and going back to 2
    /// are refused and cost nothing. The requests carry a level but no price.
    /// </summary>
    [Fact]
    public async Task An_upgrade_charges_the_servers_price_once_per_level()
    {
        Give(Currency.Diamond, 100);
        var diamonds = Balance(Currency.Diamond);
        var answers = new List<int>();
        foreach (var level in new[] { 2, 3, 3, 2 })
            answers.Add((await Post(RequestKind.UpgradeDailyTask, new() { ["level"] = level })).Success);

        Assert.Equal([1, 1, 0, 0], answers);
        Assert.Equal(diamonds - 2 - 4, Balance(Currency.Diamond));
        Assert.All(await Tasks(), t => Assert.InRange(t!["dailyTaskId"]!.GetValue<int>(), 300, 399));
    }

    /// <summary>
    /// Opening takes the target of 10 off the count and pays 1000 gold: 13 leaves 3 and 10 leaves
    /// 0. Below the target nothing changes, so 9 stays 9.
    /// </summary>
    [Theory]
    [InlineData("short of the target", 9, false, 9)]
    [InlineData("at the target", 10, true, 0)]
    [InlineData("past the target keeps the rest", 13, true, 3)]
    public async Task The_arrival_chest_opens_at_the_target_and_lowers_the_stored_count_with_the_payment(string why, int completed, bool opens, int left)
    {
        await StoreBlob([], completed);
        var gold = Balance(Currency.Gold);

        var answer = await Post(RequestKind.GetAvailableArrivalChest);

        Assert.True(opens == (answer.Success == 1), why);
        Assert.Equal(opens ? gold + 1000 : gold, Balance(Currency.Gold));
        var stored = (await Post(RequestKind.DailyTaskGet)).Body!["data"]!.GetValue<string>();
        Assert.EndsWith($"\"completed\":{left}}}\"", stored);
    }

    /// <summary>
    /// The early claim comes 3599 seconds after the first and the one on time at 3600. The raise
    /// falls in between, so it must not start the wait anew.
    /// </summary>
    [Fact]
    public async Task The_gold_chest_is_refused_early_claimed_on_time_and_raised_once()
    {
        Give(Currency.Diamond, 20);
        var chest = new JsonObject { ["goldChestId"] = 1, ["type"] = "Claim" };
        var raise = new JsonObject { ["goldChestId"] = 1, ["type"] = "Raised" };
        Assert.Equal(0, (await Post(RequestKind.TwoHourChestClaim, raise.DeepClone().AsObject())).Success);
        var first = await Post(RequestKind.TwoHourChestClaim, chest.DeepClone().AsObject());
        Assert.Equal((1, RewardEndpoints.ClaimedText, 500), (first.Success, first.Message, first.Body!["getGold"]!.GetValue<int>()));

        _time.Advance(TimeSpan.FromSeconds(3599));
        var early = await Post(RequestKind.TwoHourChestClaim, chest.DeepClone().AsObject());
        var (gold, diamonds) = (Balance(Currency.Gold), Balance(Currency.Diamond));
        var raised = await Post(RequestKind.TwoHourChestClaim, raise.DeepClone().AsObject());
        var twice = await Post(RequestKind.TwoHourChestClaim, raise.DeepClone().AsObject());
        _time.Advance(TimeSpan.FromSeconds(1));
        var onTime = await Post(RequestKind.TwoHourChestClaim, chest.DeepClone().AsObject());

        Assert.Equal(0, early.Success);
        Assert.Equal((1, RewardEndpoints.RaisedText, 1500), (raised.Success, raised.Message, raised.Body!["getGold"]!.GetValue<int>()));
        Assert.Equal(0, twice.Success);
        // Both balances were read after the first claim had paid its 500. The raise reports 1500
        // but adds 1000 to that; the 500 taken off here belong to the on-time claim.
        Assert.Equal((gold + 1000, diamonds - 5), (Balance(Currency.Gold) - 500, Balance(Currency.Diamond)));
        Assert.Equal(1, onTime.Success);
    }

    /// <summary>
    /// The level is set straight in the database, so it is the one thing that differs between the
    /// refused claim and the paid one.
    /// </summary>
    [Fact]
    public async Task A_level_reward_is_paid_once_and_only_at_its_level()
    {
        var levels = (await Post(RequestKind.GetXPLevels)).Body!["data"]!.AsArray();
        var two = levels.First(l => l!["level"]!.GetValue<int>() == 2)!;
        var claim = new JsonObject { ["xpToLevelId"] = two["xpToLevelId"]!.DeepClone(), ["diceId"] = 0, ["tokenId"] = 0, ["bubbleId"] = 0, ["themeId"] = 0 };
        Sql("UPDATE accounts SET experience_level = 1 WHERE id = $id");
        Assert.Equal(0, (await Post(RequestKind.ClaimLevelRewards, claim.DeepClone().AsObject())).Success);

        Sql("UPDATE accounts SET experience_level = 2 WHERE id = $id");
        var gold = Balance(Currency.Gold);
        var answers = new[] { (await Post(RequestKind.ClaimLevelRewards, claim.DeepClone().AsObject())).Success, (await Post(RequestKind.ClaimLevelRewards, claim.DeepClone().AsObject())).Success };

        Assert.Equal([1, 0], answers);
        Assert.Equal(gold + 500, Balance(Currency.Gold));
        var after = (await Post(RequestKind.GetXPLevels)).Body!["data"]!.AsArray();
        Assert.Equal(1, after.First(l => l!["level"]!.GetValue<int>() == 2)!["isCanClaimed"]!.GetValue<int>());
    }
}
