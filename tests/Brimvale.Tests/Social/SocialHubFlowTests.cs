/*
 * Plays friend requests, chat, presence, blocking and watching through the game's own screens
 * while a local server carries the traffic. SignedIn starts the game and waits for its socket,
 * OpenSocial opens the panel, and the other classes reuse both helpers. Tests that need an
 * existing friend write the friendship into the server's ISocialStore before the panel opens.
 * Replies arrive while the host is pumped, so steps that depend on the network wait with PumpUntil
 * before they assert or click.
 */
using System.Text;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Match;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;
using Brimvale.Server.Game;
using Brimvale.Social;
using Brimvale.Tests.Menu;
using Brimvale.Tests.Online;
using Microsoft.Extensions.DependencyInjection;

namespace Brimvale.Tests.Social;

/// <summary>
/// The social hub from the game's real start against the real local back end, with a scripted player on a raw
/// socket as the other side.
/// </summary>
[Trait("Category", "BackEnd")]
public sealed class SocialHubFlowTests
{
    /// <summary>
    /// Encodes text as Base64 over its UTF-8 bytes, the form in which the tests expect and send
    /// chat text and request notes on the socket.
    /// </summary>
    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Starts a guest session and returns it to the caller, who must dispose it. Tests that need
    /// other match settings repeat these steps with their own.
    /// </summary>
    internal static async Task<MenuTestHost> SignedIn()
    {
        var game = await MenuTestHost.StartAsync(sockets: new MatchSettings());
        game.Boot();
        game.PressSignIn("guest");
        game.WaitForHub();
        // Both ends are checked: the client may already count itself connected while the server
        // does not yet list the user as online, and a peer's event sent in that gap could miss
        // him.
        game.PumpUntil(() => MainMenuSocketController.instance is { socketManager.Connected: true } && game.Server!.Game.IsOnline(game.App.USER_ID));
        return game;
    }

    /// <summary>
    /// Needs a signed-in game. The click is followed by 0.2 s of stepping, and only then is the
    /// static instance read, because the panel may not exist before that.
    /// </summary>
    internal static SocialPanelHandler OpenSocial(MenuTestHost game)
    {
        game.WaitForHub().OnClickOnFooterButton((int)FooterElements.SOCIAL);
        game.Host.Step(0.2);
        return SocialPanelHandler.instance!;
    }

    /// <summary>
    /// Returns the names of the live friend rows. A row is named after the player id, so tests can
    /// look a player up by it; dead nodes and children without SocialFriendScript are left out.
    /// </summary>
    internal static string[] Rows(Node container) =>
        [.. container.Children.Where(c => c.IsAlive && c.GetComponent<SocialFriendScript>() != null).Select(c => c.Name)];

    [Fact]
    public async Task A_player_added_by_id_with_a_picked_note_gets_the_request_and_an_accepted_request_lists_him_as_a_friend()
    {
        await using var game = await SignedIn();
        await using var peer = await ScriptedPeer.LogInAsync(game.Server!.RestUrl, game.Server.SocketUrl, MenuTestHost.AppToken, "friend-peer");
        var hub = OpenSocial(game);
        // Waits for the counter to read 0 of 300 before acting, so the later 1/300 is a change
        // made by this test.
        game.PumpUntil(() => hub.txtNumberOfFriends.Text == "0/300");

        game.Click(hub.socialPanels[(int)SocialElements.GAME_FRIENDS].Find("Toolbar/addFriend"));
        Assert.True(hub.SendRequestScreen.ActiveSelf);
        // The field is clicked first so that the typed characters go into it.
        game.Click(hub.playerIdField.Node);
        game.Host.Driver.Type(peer.PlayerId);
        game.Click(hub.SendRequestScreen.Find("Window/Body/requestAddFriend"));
        // Waits until all six suggestions are alive, since the next click picks one by index and
        // an incomplete list could have no second entry.
        game.PumpUntil(() => AddNoteScript.instance is { IsAlive: true } note && note.noteContainer.Children.Count(c => c.IsAlive) == SocialSuggestionCount);
        game.Host.Step(0.2);
        var notes = AddNoteScript.instance!;
        game.Click(notes.noteContainer.Children[1]);
        // A picked suggestion is copied into the note field; the Send button then sends what the
        // field holds.
        Assert.Equal("Let's play Ludo together!", notes.noteField.Text);
        game.Click(game.Screen(MainMenuScreens.AddNoteScreen)!.Find("Window/Body/Send"));

        // The request must reach the peer over his own socket, with the note encoded. The sender's
        // side is checked next: his pending list names the peer and the request window is closed.
        game.PumpUntil(() => peer.Seen.Any(e => e.Event == "notification" && e.Payload.GetProperty("type").GetString() == "FriendRequest"));
        var request = peer.Seen.First(e => e.Event == "notification").Payload;
        Assert.Equal(Base64("Let's play Ludo together!"), request.GetProperty("data").GetProperty("message").GetString());
        game.PumpUntil(() => game.App.allPendingSendRequest.data.Any(p => p.playerId == peer.PlayerId));
        Assert.False(hub.SendRequestScreen.ActiveSelf);

        // The answer has to carry the ludoFriendId received with the request. ToString turns the
        // JSON value into text whether it came as a number or a string.
        await peer.EmitAsync("friendRequestAction", new { playerId = peer.PlayerId, ludoFriendId = request.GetProperty("data").GetProperty("ludoFriendId").ToString(), type = "Accept" });
        // The acceptance refreshes the list half a second later.
        game.PumpUntil(() => Rows(hub.myFriendsContainer).Contains(peer.PlayerId));
        Assert.Equal("1/300", hub.txtNumberOfFriends.Text);
    }

    /// <summary>
    /// The number of suggested notes that must be alive before one is clicked.
    /// </summary>
    private const int SocialSuggestionCount = 6;
}

/// <summary>The one-to-one chat window over the SOCIAL panel, with a scripted friend on the real back end.</summary>
[Trait("Category", "BackEnd")]
public sealed class FriendChatWindowTests
{
    /// <summary>
    /// Three bubbles are expected: the player's text and emoji, and the peer's reply. The window is
    /// then closed and opened again to show that they come back.
    /// </summary>
    [Fact]
    public async Task Text_and_emoji_go_each_way_and_the_history_comes_back_on_reopening()
    {
        await using var game = await SocialHubFlowTests.SignedIn();
        await using var peer = await ScriptedPeer.LogInAsync(game.Server!.RestUrl, game.Server.SocketUrl, MenuTestHost.AppToken, "chat-peer");
        var social = game.Server.Services.GetRequiredService<Brimvale.Server.Social.ISocialStore>();
        // AddRequest takes the sender, the receiver and a note, and its result goes straight to
        // Accept. The store works with numeric user ids, while rows and socket messages use player
        // ids. Doing this before the hub opens makes the peer part of the list it shows.
        social.Accept(social.AddRequest(long.Parse(peer.UserId, System.Globalization.CultureInfo.InvariantCulture),
            long.Parse(game.App.USER_ID, System.Globalization.CultureInfo.InvariantCulture), ""));
        var hub = SocialHubFlowTests.OpenSocial(game);
        game.PumpUntil(() => SocialHubFlowTests.Rows(hub.myFriendsContainer).Contains(peer.PlayerId));

        game.Click(hub.myFriendsContainer.Find(peer.PlayerId)!.Find("Name"));
        game.PumpUntil(() => FriendMessageHandler.instance is { IsAlive: true });
        var chat = FriendMessageHandler.instance!;
        // Opening the chat from a friend's row raises this flag, and closing the window lowers it
        // again.
        Assert.True(hub.IsUsingFriendsChatScreen);
        chat.messageField.Text = "Hello";
        game.Click(chat.Node.FindDeep("Send"));
        chat.SendEmoji(3);
        await peer.EmitAsync("sendMessageToFriend", new { playerId = peer.PlayerId, toPlayerId = game.App.playerPersonalDetails.playerId, message = Convert.ToBase64String("Hi back"u8.ToArray()), type = 0 });
        game.PumpUntil(() => Bubbles(chat).Length == 3);
        // Each side's own order holds; how the two interleave is the network's.
        Assert.Equal(["myEmoji", "myMessage", "opponentMessage"], Bubbles(chat).Order(StringComparer.Ordinal));
        // The text was sent before the emoji, so it must stand before it, wherever the peer's
        // reply falls.
        Assert.True(Array.IndexOf(Bubbles(chat), "myMessage") < Array.IndexOf(Bubbles(chat), "myEmoji"));
        Assert.Empty(chat.messageField.Text);
        Assert.Contains(peer.Seen, e => e.Event == "notification" && e.Payload.GetProperty("type").GetString() == "receivedMessage");

        chat.CloseChatScreen();
        game.Host.Step(0.1);
        Assert.False(hub.IsUsingFriendsChatScreen);
        game.Click(hub.myFriendsContainer.Find(peer.PlayerId)!.Find("Name"));
        // The check against the old window matters: it held three bubbles too. A new window has
        // sent nothing itself, so its three must come from the history.
        game.PumpUntil(() => FriendMessageHandler.instance is { IsAlive: true } again && again != chat && Bubbles(again).Length == 3);
    }

    [Fact]
    public async Task Without_the_hubs_flag_the_window_shows_System_and_no_emojis()
    {
        await using var game = await SocialHubFlowTests.SignedIn();
        var hub = SocialHubFlowTests.OpenSocial(game);
        // The window is built directly instead of through a friend's row, so nothing has raised
        // the hub's flag.
        var chat = FriendMessageHandler.Build(hub.chatWindowParent, LanguageType.English);
        game.Host.Step(0.1);
        Assert.Equal("System", chat.txtFriendName.Text);
        Assert.Empty(chat.emojiContainer.Children);
        // Sending with nothing typed must pass quietly and leave the field empty.
        chat.SendMessage();
        Assert.Empty(chat.messageField.Text);
    }

    /// <summary>
    /// Lists the live bubbles in child order. Their names tell the side and the kind, such as
    /// myEmoji or opponentMessage, which lets tests compare both content and order.
    /// </summary>
    private static string[] Bubbles(FriendMessageHandler chat) => [.. chat.messageContainer.Children.Where(c => c.IsAlive).Select(c => c.Name)];
}

/// <summary>Presence and blocks through the hub, against the real back end.</summary>
[Trait("Category", "BackEnd")]
public sealed class PresenceAndBlockFlowTests
{
    [Fact]
    public async Task A_friend_goes_offline_with_his_socket_and_a_block_ends_him_until_an_unblock_that_asks_first()
    {
        await using var game = await SocialHubFlowTests.SignedIn();
        // This peer is not tied to a using declaration because the test disposes him midway to end
        // his connection. The other peer stays connected to the end and is disposed with the
        // method.
        var peer = await ScriptedPeer.LogInAsync(game.Server!.RestUrl, game.Server.SocketUrl, MenuTestHost.AppToken, "presence-peer");
        var other = await ScriptedPeer.LogInAsync(game.Server.RestUrl, game.Server.SocketUrl, MenuTestHost.AppToken, "block-peer");
        await using var _ = other;
        var social = game.Server.Services.GetRequiredService<Brimvale.Server.Social.ISocialStore>();
        var me = long.Parse(game.App.USER_ID, System.Globalization.CultureInfo.InvariantCulture);
        social.Accept(social.AddRequest(long.Parse(peer.UserId, System.Globalization.CultureInfo.InvariantCulture), me, ""));
        social.Accept(social.AddRequest(long.Parse(other.UserId, System.Globalization.CultureInfo.InvariantCulture), me, ""));
        var hub = SocialHubFlowTests.OpenSocial(game);
        // Gives an empty text when the row or its status label is missing, so a wait keeps polling
        // while rows are rebuilt instead of failing on null.
        string Status(string playerId) => hub.myFriendsContainer.Find(playerId)?.GetComponent<SocialFriendScript>()?.status?.Text ?? "";
        // Seeing Online first proves that the later Offline comes from the closed socket and was
        // not the starting state.
        game.PumpUntil(() => Status(peer.PlayerId) == "Online");

        await peer.DisposeAsync();
        game.PumpUntil(() => Status(peer.PlayerId) == "Offline");

        // The value 2 asks for a block. The wait covers both results, the app's own blocked state
        // and the row leaving the friend list, because the next steps rely on both.
        MainMenuSocketController.instance!.Block_UnBlock_Request(new { playerId = game.App.playerPersonalDetails.playerId, otherPlayerId = other.PlayerId, isBlock = 2 });
        game.PumpUntil(() => game.App.IsPlayerBlocked(other.PlayerId) && !SocialHubFlowTests.Rows(hub.myFriendsContainer).Contains(other.PlayerId));
        // The blocked player now asks to be a friend again, and the server must answer him with a
        // false status.
        await other.EmitAsync("addFriends", new { playerId = other.PlayerId, toPlayerId = game.App.playerPersonalDetails.playerId, message = "aGk=" });
        game.PumpUntil(() => other.Seen.Any(e => e.Event == "addFriendsRes"));
        Assert.False(other.Seen.First(e => e.Event == "addFriendsRes").Payload.GetProperty("status").GetBoolean());

        game.Click(hub.socialPanels[(int)SocialElements.GAME_FRIENDS].Find("Toolbar/showBlockList"));
        game.PumpUntil(() => SocialHubFlowTests.Rows(hub.BlockedFriendContainer).Contains(other.PlayerId));
        game.Click(hub.BlockedFriendContainer.Find(other.PlayerId)!.Find("UnBlock"));
        game.PumpUntil(() => game.Screen(MainMenuScreens.Message) != null);
        // Pressing UnBlock only opens the question; the player stays blocked until Yes is clicked.
        Assert.True(game.App.IsPlayerBlocked(other.PlayerId));
        game.Host.Step(0.2);
        game.Click(game.Screen(MainMenuScreens.Message)!.FindDeep("Yes"));
        game.PumpUntil(() => !game.App.IsPlayerBlocked(other.PlayerId) && SocialHubFlowTests.Rows(hub.BlockedFriendContainer).Length == 0);
    }
}

/// <summary>A friend's row offers his table while he plays online, and the watch is the served one.</summary>
[Trait("Category", "BackEnd")]
public sealed class WatchFriendFlowTests
{
    [Fact]
    public async Task The_watch_button_of_a_playing_friend_seats_the_player_as_a_watcher_of_his_table()
    {
        // Sets the static voice manager before the host starts, so code run from here on sees a
        // new one.
        VoiceChatManager.Instance = new VoiceChatManager();
        await using var game = await MenuTestHost.StartAsync(sockets: OnlineBackEnd.Quick);
        game.Boot();
        game.PressSignIn("guest");
        game.WaitForHub();
        game.PumpUntil(() => MainMenuSocketController.instance is { socketManager.Connected: true } && game.Server!.Game.IsOnline(game.App.USER_ID));
        await using var friend = await ScriptedPeer.JoinAsync(game.Server!.RestUrl, game.Server.SocketUrl, MenuTestHost.AppToken, "watched-friend", "1");
        // SingleOrDefault gives null while there is no table, which fails the pattern and keeps
        // the wait going. The table must be running before the hub opens, as the button is offered
        // for a friend in play.
        game.PumpUntil(() => game.Server.Tables.SingleOrDefault() is { Phase: TablePhase.Running });
        var table = game.Server.Tables.Single();
        var social = game.Server.Services.GetRequiredService<Brimvale.Server.Social.ISocialStore>();
        social.Accept(social.AddRequest(long.Parse(friend.UserId, System.Globalization.CultureInfo.InvariantCulture),
            long.Parse(game.App.USER_ID, System.Globalization.CultureInfo.InvariantCulture), ""));

        var hub = SocialHubFlowTests.OpenSocial(game);
        game.PumpUntil(() => hub.myFriendsContainer.Find(friend.PlayerId)?.Find("btnSpectact") is { ActiveSelf: true });
        game.Click(hub.myFriendsContainer.Find(friend.PlayerId)!.Find("btnSpectact"));

        // Checked right after the click without pumping: the choice of whom to watch is stored at
        // once, and the table follows later.
        Assert.Equal(friend.PlayerId, game.App.watchingPlayerId);
        game.PumpUntil(() => InGameManager.instance is { IsAlive: true, IsSeated: true }, 30);
        Assert.Equal(table.Id, game.App.matchDetails.roomId);
        // A watcher's screen counts as seated, but there is no player object of his own. This
        // separates watching from joining.
        Assert.Null(InGameManager.instance!.GetMyPlayerObject());
        // The server's side is awaited separately, and there the watcher is known by user id
        // instead of player id.
        game.PumpUntil(() => table.Watchers.Count == 1);
        Assert.Equal(game.App.USER_ID, table.Watchers.Single().Login.UserId);
    }
}
