/*
 * Follows purchases from a wallet row through the sheet, the receipt and the report to the ledger
 * and the claim pop-up. Each test starts its own `WalletGame`, opens the wallet from the hub,
 * presses a row's button and then confirms or cancels, or pays in gold where no sheet comes. What
 * the back end did is read from its ledger and from the recorded requests, what the player sees
 * from the claim, message and toast. Results arrive some frames later, so the tests pump until a
 * condition holds before they compare. Balances are compared with those read before the purchase,
 * or with a sum the test set itself.
 */
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Store;
using Brimvale.Wallet;

namespace Brimvale.Tests.Wallet;

/// <summary>
/// Buying from the wallet through the purchase sheet and the real back end: a confirmed purchase is credited once
/// and shown in the claim pop-up, a cancelled one is not, and one whose report never reached the back end is
/// delivered again after a restart and credited once.
/// </summary>
[Trait("Category", "BackEnd")]
public sealed class WalletPurchaseFlowTests
{
    /// <summary>
    /// `Single` throws unless exactly one request went to the path, so reading the body also proves
    /// that the report was sent once.
    /// </summary>
    private static JsonObject Sent(WalletGame game, string path) => JsonNode.Parse(game.Requests.Sent.Single(s => s.Path == path).Body)!.AsObject();

    [Fact]
    public async Task Confirm_on_a_gold_package_credits_its_final_gold_once_and_the_claim_shows_it()
    {
        await using var game = await WalletGame.StartAsync();
        var (gold, diamond) = game.Balances();
        var wallet = game.OpenFromHub();
        var row = WalletGame.Row(wallet.goldContainer, 0);
        Assert.Equal("USD 0.99", row.priceText.Text);

        game.Game.Click(row.buyButton.Node);
        Assert.Equal("USD 0.99", game.WaitForSheet().FindDeep("Price")!.GetComponent<Label>()!.Text);
        game.Confirm();
        game.Game.PumpUntil(() => game.ClaimShown, 30);

        Assert.Equal((gold + 5000, diamond), game.Balances());
        Assert.Equal("5000", game.Claim().goldAmtObj.Find("Amount")!.GetComponent<Label>()!.Text);
        Assert.Equal(GameText.gameTextData.walletText.coinPurchase, game.Toast());
        // The ledger is credited first and the game's own copy of the coins follows, so this waits
        // instead of asserting at once. The copy is a string, hence the invariant format.
        game.Game.PumpUntil(() => game.App.playerPersonalDetails.coins == (gold + 5000).ToString(System.Globalization.CultureInfo.InvariantCulture), 30);
        // The report names its package and the receipt's parts as the store billing takes them apart.
        var report = Sent(game, "shop/buyGold");
        Assert.Equal(("1", ""), (report["goldId"]!.GetValue<string>(), report["IOSReceipt"]!.GetValue<string>()));
        // The receipt part must be a bare JSON object, not an array around one; the next check
        // reads productId directly from it.
        Assert.DoesNotContain('[', report["receipt2"]!.GetValue<string>());
        Assert.Equal("com.brimvale.goldbag", JsonNode.Parse(report["receipt2"]!.GetValue<string>())!["productId"]!.GetValue<string>());
        Assert.Equal(JsonNode.Parse(report["receipt1"]!.GetValue<string>())!["orderId"]!.GetValue<string>(), report["transactionID"]!.GetValue<string>());
        // The pending file may be missing or may lack this product; either way nothing is left
        // waiting for delivery.
        Assert.False(File.Exists(LocalPurchaseService.PendingFile) && File.ReadAllText(LocalPurchaseService.PendingFile).Contains("goldbag", StringComparison.Ordinal));

        // Delivered again (the wallet's opening restores), the store holds nothing more to credit.
        game.Game.Click(game.Claim().ConfirmClaimBtn.Node);
        // The claim takes a while to hide, so the step outlasts it before the wallet behind is
        // closed.
        game.Game.Host.Step(ClaimAmountScript.ClaimHideSeconds + 0.5);
        game.Game.Click(wallet.Node.FindDeep("Close"));
        game.Game.Host.Step(0.5);
        game.OpenFromHub();
        game.Game.Host.Step(1);
        Assert.Single(game.Requests.Paths("shop/buyGold"));
        Assert.Equal((gold + 5000, diamond), game.Balances());
    }

    [Fact]
    public async Task Cancel_shows_that_the_transaction_failed_logs_it_and_sends_nothing()
    {
        await using var game = await WalletGame.StartAsync();
        var balances = game.Balances();
        var wallet = game.OpenFromHub("walletDiamond");
        game.Game.Click(WalletGame.Row(wallet.diamondContainer, 0).buyButton.Node);

        game.Cancel();
        game.Game.PumpUntil(() => game.Message().Length > 0, 30);

        Assert.Equal("Transaction failed", game.Message());
        Assert.Empty(game.Requests.Paths("brimvale/store/purchase"));
        Assert.Empty(game.Requests.Paths("shop/buy"));
        Assert.Equal(balances, game.Balances());
        var analytics = File.ReadAllLines(Path.Combine(Brimvale.Engine.Storage.AppFolders.Data, AnalyticsFileSink.AnalyticsFile));
        // The log spells the outcome "cancle", and the check has to match that spelling.
        Assert.Contains(analytics, line => line.Contains("\"buy_accessories\"", StringComparison.Ordinal) && line.Contains("\"cancle\"", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_purchase_whose_report_found_no_back_end_is_delivered_again_at_the_next_start_and_credited_once()
    {
        await using var game = await WalletGame.StartAsync();
        // The device id is kept for the second start, which runs on the same home and data folders
        // and so finds the same guest.
        var device = game.Game.DeviceId;
        var (gold, _) = game.Balances();
        var wallet = game.OpenFromHub();
        game.Game.Click(WalletGame.Row(wallet.goldContainer, 0).buyButton.Node);
        // Must be set before Confirm. The hook runs once, after the receipt has been read whole
        // and before the game gets it, so the purchase succeeds and the report that follows finds
        // no server.
        game.AfterReceipt = game.StopServerAsync;

        game.Confirm();
        // The receipt came; the report goes to a back end that is not there, and the purchase waits with the store.
        game.Game.PumpUntil(() => game.Requests.Paths("shop/buyGold").Length == 1 && File.Exists(LocalPurchaseService.PendingFile), 30);
        game.Game.Host.Step(1);
        Assert.False(game.ClaimShown);
        Assert.Contains("goldbag", File.ReadAllText(LocalPurchaseService.PendingFile), StringComparison.Ordinal);

        await game.StopGameAsync();
        // The server comes back before the game, because the game's start reads the server's
        // address. The balance check in between shows that the credit comes from the redelivery
        // and not from the lost report.
        await game.StartServerAsync();
        Assert.Equal(gold, game.Balances().Gold);
        await game.StartGameAsync(device);
        // No wallet has been opened yet, so the credit comes from the start itself. The pending
        // entry is waited for separately, as it may go after the credit.
        game.Game.PumpUntil(() => game.Balances().Gold == gold + 5000, 30);
        game.Game.PumpUntil(() => !File.ReadAllText(LocalPurchaseService.PendingFile).Contains("goldbag", StringComparison.Ordinal), 30);

        // Opening the wallet restores whatever the store holds: nothing is left to credit twice.
        game.OpenFromHub();
        game.Game.Host.Step(1);
        Assert.Equal(gold + 5000, game.Balances().Gold);
    }

    [Fact]
    public async Task A_result_that_comes_after_the_wallet_has_closed_still_reaches_the_player()
    {
        await using var game = await WalletGame.StartAsync();
        var (_, diamond) = game.Balances();
        var wallet = game.OpenFromHub("walletDiamond");
        game.Game.Click(WalletGame.Row(wallet.diamondContainer, 0).buyButton.Node);
        game.WaitForSheet();

        // The back key closes the wallet behind the sheet; the purchase is confirmed after.
        game.Game.Host.Driver.PressBack();
        game.Game.Host.Frame();
        // The wallet counts as closed when its instance is null or no longer alive. Confirming
        // only after that makes sure the result has no open wallet to come back to.
        game.Game.PumpUntil(() => NewInAppScript.Insatnce is not { IsAlive: true }, 30);
        game.Confirm();

        game.Game.PumpUntil(() => game.ClaimShown, 30);
        Assert.Equal(diamond + 100, game.Balances().Diamond);
        Assert.Equal("100", game.Claim().diamondAmtObj.Find("Amount")!.GetComponent<Label>()!.Text);
    }

    public static TheoryData<string, int, bool, bool> VideoClaims => new()
    {
        // why, row (sorted by minutes), gold row shown, video row shown
        { "a package without bonus gold claims its video only", 1, false, true },
        { "a package with bonus gold claims both", 4, true, true },
    };

    [Theory]
    [MemberData(nameof(VideoClaims))]
    public async Task A_video_purchase_claims_its_minutes_in_seconds_and_its_bonus_gold_when_it_has_any(string why, int row, bool goldShown, bool videoShown)
    {
        _ = why;
        await using var game = await WalletGame.StartAsync();
        var seconds = game.App.playerPersonalDetails.videoSeconds;
        var wallet = game.OpenFromHub();
        // The packages are sorted by minutes as the rows are, so the same index names the package
        // and its row; in another order the expected minutes would belong to a different package.
        var package = wallet.allInappVideoMinute.data.OrderBy(p => p.WholeMinutes()).ElementAt(row);
        game.TurnTo(wallet, 2);
        // The row is brought into view before it is clicked, as a later row may lie outside the
        // visible part of the list.
        game.ScrollTo(WalletGame.Row(wallet.videoContainer, row));
        game.Game.Click(WalletGame.Row(wallet.videoContainer, row).buyButton.Node);
        game.Confirm();
        game.Game.PumpUntil(() => game.ClaimShown, 30);

        var claim = game.Claim();
        Assert.Equal((goldShown, videoShown), (claim.goldAmtObj.ActiveSelf, claim.videoAmtObj.ActiveSelf));
        // The purchase is held in seconds while the claim shows the package's own minutes: a
        // package of 10 minutes would give 600 here and "10" in the pop-up.
        Assert.Equal(package.WholeMinutes() * 60, InAppIntegration.SharedInstance.purchasingVideo);
        Assert.Equal(package.minutes, claim.videoAmtObj.Find("Amount")!.GetComponent<Label>()!.Text);
        game.Game.PumpUntil(() => game.App.playerPersonalDetails.videoSeconds == seconds + package.WholeMinutes() * 60, 30);
    }

    [Fact]
    public async Task A_gold_priced_video_package_is_paid_in_gold_with_no_sheet()
    {
        await using var game = await WalletGame.StartAsync();
        // The balance is set in the ledger before the wallet opens, so the sum is known: 25000
        // less the price of 20000 leaves the 5000 checked below.
        game.SetGold(25000);
        var wallet = game.OpenFromHub();
        game.TurnTo(wallet, 2);
        var row = WalletGame.Row(wallet.videoContainer, 0);
        // A row offers one way to pay: with a gold price the money button is hidden and the gold
        // button shown.
        Assert.Equal((false, true), (row.buyButton.Node.ActiveSelf, row.buyWithGoldButton.Node.ActiveSelf));
        Assert.Equal("20000", row.buyWithGoldButton.Node.Find("Text")!.GetComponent<Label>()!.Text);

        game.Game.Click(row.buyWithGoldButton.Node);
        game.Game.PumpUntil(() => game.ClaimShown, 30);

        Assert.Null(game.Sheet());
        Assert.Empty(game.Requests.Paths("brimvale/store/purchase"));
        Assert.Equal(5000, game.Balances().Gold);
        Assert.True(game.Claim().videoAmtObj.ActiveSelf);
    }

    [Fact]
    public async Task A_price_is_looked_up_by_the_first_product_in_the_key_and_an_unknown_key_has_none()
    {
        await using var game = await WalletGame.StartAsync();
        var billing = InAppIntegration.SharedInstance;
        Assert.Equal(35, billing.productList.Count);
        Assert.Equal("USD 0.99", billing.GetProductPriceInString("com.brimvale.goldbag"));
        // The product id is found inside a longer key, with text before and after it. An unknown
        // key gives an empty price text and 0, and a null key an empty country code, so callers
        // get values and no exception.
        Assert.Equal("USD 4.00", billing.GetProductPriceInString("store:com.brimvale.specialpack1:promo"));
        Assert.Equal(("", 0d, ""), (billing.GetProductPriceInString("com.brimvale.unknown"), billing.GetProductPrice("com.brimvale.unknown"),
            billing.GetPriceCountryCode(null)));
    }
}
