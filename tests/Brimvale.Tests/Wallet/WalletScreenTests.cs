/*
 * Drives the wallet screen through WalletGame, which each asynchronous test starts afresh and
 * disposes at its end. A test reaches the wallet from the hub, or by way of the menu's
 * walletElement, and then compares the controller's public fields with what the player should see.
 * Later tests go on from a carousel item to its detail screen and from there to a purchase, where
 * balances read beforehand are set against those after the claim. The price rule is also checked
 * alone, with no game started.
 */
using Brimvale.Core;
using Brimvale.Engine.Media;
using Brimvale.Menu;
using Brimvale.Wallet;

namespace Brimvale.Tests.Wallet;

/// <summary>The wallet screen's pages, rows, special carousel and detail screen, opened from the hub over the real back end.</summary>
[Trait("Category", "BackEnd")]
public sealed class WalletScreenTests
{
    /// <summary>
    /// The count covers the clicks played so far, so a caller reads it before and after an action
    /// and compares the two.
    /// </summary>
    private static int Clicks(WalletGame game) =>
        ((NullAudioBackend)game.Game.Host.Audio).Played.Count(c => c == SoundManager.instance!.sounds[(int)Sounds.Click]);

    /// <summary>
    /// The page is set before ShowScreen because the wallet opens on what walletElement holds, and
    /// closing the wallet puts that back to GOLD.
    /// </summary>
    private static NewInAppScript OpenOn(WalletGame game, WalletElement page)
    {
        game.Game.Menu.walletElement = page;
        game.Game.Menu.ShowScreen(Brimvale.Platform.MainMenuScreens.Wallet);
        return game.WaitForWallet();
    }

    [Fact]
    public async Task Opening_on_diamonds_lands_on_page_one_silently_and_subscriptions_stop_the_right_arrow()
    {
        await using var game = await WalletGame.StartAsync();
        game.Game.Click(MenuHandller.instance!.Node.FindDeep("walletDiamond"));
        // Read after the hub button is pressed but before the wallet is waited for, so a sound
        // from the landing turn would show up as a difference.
        var clicks = Clicks(game);
        var wallet = game.WaitForWallet();
        Assert.Equal(1, wallet.counter);
        Assert.Equal(1, wallet.packageSnap.GetCurrentIndex());
        Assert.Equal(GameText.gameTextData.walletText.diamond, wallet.pageTitle.Text);
        // The landing turn is silent; a turn the player asks for clicks once.
        Assert.Equal(clicks, Clicks(game));
        game.Game.Click(wallet.rightArrow.Node);
        Assert.Equal(clicks + 1, Clicks(game));
        game.Game.Click(wallet.Node.FindDeep("Close"));
        // The closing wallet has to be gone before the next one is opened below; a null instance
        // ends this wait too.
        game.Game.PumpUntil(() => NewInAppScript.Insatnce is not { IsAlive: true }, 30);
        Assert.Equal(WalletElement.GOLD, game.Game.Menu.walletElement);

        wallet = OpenOn(game, WalletElement.SUBSCRIPTIONS);
        Assert.Equal(3, wallet.counter);
        Assert.Equal((false, true), (wallet.rightArrow.Interactable, wallet.leftArrow.Interactable));
        game.Game.Click(wallet.leftArrow.Node);
        // One press goes from 3 straight to 1, and the snap has to land on the same index as the
        // counter.
        Assert.Equal(1, wallet.counter);
        Assert.Equal(1, wallet.packageSnap.GetCurrentIndex());
    }

    [Fact]
    public async Task Rows_are_sorted_priced_tagged_and_their_icons_stop_at_the_last_of_their_kind()
    {
        await using var game = await WalletGame.StartAsync();
        var wallet = game.OpenFromHub();
        var gold = Enumerable.Range(0, 9).Select(i => WalletGame.Row(wallet.goldContainer, i)).ToList();
        Assert.Equal(["5K", "11K", "33K", "65K", "168K", "380K", "1M", "2.2M", "2.6M"], gold.Select(r => r.finalAmountText.Text));
        // The icon index follows the row only up to a limit: gold rows 5 to 8 all reuse icon 4,
        // and video rows 4 to 8 reuse icon 3.
        Assert.Equal(Enumerable.Range(0, 9).Select(i => wallet.allGoldPackIcon[Math.Min(i, 4)]), gold.Select(r => r.iconArt));
        Assert.Equal(Enumerable.Range(0, 9).Select(i => wallet.allVideoPackIcon[Math.Min(i, 3)]),
            Enumerable.Range(0, 9).Select(i => WalletGame.Row(wallet.videoContainer, i).iconArt));
        // A discounted package shows its base amount crossed out under its tag; a full-price one neither.
        Assert.Equal((false, false), (gold[0].tag.ActiveSelf, gold[0].crossOut.ActiveSelf));
        // For gold the percentage is added to the amount, not taken off the price: 140K and 20 %
        // more make the 168K of row 4.
        Assert.Equal((true, true, "20%", "140K"), (gold[4].tag.ActiveSelf, gold[4].crossOut.ActiveSelf,
            gold[4].tag.Find("Text")!.GetComponent<Brimvale.Engine.Ui.Label>()!.Text, gold[4].baseAmountText.Text));
    }

    [Fact]
    public async Task The_special_carousel_moves_on_every_four_seconds_and_one_pack_rebuilds_it_each_time()
    {
        await using var game = await WalletGame.StartAsync();
        var wallet = game.OpenFromHub();
        var snap = wallet.specialPackageSnap;
        var start = snap.GetCurrentIndex();
        // The extra tenth takes the clock clearly past one interval but far short of a second, so
        // exactly one turn is expected.
        game.Game.Host.Step(NewInAppScript.AutoAdvanceSeconds + 0.1);
        Assert.Equal(start + 1, snap.GetCurrentIndex());

        var builds = wallet.specialBuilds;
        var one = """{"success":1,"status":true,"message":"","data":[{"specialPackId":2,"gold":60000,"diamond":150,"videoMinutes":30,"amount":9.99,"discount":0,"finalAmount":9.99,"status":1,"inAppTitle":"com.brimvale.specialpack2","title":"UGxheWVyIFBhY2s=","titleArabic":""}]}""";
        // Handing the reply straight to the handler swaps in a one-pack list without a request to
        // the server.
        wallet.OnServerResponseFound(RequestType.GetSpecialPack, one, true, "");
        Assert.Equal(builds + 1, wallet.specialBuilds);
        for (var i = 1; i <= 3; i++)
        {
            // A single pack has no neighbour to turn to, so each interval rebuilds the carousel.
            // The count reaches builds + 2, + 3 and + 4 while specialItems stays at one, so a
            // rebuild must also clear the old item.
            game.Game.Host.Step(NewInAppScript.AutoAdvanceSeconds);
            Assert.Equal(builds + 1 + i, wallet.specialBuilds);
            Assert.Single(wallet.specialItems);
        }
    }

    public static TheoryData<string, int, bool, bool, string> Details => new()
    {
        // why, pack (sorted by price), discount price shown, video shown, discount price text
        { "4.00 at 20 % was 5", 0, true, false, "5" },
        { "a pack without discount hides the discount price", 1, false, true, "" },
        { "19.99 at 10 % was 22.21", 2, true, true, "22.21" },
    };

    [Theory]
    [MemberData(nameof(Details))]
    public async Task The_detail_screen_shows_a_packs_prices_and_only_the_blocks_it_has(string why, int pack, bool discountShown, bool videoShown, string discountPrice)
    {
        _ = why;
        await using var game = await WalletGame.StartAsync();
        var wallet = game.OpenFromHub();
        wallet.specialItems[pack].ActionOnBuy();

        Assert.True(wallet.SpecialBuyScreen.ActiveSelf);
        Assert.Equal(discountShown, wallet.specialDiscountPrice.Node.ActiveSelf);
        if (discountShown)
            Assert.Equal(discountPrice, wallet.specialDiscountPrice.Text);
        Assert.Equal(videoShown, wallet.specialVideo.ActiveSelf);
        Assert.True(wallet.specialGold.ActiveSelf && wallet.specialDiamond.ActiveSelf);
        // The final price is the store's own string for the product, looked up by inAppTitle, so
        // it is not compared with the pack's amount.
        Assert.Equal(Brimvale.Platform.InAppIntegration.SharedInstance.GetProductPriceInString(wallet.allSpecialPack.data[pack].inAppTitle), wallet.specialFinalPrice.Text);
        // The arrows stop at both ends of the list: pack 0 has no previous one, and index 4 would
        // have no next.
        Assert.Equal((pack < 4, pack > 0), (wallet.specialNext.Interactable, wallet.specialPrevious.Interactable));
    }

    [Fact]
    public async Task Buying_a_special_pack_from_its_detail_screen_credits_gold_diamonds_and_video_at_once()
    {
        await using var game = await WalletGame.StartAsync();
        var (gold, diamond) = game.Balances();
        var wallet = game.OpenFromHub();
        wallet.specialItems[1].ActionOnBuy();
        game.Game.Host.Step(0.5);
        game.Game.Click(wallet.specialBuyButton.Node);
        game.Confirm();
        // The purchase is answered by the back end, so frames are pumped until the claim appears
        // before the balances are read again.
        game.Game.PumpUntil(() => game.ClaimShown, 30);

        Assert.Equal((gold + 60000, diamond + 150), game.Balances());
        var claim = game.Claim();
        Assert.True(claim.goldAmtObj.ActiveSelf && claim.diamondAmtObj.ActiveSelf && claim.videoAmtObj.ActiveSelf);
        Assert.Equal("30", claim.videoAmtObj.Find("Amount")!.GetComponent<Brimvale.Engine.Ui.Label>()!.Text);
    }

    /// <summary>
    /// The price is divided by the share that is left: 9.99 / 0.5 = 19.98, and 4.00 / 0.8 gives "5"
    /// without decimals. A discount of 0 gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(4.00, 20, "5")]
    [InlineData(4.00, 0, "")]
    [InlineData(9.99, 50, "19.98")]
    public void The_price_before_a_discount_is_the_price_over_what_the_discount_leaves(double price, double discount, string shown) =>
        Assert.Equal(shown, NewInAppScript.DiscountPrice(price, discount));
}
