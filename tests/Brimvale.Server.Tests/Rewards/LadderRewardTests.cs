/*
 * Exercises the timed and counted rewards through the request interface and checks what reaches
 * the account. Requests go out through Post, while Balance, Scalar, Give and Referee open the
 * server's database directly to read results or to set up a state that a client could not send.
 * Server and helpers share one manual clock, so daily and weekly windows change only when a test
 * advances it. Most tests take balances just before a claim, claim twice, and expect the reward to
 * be paid a single time.
 */
using System.Text.Json.Nodes;
using Brimvale.Server.Data;
using Brimvale.Server.Requests;
using Brimvale.Server.Rewards;

namespace Brimvale.Server.Tests.Rewards;

/// <summary>The spin wheel, missions, the reward tower and free gold: each drawn, counted and paid by the back end.</summary>
public sealed class LadderRewardTests : IAsyncLifetime
{
    // A Monday, the first day of a tower week.
    private readonly ManualTime _time = new(new DateTimeOffset(2026, 12, 28, 10, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// Supplies the wheel segments, so a test can look up what the segment drawn by the server
    /// ought to pay.
    /// </summary>
    private readonly RewardSeed _seed = new();
    private TestServer _server = null!;
    private Login _login = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(time: _time);
        _login = await _server.LoginGuestAsync("device-ladders");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Adds the session id to the body it is given, so the caller's object is changed. With no body
    /// it sends just the session id.
    /// </summary>
    private Task<Answer> Post(RequestKind kind, JsonObject? body = null)
    {
        body ??= [];
        body["sessionId"] = _login.SessionId;
        return _server.PostAsync(kind, body.ToJsonString(), _login.Token);
    }

    /// <summary>
    /// Opens the database in the server's data directory with the server's clock, so direct reads
    /// and writes meet the data that the requests use.
    /// </summary>
    private Ledger Ledger() => new(new Database(_server.DataDirectory), _time);

    /// <summary>
    /// Only reads, so the move is disposed without a commit.
    /// </summary>
    private long Balance(Currency currency)
    {
        using var read = Ledger().Begin();
        return read.Balance(_login.AccountId, currency);
    }

    /// <summary>
    /// Runs any statement with $id bound to the account, the logged-in one by default. It commits
    /// because the tests also pass INSERT and UPDATE through it; those return null, as does a query
    /// without a row.
    /// </summary>
    private object? Scalar(string sql, long? account = null)
    {
        using var move = Ledger().Begin();
        using var command = move.Command(sql);
        command.Parameters.AddWithValue("$id", account ?? _login.AccountId);
        var value = command.ExecuteScalar();
        move.Commit();
        return value;
    }

    /// <summary>
    /// The value is unboxed, so the column has to arrive as a REAL; an integer would make the cast
    /// throw.
    /// </summary>
    private double VideoSeconds() => (double)Scalar("SELECT video_seconds FROM accounts WHERE id = $id")!;

    /// <summary>
    /// The amount may be negative, which lets a test lower a balance to an exact figure.
    /// </summary>
    private void Give(Currency currency, long amount)
    {
        using var move = Ledger().Begin();
        Assert.True(move.TryMove(_login.AccountId, currency, amount, "test", "top-up"));
        move.Commit();
    }

    /// <summary>
    /// Counts an action the way the game's referee would report it, all in one move. This is how
    /// tests make progress that a client is not allowed to claim for itself.
    /// </summary>
    private void Referee(string action, int times)
    {
        using var move = Ledger().Begin();
        for (var i = 0; i < times; i++)
            SqliteRewardStore.CountRefereed(move, _login.AccountId, action);
        move.Commit();
    }

    [Fact]
    public async Task The_server_draws_the_spin_pays_that_segment_and_refuses_a_second_spin_in_the_wait()
    {
        // Sent without a session id: the token alone is enough to read the wheel.
        var wheel = await _server.PostAsync(RequestKind.GetSpin, "{}", _login.Token);
        Assert.Equal(8, wheel.Body!["data"]!["getData"]!.AsArray().Count);
        var (gold, video) = (Balance(Currency.Gold), VideoSeconds());

        // The client's own segment is ignored.
        var spin = await Post(RequestKind.ClaimSpin, new() { ["spinId"] = 7 });
        var again = await Post(RequestKind.ClaimSpin, new() { ["spinId"] = 7 });

        Assert.Equal(1, spin.Success);
        // The reply names the segment drawn. The expected payment is taken from the seed by that
        // id, so the test holds whatever the draw gives.
        var segment = _seed.Spin.Single(s => s.SpinId == spin.Body!["spinId"]!.GetValue<int>());
        // Segments give video time in minutes while the account keeps seconds, so 5 minutes would
        // add 300.
        Assert.Equal((gold + segment.Gold, video + segment.Minutes * 60), (Balance(Currency.Gold), VideoSeconds()));
        Assert.Equal(0, again.Success);
        Assert.Equal(gold + segment.Gold, Balance(Currency.Gold));
        // The clock stood still during the earlier spins, so exactly 24 hours have passed here.
        // The wait is over at that moment, not after it.
        _time.Advance(TimeSpan.FromHours(24));
        Assert.Equal(1, (await Post(RequestKind.ClaimSpin, new() { ["spinId"] = 1 })).Success);
    }

    [Fact]
    public async Task A_rewarded_video_shortens_one_wait_by_the_settings_minutes_whatever_the_body_asks()
    {
        // Nothing has been spun yet, so there is no wait to shorten and the request fails.
        Assert.Equal(0, (await Post(RequestKind.MinusMinute, new() { ["minusMinute"] = 5 })).Success);
        Assert.Equal(1, (await Post(RequestKind.ClaimSpin, new() { ["spinId"] = 1 })).Success);

        // Asks for 1440 minutes, a whole day. If the body were obeyed, the wait would be gone at
        // once.
        var first = await Post(RequestKind.MinusMinute, new() { ["minusMinute"] = 1440 });
        var second = await Post(RequestKind.MinusMinute, new() { ["minusMinute"] = 1440 });

        Assert.Equal((1, 0), (first.Success, second.Success));
        // The wait is shortened by moving the stored claim time back: 10:00 becomes 09:55, so five
        // minutes were taken off, and by only one of the two calls.
        Assert.Equal("2026-12-28 09:55:00", Scalar("SELECT last_spin_claim FROM accounts WHERE id = $id"));
        // 23 hours 55 minutes plus the five taken off make the full 24, so the next spin is
        // accepted.
        _time.Advance(TimeSpan.FromHours(24) - TimeSpan.FromMinutes(5));
        Assert.Equal(1, (await Post(RequestKind.ClaimSpin, new() { ["spinId"] = 1 })).Success);
    }

    /// <summary>
    /// Reads the mission list, or refreshes the daily ones. The foreign playerId is sent on
    /// purpose: the list must still be that of the token's account. An expected refusal returns an
    /// empty list and -1, as there is no data to read.
    /// </summary>
    private async Task<(List<JsonObject> Missions, int Refreshes)> Missions(bool refresh = false, bool expectSuccess = true)
    {
        var reply = await _server.PostAsync(RequestKind.GetMissions,
            new JsonObject { ["type"] = refresh ? "Daily" : "", ["playerId"] = "someone else", ["isRefresh"] = refresh }.ToJsonString(), _login.Token);
        Assert.Equal(expectSuccess ? 1 : 0, reply.Success);
        if (!expectSuccess)
            return ([], -1);
        var data = reply.Body!["data"]!;
        return (data["all"]!.AsArray().Select(m => m!.AsObject()).ToList(), data["refreshcount"]!.GetValue<int>());
    }

    /// <summary>
    /// Type and activity together must name one mission; Single throws if none or several match.
    /// </summary>
    private static JsonObject Find(List<JsonObject> missions, string type, string activity) =>
        missions.Single(m => m["type"]!.GetValue<string>() == type && m["activity"]!.GetValue<string>() == activity);

    private Task<Answer> Claim(JsonObject mission) =>
        Post(RequestKind.ClaimMissionCoins, new() { ["userMissionId"] = mission["userMissionId"]!.GetValue<long>().ToString(), ["claimAll"] = 0 });

    [Fact]
    public async Task A_mission_counts_what_the_referee_saw_and_pays_once()
    {
        var (missions, _) = await Missions();
        Assert.Equal([4, 4, 4], new[] { "Beginer", "Daily", "Weekly" }.Select(t => missions.Count(m => m["type"]!.GetValue<string>() == t)));
        var kills = Find(missions, "Weekly", "KillToken");
        // Claimed before any kill was counted, so the refusal comes from the missing progress.
        Assert.Equal(0, (await Claim(kills)).Success);

        Referee("killTokenAnotherPlayer", 20);
        // The list is a snapshot, so it is read again after the referee's counts; the old object
        // would still show no progress.
        kills = Find((await Missions()).Missions, "Weekly", "KillToken");
        var (gold, diamonds, video) = (Balance(Currency.Gold), Balance(Currency.Diamond), VideoSeconds());
        var first = await Claim(kills);
        var second = await Claim(kills);

        Assert.Equal(20, kills["completedTargat"]!.GetValue<int>());
        Assert.Equal((1, 0), (first.Success, second.Success));
        // The weekly kill mission pays 1500 gold, 2 diamonds and 300 seconds of video. Two claims
        // were sent, so a double payment would show up here.
        Assert.Equal((gold + 1500, diamonds + 2, video + 300), (Balance(Currency.Gold), Balance(Currency.Diamond), VideoSeconds()));
        Assert.Equal(1, Find((await Missions()).Missions, "Weekly", "KillToken")["isCollected"]!.GetValue<int>());
        // Next week is a new window.
        _time.Advance(TimeSpan.FromDays(7));
        Assert.Equal((0, 0), (Find((await Missions()).Missions, "Weekly", "KillToken")["completedTargat"]!.GetValue<int>(),
            Find((await Missions()).Missions, "Weekly", "KillToken")["isCollected"]!.GetValue<int>()));
    }

    [Theory]
    [InlineData("ChangeTheme", "1", true, true)]
    [InlineData("ChangeTheme", "2", true, false)]
    [InlineData("ChangeTheme", "1", false, false)]
    [InlineData("WinGame", "1", true, false)]
    [InlineData("SpeenWheel", "1", true, false)]
    public async Task A_client_reports_only_what_it_alone_sees_one_at_a_time_about_itself(string activity, string count, bool ownId, bool taken)
    {
        // The cases vary one thing at a time from the accepted one: the count, the player id, or
        // an activity that the server counts itself.
        var answer = await Post(RequestKind.CompleteMission, new()
        {
            ["completeActivityCount"] = count,
            ["activity"] = activity,
            ["playerId"] = ownId ? _login.Data["playerId"]!.ToString() : "1",
        });

        Assert.Equal(taken ? 1 : 0, answer.Success);
        var mission = (await Missions()).Missions.First(m => m["type"]!.GetValue<string>() == "Beginer" && m["activity"]!.GetValue<string>() == activity);
        // Progress is checked besides the reply, so a refused report that was counted all the same
        // would be caught.
        Assert.Equal(taken ? 1 : 0, mission["completedTargat"]!.GetValue<int>());
    }

    [Fact]
    public async Task Refreshes_are_paid_and_limited_a_day_on_the_server()
    {
        // Moves the balance to exactly 4, one diamond short of the price of 5, so the refresh must
        // fail and cost nothing.
        Give(Currency.Diamond, 4 - Balance(Currency.Diamond));
        await Missions(refresh: true, expectSuccess: false);
        Assert.Equal(4, Balance(Currency.Diamond));
        Give(Currency.Diamond, 100);
        var diamonds = Balance(Currency.Diamond);
        // The ids before the refreshes are kept, to show later that the daily missions were really
        // replaced.
        var daily = (await Missions()).Missions.Where(m => m["type"]!.GetValue<string>() == "Daily").Select(m => m["userMissionId"]!.GetValue<long>()).ToList();

        for (var i = 1; i <= 3; i++)
            Assert.Equal(i, (await Missions(refresh: true)).Refreshes);
        // There are diamonds enough for a fourth refresh, so this refusal comes from the daily
        // limit of three.
        await Missions(refresh: true, expectSuccess: false);

        // Three paid refreshes at 5 diamonds take 15; the refused fourth takes none.
        Assert.Equal(diamonds - 3 * 5, Balance(Currency.Diamond));
        var (missions, refreshes) = await Missions();
        Assert.Equal(3, refreshes);
        Assert.DoesNotContain(missions.Where(m => m["type"]!.GetValue<string>() == "Daily"), m => daily.Contains(m["userMissionId"]!.GetValue<long>()));
        _time.Advance(TimeSpan.FromDays(1));
        // The count starts again on the next day, so the first refresh then answers 1 and not 4.
        Assert.Equal(1, (await Missions(refresh: true)).Refreshes);
    }

    [Fact]
    public async Task Claim_all_pays_every_completed_mission_once()
    {
        // With no mission completed, claiming all is a failure and not an empty success.
        Assert.Equal(0, (await Post(RequestKind.ClaimMissionCoins, new() { ["userMissionId"] = "", ["claimAll"] = 1 })).Success);
        Referee("winning1vs1", 5);
        var (missions, _) = await Missions();
        // Five wins are meant to complete the win missions of all types. They are picked by
        // activity, so if a win target rose above five the expected sum would be too high.
        var ready = missions.Where(m => m["activity"]!.GetValue<string>() == "WinGame").ToList();
        var gold = Balance(Currency.Gold);

        var all = await Post(RequestKind.ClaimMissionCoins, new() { ["userMissionId"] = "", ["claimAll"] = 1 });
        var again = await Post(RequestKind.ClaimMissionCoins, new() { ["userMissionId"] = "", ["claimAll"] = 1 });

        Assert.Equal((1, 0), (all.Success, again.Success));
        Assert.Equal(gold + ready.Sum(m => m["reward"]!.GetValue<int>()), Balance(Currency.Gold));
    }

    private async Task<JsonObject> Tower()
    {
        var reply = await Post(RequestKind.GetRewardTower);
        Assert.Equal(1, reply.Success);
        return reply.Body!;
    }

    [Fact]
    public async Task Tower_steps_open_with_the_charms_of_refereed_wins_and_each_is_claimed_once_a_week()
    {
        // Three refereed wins give the 150 charms checked below, 50 for each win.
        Referee("winning1vs1", 3);
        var tower = await Tower();
        var steps = tower["data"]!.AsArray();

        Assert.Equal(150, tower["charmsScore"]!.GetValue<int>());
        // The tower week starts on Monday at midnight. At 10:00 on Monday, 604800 - 36000 = 568800
        // seconds are left.
        Assert.Equal(7 * 24 * 3600 - 10 * 3600, tower["remainingTime"]!.GetValue<long>());
        Assert.False(steps[0]!["Reward"]!["isClaimed"]!.GetValue<bool>());
        // A step within reach carries a Reward object, and one still closed has null there.
        Assert.Null(steps[1]!["Reward"]);
        var gold = Balance(Currency.Gold);
        // Claims use step ids that start at 1, while the array starts at 0: id 1 is steps[0]. Id 2
        // is the closed step and must be refused.
        var first = await Post(RequestKind.ClaimReward, new() { ["reawardTowerrewardId"] = 1 });
        var again = await Post(RequestKind.ClaimReward, new() { ["reawardTowerrewardId"] = 1 });
        var early = await Post(RequestKind.ClaimReward, new() { ["reawardTowerrewardId"] = 2 });

        Assert.Equal((1, 0, 0), (first.Success, again.Success, early.Success));
        Assert.True(first.Body!["data"]!["isClaimed"]!.GetValue<bool>());
        Assert.Equal(gold + 500, Balance(Currency.Gold));
        Assert.True((await Tower())["data"]![0]!["Reward"]!["isClaimed"]!.GetValue<bool>());
        _time.Advance(TimeSpan.FromDays(7));
        // A week later the score is 0 again, although the wins themselves were not removed.
        Assert.Equal(0, (await Tower())["charmsScore"]!.GetValue<int>());
    }

    [Fact]
    public async Task A_tower_step_credits_its_store_fragments_in_the_claim()
    {
        Referee("winning1vs4", 6);

        // Six wins against four bring step 4 within reach, and the claim itself must write the
        // fragments.
        Assert.Equal(1, (await Post(RequestKind.ClaimReward, new() { ["reawardTowerrewardId"] = 4 })).Success);

        // Dice 3 starts at no fragments and gets two.
        Assert.Equal(2L, Scalar("SELECT current FROM store_fragments WHERE account_id = $id AND kind = 'dice' AND item_id = 3"));
    }

    [Fact]
    public async Task The_tower_pays_its_experience_step_and_its_frame_step_in_their_claims()
    {
        Referee("winning1vs4", 15);
        var experience = (long)Scalar("SELECT experience_point FROM accounts WHERE id = $id")!;
        // Index 6 is step 7, which pays experience, and index 7 is step 8, which pays a frame.
        var steps = (await Tower())["data"]!.AsArray();
        Assert.Equal(("experiencePoint", 250), (steps[6]!["typeOfReward"]!.GetValue<string>(), steps[6]!["experiencePoint"]!.GetValue<int>()));
        Assert.EndsWith("/frame_palm.png", steps[7]!["frameLink"]!.GetValue<string>());

        Assert.Equal(1, (await Post(RequestKind.ClaimReward, new() { ["reawardTowerrewardId"] = 7 })).Success);
        var frame = await Post(RequestKind.ClaimReward, new() { ["reawardTowerrewardId"] = 8 });
        // The second claim of step 8 is refused, and the row count at the end shows that the frame
        // was added once.
        Assert.Equal(0, (await Post(RequestKind.ClaimReward, new() { ["reawardTowerrewardId"] = 8 })).Success);

        Assert.Equal(experience + 250, (long)Scalar("SELECT experience_point FROM accounts WHERE id = $id")!);
        Assert.Equal((1, "frame", 4), (frame.Success, frame.Body!["data"]!["type"]!.GetValue<string>(), frame.Body!["data"]!["frameId"]!.GetValue<int>()));
        Assert.Equal(1L, Scalar("SELECT COUNT(*) FROM account_frames WHERE account_id = $id AND frame_id = 4"));
    }

    public static TheoryData<string, int, bool> Completions => new()
    {
        // name, fragments of dice 3 held before the step's two, owned after
        { "the two that complete its five make the dice the player's own", 3, true },
        { "one short of five leaves it to be bought", 2, false },
    };

    [Theory]
    [MemberData(nameof(Completions))]
    public async Task The_fragment_that_completes_an_item_unlocks_it_in_the_same_claim(string _, int held, bool owned)
    {
        // Sets the fragments held before the claim. With 3 held the two from the step make 5 and
        // complete the dice; with 2 held they make 4 and it stays locked.
        Scalar($"INSERT INTO store_fragments (account_id, kind, item_id, current) VALUES ($id, 'dice', 3, {held})");
        Referee("winning1vs4", 6);
        var diamonds = Balance(Currency.Diamond);

        Assert.Equal(1, (await Post(RequestKind.ClaimReward, new() { ["reawardTowerrewardId"] = 4 })).Success);

        var ruby = (await Post(RequestKind.GetStoreDice)).Body!["data"]!.AsArray().Single(i => i!["diceId"]!.GetValue<int>() == 3)!;
        // The fragment count and the owned flag are read from the store's own reply, so the list
        // shown to the player has to agree with the claim.
        Assert.Equal((held + 2, owned ? 1 : 0), (ruby["currentFragment"]!.GetValue<int>(), ruby["isBuy"]!.GetValue<int>()));
        // Owned, the dice may be used without paying for it.
        var save = await Post(RequestKind.SavePlayerSelectedItems, new() { ["data"] = """{"diceIndex":2,"diceId":3}""" });
        Assert.Equal(owned ? 1 : 0, save.Success);
        // Holds in both cases: a completed dice costs nothing, and a refused save does not buy it.
        Assert.Equal(diamonds, Balance(Currency.Diamond));
    }

    /// <summary>
    /// Asks for the list on each call, so the row shows the current state. The key is "Data" with a
    /// capital here, unlike the other replies.
    /// </summary>
    private async Task<JsonObject> Row(string activity)
    {
        var reply = await Post(RequestKind.GetFreeGoldActivity);
        Assert.Equal(1, reply.Success);
        return reply.Body!["Data"]!.AsArray().Single(r => r!["activity"]!.GetValue<string>() == activity)!.AsObject();
    }

    private Task<Answer> ClaimFree(JsonObject row) =>
        Post(RequestKind.ClaimFreeGold, new() { ["userActivityId"] = row["userActivityId"]!.GetValue<int>() });

    [Fact]
    public async Task Free_gold_pays_a_linked_account_once_and_never_a_guest()
    {
        var mobile = await Row("Mobile");
        // The account is still a guest, so the claim is refused.
        Assert.Equal(0, (await ClaimFree(mobile)).Success);
        // Links a mobile number directly in the database. The row fetched earlier stays usable,
        // because a claim sends only its activity id.
        Scalar("UPDATE accounts SET mobile = '501234567', registration_type = 1 WHERE id = $id");
        var (gold, diamonds) = (Balance(Currency.Gold), Balance(Currency.Diamond));

        var first = await ClaimFree(mobile);
        var second = await ClaimFree(mobile);

        Assert.Equal((1, 0), (first.Success, second.Success));
        Assert.Equal((gold + 500, diamonds + 2), (Balance(Currency.Gold), Balance(Currency.Diamond)));
        Assert.Equal((1, 1), ((await Row("Mobile"))["completed"]!.GetValue<int>(), (await Row("Mobile"))["isclaimed"]!.GetValue<int>()));
        // No spin was made in this test, so the spin row is not completed and cannot be claimed.
        Assert.Equal(0, (await ClaimFree(await Row("SpinWheel"))).Success);
    }

    [Fact]
    public async Task Free_gold_for_friends_waits_for_the_friend_target()
    {
        var friends = new List<Login>();
        for (var i = 0; i < 5; i++)
        {
            friends.Add(await _server.LoginGuestAsync("device-friend-" + i));
            // Runs after the fourth friend has logged in but before that link is written. Three
            // links exist at this point and do not reach the target.
            if (i == 3)
                Assert.Equal(0, (await ClaimFree(await Row("AddFriends"))).Success);
            // Writes an accepted link from this account to the friend, skipping the invitation.
            // One row in this direction is enough to count.
            Scalar($"INSERT INTO social_links (from_account, to_account, accepted, created) VALUES ($id, {friends[i].AccountId}, 1, '2026-12-28 10:00:00')");
        }
        var gold = Balance(Currency.Gold);

        Assert.Equal(1, (await ClaimFree(await Row("AddFriends"))).Success);
        // The refused attempt in the loop paid nothing, so the gain is a single 1000.
        Assert.Equal(gold + 1000, Balance(Currency.Gold));
    }
}
