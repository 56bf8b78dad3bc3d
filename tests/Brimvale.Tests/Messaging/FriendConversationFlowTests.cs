/*
 * Plays a friendship through from request to chat, with the real game on one side and two scripted
 * peers on the same server. The friend's request is accepted from its row in the system messages,
 * and only then can messages pass both ways. GlobalChatManager holds the tabs and the open
 * conversation, which is checked against what the friend's socket received. The steps build on
 * each other: the friend must be in allFriendsData before the chat can be opened with that entry.
 */
using System.Text;
using System.Text.Json;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Messaging;
using Brimvale.Platform;
using Brimvale.Social;
using Brimvale.Tests.Menu;
using Brimvale.Tests.Online;
using Brimvale.Tests.Social;

namespace Brimvale.Tests.Messaging;

/// <summary>
/// From the game's real start against the real local back end: a friend request accepted from its system-message
/// row, then a conversation with that friend both ways, its history on reopening, and a stranger kept out.
/// </summary>
[Trait("Category", "BackEnd")]
public sealed class FriendConversationFlowTests
{
    /// <summary>
    /// Message texts cross the socket as Base64 of their UTF-8 bytes, so both sending and comparing
    /// go through this.
    /// </summary>
    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Skips destroyed children, so bubbles from a closed conversation are not counted. Each live
    /// child is expected to carry a ChatDataBox.
    /// </summary>
    private static List<ChatDataBox> Bubbles(GlobalChatManager hub) =>
        hub.messageContainer.Children.Where(c => c.IsAlive).Select(c => c.GetComponent<ChatDataBox>()!).ToList();

    /// <summary>
    /// Picks the chat messages out of all the events the peer has seen and returns just their data
    /// part.
    /// </summary>
    private static List<JsonElement> Received(ScriptedPeer peer) =>
        peer.Seen.Where(e => e.Event == "notification" && e.Payload.GetProperty("type").GetString() == "receivedMessage")
            .Select(e => e.Payload.GetProperty("data")).ToList();

    [Fact]
    public async Task A_request_accepted_from_its_row_makes_a_friend_whose_messages_come_and_go_and_stay_in_the_history()
    {
        await using var game = await SocialHubFlowTests.SignedIn();
        // The peers are declared after the game and so are disposed before it, while the server
        // they are connected to is still up.
        await using var friend = await ScriptedPeer.LogInAsync(game.Server!.RestUrl, game.Server.SocketUrl, MenuTestHost.AppToken, "conv-friend");
        await using var stranger = await ScriptedPeer.LogInAsync(game.Server.RestUrl, game.Server.SocketUrl, MenuTestHost.AppToken, "conv-stranger");
        var me = game.App.playerPersonalDetails.playerId!;
        await friend.EmitAsync("addFriends", new { playerId = friend.PlayerId, toPlayerId = me, message = Base64("Good game!") });

        var social = SocialHubFlowTests.OpenSocial(game);
        game.PumpUntil(() => social.IsAlive);
        social.OnClickButton("showSystemMessage");
        game.PumpUntil(() => SystemMessageHandler.instance is { IsAlive: true } list
            && list.allSystemMessageObject.Any(r => r.IsAlive && r.currentSystemMessage.Kind == SystemMessage.FriendRequest));
        var row = SystemMessageHandler.instance!.allSystemMessageObject.Single(r => r.currentSystemMessage.Kind == SystemMessage.FriendRequest);
        Assert.Equal("Good game!", row.txtFrdNote!.Text);
        game.PumpUntil(() => game.Screen(MainMenuScreens.SystemMessageScreen) != null);
        game.Host.Step(0.5);
        // Looked up again among live rows only, since the list may have been rebuilt while the
        // screen opened, and the click needs the row now on show.
        row = SystemMessageHandler.instance!.allSystemMessageObject.Single(r => r.IsAlive && r.currentSystemMessage.Kind == SystemMessage.FriendRequest);
        game.Click(row.Node.Find("Accept"));
        game.PumpUntil(() => !row.IsAlive);

        // Acceptance reaches the game's own friends list by way of the back end, so this wait is
        // given a larger limit.
        game.PumpUntil(() => game.App.allFriendsData.data.Any(f => f.playerId == friend.PlayerId), 60);
        game.PumpUntil(() => !SystemMessageHandler.instance!.allSystemMessageObject.Any(r => r.IsAlive && r.currentSystemMessage.Kind == SystemMessage.FriendRequest));
        game.Menu.DestroyScreen(MainMenuScreens.SystemMessageScreen);

        // The friend writes while the panel is closed: the menu's dot and the toast; the friend's tab once it opens.
        await friend.EmitAsync("sendMessageToFriend", new { playerId = friend.PlayerId, toPlayerId = me, profileFrameId = 0, message = Base64("hello friend"), type = 0 });
        var hub = GlobalChatManager.instance!;
        // The dot and the tab must both appear before any conversation has been opened.
        game.PumpUntil(() => hub.MenuChatSignal.ActiveSelf);
        Assert.True(hub.IsPlayerPresentInTabList(friend.PlayerId));

        var friendData = game.App.allFriendsData.data.Single(f => f.playerId == friend.PlayerId);
        hub.ShowChatScreen(friendData);
        game.PumpUntil(() => Bubbles(hub).Count == 1);
        Assert.Equal("hello friend", Bubbles(hub)[0].ShownText);
        game.Click(hub.inputField.Node);
        game.Host.Driver.Type("hi back");
        game.Host.Step(0.2);
        game.Click(hub.chatPanel.Find("Bottom/Send"));
        // Waits for both ends, the friend's notification and the guest's own second bubble, as
        // either may come first.
        game.PumpUntil(() => Received(friend).Count == 1 && Bubbles(hub).Count == 2);
        Assert.Equal(Base64("hi back"), Received(friend)[0].GetProperty("message").GetString());
        // The node's name marks the bubble as the guest's own message.
        Assert.Equal("myMessage", Bubbles(hub)[1].Node.Name);

        // Reopened, the conversation is the back end's history.
        hub.CloseChatScreen();
        hub.ShowChatScreen(friendData);
        // Both bubbles must come back, in the order they were sent.
        game.PumpUntil(() => Bubbles(hub).Count == 2);
        Assert.Equal(["hello friend", "hi back"], Bubbles(hub).Select(b => b.ShownText));

        // A stranger's message never arrives: the back end refuses it.
        await stranger.EmitAsync("sendMessageToFriend", new { playerId = stranger.PlayerId, toPlayerId = me, profileFrameId = 0, message = Base64("spam"), type = 0 });
        // Waiting for the refusal makes the missing tab meaningful: without it the check could run
        // before the back end had dealt with the message.
        game.PumpUntil(() => stranger.Seen.Any(e => e.Event == "sendMessageToFriendRes"));
        Assert.False(stranger.Seen.First(e => e.Event == "sendMessageToFriendRes").Payload.GetProperty("status").GetBoolean());
        Assert.False(hub.IsPlayerPresentInTabList(stranger.PlayerId));
    }
}
