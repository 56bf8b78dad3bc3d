using Brimvale.Core;
using Brimvale.Server.Data;
using Microsoft.Extensions.DependencyInjection;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Rewards;
using Brimvale.Store;
using Brimvale.Tests.Flows;

namespace Brimvale.Tests.Rewards;

/// <summary>The events panel from the game's real start, claiming through the real local back end.</summary>
[Trait("Category", "BackEnd")]
public sealed class EventsPanelFlowTests
{
    private static long Gold(GameWalk walk) => long.Parse(walk.App.playerPersonalDetails.coins ?? "0", System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public async Task The_first_visit_asks_then_today_is_claimed_once_and_the_hubs_chest_claim_restarts_its_countdown()
    {
        await using var walk = await GameWalk.StartAsync();
        var game = walk.Game;
        var hub = MenuHandller.instance!;
        // The menu start loads the day's tasks from the back end, so a match's progress has a list to go to.
        game.PumpUntil(() => walk.App.isDailyTaskListLoaded && walk.App.dailyTaskList.Count == 5);
        Prefs.SetInt("TutoEnd", 0);

        game.Click(hub.footerButtons[(int)FooterElements.EVENTS].Node);
        var panel = EventPanelHandler.instance!;
        Assert.True(panel.QuestionScreen.ActiveSelf);
        game.Click(panel.QuestionScreen.Find("Window/Body/Expert"));
        game.PumpUntil(() => panel.dailyRewardGameObjects.Count == 7);
        Assert.False(panel.QuestionScreen.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt("TutoEnd", 0));
        var today = panel.dailyRewardList.FindIndex(d => d.claimType == EventPanelHandler.CurrentClaim);
        Assert.True(today >= 0);

        var before = Gold(walk);
        game.Click(panel.dailyRewardGameObjects[today]);
        game.PumpUntil(() => panel.dailyRewardList.Count == 7 && panel.dailyRewardList[today].claimType == EventPanelHandler.AlreadyClaimed);
        game.PumpUntil(() => Gold(walk) > before);
        Assert.False(panel.dailyRewardGameObjects[today].GetComponent<Button>()!.Interactable);
        var popUp = ClaimAmountScript.instance!;
        Assert.True(popUp.ScreenObj.ActiveInHierarchy);
        game.Click(popUp.ConfirmClaimBtn.Node);
        game.PumpUntil(() => !popUp.ScreenObj.ActiveInHierarchy);

        // The hub's own claim button: the back end pays, and the countdown starts again at the chest's full time.
        game.PumpUntil(() => hub.ClaimButton.ActiveSelf);
        var chestBefore = Gold(walk);
        game.Click(hub.ClaimButton);
        game.PumpUntil(() => panel.raisePanel.ActiveSelf);
        Assert.Equal("+ 500", panel.getGoldText.Text);
        Assert.False(hub.isClaimChestAvailable);
        Assert.InRange(hub.chestTimer, 3590, 3600);
        game.PumpUntil(() => Gold(walk) >= chestBefore + 500);
        Assert.False(hub.ClaimButton.ActiveSelf);
    }

    [Theory]
    [InlineData("an online match counts", GameMode.ONLINE, 1)]
    [InlineData("a pass-and-play match counts nothing", GameMode.LOCAL_PLAYER, 0)]
    public async Task A_matchs_task_progress_is_stored_on_the_back_end_only_where_it_counts(string why, GameMode mode, int counted)
    {
        await using var walk = await GameWalk.StartAsync();
        var game = walk.Game;
        game.PumpUntil(() => walk.App.isDailyTaskListLoaded && walk.App.dailyTaskList.Count == 5);
        var blobs = game.Server!.Services.GetRequiredService<DailyTaskStore>();
        var account = long.Parse(walk.App.USER_ID!, System.Globalization.CultureInfo.InvariantCulture);
        game.PumpUntil(() => blobs.Get(account) != null);
        // A kind only online matches count (kill, play, win, rocket).
        var task = walk.App.dailyTaskList.First(t => t.no is 1 or 2 or 3 or 6);

        walk.App.gameMode = mode;
        walk.App.UpdateDailyTask((DailyTaskType)(task.no - 1), 1);
        walk.App.gameMode = GameMode.ONLINE;
        walk.App.UpdateDailyTask(DailyTaskType.UndoDice, 0);

        // The second report, counted in every mode, writes the blob either way: the wait is for that last write.
        game.PumpUntil(() => blobs.Get(account) == walk.App.BuildDailyTaskBlob());
        var stored = DailyTaskManager.Restore(DailyTaskManager.SplitBlob(blobs.Get(account)!)!.Value.Tasks, walk.App.dailyTaskList[0].Currentdate)!;
        Assert.True(counted == stored.First(t => t.dailyTaskId == task.dailyTaskId).myValue, why);
    }
}
