/*
 * Shows the social hub with real data behind it. HubWindow supplies a server and a signed-in
 * window, and scripted peers log in to the same server to act as other players. Friendships,
 * requests, blocks and meetings are written straight into the social store, and the hub is then
 * opened from the menu's footer and visited panel by panel. Each step presses a button, waits for
 * rows or text that prove the server's answer arrived, pauses briefly and takes the picture. Work
 * awaited after boot goes through OnThisThread, since drawing has to stay on the window's thread.
 */
using System.Text;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Server;
using Brimvale.Server.Data;
using Brimvale.Server.Social;
using Brimvale.Social;
using Brimvale.Tests.Online;
using Microsoft.Extensions.DependencyInjection;
using static Brimvale.Tests.Window.WindowFrames;

namespace Brimvale.Tests.Window;

/// <summary>
/// The social hub drawn in a real window in both languages against the local back end: the friends with their
/// presence and counter, the requests, the block list, the recent opponents, the note, gold and chat screens.
/// </summary>
[Trait("Category", "Window")]
public sealed class SocialWindowTests
{
    private const string AppToken = "social-window-app-token";

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public async Task The_social_screens_draw_in_a_window(LanguageType language)
    {
        // The language is part of the device id, so the two runs use different ids. The peers add
        // their own names to it, as in "social-window-English-online".
        var device = "social-window-" + language;
        await using var window = await HubWindow.OpenAsync(AppToken, device, language);
        var server = window.Server;
        var userId = window.Id;
        var social = server.Services.GetRequiredService<ISocialStore>();
        using (var money = server.Services.GetRequiredService<Ledger>().Begin())
        {
            // Gives the gold that is later sent to a friend. The move counts only once Commit is
            // called, and it is made before the game boots.
            money.TryMove(userId, Currency.Gold, 20000, "test", "given");
            money.Commit();
        }

        var suffix = window.Suffix;
        var host = window.Host;
        var peers = new List<ScriptedPeer>();
        try
        {
            // Besides the menu, the boot waits until the server lists this user as online. The
            // game server keys its users by text, hence the culture-free conversion of the number.
            window.Boot(alsoUntil: () => server.Game.IsOnline(userId.ToString(System.Globalization.CultureInfo.InvariantCulture)), what: "the menu never came up");
            async Task<ScriptedPeer> Peer(string name) =>
                await OnThisThread(host, ScriptedPeer.LogInAsync(server.RestUrl, server.SocketUrl, AppToken, device + "-" + name));
            var online = await Peer("online");
            var offline = await Peer("offline");
            var asking = await Peer("asking");
            var blocked = await Peer("blocked");
            peers.AddRange([online, offline, asking, blocked]);
            long Id(ScriptedPeer p) => long.Parse(p.UserId, System.Globalization.CultureInfo.InvariantCulture);
            // The first argument asks and the second is asked. One friendship starts from each
            // side, and both are accepted, which gives the two friends expected below. The request
            // from "asking" is left unaccepted so that it shows as pending.
            social.Accept(social.AddRequest(Id(online), userId, ""));
            social.Accept(social.AddRequest(userId, Id(offline), ""));
            // Notes are stored as Base64 of their UTF-8 bytes, the same form the chat message
            // further down uses.
            social.AddRequest(Id(asking), userId, Convert.ToBase64String(Encoding.UTF8.GetBytes(SocialFriendScript.DefaultNoteArabic)));
            social.Block(userId, Id(blocked));
            social.MetAt(userId, Id(asking), 1001);
            social.MetAt(userId, Id(online), 1002);
            // Awaited on the window's thread, so the frames after it draw on its context.
            await OnThisThread(host, offline.DisposeAsync().AsTask());
            // Taken off the list once disposed, so the finally block doesn't dispose this peer a
            // second time.
            peers.Remove(offline);

            Press(MenuHandller.instance!.footerButtons[(int)FooterElements.SOCIAL].Node);
            var hub = SocialPanelHandler.instance!;
            // Waits for both the counter and the rows, as either could be filled first. Only live
            // children count, because a removed row can still be in the container.
            Assert.True(RunUntil(host, () => hub.txtNumberOfFriends.Text == "2/300" && hub.myFriendsContainer.Children.Count(c => c.IsAlive) == 2, 10), "no friends");
            RunUntil(host, () => false, 0.5);
            Screenshot(host, "social-friends" + suffix);

            Press(hub.socialPanels[(int)SocialElements.GAME_FRIENDS].Find("Toolbar/showFriendRequest")!);
            // Rows are named after the player's public id, so finding a child by that name shows
            // that the right player is listed.
            Assert.True(RunUntil(host, () => hub.pendingRequestContainer.Children.Any(c => c.IsAlive && c.Name == asking.PlayerId), 10), "no request");
            RunUntil(host, () => false, 0.3);
            Screenshot(host, "social-requests" + suffix);
            Press(hub.FriendRequestScreen.FindDeep("closeFriendRequest")!);

            Press(hub.socialPanels[(int)SocialElements.GAME_FRIENDS].Find("Toolbar/showBlockList")!);
            Assert.True(RunUntil(host, () => hub.BlockedFriendContainer.Children.Any(c => c.IsAlive && c.Name == blocked.PlayerId), 10), "no block list");
            RunUntil(host, () => false, 0.3);
            Screenshot(host, "social-blocked" + suffix);
            Press(hub.BlockListScreen.FindDeep("closeBlockList")!);

            Press(hub.socialTopButtons[(int)SocialElements.RECENT].Node);
            // Two rows are expected because two meetings were recorded, with "asking" and with
            // "online".
            Assert.True(RunUntil(host, () => hub.recentPlayerContainer.Children.Count(c => c.IsAlive) == 2, 10), "no recent players");
            RunUntil(host, () => false, 0.3);
            Screenshot(host, "social-recent" + suffix);

            Press(hub.socialTopButtons[(int)SocialElements.GAME_FRIENDS].Node);
            Press(hub.socialPanels[(int)SocialElements.GAME_FRIENDS].Find("Toolbar/addFriend")!);
            hub.playerIdField.Text = asking.PlayerId;
            Press(hub.SendRequestScreen.FindDeep("requestAddFriend")!);
            Assert.True(RunUntil(host, () => AddNoteScript.instance is { IsAlive: true } note && note.noteContainer.Children.Count(c => c.IsAlive) == 6, 10), "no notes");
            RunUntil(host, () => false, 0.4);
            Screenshot(host, "social-note" + suffix);
            Press(Live(MainMenuScreens.AddNoteScreen)!.FindDeep("Back")!);
            Press(hub.SendRequestScreen.FindDeep("closeAddFriend")!);

            // The friend's row is found by player id, and the button that opens the chat sits on
            // its Name child.
            Press(hub.myFriendsContainer.Find(online.PlayerId)!.Find("Name")!);
            // A delegate, so that each use reads the current chat window; it is null until the
            // press has opened one.
            var chat = () => FriendMessageHandler.instance;
            Assert.True(RunUntil(host, () => chat() is { IsAlive: true, friendData: not null }, 5), "no chat window");
            chat()!.messageField.Text = language == LanguageType.Arabic ? "مرحبا يا صديقي" : "Hello, friend!";
            Press(chat()!.Node.FindDeep("Send")!);
            // The friend answers through its own socket, so this message travels through the
            // server. With the one just sent from the window, it makes the two messages awaited
            // next.
            await OnThisThread(host, online.EmitAsync("sendMessageToFriend", new
            {
                playerId = online.PlayerId,
                toPlayerId = GlobalGameManager.instance!.playerPersonalDetails.playerId,
                message = Convert.ToBase64String(Encoding.UTF8.GetBytes("5")),
                type = 1,
            }));
            Assert.True(RunUntil(host, () => chat()!.messageContainer.Children.Count(c => c.IsAlive) == 2, 10), "the messages did not arrive");
            RunUntil(host, () => false, 0.4);
            Screenshot(host, "social-chat" + suffix);
            chat()!.CloseChatScreen();

            Press(hub.socialPanels[(int)SocialElements.GAME_FRIENDS].Find("Toolbar/sendGold")!);
            // A total other than "0" shows that the balance has loaded, since this account was
            // given 20000 gold before boot.
            Assert.True(RunUntil(host, () => SendGoldManager.instance is { IsAlive: true } gold && gold.totalCoins.Text != "0", 10), "no gold screen");
            var gold = SendGoldManager.instance!;
            gold.accountID.Text = online.PlayerId;
            gold.goldAmount.Text = "1000";
            Press(gold.confirmButton.Node);
            Assert.True(RunUntil(host, () => gold.confirmPanel.ActiveSelf, 10), "no confirm panel");
            RunUntil(host, () => false, 0.4);
            Screenshot(host, "social-gold-confirm" + suffix);
            Press(gold.confirmPanel.FindDeep("Send")!);
            // A row in the history is the sign that the transfer went through, so the picture
            // waits for it.
            Assert.True(RunUntil(host, () => gold.goldRecordContainer.Children.Any(c => c.IsAlive), 10), "no history");
            RunUntil(host, () => false, 0.4);
            Screenshot(host, "social-gold-history" + suffix);
        }
        finally
        {
            // Peers are closed here even when an assertion fails, and before the window and its
            // server are disposed at the end of the method.
            foreach (var peer in peers)
                await peer.DisposeAsync();
        }
    }

    private static void Press(Node node)
    {
        var button = node.GetComponent<Button>();
        Assert.NotNull(button);
        button.Click();
    }

    /// <summary>
    /// Finds an open screen of the given kind on its layer, or null. A closing screen stays alive
    /// while it hides, so hiding ones are passed over.
    /// </summary>
    private static Node? Live(MainMenuScreens screen)
    {
        var menu = MainMenuController.instance!;
        var layer = menu.screenLayers[(int)MainMenuController.GetScreenLayer(screen)];
        return layer.Children.FirstOrDefault(c => c.IsAlive && c.GetComponent<ScreenScript>() is { } s
            && Equals(s.GetScreenType(), screen) && !s.IsHiding());
    }
}
