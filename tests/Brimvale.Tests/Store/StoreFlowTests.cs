/*
 * Plays the store as a guest would, against a running back end. A StoreGame signs the guest in and
 * sets the diamond balance; a test then opens the store, taps a list row and presses the button of
 * the detail panel. Results are read from three places: the panel's own texts, the requests kept
 * by the recording handler, and the game's selection and player record. Replies arrive while the
 * host is pumped, so a check on a reply waits with PumpUntil, and a check on an animation or delay
 * steps the clock. The sign-up test uses MenuTestHost directly, because StoreGame would replace
 * the gift balance with its own.
 */
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Storage;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Store;

namespace Brimvale.Tests.Store;

/// <summary>The store from the hub of a freshly signed-up guest, through the real back end.</summary>
[Trait("Category", "BackEnd")]
public sealed class StoreFlowTests
{
    /// <summary>
    /// Catalogue id of a locked dice priced at 150. It is not a row number, so each test looks up
    /// the position by this id before tapping.
    /// </summary>
    private const int EmeraldDice = 4;

    [Fact]
    public async Task Opening_asks_for_the_four_lists_at_once_and_the_first_reply_closes_the_loading_screen()
    {
        await using var game = await StoreGame.StartAsync(diamonds: 0);
        // Requests already sent while the game started are counted here and skipped below, so only
        // those caused by opening the store are compared.
        var before = game.Requests.Paths("shop/get").Length;

        game.Game.Click(MenuHandller.instance!.Node.FindDeep("Store"));
        game.Game.PumpUntil(() => StorePanelHandler.Instance is { IsAlive: true });

        // Sent together as the screen is made, they reach the transport in any order, each on a transfer thread.
        game.Game.PumpUntil(() => game.Requests.Paths("shop/get").Length - before >= 4);
        // Sorting removes the arrival order from the comparison. The match is still exact, so a
        // list asked for twice would fail it.
        Assert.Equal(["shop/getBubbles", "shop/getDices", "shop/getTheme", "shop/getTokens"], game.Requests.Paths("shop/get").Skip(before).Order());
        var store = StorePanelHandler.Instance!;
        // Counts the lists that have at least one row. Waiting for more than zero stops at the
        // first list to arrive, whichever it is.
        int Lists() => new[] { store.dice, store.token, store.bubble, store.theme }.Count(l => l.rows.Count > 0);
        game.Game.PumpUntil(() => Lists() > 0);

        // The frame the first list came in, the loading screen was told to go; it leaves after its animation.
        Assert.False(game.Game.Screen(MainMenuScreens.LoadingScreen)?.GetComponent<ScreenScript>()?.isShowCurrentScreen ?? false);
        game.Game.Host.Step(ScreenScript.AnimationSeconds * 3);
        Assert.Null(game.Game.Screen(MainMenuScreens.LoadingScreen));
    }

    /// <summary>
    /// Separates the price the client believes from the one the back end charges. With 150 held and
    /// a client price of "1", the client's check passes and the catalogue still takes 150, leaving
    /// 0. With "151" the client stops the purchase and the 150 stay.
    /// </summary>
    public static TheoryData<string, long, string, bool, long> Purchases => new()
    {
        // why, diamonds held, price the client has, whether it buys, diamonds after
        { "a balance of 150 buys an item of 150", 150, "150", true, 0 },
        { "a price of 151 asks for more diamonds instead", 150, "151", false, 150 },
        { "a price of 1 from the client is still charged the catalogue's 150", 150, "1", true, 0 },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public async Task A_purchase_goes_only_when_the_balance_covers_the_price_and_costs_the_catalogue_price(string why, long diamonds, string price, bool bought, long after)
    {
        // The text only labels the case in the test results; the discard marks the parameter as
        // used.
        _ = why;
        await using var game = await StoreGame.StartAsync(diamonds);
        var store = game.Open();
        var position = store.dice.dataList.FindIndex(i => i.id == EmeraldDice);
        game.Tap(store.dice.rows[position]);
        // The item comes from the panel's own list, so the price written to it is the one the
        // purchase compares with the balance and sends.
        var item = store.dice.dataList[position];
        item.diamond = price;

        game.Game.Click(game.BuyButton(store).Node);
        game.PressYes();
        // Stops 0.1 seconds short of the delay, when no message may show yet in either case. The
        // next step of 0.2 ends 0.1 seconds past it, when a refusal must be visible.
        game.Game.Host.Step(StorePanelHandler.NotEnoughDelay - 0.1);
        Assert.Equal("", game.Message());
        game.Game.Host.Step(0.2);

        if (!bought)
        {
            Assert.Equal(GameText.gameTextData.messageText.notEnoughDiamond, game.Message());
            Assert.Empty(game.Requests.Paths("shop/buy"));
            return;
        }
        // Finds the dice by id on each poll, so the wait does not depend on the earlier item
        // object or its position.
        game.Game.PumpUntil(() => store.dice.dataList.Single(i => i.id == EmeraldDice).isBuy == 1);
        var sent = JsonNode.Parse(game.Requests.Sent.Single(s => s.Path == "shop/buyDice").Body)!;
        // The client's price travels unchanged, as a string, even when it is "1". The balance
        // checked below therefore shows that the charge did not come from this field.
        Assert.Equal((EmeraldDice, price), (sent["diceId"]!.GetValue<int>(), sent["diamond"]!.GetValue<string>()));
        // Asks for the player record again, so that the balance compared is the one the back end
        // holds after the purchase.
        game.App.FetchUserData();
        game.Game.PumpUntil(() => game.App.playerPersonalDetails.diamond == after.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(GameText.gameTextData.storeText.txtUsing, game.BuyText(store));
        Assert.Equal(EmeraldDice, game.App.setPlayerSelectedItemsId.diceId);
    }

    [Fact]
    public async Task The_detail_panel_offers_to_buy_a_locked_item_to_use_a_free_one_and_nothing_for_the_one_in_use()
    {
        await using var game = await StoreGame.StartAsync(diamonds: 0);
        var store = game.Open();
        var texts = GameText.gameTextData.storeText;
        // The picture beside the price. It shows for a locked item only; the two free cases expect
        // it hidden.
        var price = store.zoomImagePanel.FindDeep("Buy Button")!.Find("Image")!;
        (int Row, string Text, bool Price, bool Interactable)[] cases =
        [
            (store.dice.dataList.FindIndex(i => i.id == EmeraldDice), "150", true, true),
            (store.dice.dataList.FindIndex(i => i.isLock == 0 && i.id != game.App.setPlayerSelectedItemsId.diceId), texts.txtUseThis, false, true),
            (store.dice.dataList.FindIndex(i => i.id == game.App.setPlayerSelectedItemsId.diceId), texts.txtUsing, false, false),
        ];
        foreach (var (row, text, showsPrice, interactable) in cases)
        {
            game.Tap(store.dice.rows[row]);
            Assert.Equal(store.dice.dataList[row].id, store.currentStoreInfoId);
            Assert.Equal((text, showsPrice, interactable), (game.BuyText(store), price.ActiveSelf, game.BuyButton(store).Interactable));
        }
    }

    [Fact]
    public async Task The_save_of_the_first_opening_shows_no_toast_and_a_use_shows_one()
    {
        await using var game = await StoreGame.StartAsync(diamonds: 0);
        var toasts = 0;
        var shown = false;
        // Counts appearances, not polls: one is added only when the toast is visible now and was
        // not at the last call. Samples of off, on, on, off, on give 2. A toast with another text
        // counts as off.
        void Count()
        {
            var now = CustomToastMessage.instance!.ToastMessagePopup.ActiveSelf
                && CustomToastMessage.instance.txtMessage.Text == GameText.gameTextData.messageText.updateStoreSuccess;
            toasts += now && !shown ? 1 : 0;
            shown = now;
        }
        var saves = game.Requests.Paths("shop/setDiceTokenBubbleTheme").Length;
        var store = game.Open();
        game.Game.PumpUntil(() =>
        {
            Count();
            return game.Requests.Paths("shop/setDiceTokenBubbleTheme").Length > saves && !store.IsOpening;
        });
        // Gives a late toast another half second to appear before zero is asserted.
        game.Game.Host.Step(0.5);
        Count();
        Assert.Equal(0, toasts);

        // Picks an item that is free and not in use, since the button is disabled for the one in
        // use.
        var free = store.dice.dataList.FindIndex(i => i.isLock == 0 && i.id != game.App.setPlayerSelectedItemsId.diceId);
        game.Tap(store.dice.rows[free]);
        game.Game.Click(game.BuyButton(store).Node);
        game.Game.PumpUntil(() =>
        {
            Count();
            return toasts > 0;
        });
        // Watches for two more seconds, in steps of 0.1, so a second toast for the same use would
        // raise the count to 2.
        for (var i = 0; i < 20; i++)
        {
            game.Game.Host.Step(0.1);
            Count();
        }
        Assert.Equal(1, toasts);
        Assert.Equal(store.dice.dataList[free].id, game.App.setPlayerSelectedItemsId.diceId);
        // The selection keeps the list position as well as the id, and both must follow the use.
        Assert.Equal(free, game.App.setPlayerSelectedItemsId.diceIndex);
    }

    [Fact]
    public async Task A_background_in_use_offers_nothing_and_another_closes_the_store_on_the_device_alone()
    {
        await using var game = await StoreGame.StartAsync(diamonds: 0);
        var store = game.Open();
        store.OnClickOnPlus(true, 3);
        game.Game.Host.Step(0.3);
        var current = game.App.playerSelectedBcakgroundImageIndex;
        var other = StorePanelHandler.Backgrounds.First(b => b != current);

        // The tick marks run parallel to Backgrounds: a background's value is turned into its
        // position there, and that position picks the node to tap.
        game.Tap(store.tickMarksOnTheme[Array.IndexOf(StorePanelHandler.Backgrounds, current)]);
        Assert.Equal((GameText.gameTextData.storeText.txtUsing, false), (game.BuyText(store), game.BuyButton(store).Interactable));

        game.Tap(store.tickMarksOnTheme[Array.IndexOf(StorePanelHandler.Backgrounds, other)]);
        game.Game.Click(game.BuyButton(store).Node);
        game.PressYes();
        // Shop requests up to this point form the baseline. The count must be the same once the
        // store has closed and the mission request has gone out.
        var shopRequests = game.Requests.Paths("shop/").Length;
        game.Game.PumpUntil(() => game.Game.Screen(MainMenuScreens.StoreScreen) == null);
        game.Game.PumpUntil(() => game.Requests.Sent.Any(s => s.Path == "user/missionComplete"));

        Assert.Equal(other, Prefs.GetInt("BGInt", -1));
        Assert.Equal(other, game.App.playerSelectedBcakgroundImageIndex);
        Assert.Equal(shopRequests, game.Requests.Paths("shop/").Length);
        Assert.Equal("ChangeTheme", JsonNode.Parse(game.Requests.Sent.Last(s => s.Path == "user/missionComplete").Body)!["activity"]!.GetValue<string>());
    }
}

/// <summary>The sign-up bonus, from the game's real start: the claim pop-up with what a new account is given.</summary>
[Trait("Category", "BackEnd")]
public sealed class SignUpClaimTests
{
    [Fact]
    public async Task The_sign_up_bonus_opens_the_claim_pop_up_with_the_new_accounts_gifts()
    {
        await using var game = await Brimvale.Tests.Menu.MenuTestHost.StartAsync();
        game.Boot();
        // A person reads the sign-up menu for a moment before choosing.
        game.Host.Step(ClaimAmountScript.StartHideSeconds);
        game.PressSignIn("guest");
        // The pop-up object can exist while its screen is hidden, so the wait also asks for the
        // screen to be active.
        game.PumpUntil(() => ClaimAmountScript.instance is { IsAlive: true, ScreenObj.ActiveSelf: true });

        var claim = ClaimAmountScript.instance!;
        string Amount(global::Brimvale.Engine.Core.Node row) => row.Find("Amount")!.GetComponent<global::Brimvale.Engine.Ui.Label>()!.Text;
        Assert.Equal(("1000", "10", "5"), (Amount(claim.goldAmtObj), Amount(claim.diamondAmtObj), Amount(claim.videoAmtObj)));
        // A label keeps its text while its row is hidden, so visibility is checked separately from
        // the amounts.
        Assert.True(claim.goldAmtObj.ActiveSelf && claim.diamondAmtObj.ActiveSelf && claim.videoAmtObj.ActiveSelf);
        game.Click(claim.ConfirmClaimBtn.Node);
        game.Host.Step(ClaimAmountScript.ClaimHideSeconds + 0.1);
        Assert.False(claim.ScreenObj.ActiveSelf);
    }
}
