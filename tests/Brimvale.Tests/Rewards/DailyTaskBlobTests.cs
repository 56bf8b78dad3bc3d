/*
 * Checks how the daily task list survives storage and two small lookups of the events panel.
 * BuildDailyTaskBlob writes tasks and arrival chest into one text, SplitBlob parts them again, and
 * Restore turns the task part into a list or gives null when a new list is needed.
 */
using Brimvale.Core;
using Brimvale.Rewards;

namespace Brimvale.Tests.Rewards;

public sealed class DailyTaskBlobTests
{
    private static readonly DateTime Today = new(2026, 12, 28, 9, 30, 0);

    [Fact]
    public void A_blob_with_an_at_sign_in_a_title_comes_back_whole_with_collected_tasks_kept()
    {
        var app = new GlobalGameManager();
        app.dailyTaskList =
        [
            new DailyTask { dailyTaskId = 7, no = 2, target = 3, myValue = 3, title = "Play @ home", Currentdate = Today, isRewardCollected = true },
            new DailyTask { dailyTaskId = 8, no = 1, target = 4, myValue = 1, title = "Kill", Currentdate = Today },
        ];
        app.arrivalChest = new ArrivalChestCheck { target = 10, completed = 4 };

        // The title holds an at sign on purpose: a split that cut the text there would break both
        // the task list and the chest.
        var (tasks, chest) = DailyTaskManager.SplitBlob(app.BuildDailyTaskBlob())!.Value;
        var restored = DailyTaskManager.Restore(tasks, Today.AddHours(3))!;

        Assert.Equal("{\"target\":10,\"completed\":4}", chest);
        Assert.Equal(["Play @ home", "Kill"], restored.Select(t => t.title));
        Assert.Equal([true, false], restored.Select(t => t.isRewardCollected));
        Assert.Equal([3, 1], restored.Select(t => t.myValue));
        // Restore stamps the tasks with the time it is given, here three hours later on the same
        // day, and does not keep the stored time.
        Assert.All(restored, t => Assert.Equal(Today.AddHours(3), t.Currentdate));
    }

    [Theory]
    [InlineData("today's list is restored", """[{"dailyTaskId":1,"no":1,"target":3,"myValue":2,"Currentdate":"2026-12-28T01:00:00"}]""", true)]
    [InlineData("yesterday's list is renewed", """[{"dailyTaskId":1,"no":1,"target":3,"myValue":2,"Currentdate":"2026-12-27T23:59:59"}]""", false)]
    [InlineData("an empty list is renewed", "[]", false)]
    [InlineData("a broken list is renewed", "[{", false)]
    public void A_stored_list_is_restored_only_on_its_own_server_day(string why, string tasks, bool restored)
    {
        // The is test binds tighter than ==, so this compares the expected flag with whether a
        // list came back.
        Assert.True(restored == DailyTaskManager.Restore(tasks, Today) is not null, why);
    }

    [Fact]
    public void Upgrades_from_a_fresh_list_ask_for_levels_two_then_three()
    {
        var level = 1;
        var asked = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            // Each answer is fed back in as the next input, which shows that the level stops at 3.
            level = EventPanelHandler.NextUpgradeLevel(level);
            asked.Add(level);
        }

        Assert.Equal([2, 3, 3, 3], asked);
    }

    /// <summary>
    /// Types 0 and 2 share icon 1, so the mapping cannot be replaced by plain subtraction.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    public void A_day_shows_the_icon_of_its_type(int type, int icon) => Assert.Equal(icon, EventPanelHandler.DayIcon(type));
}
