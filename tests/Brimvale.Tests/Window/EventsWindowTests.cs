/*
 * Opens the events panel from the hub's footer and photographs its pages, then claims the
 * calendar's last day. Both tests wait for the daily tasks, reset the TutoEnd preference and
 * answer the panel's question with "expert" before they use the calendar. The second test also
 * moves the back end's clock, because the day that can be claimed depends on the server's date.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Rewards;
using Brimvale.Server;
using Brimvale.Server.Rewards;
using Brimvale.Store;
using Brimvale.Tests.Competition;
using static Brimvale.Tests.Window.WindowFrames;

namespace Brimvale.Tests.Window;

/// <summary>The events panel drawn in a real window in both languages against the local back end: every page, the question and the calendar chest's claim.</summary>
[Trait("Category", "Window")]
public sealed class EventsWindowTests
{
    private const string AppToken = "events-window-app-token";

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public async Task The_events_panel_draws_in_a_window(LanguageType language)
    {
        var device = "events-window-" + language;
        await using var window = await HubWindow.OpenAsync(AppToken, device, language);
        var server = window.Server;
        var suffix = window.Suffix;
        var host = window.Host;
        window.Boot();
        Assert.True(RunUntil(host, () => GlobalGameManager.instance!.dailyTaskList.Count > 0, 15), "no tasks");
        // Written before the panel opens, since the question photographed next is expected to come
        // up on its own.
        Prefs.SetInt("TutoEnd", 0);
        var hub = MenuHandller.instance!;
        hub.OnClickOnFooterButton((int)FooterElements.EVENTS);
        var panel = EventPanelHandler.instance!;
        RunUntil(host, () => false, 0.6);
        Screenshot(host, "events-question" + suffix);
        panel.OnClickOnButton("expert");
        // The answer leads to the calendar, which is ready once all seven days have been built.
        Assert.True(RunUntil(host, () => panel.dailyRewardGameObjects.Count == 7, 10), "no calendar");
        RunUntil(host, () => false, 0.6);
        Screenshot(host, "events-calendar" + suffix);
        // The other pages are shown directly by number, and that number goes into the picture's
        // name.
        foreach (var page in new[] { EventPanelHandler.TasksPage, EventPanelHandler.GoldChestPage, EventPanelHandler.ArrivalPage, EventPanelHandler.LevelsPage })
        {
            panel.ShowPage(page);
            RunUntil(host, () => false, 0.5);
            Screenshot(host, "events-page" + page + suffix);
        }
    }

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public async Task The_calendar_chest_claim_draws_in_a_window(LanguageType language)
    {
        // The back end's clock moved on to the cycle's last day, so the chest is the day to claim.
        var seed = new RewardSeed();
        var length = seed.Calendar.Count;
        // The remainder is taken twice because it is negative when the cycle starts after today.
        // With 7 days and a difference of -3, the first remainder is -3, adding 7 gives 4, and the
        // second leaves 4; the clock then moves on by 7 - 1 - 4 = 2 days.
        var index = ((DateOnly.FromDateTime(DateTime.UtcNow).DayNumber - seed.CycleStart.DayNumber) % length + length) % length;
        var clock = new ShiftedClock();
        clock.Shift(TimeSpan.FromDays(length - 1 - index));
        await using var window = await HubWindow.OpenAsync(AppToken, "events-chest-window-" + language, language, clock);
        var host = window.Host;
        window.Boot();
        Assert.True(RunUntil(host, () => GlobalGameManager.instance!.dailyTaskList.Count > 0, 15), "no tasks");
        Prefs.SetInt("TutoEnd", 0);
        MenuHandller.instance!.OnClickOnFooterButton((int)FooterElements.EVENTS);
        var panel = EventPanelHandler.instance!;
        panel.OnClickOnButton("expert");
        Assert.True(RunUntil(host, () => panel.dailyRewardGameObjects.Count == length, 30), "no calendar");
        // Indexes start at 0, so the last day, which the moved clock has made today's, is at
        // length - 1.
        panel.dailyRewardGameObjects[length - 1].GetComponent<Button>()!.Click();
        // The claim screen alone is not enough: the fragments and the first of them must be
        // showing too, which sets the chest apart from a plain reward.
        Assert.True(RunUntil(host, () => ClaimAmountScript.instance is { IsAlive: true } p && p.ScreenObj.ActiveSelf && p.fragmentsObj.ActiveSelf
            && p.fragmentsObj.Find("Fragment1")!.ActiveSelf, 30), "no chest claim");
        RunUntil(host, () => false, 0.6);
        Screenshot(host, "events-calendar-chest" + window.Suffix);
    }
}
