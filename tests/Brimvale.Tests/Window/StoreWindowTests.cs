/*
 * Takes the store from browsing to playing with what was bought. Accounts get diamonds through the
 * ledger before the game boots; the tests then press rows and buttons, and wait for the lists,
 * purchases and saved selection to come back from the server. One test tours the pages and detail
 * panel, one dresses opponents in a match directly from item addresses, and one buys three items
 * and starts a match with them. The small helpers at the end press buttons, read the message
 * pop-up and carry out one complete purchase.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Server;
using Brimvale.Server.Data;
using Brimvale.Store;
using static Brimvale.Tests.Window.WindowFrames;

namespace Brimvale.Tests.Window;

/// <summary>
/// The store drawn in a real window in both languages, from a returning guest's start against the local back end:
/// every page, the detail panel offering to buy, to use and in use, the not-enough-diamonds message and the claim
/// pop-up in flight.
/// </summary>
[Trait("Category", "Window")]
public sealed class StoreWindowTests
{
    private const string AppToken = "store-window-app-token";

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public async Task The_store_draws_in_a_window(LanguageType language)
    {
        var device = "store-window-" + language;
        await using var window = await HubWindow.OpenAsync(AppToken, device, language);
        var server = window.Server;
        var userId = window.UserId;
        // The 200 diamonds are chosen with the later steps in mind: they are too few for the
        // golden board, which brings up the refusal message.
        GiveDiamonds(server, long.Parse(userId), 200);
        var suffix = window.Suffix;
        var host = window.Host;
        window.Boot();
        RunUntil(host, () => false, 1);
        MenuHandller.instance!.OnClickOnButton("Store");
        // Waits for the dice and board rows, and for the dice pictures too, because the dice page
        // is the first one photographed.
        Assert.True(RunUntil(host, () => StorePanelHandler.Instance is { IsAlive: true } s && s.dice.rows.Count > 0 && s.theme.rows.Count > 0
            && s.dice.dataList.All(i => i.img != null), 15), "no store lists");
        var store = StorePanelHandler.Instance!;
        RunUntil(host, () => false, 0.6);
        store.PlayDiceAnimation();
        RunUntil(host, () => false, 0.1);
        Screenshot(host, "store-dice" + suffix);
        // In the order the next button reaches them from the dice page, so four presses end on the
        // boards, where the detail steps begin.
        string[] pages = ["store-tokens", "store-bubbles", "store-backgrounds", "store-boards"];
        foreach (var page in pages)
        {
            Press(store.nextButton.Node);
            RunUntil(host, () => false, 0.5);
            Screenshot(host, page + suffix);
        }

        // Boards: a locked one offers its price, a free one "Use This", the one in use "Using".
        var boards = store.theme.rows;
        Press(boards[2]);
        RunUntil(host, () => false, 0.3);
        Screenshot(host, "store-detail-buy" + suffix);
        Press(boards[1]);
        RunUntil(host, () => false, 0.3);
        Screenshot(host, "store-detail-use" + suffix);
        Press(store.zoomImagePanel.FindDeep("Buy Button")!);
        // Three signs together show that the board is in use: the button is disabled, the list is
        // filled and its second entry is selected. The count is checked before the index, so an
        // empty list just means waiting longer.
        Assert.True(RunUntil(host, () => store.IsAlive && !store.zoomImagePanel.FindDeep("Buy Button")!.GetComponent<Button>()!.Interactable
            && store.theme.dataList.Count > 0 && store.theme.dataList[1].isSelected, 10), "the board was not put to use");
        RunUntil(host, () => false, 0.5);
        // The row is read from the store again and not from the earlier variable, so the press
        // lands on the list as it is after the change.
        Press(store.theme.rows[1]);
        RunUntil(host, () => false, 0.3);
        Screenshot(host, "store-detail-using" + suffix);

        // The golden board costs more than the 200 diamonds held.
        Press(store.theme.rows[5]);
        RunUntil(host, () => false, 0.3);
        Press(store.zoomImagePanel.FindDeep("Buy Button")!);
        RunUntil(host, () => false, 0.3);
        Press(MessageYes());
        // The text is compared with the game's own wording in the current language, so the same
        // check works for both runs.
        Assert.True(RunUntil(host, () => ShownMessage() == GameText.gameTextData.messageText.notEnoughDiamond, 5), "no message");
        RunUntil(host, () => false, 0.4);
        Screenshot(host, "store-not-enough" + suffix);
        // The message is removed first so that it doesn't cover the claim pop-up.
        MainMenuController.instance!.DestroyScreen(MainMenuScreens.Message);

        ClaimAmountScript.instance!.ShowCoinVideoDiamondClaim(true, 1000, 10, 300, false, null, null, null);
        RunUntil(host, () => false, 0.5);
        Press(ClaimAmountScript.instance.ConfirmClaimBtn.Node);
        // A short wait on purpose: the picture is meant to catch the reward on its way, not after
        // it has landed.
        RunUntil(host, () => false, 0.25);
        Screenshot(host, "claim-in-flight" + suffix);
    }

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public async Task Bought_tokens_and_a_bubble_on_the_opponents_seats(LanguageType language)
    {
        using var folder = new TempFolder();
        await using var server = await StartServerAsync(Path.Combine(folder.Path, "server"), AppToken);
        using var w = new LookWindow(language, GameMode.ONLINE);
        // No hub is booted in this test, so the picture loader is added by hand before the skins
        // are asked for by address.
        w.Host.Root.AddChild("Images").AddComponent(new ImageDownloader.WebImage());
        var match = w.Match(new Brimvale.Match.MatchSetup(GameMode.ONLINE, Brimvale.Rules.GameType.Classic, 4, "7", Seed: 3));
        // Each opponent uses a token set from the store as the back end names it; the local seat keeps the built-in one.
        string[] sets = ["token_crown", "token_star", "token_gem"];
        string[] colours = ["blue", "yellow", "green", "red"];
        var store = server.RestUrl + "/brimvale/store/";
        // Seat 0 is the local player. Empty seats are dropped as well, so the loop only meets real
        // opponents.
        var opponents = match.playersScript.Where(p => p is not null && p != match.playersScript[0]).ToList();
        for (var i = 0; i < opponents.Count; i++)
        {
            var seat = opponents[i]!;
            // Keeps the lowest two bits of the board colour, giving 0 to 3, which index the colour
            // names above: 0 is blue, 1 yellow, 2 green and 3 red.
            var colour = (int)seat.playerDetails.boardColor & 3;
            var items = new SetPlayerUsingItemsId { tokenIndex = 2, tokenId = 3, bubbleIndex = 2, bubbleId = 3, bubbleName = "bubble_rose.png", bubbleUrl = store + "bubble/" };
            // The four colour fields get the same address, the one for this seat's colour. The
            // second opponent (i = 1) with colour 2, for example, gets
            // "token/token_star_green.png".
            items.blueImg = items.yellowImg = items.greenImg = items.redImg = store + "token/" + sets[i % sets.Length] + "_" + colours[colour] + ".png";
            seat.playerDetails.selectedDiceTokenBubbleTheme = "{}";
            seat.playerDetails.setPlayerUsingItemsId = items;
            SeatSkins.Load(seat, colour);
        }
        // Pictures arrive over time, so the test waits until each opponent's tokens have a skin
        // and its bubble is loaded.
        Assert.True(RunUntil(w.Host, () => opponents.All(s => s!.tokens.All(t => t!.tokenSprite.Skin != null) && SeatSkins.BubbleOf(s) != null), 10), "no skins");
        var speaker = opponents[0]!;
        // The player panels are named by the seat's slot, so the bubble is found through the
        // speaker's slot and not its place in the opponents list.
        var bubble = match.Node.Find("Panels/PlayerUI" + speaker.Seat.Slot)!.GetComponent<Brimvale.Match.ChatBubble>()!;
        var text = language == LanguageType.Arabic ? "لوحة جميلة!" : "Nice board!";
        // Chat text is passed as Base64 of its UTF-8 bytes, which carries the Arabic letters
        // unchanged.
        bubble.ShowSocketChatMessage(speaker.playerDetails.userId!, Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(text)));
        // Another opponent's emoji sits in that player's bubble.
        match.Node.Find("Panels/PlayerUI" + opponents[1]!.Seat.Slot)!.GetComponent<Brimvale.Match.ChatBubble>()!.waitForShowBotEmoji("7");
        w.Run(0.3);
        w.Shot("match-store-items" + (language == LanguageType.Arabic ? "-ar.png" : "-en.png"));
    }

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public async Task A_match_against_the_computer_with_the_dice_tokens_and_board_bought_in_the_store(LanguageType language)
    {
        await using var window = await HubWindow.OpenAsync(AppToken, "store-match-window-" + language, language);
        // Enough for the three purchases below, which cost 260 together and leave 40.
        GiveDiamonds(window.Server, long.Parse(window.UserId), 300);
        var host = window.Host;
        window.Boot();
        RunUntil(host, () => false, 1);
        MenuHandller.instance!.OnClickOnButton("Store");
        Assert.True(RunUntil(host, () => StorePanelHandler.Instance is { IsAlive: true } s && s.dice.rows.Count > 0 && s.token.rows.Count > 0 && s.theme.rows.Count > 0, 15), "no store lists");
        var store = StorePanelHandler.Instance!;
        RunUntil(host, () => false, 0.6);
        // The ruby dice, the crown tokens and the desert board: 10 + 100 + 150 diamonds.
        foreach (var list in new[] { store.dice, store.token, store.theme })
            BuyAndUse(host, store, list, 3);
        store.BackButton();
        var app = GlobalGameManager.instance!;
        // The match needs the chosen pictures, so it waits for two board images and four token
        // images before the game is started.
        Assert.True(RunUntil(host, () => app.SelectedBoardBg.Count == 2 && app.SelectedToken.Count == 4, 15), "the hub did not download the selection's pictures");
        // Marks the tutorial as finished, so it doesn't take over this match.
        Prefs.SetInt(Brimvale.Match.TutorialScript.TutoEndKey, 1);
        // In Arabic the player sits on yellow: the board turns to bring the yellow yard to the player's corner.
        if (language == LanguageType.Arabic)
            app.matchDetails.userChoosenColor = BoardColors.YELLOW;
        MenuHandller.instance!.OnClickOnButton("offlineTest");
        // Two filled places with a seat mean that the player and the computer are both set up;
        // places that are null or have no seat aren't counted.
        Assert.True(RunUntil(host, () => Brimvale.Match.InGameManager.instance is { IsAlive: true } m && m.playersScript.Count(p => p is { Seat: not null }) == 2, 20), "no match");
        RunUntil(host, () => false, 2);
        Screenshot(host, "match-bought-dice-board" + window.Suffix);
    }

    // Buys an item from its row and puts it to use, as a player does: the row, the price, Yes, then "Use This".
    private static void BuyAndUse(WindowHost host, StorePanelHandler store, InstantateInfoData list, int id)
    {
        // The panel's one button both buys and uses, so it is fetched once. The row is looked up
        // by id before each press, relying on rows and dataList sharing the same order; an id that
        // isn't listed fails at the index.
        var buy = store.zoomImagePanel.FindDeep("Buy Button")!;
        Press(list.rows[list.dataList.FindIndex(i => i.id == id)]);
        RunUntil(host, () => false, 0.3);
        Press(buy);
        RunUntil(host, () => false, 0.3);
        Press(MessageYes());
        // Waits for the purchase to show in the list and for the saved selection to finish, so
        // that the next step doesn't overlap a save.
        Assert.True(RunUntil(host, () => list.dataList.Single(i => i.id == id).isBuy == 1 && !SelectedItemsSave.IsPending, 10), "not bought: " + id);
        RunUntil(host, () => false, 0.5);
        Press(list.rows[list.dataList.FindIndex(i => i.id == id)]);
        RunUntil(host, () => false, 0.3);
        // A disabled button means that the item is already in use, and then there is nothing to
        // press.
        if (buy.GetComponent<Button>()!.Interactable)
            Press(buy);
        Assert.True(RunUntil(host, () => !SelectedItemsSave.IsPending && !buy.GetComponent<Button>()!.Interactable, 10), "not used: " + id);
        RunUntil(host, () => false, 0.5);
    }

    /// <summary>
    /// Opens a ledger of its own on the server's data folder, so it works without going through the
    /// server's services. If the move is refused, the assertion throws before Commit.
    /// </summary>
    internal static void GiveDiamonds(ServerHost server, long accountId, long diamonds)
    {
        var ledger = new Ledger(new Database(server.Options.DataDirectory), TimeProvider.System);
        using var move = ledger.Begin();
        Assert.True(move.TryMove(accountId, Currency.Diamond, diamonds, "test", "top-up"));
        move.Commit();
    }

    /// <summary>
    /// Takes the last live child of the message layer, the one added latest, and returns its Yes
    /// button. It expects a message to be open.
    /// </summary>
    private static Node MessageYes()
    {
        var menu = MainMenuController.instance!;
        var layer = menu.screenLayers[(int)MainMenuController.GetScreenLayer(MainMenuScreens.Message)];
        return layer.Children.Last(c => c.IsAlive).FindDeep("Yes")!;
    }

    /// <summary>
    /// Gives the text of the last message that is alive and not hiding, or an empty string when
    /// there is none. This lets a wait go on past a confirmation that is still closing.
    /// </summary>
    private static string ShownMessage()
    {
        var menu = MainMenuController.instance!;
        var layer = menu.screenLayers[(int)MainMenuController.GetScreenLayer(MainMenuScreens.Message)];
        return layer.Children.LastOrDefault(c => c.IsAlive && c.GetComponent<ScreenScript>() is { } s && !s.IsHiding())?.GetComponent<MessageScript>()?.messageText.Text ?? "";
    }

    /// <summary>
    /// Needs a Button on the node itself and fails the test without one.
    /// </summary>
    private static void Press(Node node)
    {
        var button = node.GetComponent<Button>();
        Assert.NotNull(button);
        button.Click();
    }
}
