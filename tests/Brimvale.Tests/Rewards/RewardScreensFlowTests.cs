/*
 * Plays the reward screens in the running game and checks that what they show agrees with what the
 * server pays. Tests prepare the account through Sql and Referee, which write to the server's
 * database, and then fetch or open the screen so the client sees the change. Hub gives a starting
 * point with no claim pop-up in the way, and ClickFeature or the hub's button handler opens a
 * screen. Balances are read before a claim and compared afterwards, and a repeated claim must
 * leave them alone or be answered with a message.
 */
using System.Globalization;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Rewards;
using Brimvale.Server.Data;
using Brimvale.Store;
using Brimvale.Tests.Flows;
using Microsoft.Extensions.DependencyInjection;

namespace Brimvale.Tests.Rewards;

/// <summary>Missions, the reward tower, the spin wheel and free gold from the game's real start, against the real local back end.</summary>
[Trait("Category", "BackEnd")]
public sealed class RewardScreensFlowTests
{
    /// <summary>
    /// The limit handed to PumpUntil. Waits end as soon as their condition holds, so a high limit
    /// costs time only when a test fails.
    /// </summary>
    private const double Bound = 60;

    private static long Gold(GameWalk walk) => long.Parse(walk.App.playerPersonalDetails.coins ?? "0", CultureInfo.InvariantCulture);

    private static long Account(GameWalk walk) => long.Parse(walk.App.USER_ID!, CultureInfo.InvariantCulture);

    /// <summary>
    /// Counts an action for this account as if matches had been played, with all the counts in one
    /// transaction that takes effect at Commit.
    /// </summary>
    private static void Referee(GameWalk walk, string action, int times)
    {
        using var move = walk.Game.Server!.Services.GetRequiredService<Ledger>().Begin();
        for (var i = 0; i < times; i++)
            Brimvale.Server.Rewards.SqliteRewardStore.CountRefereed(move, Account(walk), action);
        move.Commit();
    }

    /// <summary>
    /// Runs one statement on the walk's account. The statement must name $id, and the client knows
    /// nothing of the change until it fetches or opens something that reads it.
    /// </summary>
    private static void Sql(GameWalk walk, string sql)
    {
        using var move = walk.Game.Server!.Services.GetRequiredService<Ledger>().Begin();
        using var command = move.Command(sql);
        command.Parameters.AddWithValue("$id", Account(walk));
        command.ExecuteNonQuery();
        move.Commit();
    }

    /// <summary>The hub at rest: the claim pop-up and the calendar that may open by themselves are closed first.</summary>
    private static MenuHandller Hub(GameWalk walk)
    {
        var hub = walk.AtHub("hub");
        // The pop-up may appear a moment after the hub does, so time passes before the check;
        // otherwise it could open later and cover the button a test presses.
        walk.Game.Host.Step(1.5);
        if (ClaimAmountScript.instance is { IsAlive: true } claim && claim.ScreenObj.ActiveSelf)
        {
            walk.Game.Click(claim.ConfirmClaimBtn.Node);
            // Closing takes ClaimHideSeconds, and the extra tenth lets it finish before the test
            // goes on.
            walk.Game.Host.Step(ClaimAmountScript.ClaimHideSeconds + 0.1);
        }

        return hub;
    }

    /// <summary>
    /// Taps a row's button once, as a player does, and waits for what it opens: a list that arrives in between
    /// keeps the row under the tap.
    /// </summary>
    private static void TapOnce(GameWalk walk, Func<Node?> button, Func<bool> opened)
    {
        // The button is passed as a function and looked up anew for the wait and for the tap,
        // because a list that is rebuilt can replace the node found earlier. A null result just
        // means waiting longer.
        walk.Game.PumpUntil(() => button() is { ActiveInHierarchy: true }, Bound);
        walk.Game.Host.Driver.Click(button()!);
        walk.Game.PumpUntil(opened, Bound);
    }

    /// <summary>
    /// Finds a hub button by its event name, hidden ones included, and presses it after bringing
    /// its page into view.
    /// </summary>
    private static void ClickFeature(GameWalk walk, MenuHandller hub, string name)
    {
        var button = hub.Node.GetComponentsInChildren<Button>(true).First(b => b.EventName == name);
        // The or belongs to the pattern, so the parent check applies to both names: a wheel or
        // missions button under Features is on the battle page, and any other button is looked for
        // on the events page.
        if (!button.Node.ActiveInHierarchy)
            hub.OnClickOnFooterButton(name is "SpinWheel" or "missions" && button.Node.Parent!.Name == "Features" ? (int)FooterElements.BATTLE : (int)FooterElements.EVENTS);
        walk.Game.Host.Step(0.2);
        walk.Game.Click(button.Node);
    }

    [Fact]
    public async Task A_new_player_spins_the_wheel_stops_on_the_servers_segment_which_is_paid_and_the_wait_follows()
    {
        await using var walk = await GameWalk.StartAsync();
        var game = walk.Game;
        var hub = Hub(walk);
        ClickFeature(walk, hub, "SpinWheel");
        game.PumpUntil(() => SpinWheelScreen.instance is { IsAlive: true } s && s.spinBtn.Interactable, Bound);
        var wheel = SpinWheelScreen.instance!;
        Assert.False(wheel.timeTextObj.ActiveSelf);
        // Gold and video time are both noted, since the test cannot know which of them the server
        // will pay.
        var before = Gold(walk);
        var video = walk.App.playerPersonalDetails.videoSeconds;

        game.Click(wheel.spinBtn.Node);
        game.PumpUntil(() => BonusScript.instance is { IsAlive: true } bonus && bonus.amountText.Text != "0", Bound);

        // The wheel stands on the segment the back end named.
        Assert.Equal(wheel.target * 45f % 360f, ((wheel.spinWheel.Rotation % 360f) + 360f) % 360f, 2);
        Assert.True(wheel.highLight.ActiveSelf);
        var prize = wheel.lastClaimAmount;
        var isVideo = wheel.itemType == 2;
        Assert.Equal(prize.ToString(CultureInfo.InvariantCulture), BonusScript.instance!.amountText.Text);
        // The wait starts just under 24 hours, so the clock must read 23:59 and the button must be
        // off.
        game.PumpUntil(() => !wheel.spinBtn.Interactable && wheel.timeTextObj.ActiveSelf && wheel.timeText.Text.StartsWith("23:59:", StringComparison.Ordinal), Bound);
        walk.App.FetchUserData();
        // A video prize is in minutes and the record in seconds, hence the factor of 60. The fetch
        // before it makes the client read the paid balance.
        game.PumpUntil(() => isVideo ? walk.App.playerPersonalDetails.videoSeconds >= video + prize * 60 : Gold(walk) >= before + prize, Bound);
        // Gold must rise by exactly the prize, or not at all when the prize is video time.
        Assert.Equal(isVideo ? before : before + prize, Gold(walk));

        // Opened again within the wait, the wheel stays shut and counts down.
        game.Menu.DestroyScreen(MainMenuScreens.BonusPupUp);
        // The test waits until the old wheel is gone, so the next check cannot be met by the
        // screen that was just closed.
        wheel.OnClickedOnBackButton();
        game.PumpUntil(() => SpinWheelScreen.instance is not { IsAlive: true }, Bound);
        hub.OnClickOnButton("SpinWheel");
        game.PumpUntil(() => SpinWheelScreen.instance is { IsAlive: true } s && s.timeTextObj.ActiveSelf && s.timeText.Text.StartsWith("23:", StringComparison.Ordinal), Bound);
        Assert.False(SpinWheelScreen.instance!.spinBtn.Interactable);
    }

    [Fact]
    public async Task The_bonus_pop_up_counts_gold_in_whole_shares_and_video_in_seconds()
    {
        await using var walk = await GameWalk.StartAsync();
        var game = walk.Game;
        var hub = Hub(walk);
        hub.OnClickOnButton("SpinWheel");
        // Eight spin ids show that the wheel has its data. Waiting for them keeps a late reply
        // from disturbing the prize that is set by hand below.
        game.PumpUntil(() => SpinWheelScreen.instance is { IsAlive: true } s && s.sendSpinIdToserver.Count == 8, Bound);
        var wheel = SpinWheelScreen.instance!;
        var record = walk.App.playerPersonalDetails;
        var gold = double.Parse(record.coins!, CultureInfo.InvariantCulture);

        (wheel.itemType, wheel.lastClaimAmount) = (1, 199);
        // The pop-up takes its kind and amount from the wheel, so both are set before it is shown.
        // No spin is made, which lets the test choose 199.
        game.Menu.ShowScreen(MainMenuScreens.BonusPupUp, false);
        game.PumpUntil(() => BonusScript.instance is { IsAlive: true } b && b.amountText.Text == "199", Bound);
        var bonus = BonusScript.instance!;
        Assert.True(bonus.coinMainIcon.ActiveSelf && !bonus.videoMainIcon.ActiveSelf);
        bonus.OnClaim();
        game.Host.Step(0.6);
        // Ten coins of 19: 190 counted before the back end's balance comes back.
        Assert.Equal(ConvertNumberInText.AbbreviateNumber((float)(gold + 190)), bonus.headerCoinText.Text);
        // The first pop-up must be gone before the second is opened, or the instance read next
        // could be the old one.
        game.PumpUntil(() => BonusScript.instance is not { IsAlive: true }, Bound);

        (wheel.itemType, wheel.lastClaimAmount) = (2, 5);
        game.Menu.ShowScreen(MainMenuScreens.BonusPupUp, false);
        game.PumpUntil(() => BonusScript.instance is { IsAlive: true } b && b.amountText.Text == "5", Bound);
        bonus = BonusScript.instance!;
        Assert.True(bonus.videoMainIcon.ActiveSelf);
        bonus.OnVideoRewarded();
        // A finished video takes the double button away but leaves the shown amount at 5.
        Assert.Equal("5", bonus.amountText.Text);
        Assert.False(bonus.doubleBtn.ActiveSelf);
        var video = walk.App.playerPersonalDetails.videoSeconds;
        bonus.OnClaim();
        game.Host.Step(0.25);
        // Five minutes are 300 seconds, added to the video time noted just before the claim.
        Assert.Equal(Utility.GetMinute(video + 300), bonus.headerVideoText.Text);
    }

    [Fact]
    public async Task A_finished_rewarded_video_shortens_the_wait_by_the_servers_minutes()
    {
        await using var walk = await GameWalk.StartAsync();
        var game = walk.Game;
        var hub = Hub(walk);
        // A spin one hour ago leaves 23 hours of the day's wait, so the clock starts at 22:59 and
        // leaves room to see it shortened.
        Sql(walk, "UPDATE accounts SET last_spin_claim = strftime('%Y-%m-%d %H:%M:%S', 'now', '-1 hour') WHERE id = $id");
        hub.OnClickOnButton("SpinWheel");
        game.PumpUntil(() => SpinWheelScreen.instance is { IsAlive: true } s && s.timeText.Text.StartsWith("22:", StringComparison.Ordinal), Bound);
        var wheel = SpinWheelScreen.instance!;
        Assert.Contains("5 min", wheel.adsText.Text);

        // Closed early, the card pays nothing.
        wheel.WatchAdButton();
        game.Host.Step(2);
        game.Click(game.Find(RewardedVideo.CardName + "/Window/Body/Close"));
        game.Host.Step(4);
        // The few seconds stepped so far cannot take the clock out of the 22:50s.
        Assert.StartsWith("22:5", wheel.timeText.Text);
        wheel.WatchAdButton();
        // Steps just past the video's full length, so this time it ends by itself and counts as
        // watched.
        game.Host.Step(RewardedVideo.Seconds + 0.2);

        // Five minutes off 22:59 gives 22:54 or a little less. The minutes are compared only in
        // the 22:50s, because && binds before ||; a clock already in the 22:40s passes directly.
        game.PumpUntil(() => wheel.timeText.Text.StartsWith("22:4", StringComparison.Ordinal) || wheel.timeText.Text.StartsWith("22:5", StringComparison.Ordinal) && Minutes(wheel.timeText.Text) <= 54, Bound);
    }

    /// <summary>
    /// Takes the middle part of a clock written as hours, minutes and seconds.
    /// </summary>
    private static int Minutes(string clock) => int.Parse(clock.Split(':')[1], CultureInfo.InvariantCulture);

    [Fact]
    public async Task A_reported_mission_is_claimed_from_its_row_once_and_a_second_claim_is_refused()
    {
        await using var walk = await GameWalk.StartAsync();
        var game = walk.Game;
        var hub = Hub(walk);
        // Three reports reach this mission's target of 3, which the row then shows as 3/3.
        for (var i = 0; i < 3; i++)
            walk.App.CompleteExtraMissions("PlayLocalFourPlayer", "1");
        ClickFeature(walk, hub, "missions");
        game.PumpUntil(() => MissionsHandler.instance is { IsAlive: true } m && m.weeklyMissionsContainer.Children.Count == 4, Bound);
        var screen = MissionsHandler.instance!;
        Assert.Equal(4, screen.dailyMissionsContainer.Children.Count);
        Assert.Empty(screen.oneTimeMissionsContainer.Children);
        // The count of claimable weekly missions must be 1 before the row is used, so the reports
        // have reached the server's list.
        game.PumpUntil(() => screen.weeklyCount == 1, Bound);
        var row = screen.weeklyMissionsContainer.Children.Select(c => c.GetComponent<MissionData>()!).Single(r => r.mission.activity == "PlayLocalFourPlayer");
        Assert.Equal("3/3", row.MissionImageText.Text);
        screen.ActiveScreen(1);
        game.Host.Step(0.2);
        var before = Gold(walk);
        var popUp = ClaimAmountScript.instance!;
        // A list that lands while the player reaches for the row keeps the row under the finger.
        var list = screen.shown;
        hub.GetMissions("", false);
        // A different shown object tells that the new list has arrived. Only then does the next
        // assert prove that the row was reused and not rebuilt.
        game.PumpUntil(() => screen.shown != list, Bound);
        Assert.Same(row, screen.weeklyMissionsContainer.Children.Select(c => c.GetComponent<MissionData>()!).Single(r => r.mission.activity == "PlayLocalFourPlayer"));

        TapOnce(walk, () => row.collectReward.Node, () => popUp.ScreenObj.ActiveInHierarchy);
        game.Click(popUp.ConfirmClaimBtn.Node);
        game.PumpUntil(() => screen.weeklyMissionsContainer.Children.Select(c => c.GetComponent<MissionData>()!)
            .Single(r => r.mission.activity == "PlayLocalFourPlayer").missionFinished.ActiveSelf, Bound);
        game.PumpUntil(() => Gold(walk) == before + 800, Bound);

        var id = row.mission.userMissionId.ToString(CultureInfo.InvariantCulture);
        // The second claim calls the screen's method directly, since the finished row no longer
        // offers its button. The refusal therefore has to come from the server.
        screen.ClaimMissionCoins(id, 0);
        game.PumpUntil(() => CustomToastMessage.instance!.ToastMessagePopup.ActiveSelf && CustomToastMessage.instance.txtMessage.Text.Contains("already"), Bound);
        walk.App.FetchUserData();
        game.Host.Step(1);
        // The record is fetched again and a second passes first, so a wrong second payment would
        // have had time to show.
        game.PumpUntil(() => Gold(walk) == before + 800, Bound);
    }

    /// <summary>
    /// Each case names its toast by the field that holds the text, so the test follows the loaded
    /// texts and does not repeat their wording.
    /// </summary>
    [Theory]
    [InlineData("too few diamonds toasts the balance and sends nothing", 0, 0, nameof(GameText.MissionsText.insufficientDiamondText), 0)]
    [InlineData("the day's limit toasts the limit and sends nothing", 50, 3, nameof(GameText.MissionsText.reachedRefreshLimitText), 3)]
    [InlineData("a refresh toasts once the back end took it", 50, 0, nameof(GameText.MissionsText.missionsRefreshedText), 1)]
    public async Task The_refresh_rules(string why, int diamonds, int usedBefore, string toast, int usedAfter)
    {
        await using var walk = await GameWalk.StartAsync();
        var game = walk.Game;
        var hub = Hub(walk);
        Sql(walk, $"UPDATE accounts SET diamond = {diamonds} WHERE id = $id");
        // Earlier refreshes are written as claims under today's date with a running number from 1,
        // so three rows use up the day's limit.
        for (var i = 1; i <= usedBefore; i++)
            Sql(walk, $"INSERT INTO reward_claims (account_id, kind, claim_key, created) VALUES ($id, 'missionRefresh', strftime('%Y-%m-%d', 'now') || ':{i}', '')");
        walk.App.FetchUserData();
        game.PumpUntil(() => walk.App.playerPersonalDetails.diamond == diamonds.ToString(CultureInfo.InvariantCulture), Bound);
        hub.OnClickOnButton("missions");
        // Waiting for refreshcount to match the rows written above makes sure the screen decides
        // by the current number.
        game.PumpUntil(() => MissionsHandler.instance is { IsAlive: true } m && m.dailyMissionsContainer.Children.Count == 4 && m.shown.refreshcount == usedBefore, Bound);
        var screen = MissionsHandler.instance!;

        screen.OnRefreshConfirmed();

        var texts = GameText.gameTextData.missionsText;
        // Reads the text by field name through reflection; a field that did not exist would throw
        // here, but nameof already rules that out when compiling.
        var expected = (string)typeof(GameText.MissionsText).GetField(toast)!.GetValue(texts)!;
        game.PumpUntil(() => CustomToastMessage.instance!.ToastMessagePopup.ActiveSelf && CustomToastMessage.instance.txtMessage.Text == expected, Bound);
        // The missions are loaded again so that the count comes from the server and not from what
        // the screen may have added itself.
        hub.GetMissions("", false);
        game.PumpUntil(() => screen.shown.refreshcount == usedAfter, Bound);
        Assert.True(usedAfter == screen.shown.refreshcount, why);
    }

    [Fact]
    public async Task The_tower_fills_by_the_servers_charms_and_a_step_is_claimed_once()
    {
        await using var walk = await GameWalk.StartAsync();
        var game = walk.Game;
        var hub = Hub(walk);
        // Three counted wins are enough for the first step and half of the second, which the fills
        // below rely on.
        Referee(walk, "winning1vs1", 3);
        ClickFeature(walk, hub, "rewardTower");
        game.PumpUntil(() => RewardTowerManager.instance is { IsAlive: true } t && t.rows.Count == 8, Bound);
        var tower = RewardTowerManager.instance!;

        Assert.Equal([1f, 0.5f, 0f], tower.rows.Take(3).Select(r => r.rewardFillImage.FillAmount));
        Assert.True(tower.rows[0].collectReward.Node.ActiveSelf && tower.rows[0].collectReward.Interactable);
        Assert.False(tower.rows[1].collectReward.Node.ActiveSelf);
        Assert.StartsWith("Ends in", tower.timerText.Text);
        game.PumpUntil(() => hub.rewardClaimButton!.ActiveSelf, Bound);
        // A loading screen could lie over the row and take the click, so it has to be gone first.
        game.PumpUntil(() => !game.Menu.IsScreenActive(MainMenuScreens.LoadingScreen), Bound);
        var before = Gold(walk);

        game.Click(tower.rows[0].collectReward.Node);
        game.PumpUntil(() => tower.claimScreen.ActiveSelf && tower.rows[0].completedReward[0].Find("CollectedReward")!.ActiveSelf, Bound);
        Assert.True(tower.coin.ActiveSelf);
        Assert.False(tower.rows[0].collectReward.Node.ActiveSelf);
        // With the only reached step claimed, the hub's claim button must disappear as well.
        Assert.False(hub.rewardClaimButton!.ActiveSelf);
        game.PumpUntil(() => Gold(walk) == before + 500, Bound);

        // The row's button is hidden by now, so the claim is repeated through the method to show
        // that the server refuses it.
        tower.ClaimReward(1);
        game.PumpUntil(() => CustomToastMessage.instance!.ToastMessagePopup.ActiveSelf && CustomToastMessage.instance.txtMessage.Text.Contains("already"), Bound);
    }

    [Fact]
    public async Task Free_gold_asks_a_guest_to_link_and_pays_a_linked_account_once()
    {
        await using var walk = await GameWalk.StartAsync();
        var game = walk.Game;
        var hub = Hub(walk);
        ClickFeature(walk, hub, "freeGold");
        game.PumpUntil(() => FreeGoldScreenScript.instance is { IsAlive: true } f && f.rows.Count == 11, Bound);
        var free = FreeGoldScreenScript.instance!;
        Assert.Equal("Google", free.rows[2].Name);
        Assert.DoesNotContain(free.rows, r => r.Name == "Apple");
        var mobile = free.rows.Single(r => r.Name == "Mobile");
        Assert.Equal("Link Account", mobile.Find("ActionButton/Text")!.GetComponent<Label>()!.Text);
        Assert.False(mobile.Find("ActionButton/red")!.ActiveSelf);

        // The back end links the number; the rows follow the player record.
        Sql(walk, "UPDATE accounts SET mobile = '501234567', registration_type = 1 WHERE id = $id");
        walk.App.FetchUserData();
        game.PumpUntil(() => free.rows.FirstOrDefault(r => r.Name == "Mobile")?.Find("ActionButton/red") is { ActiveSelf: true }, Bound);
        // The row is looked up again because the list may have been rebuilt after the fetch, which
        // would leave the earlier node out of date.
        mobile = free.rows.Single(r => r.Name == "Mobile");
        Assert.Equal("Collect", mobile.Find("ActionButton/Text")!.GetComponent<Label>()!.Text);
        var before = Gold(walk);
        var popUp = ClaimAmountScript.instance!;
        // The lookup also asks for a living row, so the tap does not go to one that is being
        // replaced.
        TapOnce(walk, () => free.rows.FirstOrDefault(r => r.IsAlive && r.Name == "Mobile")?.Find("ActionButton"), () => popUp.ScreenObj.ActiveInHierarchy);
        game.Click(popUp.ConfirmClaimBtn.Node);

        game.PumpUntil(() => free.rows.FirstOrDefault(r => r.Name == "Mobile")?.Find("LinkedIcon") is { ActiveSelf: true }, Bound);
        Assert.False(free.rows.Single(r => r.Name == "Mobile").Find("ActionButton")!.ActiveSelf);
        game.PumpUntil(() => Gold(walk) == before + 500, Bound);
        // Calls the claim directly with zero amounts, which must end in the message that there is
        // no reward instead of a payment.
        free.ShowClaimReward(0, 0, "5", free.rows[0].Find("ActionButton")!.GetComponent<Button>()!);
        game.PumpUntil(() => game.Screen(MainMenuScreens.Message)?.GetComponent<MessageScript>()?.messageText.Text == GameText.gameTextData.freeGoldText.noRewardMsg, Bound);
    }
}
