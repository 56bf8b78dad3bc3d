/*
 * Runs table talk in both directions through a real back end. ChatTable starts the server, seats
 * the headless client and a scripted peer in room 1, and puts chat bubbles on the match; the tests
 * share that one match. For incoming talk the peer emits "sendMessage" and the bubble at its seat
 * is read. For outgoing talk the client's own panels are clicked and the events the peer has seen
 * are read. Static hooks changed for the match are put back in DisposeAsync.
 */
using System.Text;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Match;
using Brimvale.Platform;

namespace Brimvale.Tests.Online;

/// <summary>A two-seat match through the real back end: the headless client in slot 0, a scripted player in slot 2.</summary>
public sealed class ChatTable : IAsyncLifetime
{
    internal OnlineBackEnd Back { get; private set; } = null!;
    internal ScriptedPeer Peer { get; private set; } = null!;
    public List<int> VoiceOvers { get; } = [];
    /// <summary>
    /// Holds the static ChatBubble.PlayVoiceOver delegate while a recorder stands in its place;
    /// DisposeAsync restores it, or later tests would go on writing to this list.
    /// </summary>
    private Action<int, bool> _voiceOver = null!;

    public async Task InitializeAsync()
    {
        VoiceChatManager.Instance = new VoiceChatManager();
        _voiceOver = ChatBubble.PlayVoiceOver;
        ChatBubble.PlayVoiceOver = (index, _) => VoiceOvers.Add(index);
        // Long enough a wait that no bot takes the second seat.
        Back = await OnlineBackEnd.StartAsync(new Brimvale.Server.Game.MatchSettings
        {
            BotWait = TimeSpan.FromSeconds(30),
            StartCountdown = TimeSpan.FromMilliseconds(200),
            TickInterval = TimeSpan.FromMilliseconds(10),
            UndoWindow = TimeSpan.Zero,
            TurnSeconds = 60,
        });
        Back.LogIn("chat-client", roomId: "1", players: 2);
        Back.OpenMatch();
        // The client's table has to exist before the peer joins, so that the peer takes its second
        // seat.
        Assert.True(Back.StepUntil(() => Back.Server.Tables.Count == 1, 30), "the client never joined");
        Peer = await ScriptedPeer.JoinAsync(Back.Server.RestUrl, Back.Server.SocketUrl, OnlineBackEnd.AppToken, "chat-peer", "1");
        Assert.True(Back.StepUntil(() => Back.Match.IsSeated, 30), "the match never started");
        ChatBubble.AddTo(Back.Match.Node);
        // Without the in-game screens nothing closes the search screen, which would cover the panels.
        Back.Match.Node.Find("SearchingScreen")?.SetActive(false);
    }

    /// <summary>
    /// Single throws unless exactly one table is open, which holds while the shared match is the
    /// server's only one.
    /// </summary>
    public string TableId => Back.Server.Tables.Single().Id;

    public ChatBubble Bubble(int slot) => Back.Match.Node.Find("Panels/PlayerUI" + slot)!.GetComponent<ChatBubble>()!;

    public async Task DisposeAsync()
    {
        ChatBubble.PlayVoiceOver = _voiceOver;
        ChatSender.Reset();
        await Peer.DisposeAsync();
        await Back.DisposeAsync();
    }
}

/// <summary>Table talk between two clients: what the other player sends shows at its seat; what we send reaches it.</summary>
[Trait("Category", "BackEnd")]
public sealed class ChatOnlineTests(ChatTable table) : IClassFixture<ChatTable>
{
    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// A phrase travels as Base64 with a closing " PreID-n" mark, which is cut from the shown text
    /// and picks voice-over n: "Well played! PreID-3" shows "Well played!" and plays 3. An emoji is
    /// a bare number under title "c". Text that was never encoded must show unchanged.
    /// </summary>
    public static TheoryData<string, string, string, string, int> Incoming => new()
    {
        // name, title, text sent, text shown (or "" for an emoji), emoji or voice-over number (-1 for none)
        { "a fixed phrase with its voice-over", "m", Base64("Well played! PreID-3"), "Well played!", 3 },
        { "an emoji", "c", "7", "", 7 },
        { "a typed Arabic message, sent as typed", "m", "مرحبا، كيف حالك؟", "مرحبا، كيف حالك؟", -1 },
    };

    [Theory]
    [MemberData(nameof(Incoming))]
    public async Task What_the_other_player_sends_shows_at_its_own_seat(string name, string title, string desc, string shown, int number)
    {
        _ = name;
        var back = table.Back;
        var peerSlot = back.Match.GetPlayerIndex(table.Peer.UserId);
        Assert.Equal(2, peerSlot);
        var bubble = table.Bubble(peerSlot);
        var mine = table.Bubble(0);
        // The match is shared, so a message or emoji from an earlier case may still be showing; it
        // gets up to three seconds to go before the new one is sent.
        back.StepUntil(() => !bubble.messagePopUp.ActiveSelf && bubble.ShownEmoji < 0, 3);
        table.VoiceOvers.Clear();

        await table.Peer.EmitAsync("sendMessage", new
        {
            from = table.Peer.UserId,
            to = table.Peer.UserId,
            title,
            desc,
            tableId = table.TableId,
            userId = table.Peer.UserId,
            playerType = "Real",
        });

        if (title == "c")
        {
            Assert.True(back.StepUntil(() => bubble.ShownEmoji == number, 30), "the emoji never showed");
        }
        else
        {
            Assert.True(back.StepUntil(() => bubble.messagePopUp.ActiveSelf, 30), "the message never showed");
            Assert.Equal(shown, bubble.messageText.Text);
            // Any character in the Arabic block U+0600 to U+06FF makes the expected direction
            // right to left; an unset RightToLeft counts as left to right.
            Assert.Equal(shown.Any(c => c >= '\u0600' && c <= '\u06FF'), bubble.messageText.RightToLeft ?? false);
            // For -1 the list must be empty: a typed message plays no voice-over.
            Assert.Equal(number < 0 ? [] : [number], table.VoiceOvers);
        }
        // The client's own seat must stay quiet, with no pop-up and no emoji (-1), or the message
        // was shown at the wrong player.
        Assert.False(mine.messagePopUp.ActiveSelf);
        Assert.Equal(-1, mine.ShownEmoji);
    }

    [Fact]
    public void What_the_client_sends_from_its_panels_reaches_the_other_player_and_shows_at_its_own_seat()
    {
        var back = table.Back;
        var me = back.App.USER_ID;
        var host = back.Rest.Host;

        // The order of the three sends matters, since the events are later checked by index: emoji
        // 5, then phrase 0, then the typed text.
        var emojis = EmojiUIManager.Build(LanguageType.English);
        emojis.SetParent(back.Match.Node);
        host.Frame(0);
        var panel = emojis.GetComponent<EmojiUIManager>()!;
        host.Driver.Click(panel.emojisContainer!.Find("Emoji5")!);
        Assert.True(back.StepUntil(() => table.Bubble(0).ShownEmoji == 5, 30), "our own emoji was not shown at once");
        host.Driver.Click(panel.preDefinedMsgContainer!.Find("Phrase0")!);
        var phrase = back.App.allPredefinedMsg[0];

        var chat = ChatScreenUiManager.Build(LanguageType.English);
        chat.SetParent(back.Match.Node);
        host.Frame(0);
        var field = chat.GetComponent<ChatScreenUiManager>()!.messageField;
        field.Text = "مرحبا";
        host.Step(0.2);
        host.Driver.Click(chat.Find("Window/Body/submit")!);

        // The sender filter leaves out whatever the peer itself emitted in the other test; the
        // wait ends once all three of the client's messages have arrived.
        Assert.True(back.StepUntil(() => table.Peer.Seen.Count(e => e.Event == "sendMessage" && e.Payload.GetProperty("from").GetString() == me) >= 3, 10),
            "our messages never reached the other player");
        var sent = table.Peer.Seen.Where(e => e.Event == "sendMessage" && e.Payload.GetProperty("from").GetString() == me)
            .Select(e => (Title: e.Payload.GetProperty("title").GetString(), Text: e.Payload.GetProperty("desc").GetString()!, To: e.Payload.GetProperty("to").GetString()))
            .ToArray();
        // The emoji goes out as its plain number, while phrase and typed text go out as Base64 and
        // are decoded before comparing. Each "to" holds the sender's own id, as in the peer's
        // messages above.
        Assert.Equal(("c", "5", me), sent[0]);
        Assert.Equal(("m", phrase + " PreID-0", me), (sent[1].Title, Utility.FromBase64String(sent[1].Text), sent[1].To));
        Assert.Equal(("m", "مرحبا", me), (sent[2].Title, Utility.FromBase64String(sent[2].Text), sent[2].To));
        // The panels hang on the shared match node, so leaving them would put them over the board
        // for the tests that follow.
        Node.Destroy(emojis);
        Node.Destroy(chat);
    }
}
