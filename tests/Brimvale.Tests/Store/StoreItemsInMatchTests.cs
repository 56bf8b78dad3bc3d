/*
 * Follows store items from the moment they are chosen to the way they are drawn in a match. The
 * first test shops as A, waits until the back end holds A's selection, removes A's store and game
 * manager, then logs in B and lets A join as a scripted peer, so B's board has to learn A's look
 * from the back end. The second shops through StoreGame and starts a match on the device, where
 * both seats take the player's own items. Each use must be saved and its page redrawn before the
 * next tap, or the row being tapped may be replaced.
 */
using System.Text;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Engine.Storage;
using Brimvale.Match;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Server.Data;
using Brimvale.Store;
using Brimvale.Tests.Core;
using Brimvale.Tests.Engine.Ui;
using Brimvale.Tests.Online;

namespace Brimvale.Tests.Store;

/// <summary>
/// Two players through the real back end: A buys a token set and chooses a bubble in the store; in a match against
/// B, B's board draws A's seat with A's token pictures and frames A's messages with A's bubble, while B's own seat
/// keeps the built-in look.
/// </summary>
[Trait("Category", "BackEnd")]
public sealed class StoreItemsInMatchTests
{
    /// <summary>
    /// These three constants are catalogue ids. Rows are found by looking up the id in the loaded
    /// list, since an id and a list position are different numbers.
    /// </summary>
    private const int CrownTokens = 3;
    private const int SkyBubble = 2;
    private const int MidnightDice = 2;

    [Fact]
    public async Task What_a_player_uses_in_the_store_shows_on_their_seat_in_the_opponents_match()
    {
        VoiceChatManager.Instance = new VoiceChatManager();
        await using var back = await OnlineBackEnd.StartAsync(OnlineBackEnd.TwoPeople);
        var host = back.Rest.Host;
        host.Root.AddChild("Images").AddComponent(new ImageDownloader.WebImage());

        // A, in the store: buys the crown tokens and uses them, and uses the sky bubble.
        back.LogIn("store-buyer", roomId: "1", players: 2);
        var buyer = long.Parse(back.App.USER_ID);
        Give(back, buyer, 90); // beside the 10 of the sign-up bonus
        // Give changes only the back end's ledger, so the client's copy is set by hand to the same
        // total: 90 given and 10 from the sign-up make 100. The purchase later brings the back
        // end's balance to 0.
        back.App.playerPersonalDetails.diamond = "100";
        var store = StorePanelHandler.Build(LanguageType.English);
        store.SetParent(host.Root);
        var panel = store.GetComponent<StorePanelHandler>()!;
        // Waits for the full lists, 6 token sets, 5 bubbles and 6 dice, because the positions
        // looked up below need them loaded.
        Assert.True(back.StepUntil(() => panel.token.rows.Count == 6 && panel.bubble.rows.Count == 5 && panel.dice.rows.Count == 6, 30), "no store lists");
        panel.OnClickOnPlus(true, 0);
        host.Step(0.3);
        var crown = panel.token.dataList.FindIndex(i => i.id == CrownTokens);
        host.Driver.Click(panel.token.rows[crown]);
        // Calls the confirmed step directly instead of pressing Yes in a message. The row is
        // clicked first, so the item confirmed is also the one selected on the page.
        panel.Confirmed(panel.token.dataList[crown]);
        // Checks both sides: the back end has taken the diamonds, and the client's list, searched
        // again by id, marks the set as bought.
        Assert.True(back.StepUntil(() => back.ReadDiamonds() == 0 && panel.token.dataList.Single(i => i.id == CrownTokens).isBuy == 1, 30), "the tokens were not bought");
        // Once the purchase's save is answered and its page drawn again, nothing redraws the rows under the taps.
        Assert.True(back.StepUntil(() => !SelectedItemsSave.IsPending, 30), "the purchase's save was not answered");
        host.Step(0.5);
        panel.OnClickOnPlus(true, 0);
        Assert.True(back.StepUntil(() => !SelectedItemsSave.IsPending, 30), "a save was not answered");
        host.Step(0.5);
        var sky = panel.bubble.dataList.FindIndex(i => i.id == SkyBubble);
        host.Driver.Click(panel.bubble.rows[sky]);
        // The detail panel needs this moment to open and pass its button lock; a click without it
        // could be ignored.
        host.Step(0.2);
        host.Driver.Click(panel.zoomImagePanel.FindDeep("Buy Button")!);
        Assert.True(back.StepUntil(() => !SelectedItemsSave.IsPending, 10), "the bubble's save was not answered");
        host.Step(0.5);
        // And the midnight dice, back on the first page.
        panel.OnClickOnPlus(false, 0);
        panel.OnClickOnPlus(false, 0);
        host.Step(0.3);
        var midnight = panel.dice.dataList.FindIndex(i => i.id == MidnightDice);
        host.Driver.Click(panel.dice.rows[midnight]);
        host.Step(0.2);
        host.Driver.Click(panel.zoomImagePanel.FindDeep("Buy Button")!);
        // Asks the back end on each poll instead of trusting the client's selection. The dice are
        // matched by position, and the comma after the number keeps a position of 1 from matching
        // 10.
        Assert.True(back.StepUntil(() => Saved(back) is var saved && saved.Contains("\"bubbleId\":2", StringComparison.Ordinal)
            && saved.Contains("\"tokenId\":3", StringComparison.Ordinal) && saved.Contains("\"diceIndex\":" + midnight + ",", StringComparison.Ordinal), 10),
            "the selection was not saved: " + Saved(back));
        // A's store and game manager are removed, and a frame is run, before B logs in on the same
        // host.
        Node.Destroy(store);
        Node.Destroy(back.App.Node);
        host.Frame(0);

        // B plays A.
        back.LogIn("store-opponent", roomId: "1", players: 2);
        back.OpenMatch();
        // B's table has to exist before A joins, so that the peer finds it in room "1" instead of
        // arriving first.
        Assert.True(back.StepUntil(() => back.Server.Tables.Count == 1, 30), "B never joined");
        await using var peer = await ScriptedPeer.JoinAsync(back.Server.RestUrl, back.Server.SocketUrl, OnlineBackEnd.AppToken, "store-buyer", "1");
        Assert.True(back.StepUntil(() => back.Match.IsSeated, 30), "the match never started");
        ChatBubble.AddTo(back.Match.Node);
        back.Match.Node.Find("SearchingScreen")?.SetActive(false);
        // Finds the seat through A's user id, so the test does not depend on the order in which
        // the two were seated.
        var seatOfA = back.Match.playersScript[back.Match.GetPlayerIndex(peer.UserId)]!;
        // Token and bubble pictures arrive some time after the match has started, so the skins are
        // waited for.
        Assert.True(back.StepUntil(() => seatOfA.tokens.All(t => t!.tokenSprite.Skin != null) && SeatSkins.BubbleOf(seatOfA) != null, 10),
            "A's seat kept the built-in look");
        Assert.Equal(3, seatOfA.playerDetails.setPlayerUsingItemsId.tokenId);
        // The mask keeps the index within the four colour names. A board colour of 2 gives
        // "green", and the picture's address must then end in token_crown_green.png.
        var colour = StoreArtColours[(int)seatOfA.playerDetails.boardColor & 3];
        Assert.EndsWith("/brimvale/store/token/token_crown_" + colour + ".png", seatOfA.playerDetails.setPlayerUsingItemsId.TokenImageOf((int)seatOfA.playerDetails.boardColor));
        // A null skin means the built-in look. B bought and chose nothing in the store, so A's
        // items must not spill over to this seat.
        Assert.All(back.Mine.tokens, t => Assert.Null(t!.tokenSprite.Skin));
        Assert.Null(SeatSkins.BubbleOf(back.Mine));
        // A rolls the midnight dice on B's board; B's own is the dice B uses, the first.
        var midnightLook = DiceLooks.Of(midnight);
        // The diceId on the board is compared with the list position, not with the catalogue id;
        // DiceLooks takes the same position.
        Assert.Equal((midnight, midnightLook.Body, midnightLook.Pip), (seatOfA.dice.diceId, seatOfA.dice.dice.BodyColor, seatOfA.dice.dice.PipColor));
        Assert.Equal(DiceLooks.Of(0).Body, back.Mine.dice.dice.BodyColor);

        // A text message has the title "m" and carries its text as Base64 of UTF-8 bytes; the
        // label checked below must show it decoded. The emoji sent later has the title "c" and a
        // plain number instead.
        await peer.EmitAsync("sendMessage", new
        {
            from = peer.UserId,
            to = peer.UserId,
            title = "m",
            desc = Convert.ToBase64String(Encoding.UTF8.GetBytes("Nice board!")),
            tableId = back.Server.Tables.Single().Id,
            userId = peer.UserId,
            playerType = "Real",
        });
        var bubble = back.Match.Node.Find("Panels/PlayerUI" + seatOfA.Seat.Slot)!.GetComponent<ChatBubble>()!;
        Assert.True(back.StepUntil(() => bubble.messagePopUp.ActiveSelf, 30), "A's message never showed");
        Assert.Equal("Nice board!", bubble.messageText.Text);
        // The bubble drawn behind it is the sky bubble's picture.
        var skin = SeatSkins.BubbleOf(seatOfA)!;
        // Only the size is compared, which is enough to show that a downloaded picture of the
        // expected shape is in place.
        Assert.Equal((240, 160), (skin.Width, skin.Height));

        // A's emoji sits in the same bubble.
        await peer.EmitAsync("sendMessage", new
        {
            from = peer.UserId,
            to = peer.UserId,
            title = "c",
            desc = "7",
            tableId = back.Server.Tables.Single().Id,
            userId = peer.UserId,
            playerType = "Real",
        });
        Assert.True(back.StepUntil(() => bubble.ShownEmoji == 7, 10), "A's emoji never showed");
        // Draws the emoji's graphic alone into a recorder, so that calls from the rest of the
        // board cannot add to the single texture expected.
        var drawn = new RecordingRenderer();
        bubble.emojiPopup.GetComponent<CustomGraphic>()!.Draw(drawn, 1);
        Assert.Single(drawn.Calls, c => c.Kind == "Texture");
    }

    [Fact]
    public async Task A_match_on_this_device_draws_the_dice_tokens_and_board_the_player_uses_on_every_seat()
    {
        await using var game = await StoreGame.StartAsync(diamonds: 0);
        var store = game.Open();
        // The second dice, token set and board, each free, used from its own page.
        var used = new Dictionary<string, int>();
        // Pairs each list with the number of presses on plus made before it is used. Zero stays on
        // the page the store opens with.
        foreach (var (steps, list) in new[] { (0, store.dice), (1, store.token), (3, store.theme) })
        {
            for (var i = 0; i < steps; i++)
                store.OnClickOnPlus(true, 0);
            game.Game.Host.Step(0.5);
            // Finds the first item that is free and not in use. IdOf turns the item's kind, held
            // in its name, into the id selected for that kind, so one line serves all three lists.
            var second = list.dataList.FindIndex(i => i.isLock == 0 && i.id != game.App.setPlayerSelectedItemsId.IdOf(i.name));
            // Kept as a position under the item's kind, because the dice look in the match is
            // looked up by position.
            used[list.dataList[second].name] = second;
            game.Tap(list.rows[second]);
            game.Game.Click(game.BuyButton(store).Node);
            // Both conditions are needed: no save is pending before the click has taken effect
            // either, so the button's text has to confirm the use.
            game.Game.PumpUntil(() => !SelectedItemsSave.IsPending && game.BuyText(store) == GameText.gameTextData.storeText.txtUsing);
            game.Game.Host.Step(0.5);
        }
        // Positions start at zero, so 1 is the second token set.
        Assert.Equal(1, game.App.setPlayerSelectedItemsId.tokenIndex);

        // Leaving the store reads the player record again; the hub downloads what it names.
        store.BackButton();
        // Waits for everything the match will draw: two board pictures, named "board" and "bg",
        // one token picture for each of four colours, and the three selected sprites.
        game.Game.PumpUntil(() => game.App.SelectedBoardBg.Count == 2 && game.App.SelectedToken.Count == 4
            && game.App.setPlayerSelectedItemSprites is { diceSprite: not null, tokenSprite: not null, bubbleSprite: not null },
            state: () => $"board {game.App.SelectedBoardBg.Count}, tokens {game.App.SelectedToken.Count}, selection {Json.Serialize(game.App.setPlayerSelectedItemsId)}");
        Assert.Equal((480, 480), (game.App.SelectedBoardBg.Single(p => p.Name == "board").Picture.Width, game.App.SelectedBoardBg.Single(p => p.Name == "board").Picture.Height));

        // A game against the computer, the first game's tutorial behind the player.
        Prefs.SetInt(TutorialScript.TutoEndKey, 1);
        MenuHandller.instance!.OnClickOnButton("offlineTest");
        // The array can hold empty places and players without a seat, so only seated ones are
        // counted.
        game.Game.PumpUntil(() => InGameManager.instance is { IsAlive: true } m && m.playersScript.Count(p => p is { Seat: not null }) == 2);
        var match = InGameManager.instance!;
        // Same compares references: the match must show the very picture object the hub
        // downloaded, not an equal one.
        Assert.Same(game.App.SelectedBoardBg.Single(p => p.Name == "board").Picture, match.BoardGraphic!.Picture);
        Assert.Same(game.App.SelectedBoardBg.Single(p => p.Name == "bg").Picture, match.Node.Find(SeatSkins.BoardBackground)!.GetComponent<Image>()!.Texture);
        var look = DiceLooks.Of(used[StoreItemReader.Dice]);
        // Covers the computer's seat too. Unlike the online match, both seats use the player's
        // items, and only the token colour differs by seat.
        foreach (var seat in match.playersScript.Where(p => p is { Seat: not null }))
        {
            Assert.All(seat!.tokens, t => Assert.Same(game.App.SelectedToken[(int)seat.playerDetails.boardColor & 3], t!.tokenSprite.Skin));
            Assert.Equal((used[StoreItemReader.Dice], look.Body), (seat.dice.diceId, seat.dice.dice.BodyColor));
        }
    }

    /// <summary>
    /// The order matters: the position is the seat's board colour masked to 0 to 3, so moving a
    /// name would make the test expect another colour's picture.
    /// </summary>
    private static readonly string[] StoreArtColours = ["blue", "yellow", "green", "red"];

    /// <summary>
    /// Reads the selection as the back end holds it, with the session of whoever is logged in. It
    /// pumps the host itself until the one reply is in, and each call has its own reply list, so
    /// earlier replies cannot be mistaken for this one.
    /// </summary>
    private static string Saved(OnlineBackEnd back)
    {
        var replies = new Replies();
        back.Rest.Web.SendRequest(RequestType.GetPlayerDetails, Json.Serialize(new GetPlayerData { sessionId = back.Rest.Web.sessionId }), true, false, replies.OnReply);
        back.Rest.PumpUntil(() => replies.Received.Count == 1);
        return JsonRead.Text(((System.Text.Json.Nodes.JsonObject)Json.Parse(replies.Received[0].Response)!)["data"] as System.Text.Json.Nodes.JsonObject, "selectedDiceTokenBubbleTheme", "");
    }

    /// <summary>
    /// Adds to the balance, whereas StoreGame moves it to a target. The ledger is opened on the
    /// running server's data directory, and the move counts only once committed. The client is not
    /// told, so the caller must update its copy.
    /// </summary>
    internal static void Give(OnlineBackEnd back, long accountId, long diamonds)
    {
        var ledger = new Ledger(new Database(back.Server.Options.DataDirectory), TimeProvider.System);
        using var move = ledger.Begin();
        Assert.True(move.TryMove(accountId, Currency.Diamond, diamonds, "test", "top-up"));
        move.Commit();
    }
}
