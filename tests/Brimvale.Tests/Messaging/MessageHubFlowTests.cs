using System.Text;
using System.Text.Json;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Messaging;
using Brimvale.Net;
using Brimvale.Tests.Menu;
using Brimvale.Tests.Online;

namespace Brimvale.Tests.Messaging;

/// <summary>
/// The game started as a player starts it, signed in as a guest, with a second player on a socket of its own,
/// both against the real local back end: the public channel opened from the hub's chat button.
/// </summary>
[Trait("Category", "BackEnd")]
public sealed class MessageHubFlowTests : IAsyncLifetime
{
    private MenuTestHost _game = null!;
    private ScriptedPeer _other = null!;

    public async Task InitializeAsync()
    {
        _game = await MenuTestHost.StartAsync(sockets: new Brimvale.Server.Game.MatchSettings());
        _game.Boot();
        _game.PressSignIn("guest");
        _game.WaitForHub();
        _game.PumpUntil(() => MainMenuSocketController.instance is { socketManager.Connected: true } && _game.Server!.Game.IsOnline(_game.App.USER_ID));
        _other = await ScriptedPeer.LogInAsync(_game.Server!.RestUrl, _game.Server.SocketUrl, MenuTestHost.AppToken, "other-" + Guid.NewGuid().ToString("N"));
        _game.PumpUntil(() => _game.Server.Game.IsOnline(_other.UserId));
    }

    public async Task DisposeAsync()
    {
        await _other.DisposeAsync();
        await _game.DisposeAsync();
    }

    private static GlobalChatManager Hub => GlobalChatManager.instance!;

    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    private static Node? FindNamed(Node root, string name) =>
        root.Name == name ? root : root.Children.Select(c => FindNamed(c, name)).FirstOrDefault(n => n != null);

    private void Click(Node root, string name)
    {
        _game.Host.Step(0.2);
        _game.Click(FindNamed(root, name));
    }

    private List<JsonElement> PublicSeenBy(ScriptedPeer peer) =>
        peer.Seen.Where(e => e.Event == "notification" && e.Payload.GetProperty("type").GetString() == "PublicChatMsg")
            .Select(e => e.Payload.GetProperty("data")).ToList();

    private List<ChatDataBox> Bubbles() => Hub.messageContainer.Children.Where(c => c.IsAlive)
        .Select(c => c.GetComponent<ChatDataBox>()!).ToList();

    private void OpenFromHub()
    {
        var hub = _game.WaitForHub();
        Click(hub.Node, "footer:2");
        Click(hub.Node, "chatpanal");
        Assert.True(Hub.IsChatActive());
        Assert.True(Hub.IsUsingPublicChat);
    }

    [Fact]
    public async Task A_typed_Arabic_text_an_emoji_and_a_phrase_reach_the_other_player_and_its_messages_come_back()
    {
        OpenFromHub();

        _game.Click(Hub.inputField.Node);
        _game.Host.Driver.Type("مرحبا يا غبي");
        Click(Hub.chatPanel, "Send");
        Click(Hub.chatPanel, "EmojiButton");
        Click(Hub.emojiPanel, "Emoji7");
        Click(Hub.chatPanel, "EmojiButton");
        Click(Hub.emojiPanel, "Page1");
        Click(Hub.emojiPanel, "Emoji12");
        Click(Hub.chatPanel, "EmojiButton");
        var phrase = _game.App.allPredefinedMsg[2];
        _game.Click(FindNamed(Hub.phraseList, "Phrase2")!.Find("Message"));

        _game.PumpUntil(() => PublicSeenBy(_other).Count == 4 && Bubbles().Count == 4);
        var seen = PublicSeenBy(_other);
        Assert.Equal([0, 1, 1, 0], seen.Select(m => m.GetProperty("emojiType").GetInt32()));
        Assert.Equal(Base64("مرحبا يا غ**"), seen[0].GetProperty("message").GetString());
        Assert.Equal(Base64("7"), seen[1].GetProperty("message").GetString());
        Assert.Equal(Base64("12"), seen[2].GetProperty("message").GetString());
        Assert.Equal(Base64(phrase + " PreID-2"), seen[3].GetProperty("message").GetString());
        Assert.All(seen, m => Assert.Equal(_game.App.playerPersonalDetails.playerId, m.GetProperty("playerId").GetString()));
        Assert.Equal(["myMessage", "myEmoji", "myEmoji", "myMessage"], Bubbles().Select(b => b.Node.Name));
        Assert.Equal("مرحبا يا غ**", Bubbles()[0].ShownText);
        Assert.Equal(phrase + " ", Bubbles()[3].ShownText);
        Assert.Equal(2, Bubbles()[3].voiceId);

        await _other.EmitAsync("setChatChannelData", new { playerId = _other.PlayerId, message = Base64("Hello there"), type = 0 });
        _game.PumpUntil(() => Bubbles().Count == 5);
        Assert.Equal("opponentMessage", Bubbles()[4].Node.Name);
        Assert.Equal("Hello there", Bubbles()[4].ShownText);
        Assert.Equal(_other.PlayerId, Bubbles()[4].chat_playerId);
    }

    [Fact]
    public async Task Public_messages_while_the_panel_is_closed_are_counted_and_opening_it_shows_the_history_and_clears_the_mark()
    {
        OpenFromHub();
        Click(Hub.chatPanel, "Close");
        Assert.False(Hub.IsChatActive());

        for (var i = 1; i <= 3; i++)
        {
            await _other.EmitAsync("setChatChannelData", new { playerId = _other.PlayerId, message = Base64("note " + i), type = 0 });
        }

        _game.PumpUntil(() => Hub.UnreadPublicMessageCount == 3);
        Assert.True(Hub.MenuChatSignal.ActiveSelf);
        Assert.True(FindNamed(_game.WaitForHub().Node, "chatpanal")!.Find("MenuChatSignal")!.ActiveSelf);

        OpenFromHub();
        Assert.Equal(0, Hub.UnreadPublicMessageCount);
        Assert.False(Hub.MenuChatSignal.ActiveSelf);
        _game.PumpUntil(() => Bubbles().Count == 3);
        Assert.Equal(["note 1", "note 2", "note 3"], Bubbles().Select(b => b.ShownText));
    }

    [Fact]
    public async Task A_message_to_a_player_who_is_no_friend_is_refused_and_reaches_nobody()
    {
        await _other.EmitAsync("sendMessageToFriend", new
        {
            playerId = _other.PlayerId,
            toPlayerId = _game.App.playerPersonalDetails.playerId,
            profileFrameId = 0,
            message = Base64("hi"),
            type = 0,
        });

        _game.PumpUntil(() => _other.Seen.Any(e => e.Event == "sendMessageToFriendRes"));
        var reply = _other.Seen.First(e => e.Event == "sendMessageToFriendRes").Payload;
        Assert.False(reply.GetProperty("status").GetBoolean());
        _game.Host.Step(0.5);
        Assert.False(Hub.MenuChatSignal.ActiveSelf);
        Assert.DoesNotContain(Hub.tabContainer.Children, c => c.IsAlive);
    }
}
