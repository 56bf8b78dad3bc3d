/*
 * Checks the reward pop-up from the moment it is shown until it hides, and the arithmetic behind
 * its flying icons. Two timers matter: one runs from start-up and hides the screen after
 * StartHideSeconds, the other runs from a claim and hides it 2 s later. Tests that follow a claim
 * first step past the start-up timer, so that it cannot hide their pop-up.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Ui;
using Brimvale.Store;

namespace Brimvale.Tests.Store;

/// <summary>The claim pop-up on the manual clock: its rows, its one claim, its flights and when it hides.</summary>
public sealed class ClaimPopUpTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ClaimAmountScript _claim;

    public ClaimPopUpTests()
    {
        _claim = ClaimAmountScript.Build(_host.Root, LanguageType.English);
        _host.Frame(0);
    }

    public void Dispose() => _host.Dispose();

    private string Amount(Node row) => row.Find("Amount")!.GetComponent<Label>()!.Text;

    /// <summary>
    /// For gold the step is the amount divided by the icon count, as 199 / 10 = 19.9. The icon
    /// count rises at 200 and at 100,000. Seven diamonds over ten icons give a step of 0, not 0.7.
    /// </summary>
    [Theory]
    [InlineData(199, true, 10, 19.9)]
    [InlineData(200, true, 15, 200 / 15.0)]
    [InlineData(99_999, true, 20, 99_999 / 20.0)]
    [InlineData(100_000, true, 25, 4_000)]
    [InlineData(7, false, 10, 0)]
    public void The_amount_sets_how_many_icons_fly_and_what_each_adds(long amount, bool gold, int count, double step)
    {
        var flight = ClaimAmountScript.FlightOf(amount, gold);
        Assert.Equal(count, flight.Count);
        Assert.Equal(step, flight.Step, 9);
    }

    [Fact]
    public void Seven_diamonds_leave_the_counter_at_its_balance_on_every_step()
    {
        Assert.All(ClaimAmountScript.CounterSteps(40, 7, gold: false), total => Assert.Equal(40, total));
        // Ten steps of 19.9 must add up to 199; the comparison allows for rounding in the sum.
        Assert.Equal(199, ClaimAmountScript.CounterSteps(0, 199, gold: true).Last(), 9);
    }

    [Fact]
    public void Gold_and_video_with_no_gold_shows_only_the_video_row_in_whole_minutes()
    {
        // 150 seconds are 2.5 minutes and show as 2. The gold row stays hidden because its amount
        // is 0.
        _claim.ShowCoinVideoClaim(true, 0, 150, null, null);

        Assert.True(_claim.ScreenObj.ActiveSelf);
        Assert.False(_claim.goldAmtObj.ActiveSelf);
        Assert.False(_claim.diamondAmtObj.ActiveSelf);
        Assert.True(_claim.videoAmtObj.ActiveSelf);
        Assert.Equal("2", Amount(_claim.videoAmtObj));
    }

    [Fact]
    public void The_claim_runs_once_until_the_next_show_and_the_pop_up_hides_2_s_later()
    {
        _host.Step(ClaimAmountScript.StartHideSeconds + 0.1);
        var claims = 0;
        _claim.ShowCoinClaim(true, 0, _ => claims++, "like");

        // The first press runs the callback and disables the button; the second must not run it
        // again.
        _claim.OnClaimButton();
        _claim.OnClaimButton();

        Assert.Equal(1, claims);
        Assert.False(_claim.ConfirmClaimBtn.Interactable);
        _host.Step(1.9);
        Assert.True(_claim.ScreenObj.ActiveSelf);
        _host.Step(0.2);
        Assert.False(_claim.ScreenObj.ActiveSelf);
    }

    /// <summary>
    /// Showing the pop-up at 1 s does not restart the start-up timer: it is still up at 2.9 s and
    /// gone at 3.1 s.
    /// </summary>
    [Fact]
    public void A_pop_up_shown_in_the_first_3_s_is_hidden_when_they_pass()
    {
        _host.Step(1);
        _claim.ShowDiamondClaim(true, 5, null, null);
        _host.Step(1.9);
        Assert.True(_claim.ScreenObj.ActiveSelf);
        _host.Step(0.2);
        Assert.False(_claim.ScreenObj.ActiveSelf);
    }

    [Fact]
    public void A_claim_of_gold_counts_the_header_up_to_the_balance_plus_the_claim()
    {
        _host.Step(ClaimAmountScript.StartHideSeconds + 0.1);
        _claim.ShowCoinVideoDiamondClaim(true, 1000, 0, 0, false, null, null, null);
        Assert.Equal("0", _claim.headerCoinText.Text);
        _claim.OnClaimButton();
        // One second is enough for the icons to land and is still short of the 2 s after which the
        // pop-up hides.
        _host.Step(1);
        Assert.Equal(ConvertNumberInText.AbbreviateNumber(1000), _claim.headerCoinText.Text);
        Assert.DoesNotContain(_claim.coinContainer.Children, c => c.IsAlive);
    }
}
