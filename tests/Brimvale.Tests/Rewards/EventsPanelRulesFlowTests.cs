/*
 * Tests when the events panel opens by itself, when a missed day may be claimed again and that a
 * level reward is paid once. The tests steer the game through the stored TutoEnd setting, a server
 * reply made by hand, or a direct change to the account in the database. They then press the real
 * buttons and wait with PumpUntil until client and server agree. Whatever the client must know has
 * to be fetched again after a database change.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Rewards;
using Brimvale.Server.Data;
using Brimvale.Tests.Flows;
using Microsoft.Extensions.DependencyInjection;

namespace Brimvale.Tests.Rewards;

/// <summary>The events panel's press rules and its opening by itself, in the running game against the real local back end.</summary>
[Trait("Category", "BackEnd")]
public sealed class EventsPanelRulesFlowTests
{
    /// <summary>
    /// The limit handed to PumpUntil for waits that include a scene start or a server answer.
    /// </summary>
    private const double Bound = 60;

    /// <summary>The menu scene started again: its new hub and task manager, the old ones gone.</summary>
    private static MenuHandller RestartMenu(GameWalk walk)
    {
        // The old instances are kept so the wait can tell them from the new ones: the static
        // fields alone could still point at the scene being left, and a test would then read stale
        // state.
        var (oldHub, oldTasks) = (MenuHandller.instance, DailyTaskManager.instance);
        walk.App.LoadScene(GameScenes.MainMenu);
        walk.Game.PumpUntil(() => oldHub is not { IsAlive: true } && oldTasks is not { IsAlive: true }
            && DailyTaskManager.instance is { IsAlive: true } && MenuHandller.instance is { IsAlive: true }, Bound);
        return walk.AtHub("menu again");
    }

    [Fact]
    public async Task The_calendar_opens_by_itself_only_after_the_first_visit_question_and_not_again_after_its_close()
    {
        await using var walk = await GameWalk.StartAsync();
        var game = walk.Game;
        walk.AtHub("hub");
        // With TutoEnd at 0 the first-visit question is still open, so the calendar's answer
        // arrives but the hub must stay on the battle page.
        Prefs.SetInt("TutoEnd", 0);
        var hub = RestartMenu(walk);
        // Waiting for the answer first gives the next assert its meaning: the panel stayed shut
        // although the data was there.
        game.PumpUntil(() => DailyTaskManager.instance!.calendarAnswered, Bound);
        Assert.Equal(FooterElements.BATTLE, hub.footerActive);

        Prefs.SetInt("TutoEnd", 1);
        hub = RestartMenu(walk);
        game.PumpUntil(() => DailyTaskManager.instance!.calendarAnswered && hub.footerActive == FooterElements.EVENTS, Bound);
        var panel = EventPanelHandler.instance!;
        Assert.True(panel.eventsPanel[EventPanelHandler.CalendarPage].ActiveSelf);
        game.Click(panel.eventsPanel[EventPanelHandler.CalendarPage].Find("Info/close"));
        Assert.Equal(FooterElements.BATTLE, hub.footerActive);
        // The opening has used up isCalledInStart. The flag sits on walk.App, and the restart
        // below shows that the calendar is not asked for again while TutoEnd is still 1.
        Assert.False(walk.App.isCalledInStart);

        hub = RestartMenu(walk);
        game.PumpUntil(() => walk.App.isDailyTaskListLoaded && walk.App.dailyTaskList.Count > 0, Bound);
        // Something that must not happen cannot be waited for, so the game gets two more seconds
        // in which a wrong opening would show.
        game.Host.Step(2);
        Assert.False(DailyTaskManager.instance!.calendarAnswered);
        Assert.Equal(FooterElements.BATTLE, hub.footerActive);
    }

    [Theory]
    [InlineData("no re-sign-ins left: the limit toast and no confirmation", 0, false)]
    [InlineData("one left: the confirmation opens", 1, true)]
    public async Task A_missed_day_asks_to_sign_in_again_only_while_re_sign_ins_remain(string why, int remaining, bool asks)
    {
        await using var walk = await GameWalk.StartAsync();
        var game = walk.Game;
        var hub = walk.AtHub("hub");
        Prefs.SetInt("TutoEnd", 1);
        hub.OnClickOnFooterButton((int)FooterElements.EVENTS);
        var panel = EventPanelHandler.instance!;
        panel.ShowPage(EventPanelHandler.CalendarPage);
        game.PumpUntil(() => panel.dailyRewardGameObjects.Count == 7, Bound);
        // Day one is the missed day that gets clicked, day two is today, and the rest are still
        // hidden.
        string[] states = ["Re-Claim", "Current-Claim", "Hidden", "Hidden", "Hidden", "Hidden", "Hidden"];
        var days = new JsonArray(states.Select((state, i) => (JsonNode)new JsonObject
        {
            ["rewardId"] = i + 1,
            ["title"] = "",
            ["titleArabic"] = "",
            ["day"] = i + 1,
            ["amount"] = "100",
            ["type"] = 1,
            ["claimType"] = state,
        }).ToArray());
        var reply = new JsonObject
        {
            ["success"] = 1,
            ["dailyReward"] = new JsonObject { ["getDailyReward"] = days, ["chestAllData"] = new JsonObject() },
            ["missingDailyRewardDiamondMinus"] = 5,
            ["claimRewardLimit"] = 3,
            ["remainingClaim"] = remaining,
        };

        // The reply goes straight to the panel's handler, so the test sets the number of remaining
        // re-sign-ins itself and needs no account with a missed day.
        panel.OnServerResponseFound(RequestType.DailyRewards, reply.ToJsonString(), true, "");
        game.Host.Step(0.2);
        game.Click(panel.dailyRewardGameObjects[0]);

        Assert.True(asks == panel.reSignClaimPanel.ActiveSelf, why);
        if (!asks)
        {
            var toast = CustomToastMessage.instance!;
            Assert.True(toast.ToastMessagePopup.ActiveSelf);
            // The expected toast is built with the same fallback text, so the check holds whether
            // or not the loaded texts contain resignLimit.
            Assert.Equal(RewardScreens.Or(GameText.gameTextData.validationsText.resignLimit, "ReSign Limit Is Over"), toast.txtMessage.Text);
        }
    }

    [Fact]
    public async Task A_level_reward_is_collected_once_however_often_it_is_tapped()
    {
        await using var walk = await GameWalk.StartAsync();
        var game = walk.Game;
        var hub = walk.AtHub("hub");
        // The level is written through a ledger transaction. It counts only after Commit, and the
        // block closes the transaction before the client asks for its record.
        using (var move = game.Server!.Services.GetRequiredService<Ledger>().Begin())
        {
            using var command = move.Command("UPDATE accounts SET experience_level = 3 WHERE id = $id");
            command.Parameters.AddWithValue("$id", long.Parse(walk.App.USER_ID!, CultureInfo.InvariantCulture));
            command.ExecuteNonQuery();
            move.Commit();
        }

        // The client still holds the old level, so the record is fetched and awaited before the
        // level data is checked.
        walk.App.FetchUserData();
        game.PumpUntil(() => walk.App.playerPersonalDetails.experienceLevel == 3, Bound);
        game.Menu.CheckXPLevelOnly();
        game.PumpUntil(() => walk.App.allLevelData.data.Any(l => l.level == 3 && l.diceFragment > 0), Bound);
        Prefs.SetInt("TutoEnd", 1);
        hub.OnClickOnFooterButton((int)FooterElements.EVENTS);
        var panel = EventPanelHandler.instance!;
        panel.ShowPage(EventPanelHandler.LevelsPage);
        // The row alone is not enough: the wait also asks for its dice fragment, so the button is
        // read from a row that has been filled.
        game.PumpUntil(() => panel.levelContainer.Find("Level3") is { } row && row.Find("DiceFragment") != null, Bound);
        var button = panel.levelContainer.Find("Level3/Collect Button")!.GetComponent<Button>()!;
        Assert.True(button.Interactable);
        // Level 4 lies above the player's level 3, so its button must be off. The message lists
        // the loaded levels to explain a failure.
        var above = panel.levelContainer.Find("Level4/Collect Button")!.GetComponent<Button>()!;
        Assert.False(above.Interactable, string.Join(",", walk.App.allLevelData.data.Select(l => l.level)) + " at " + walk.App.playerPersonalDetails.experienceLevel);
        var gold = long.Parse(walk.App.playerPersonalDetails.coins!, CultureInfo.InvariantCulture);
        game.Host.Step(0.2);

        // The first tap must switch the button off at once, before any answer arrives, or the
        // second tap could send another claim.
        game.Click(button.Node);
        Assert.False(button.Interactable);
        game.Click(button.Node);

        // Here isCanClaimed at 1 means that the reward has been taken, not that it can be.
        game.PumpUntil(() => walk.App.allLevelData.data.Single(l => l.level == 3).isCanClaimed == 1, Bound);
        game.PumpUntil(() => long.Parse(walk.App.playerPersonalDetails.coins!, CultureInfo.InvariantCulture) == gold + 800, Bound);
        var ledger = game.Server!.Services.GetRequiredService<Ledger>().Moves(long.Parse(walk.App.USER_ID!, CultureInfo.InvariantCulture), Currency.Gold);
        // The balance could look right for a moment while a second payment is on its way, so the
        // ledger is checked for a single entry as well.
        Assert.Single(ledger, m => m.Reason == "reward:level");
        // One claim, one report of what it gives.
        var (amounts, types) = walk.App.allLevelData.data.Single(l => l.level == 3).RewardTexts();
        var reports = File.ReadAllLines(Path.Combine(Brimvale.Engine.Storage.AppFolders.Data, Brimvale.Platform.AnalyticsFileSink.AnalyticsFile))
            .Where(l => l.Contains("\"level_up_reward\"", StringComparison.Ordinal)).ToList();
        Assert.Single(reports);
        Assert.Contains("[\"reward_amount\",\"" + amounts + "\"],[\"reward_type\",\"" + types + "\"]", reports[0], StringComparison.Ordinal);
        // The amounts start with a comma, and the second comma shows that another reward follows
        // the 800 gold.
        Assert.StartsWith(",800,", amounts, StringComparison.Ordinal);
    }
}
