/*
 * Gives a player some mission progress through the back end's ledger, then boots the client and
 * photographs the reward screens one after another. The order matters around the wheel: it is
 * pictured ready, turning and cooling down, and a real spin leads from one state to the next, with
 * the bonus pop-up in between. Waits with a condition are asserted, while those with a condition
 * that is never true only let the screen settle for the given time.
 */
using Brimvale.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Storage;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Rewards;
using Brimvale.Server;
using Brimvale.Server.Data;
using Microsoft.Extensions.DependencyInjection;
using static Brimvale.Tests.Window.WindowFrames;

namespace Brimvale.Tests.Window;

/// <summary>The missions, the reward tower, the spin wheel with its bonus pop-up and free gold, drawn in a real window in both languages.</summary>
[Trait("Category", "Window")]
public sealed class RewardsWindowTests
{
    private const string AppToken = "rewards-window-app-token";

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public async Task The_reward_screens_draw_in_a_window(LanguageType language)
    {
        var device = "rewards-window-" + language;
        await using var window = await HubWindow.OpenAsync(AppToken, device, language);
        var server = window.Server;
        var userId = window.Id;
        // Some progress the back end saw: two wins and four captures.
        using (var move = server.Services.GetRequiredService<Ledger>().Begin())
        {
            // One call counts one event, so an action is listed as often as it happened: two wins,
            // then four captures.
            foreach (var action in new[] { "winning1vs1", "winning1vs1", "killTokenAnotherPlayer", "killTokenAnotherPlayer", "killTokenAnotherPlayer", "killTokenAnotherPlayer" })
                Brimvale.Server.Rewards.SqliteRewardStore.CountRefereed(move, userId, action);
            // The progress is committed before the client boots, so it is already there when the
            // missions are asked for.
            move.Commit();
        }

        var suffix = window.Suffix;
        var host = window.Host;
        window.Boot();
        Prefs.SetInt("TutoEnd", 1);
        var menu = MainMenuController.instance!;
        RunUntil(host, () => false, 1.5);

        menu.ShowScreen(MainMenuScreens.Missions);
        Assert.True(RunUntil(host, () => MissionsHandler.instance is { IsAlive: true } m && m.dailyMissionsContainer.Children.Count > 0, 15), "no missions");
        RunUntil(host, () => false, 0.6);
        Screenshot(host, "rewards-missions-daily" + suffix);
        // The daily and weekly missions share one screen, so this only switches the list and the
        // instance stays the same.
        MissionsHandler.instance!.ActiveScreen(1);
        RunUntil(host, () => false, 0.3);
        Screenshot(host, "rewards-missions-weekly" + suffix);
        menu.DestroyScreen(MainMenuScreens.Missions);
        RunUntil(host, () => false, 0.5);

        menu.ShowScreen(MainMenuScreens.RewardTower);
        // Rows can exist while the loading screen is still up, and it would be in the picture, so
        // both are checked.
        Assert.True(RunUntil(host, () => RewardTowerManager.instance is { IsAlive: true } t && t.rows.Count > 0 && !menu.IsScreenActive(MainMenuScreens.LoadingScreen), 15), "no tower");
        RunUntil(host, () => false, 0.6);
        Screenshot(host, "rewards-tower" + suffix);
        // The top of the ladder: the experience step and the frame step.
        RewardTowerManager.instance!.scrollRect.VerticalNormalizedPosition = 0;
        RunUntil(host, () => false, 0.6);
        Screenshot(host, "rewards-tower-top" + suffix);
        menu.DestroyScreen(MainMenuScreens.RewardTower);
        RunUntil(host, () => false, 0.5);

        menu.ShowScreen(MainMenuScreens.SpinWheel);
        Assert.True(RunUntil(host, () => SpinWheelScreen.instance is { IsAlive: true } s && s.spinBtn.Interactable, 15), "no wheel");
        RunUntil(host, () => false, 0.6);
        Screenshot(host, "rewards-wheel-ready" + suffix);
        var wheel = SpinWheelScreen.instance!;
        wheel.SpinTheWheel();
        // This pause must stay shorter than the spin, or the picture would no longer show the
        // wheel turning.
        RunUntil(host, () => false, 1.2);
        Screenshot(host, "rewards-wheel-turning" + suffix);
        Assert.True(RunUntil(host, () => BonusScript.instance is { IsAlive: true }, 15), "no bonus");
        RunUntil(host, () => false, 0.6);
        Screenshot(host, "rewards-bonus" + suffix);
        menu.DestroyScreen(MainMenuScreens.BonusPupUp);
        // A text such as 23:59:50 shows that the wait for the next spin has only just begun.
        // Rotation 0 means that the wheel is also back in its starting position, so the picture
        // does not depend on where the spin stopped.
        Assert.True(RunUntil(host, () => wheel.timeTextObj.ActiveSelf && wheel.timeText.Text.StartsWith("23:", StringComparison.Ordinal) && wheel.spinWheel.Rotation == 0, 15), "no wait");
        RunUntil(host, () => false, 0.6);
        Screenshot(host, "rewards-wheel-cooling" + suffix);
        menu.DestroyScreen(MainMenuScreens.SpinWheel);
        RunUntil(host, () => false, 0.5);

        // Free gold is opened through its own Show and not through the menu's ShowScreen like the
        // screens before it.
        FreeGoldScreenScript.Show();
        Assert.True(RunUntil(host, () => FreeGoldScreenScript.instance is { IsAlive: true } f && f.rows.Count > 0, 15), "no free gold");
        RunUntil(host, () => false, 0.6);
        Screenshot(host, "rewards-freegold" + suffix);
    }
}
