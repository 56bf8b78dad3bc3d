/*
 * Runs the chest timer on a headless host whose clock moves only when a test steps it, so no real
 * time passes. Timer builds the component with its label and button, Begin hands it the limit, the
 * last claim and the current time, and Step lets it count. The host is created per test and
 * disposed after it.
 */
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Ui;
using Brimvale.Rewards;

namespace Brimvale.Tests.Rewards;

/// <summary>The older hourly-chest timer on the manual clock.</summary>
public sealed class ChestTimerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static readonly DateTime Now = new(2026, 12, 28, 12, 0, 0);

    /// <summary>
    /// Wires only the label and the collect button that the tests read, then runs one frame of zero
    /// length so the component is in the scene before Begin is called.
    /// </summary>
    private CalculateChestClaimTime Timer()
    {
        var node = _host.Root.AddChild("Chest");
        var timer = node.AddComponent(new CalculateChestClaimTime
        {
            remainingChestClaimTimeTextUp = node.AddChild("Up").AddComponent(new Label()),
            collectButtonUp = node.AddChild("Collect"),
        });
        _host.Frame(0);
        return timer;
    }

    [Theory]
    [InlineData("claimed 90 minutes ago with a two-hour limit: 30 minutes left", 90, false, "00:30:00")]
    [InlineData("claimed three hours ago: claimable at once", 180, true, null)]
    public void The_timer_counts_from_the_last_claim(string why, int minutesAgo, bool claimable, string? shown)
    {
        var timer = Timer();

        // The time left is the limit less the time since the claim: 7200 - 90 * 60 = 1800 seconds,
        // shown as 00:30:00. After 180 minutes the result is below zero and the button shows.
        timer.Begin(7200, Now.AddMinutes(-minutesAgo).ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture), Now);
        _host.Step(0.1);

        Assert.True(claimable == timer.isHourlyChestAvailableToCollect, why);
        Assert.Equal(claimable, timer.collectButtonUp!.ActiveSelf);
        if (shown != null)
            Assert.Equal(shown, timer.remainingChestClaimTimeTextUp!.Text);
    }

    [Fact]
    public void A_chest_never_claimed_is_claimable_and_a_running_one_becomes_claimable_at_zero()
    {
        var timer = Timer();
        timer.Begin(7200, "", Now);
        _host.Step(0.1);
        Assert.True(timer.collectButtonUp!.ActiveSelf);

        // With 7195 of 7200 seconds gone, 5 remain: after 3 seconds the button is still hidden,
        // after 6 it shows.
        timer.Begin(7200, Now.AddSeconds(-7195).ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture), Now);
        _host.Step(3);
        Assert.False(timer.collectButtonUp.ActiveSelf);
        _host.Step(3);
        Assert.True(timer.collectButtonUp.ActiveSelf);
    }
}
