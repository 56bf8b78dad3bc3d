/*
 * Plays the chat hub end to end: one player is the whole game, the other a bare socket client, and
 * both talk through a real server. xUnit awaits InitializeAsync before a test and DisposeAsync
 * after it, so the shared fields hold a fresh game, server and peer for that test alone. A test
 * presses nodes by name or emits events from the peer, pumps the game until the effect arrives,
 * then compares the hub's bubbles with what the peer recorded. Text, emoji numbers and phrases
 * cross the socket as Base64 of UTF-8, while a voice message crosses as a plain address. The
 * recording tests also read the WAV files left in SavWav.FolderPath.
 */
using System.Text;
using System.Text.Json;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Messaging;
using Brimvale.Net;
using Brimvale.Platform;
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
    /// <summary>
    /// Both are filled in InitializeAsync, because starting them has to be awaited and a
    /// constructor cannot do that.
    /// </summary>
    private MenuTestHost _game = null!;
    private ScriptedPeer _other = null!;

    public async Task InitializeAsync()
    {
        _game = await MenuTestHost.StartAsync(sockets: new Brimvale.Server.Game.MatchSettings());
        _game.Boot();
        _game.PressSignIn("guest");
        _game.WaitForHub();
        // A connected client does not prove that the server has the user listed, so both ends are
        // asked before a test starts sending.
        _game.PumpUntil(() => MainMenuSocketController.instance is { socketManager.Connected: true } && _game.Server!.Game.IsOnline(_game.App.USER_ID));
        // The fresh GUID keeps the peer from being taken for the game's guest or for a returning
        // player.
        _other = await ScriptedPeer.LogInAsync(_game.Server!.RestUrl, _game.Server.SocketUrl, MenuTestHost.AppToken, "other-" + Guid.NewGuid().ToString("N"));
        _game.PumpUntil(() => _game.Server.Game.IsOnline(_other.UserId));
    }

    public async Task DisposeAsync()
    {
        // The peer leaves first, while the server it is connected to is still up.
        await _other.DisposeAsync();
        await _game.DisposeAsync();
    }

    private static GlobalChatManager Hub => GlobalChatManager.instance!;

    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Searches depth first with the parent before its children. The first match wins, and null
    /// comes back when the name is nowhere below the root.
    /// </summary>
    private static Node? FindNamed(Node root, string name) =>
        root.Name == name ? root : root.Children.Select(c => FindNamed(c, name)).FirstOrDefault(n => n != null);

    private void Click(Node root, string name)
    {
        // Game time passes before the lookup, so nodes that the previous click brings up during
        // these 0.2 seconds can still be found.
        _game.Host.Step(0.2);
        _game.Click(FindNamed(root, name));
    }

    /// <summary>
    /// Covers everything the peer has recorded since its login, in order of arrival, so counts
    /// taken from it are cumulative.
    /// </summary>
    private List<JsonElement> PublicSeenBy(ScriptedPeer peer) =>
        peer.Seen.Where(e => e.Event == "notification" && e.Payload.GetProperty("type").GetString() == "PublicChatMsg")
            .Select(e => e.Payload.GetProperty("data")).ToList();

    /// <summary>
    /// Children can still list nodes that are already destroyed, hence the IsAlive filter. The
    /// order is that of the container, with the oldest message first.
    /// </summary>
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

    /// <summary>
    /// Four messages go out in a fixed order: typed text, emoji 7, emoji 12 and phrase 2. The
    /// checks below index into that order.
    /// </summary>
    [Fact]
    public async Task A_typed_Arabic_text_an_emoji_and_a_phrase_reach_the_other_player_and_its_messages_come_back()
    {
        OpenFromHub();

        // The click puts the focus in the input field, so that the typed characters land there.
        _game.Click(Hub.inputField.Node);
        _game.Host.Driver.Type("مرحبا يا غبي");
        Click(Hub.chatPanel, "Send");
        Click(Hub.chatPanel, "EmojiButton");
        Click(Hub.emojiPanel, "Emoji7");
        Click(Hub.chatPanel, "EmojiButton");
        Click(Hub.emojiPanel, "Page1");
        Click(Hub.emojiPanel, "Emoji12");
        Click(Hub.chatPanel, "EmojiButton");
        // Index 2 links the list entry, the Phrase2 node, the PreID-2 marker and the voiceId
        // checked at the end.
        var phrase = _game.App.allPredefinedMsg[2];
        _game.Click(FindNamed(Hub.phraseList, "Phrase2")!.Find("Message"));

        // The peer's copies and the game's own bubbles arrive separately, so waiting for one side
        // would leave the other possibly short.
        _game.PumpUntil(() => PublicSeenBy(_other).Count == 4 && Bubbles().Count == 4);
        var seen = PublicSeenBy(_other);
        // Emojis are kind 1. A phrase travels as kind 0, like typed text, and is told apart by its
        // PreID marker.
        Assert.Equal([0, 1, 1, 0], seen.Select(m => m.GetProperty("emojiType").GetInt32()));
        // The last word has three letters and comes through as its first letter and two stars,
        // both on the wire and in the sender's own bubble.
        Assert.Equal(Base64("مرحبا يا غ**"), seen[0].GetProperty("message").GetString());
        Assert.Equal(Base64("7"), seen[1].GetProperty("message").GetString());
        Assert.Equal(Base64("12"), seen[2].GetProperty("message").GetString());
        Assert.Equal(Base64(phrase + " PreID-2"), seen[3].GetProperty("message").GetString());
        Assert.All(seen, m => Assert.Equal(_game.App.playerPersonalDetails.playerId, m.GetProperty("playerId").GetString()));
        Assert.Equal(["myMessage", "myEmoji", "myEmoji", "myMessage"], Bubbles().Select(b => b.Node.Name));
        Assert.Equal("مرحبا يا غ**", Bubbles()[0].ShownText);
        // The marker is cut off for display but the space before it stays, and its number comes
        // out as voiceId.
        Assert.Equal(phrase + " ", Bubbles()[3].ShownText);
        Assert.Equal(2, Bubbles()[3].voiceId);

        // A client sends the kind as type, while the notifications read above carry it as
        // emojiType.
        await _other.EmitAsync("setChatChannelData", new { playerId = _other.PlayerId, message = Base64("Hello there"), type = 0 });
        _game.PumpUntil(() => Bubbles().Count == 5);
        Assert.Equal("opponentMessage", Bubbles()[4].Node.Name);
        Assert.Equal("Hello there", Bubbles()[4].ShownText);
        Assert.Equal(_other.PlayerId, Bubbles()[4].chat_playerId);

        // Only the other player's bubble offers the report, and the form is of that player and that text.
        Assert.Null(Bubbles()[0].SmallMsgObj.GetComponent<ButtonLongPressListener>());
        Assert.Null(Bubbles()[0].BigMsgObj.GetComponent<ButtonLongPressListener>());
        _game.Host.Driver.LongPress(Bubbles()[4].BigMsgObj);
        Assert.True(Hub.actionButton.ActiveSelf);
        Click(Hub.actionButton, "Report");
        _game.PumpUntil(() => _game.Screen(Brimvale.Platform.MainMenuScreens.MessageReportScreen) != null);
        var form = _game.Screen(Brimvale.Platform.MainMenuScreens.MessageReportScreen)!.GetComponent<Brimvale.Account.ReportMessageScript>()!;
        Assert.Equal(_other.PlayerId, form.playerId);
        Assert.Equal("Hello there", form.message);
    }

    [Fact]
    public async Task Public_messages_while_the_panel_is_closed_are_counted_and_opening_it_shows_the_history_and_clears_the_mark()
    {
        OpenFromHub();
        Click(Hub.chatPanel, "Close");
        Assert.False(Hub.IsChatActive());

        for (var i = 1; i <= 3; i++)
        {
            // Awaiting one emit before the next keeps the notes in order, which the history check
            // at the end relies on.
            await _other.EmitAsync("setChatChannelData", new { playerId = _other.PlayerId, message = Base64("note " + i), type = 0 });
        }

        _game.PumpUntil(() => Hub.UnreadPublicMessageCount == 3);
        Assert.True(Hub.MenuChatSignal.ActiveSelf);
        // Finds the mark again below the hub's chat button, where the player sees it, and not just
        // through the hub's own field.
        Assert.True(FindNamed(_game.WaitForHub().Node, "chatpanal")!.Find("MenuChatSignal")!.ActiveSelf);

        OpenFromHub();
        Assert.Equal(0, Hub.UnreadPublicMessageCount);
        Assert.False(Hub.MenuChatSignal.ActiveSelf);
        // Messages that came while the panel was closed drew no bubbles, so these three come from
        // the history.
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
        // Nothing announces that a message will not come, so half a second is allowed for one to
        // show up before its absence is checked.
        _game.Host.Step(0.5);
        Assert.False(Hub.MenuChatSignal.ActiveSelf);
        Assert.DoesNotContain(Hub.tabContainer.Children, c => c.IsAlive);
    }

    // What the tone microphone hears in a second: the same 440 Hz tone, sample by sample.
    private static float[] Tone(int count) =>
        Enumerable.Range(0, count).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / 44_100)).ToArray();

    // The file a recording must be: the 44-byte header, then every sample from the first to the last sound.
    private static byte[] ExpectedWav(float[] samples)
    {
        // The cast cuts toward zero: 0.5 gives 16383, and anything below 1/32767 in size becomes 0
        // and counts as silence.
        static short Pcm(float s) => (short)(Math.Clamp(s, -1f, 1f) * 32767f);
        // The tone starts at sin 0, so sample 0 is silent and first is 1. The input must hold some
        // sound, since an index of -1 would make the slice throw.
        var first = Array.FindIndex(samples, s => Pcm(s) != 0);
        var last = Array.FindLastIndex(samples, s => Pcm(s) != 0);
        var body = samples[first..(last + 1)].SelectMany(s => BitConverter.GetBytes(Pcm(s))).ToArray();
        var header = new List<byte>();
        void Text(string t) => header.AddRange(Encoding.ASCII.GetBytes(t));
        void U32(uint v) => header.AddRange(BitConverter.GetBytes(v));
        void U16(ushort v) => header.AddRange(BitConverter.GetBytes(v));
        Text("RIFF");
        // The size of what follows this field: the remaining 36 header bytes and the samples.
        U32((uint)(36 + body.Length));
        Text("WAVE");
        Text("fmt ");
        U32(16);
        // Format 1 is uncompressed PCM, and the 1 after it is the channel count.
        U16(1);
        U16(1);
        U32(44_100);
        // Bytes per second: 44,100 samples of one channel at 2 bytes each.
        U32(88_200);
        U16(2);
        U16(16);
        Text("data");
        U32((uint)body.Length);
        return [.. header, .. body];
    }

    private Node Mic => FindNamed(Hub.chatPanel, "Mic")!;

    /// <summary>
    /// The seconds are stepped game time. The last frame lets the release be handled before the
    /// caller looks at the result.
    /// </summary>
    private void Hold(double seconds)
    {
        _game.Host.Driver.Press(Mic);
        _game.Host.Step(seconds);
        _game.Host.Driver.Release();
        _game.Host.Frame();
    }

    [Fact]
    public async Task Three_seconds_held_on_the_clock_are_saved_trimmed_uploaded_sent_as_voice_and_played_from_the_bubble()
    {
        OpenFromHub();
        // The folder may not exist before the first recording, which counts as no files.
        var before = Directory.Exists(SavWav.FolderPath) ? Directory.GetFiles(SavWav.FolderPath).Length : 0;

        _game.Host.Step(0.2);
        Hold(3.0);

        var recording = Assert.Single(Directory.GetFiles(SavWav.FolderPath), f => Path.GetFileName(f).StartsWith(_game.App.playerPersonalDetails.playerId!, StringComparison.Ordinal));
        Assert.Equal(before + 1, Directory.GetFiles(SavWav.FolderPath).Length);
        var bytes = File.ReadAllBytes(recording);
        // Three seconds of the clock, give or take the frame the press and the release fall in, trimmed of the
        // silent first sample: byte for byte the file the tone of that length must make.
        var longest = Tone(3 * 44_100 + 2_000);
        var sound = longest.Select(v => (short)(v * 32767f) != 0).ToArray();
        // Index of the last sounding sample when the tone is cut to n samples.
        int LastSound(int n)
        {
            var i = n - 1;
            while (i > 0 && !sound[i])
            {
                i--;
            }

            return i;
        }

        // Tries the lengths from 130,300 to 134,299 samples. With silent sample 0 trimmed, samples
        // 1 to L remain, which makes 44 + 2L bytes. Several lengths can fit, because a cut just
        // after a silent sample trims back to the same file, and comparing sizes first avoids
        // building thousands of files.
        var heard = Enumerable.Range(3 * 44_100 - 2_000, 4_000).Where(n => 44 + 2 * LastSound(n) == bytes.Length).ToList();
        Assert.NotEmpty(heard);
        Assert.False(sound[0]);
        Assert.Contains(heard, n => ExpectedWav(longest[..n]).SequenceEqual(bytes));

        _game.PumpUntil(() => PublicSeenBy(_other).Any(m => m.GetProperty("emojiType").GetInt32() == 2));
        var reference = PublicSeenBy(_other).Single(m => m.GetProperty("emojiType").GetInt32() == 2).GetProperty("message").GetString()!;
        using (var http = new HttpClient())
        {
            // The address is fetched as it stands, with no decoding and no session header.
            var fetched = await http.GetByteArrayAsync(reference);
            Assert.Equal(bytes, fetched);
        }

        _game.PumpUntil(() => Bubbles().Any(b => b.Node.Name == "myAudio"));
        var bubble = Bubbles().Single(b => b.Node.Name == "myAudio");
        Assert.Equal(reference, bubble.audioUrl);
        var player = bubble.audioMessage!;
        _game.Click(player.PlayBt);
        _game.PumpUntil(() => player.State == ClipState.Playing);
        _game.Host.Step(1.0);
        // One second of about three should stand near 0.33, and the range leaves room for frame
        // timing.
        Assert.InRange(player.ProgressSlider.Value, 0.2f, 0.6f);
        Assert.Equal("00:03", player.TotalTimeText.Text);
        // 3.5 seconds have now passed, more than the clip lasts, so it must have ended and gone
        // back to zero.
        _game.Host.Step(2.5);
        Assert.Equal(ClipState.Stopped, player.State);
        Assert.Equal("00:00", player.CurrentTimeText.Text);
    }

    /// <summary>
    /// Without a microphone the hold lasts 2 seconds, long enough for a message, so its length
    /// cannot be the cause of the failure.
    /// </summary>
    [Theory]
    [InlineData("a hold under a second", true)]
    [InlineData("no microphone", false)]
    public void A_recording_that_cannot_be_a_message_says_Failed_and_sends_nothing(string _, bool microphone)
    {
        if (!microphone)
        {
            // Replaces the devices of the running game but keeps the device id.
            GameBoot.UseDevices(new TestDevices { Online = () => true, Id = _game.DeviceId, Microphone = new NoMicrophone() }.Services);
        }

        OpenFromHub();
        var seen = _other.Seen.Count;

        Hold(microphone ? 0.6 : 2.0);

        var toast = CustomToastMessage.instance!;
        Assert.True(toast.ToastMessagePopup.ActiveSelf);
        Assert.Equal("Failed", toast.txtMessage.Text);
        _game.Host.Step(1.0);
        // Skips what the peer had recorded before the hold and looks at later events.
        Assert.DoesNotContain(_other.Seen.Skip(seen), e => e.Event == "notification");
        Assert.False(Directory.Exists(SavWav.FolderPath) && Directory.GetFiles(SavWav.FolderPath).Length > 0);
    }

    [Fact]
    public void An_upload_the_back_end_refuses_says_Failed_and_sends_nothing()
    {
        OpenFromHub();
        var seen = _other.Seen.Count;
        // A session the back end does not know: the upload comes back refused.
        WebServices.instance!.sessionId = "not-a-session";

        // Long enough to pass as a recording, so the upload is really tried.
        Hold(2.0);

        var toast = CustomToastMessage.instance!;
        // The refusal comes back over the network, so the toast is waited for here, while a failed
        // recording shows it right after the release.
        _game.PumpUntil(() => toast.ToastMessagePopup.ActiveSelf && toast.txtMessage.Text == "Failed");
        _game.Host.Step(1.0);
        Assert.DoesNotContain(_other.Seen.Skip(seen), e => e.Event == "notification");
        Assert.Equal("", Hub.audioFileName);
    }
}
