/*
 * Mounts the older wallet by hand in a running game and checks its paging and its refused
 * purchases against a real back end. `Mount` does the shared set-up: it picks the page, builds the
 * template into the menu's wallet layer and returns once the lists are filled. Each test starts
 * its own `WalletGame`, so balances and recorded requests begin afresh. The purchase test counts
 * requests before a press and again after it, since the count is what shows a doubled send.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Wallet;

namespace Brimvale.Tests.Wallet;

/// <summary>
/// The older wallet's template, mounted in the menu's wallet layer of a running game over the real back end:
/// its pages and arrows, one request per press, and a buy without a receipt that the back end refuses.
/// </summary>
[Trait("Category", "BackEnd")]
public sealed class OlderWalletTests
{
    private static WalletHandler Mount(WalletGame game, WalletElement page)
    {
        // The page is set on the menu before the template is built, and the wallet opens on it:
        // VIDEOMIN leads to counter 2, GOLD to the first page.
        game.Game.Menu.walletElements = page;
        var root = WalletHandler.Build(game.App.languageType);
        root.SetParent(game.Game.Menu.screenLayers[(int)MainMenuController.GetScreenLayer(MainMenuScreens.Wallet)]);
        var wallet = root.GetComponent<WalletHandler>()!;
        game.Game.PumpUntil(() => wallet.goldContainer.Children.Count > 0 && wallet.diamondContainer.Children.Count > 0 && wallet.videoContainer.Children.Count > 0, 30);
        // Steps past the delayed first page turn; before it the counter and title need not show
        // the chosen page yet.
        game.Game.Host.Step(WalletHandler.FirstPageDelay + 0.2);
        return wallet;
    }

    [Fact]
    public async Task Opening_on_video_minutes_shows_its_misspelt_title_with_the_right_arrow_off_and_a_swipe_back_from_gold_stays()
    {
        await using var game = await WalletGame.StartAsync();
        var wallet = Mount(game, WalletElement.VIDEOMIN);
        Assert.Equal((2, "Video Miniute"), (wallet.counter, wallet.titleText.Text));
        Assert.Equal((false, true), (wallet.rightArrow.Interactable, wallet.leftArrow.Interactable));

        wallet.OnPrevious();
        wallet.OnPrevious();
        // From counter 2 the three calls give 1, 0 and 0 again: the last one has no page to go to.
        wallet.OnPrevious();
        Assert.Equal((0, "Gold"), (wallet.counter, wallet.titleText.Text));
        Assert.False(wallet.leftArrow.Interactable);
    }

    [Fact]
    public async Task A_press_sends_one_request_and_a_buy_without_a_receipt_is_refused_with_no_claim()
    {
        await using var game = await WalletGame.StartAsync();
        var (gold, diamond) = game.Balances();
        var wallet = Mount(game, WalletElement.GOLD);
        var before = game.Requests.Paths("shop/buyGold").Length;

        game.Game.Click(wallet.goldContainer.Children[0].FindDeep("Buy"));
        game.Game.PumpUntil(() => game.Requests.Paths("shop/buyGold").Length > before, 30);
        game.Game.PumpUntil(() => NativeToast(game) == "Purchase failed", 30);
        // A further second gives a second request time to appear before the count is compared;
        // stopping at the first would let a doubled send pass.
        game.Game.Host.Step(1);

        Assert.Equal(before + 1, game.Requests.Paths("shop/buyGold").Length);
        Assert.False(game.ClaimShown);
        Assert.Equal((gold, diamond), game.Balances());

        // A video package with bonus gold: one press, one request, and it is refused too.
        var videos = game.Requests.Paths("shop/buyVideoMinutes").Length;
        // Picks the row by its visible gold node, so the test does not depend on the order of the
        // list. The two OnNext calls then go from gold, page 0, to the video page, 2, before the
        // row's button is clicked.
        var row = wallet.videoContainer.Children.First(r => r.Find("Details/Price Bg/gold")!.ActiveSelf);
        wallet.OnNext();
        wallet.OnNext();
        game.Game.Host.Step(0.5);
        game.Game.Click(row.FindDeep("Buy"));
        game.Game.PumpUntil(() => game.Requests.Paths("shop/buyVideoMinutes").Length > videos, 30);
        game.Game.Host.Step(1);
        Assert.Equal(videos + 1, game.Requests.Paths("shop/buyVideoMinutes").Length);
        Assert.False(game.ClaimShown);
    }

    private static string NativeToast(WalletGame game) => game.Toast();
}
