/*
 * Puts the chat hub through its visible states in a real window on a virtual display and saves a
 * screenshot of each, once in English and once in Arabic. The test starts a local server, prepares
 * a guest, boots the game as that guest and logs in a scripted peer, whose messages fill the
 * public channel. Later states are filled by handing JSON straight to the hub and to the system
 * message screen. The states build on one another, so the steps must keep their order. Asserts
 * cover the content having arrived, and the pictures themselves are not compared.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Storage;
using Brimvale.Menu;
using Brimvale.Messaging;
using Brimvale.Net;
using Brimvale.Platform;
using Brimvale.Server;
using Brimvale.Tests.Online;
using Brimvale.Tests.Window;
using static Brimvale.Tests.Window.WindowFrames;

namespace Brimvale.Tests.Messaging;

/// <summary>The message hub in a real window against the local back end, in both languages, saved as screenshots.</summary>
[Trait("Category", "Window")]
public sealed class MessageHubWindowTests
{
    /// <summary>
    /// The server, the guest and the peer must use the same token.
    /// </summary>
    private const string AppToken = "hub-window-app-token";

    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The tag goes into the device ids and the screenshot names, so the two runs neither share a
    /// player nor overwrite each other's pictures.
    /// </summary>
    [Theory]
    [InlineData(0, "en")]
    [InlineData(1, "ar")]
    public async Task The_public_channel_a_conversation_the_emoji_panel_and_the_recording_overlay_are_drawn(int language, string tag)
    {
        using var display = VirtualDisplay.Acquire();
        // Kept for the finally block, which puts the variable back. The new value has to be set
        // before the window is created further down.
        var oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay(display.Display);
        using var folder = new TempFolder();
        // Port 0 asks the system for a free port, so the real addresses are read back from the
        // server. Its data lives in the temporary folder and goes away with it.
        await using var server = await ServerHost.StartAsync(new ServerOptions
        {
            DataDirectory = Path.Combine(folder.Path, "server"),
            RestPort = 0,
            TournamentPort = 0,
            SocketPort = 0,
            AppToken = AppToken,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        var device = "hub-window-" + tag;
        // Prepares the account and its language before the game boots. The game is given the same
        // device id below and so signs in as this user.
        var userId = await ReturningGuestAsync(server, AppToken, device, Path.Combine(folder.Path, "home"), language);
        var devices = new TestDevices { Online = () => true, Id = device };
        var host = NewWindow();
        ScriptedPeer? peer = null;
        try
        {
            GameBoot.Start(host, devices.Services);
            // Three things must hold: the menu is alive, the server lists the user as online, and
            // the loading screen is gone. Without the last one, the first screenshot could still
            // be covered.
            Assert.True(RunUntil(host, () => MenuHandller.instance is { IsAlive: true } && server.Game.IsOnline(userId)
                && MainMenuController.instance?.IsScreenActive(MainMenuScreens.LoadingScreen) == false, 30), "the menu never came up");
            // The condition is never true, so this just runs the window for one second. The same
            // form is used below wherever the picture needs time to settle.
            RunUntil(host, () => false, 1);
            // After a plain await the test could go on in another thread than the one that made
            // the window, so from here on tasks are handed to OnThisThread together with the host.
            peer = await OnThisThread(host, ScriptedPeer.LogInAsync(server.RestUrl, server.SocketUrl, AppToken, "hub-window-peer-" + tag));
            var clip = await OnThisThread(host, UploadAsync(server.RestUrl, peer));
            var hub = GlobalChatManager.instance!;
            var app = GlobalGameManager.instance!;

            hub.ShowChatScreen();
            // The language picks the text, so the Arabic run also shows right-to-left writing in
            // the bubbles.
            hub.inputField.Text = language == 1 ? "مرحبا بالجميع" : "Hello everyone, who is up for a match?";
            hub.SendMessage();
            hub.SendEmoji(3);
            var text = language == 1 ? "أنا جاهز للعب الآن" : "Ready when you are";
            await OnThisThread(host, peer.EmitAsync("setChatChannelData", new { playerId = peer.PlayerId, message = Base64(text), type = 0 }));
            await OnThisThread(host, peer.EmitAsync("setChatChannelData", new { playerId = peer.PlayerId, message = Base64("21"), type = 1 }));
            // Index 1 has to match the PreID-1 marker sent with the phrase below, since the marker
            // is what ties the text to its voice-over.
            var phrase = language == 1 ? app.allPredefinedArabicMsg[1] : app.allPredefinedMsg[1];
            await OnThisThread(host, peer.EmitAsync("setChatChannelData", new { playerId = peer.PlayerId, message = Base64(phrase + " PreID-1"), type = 0 }));
            await OnThisThread(host, peer.EmitAsync("setChatChannelData", new { playerId = peer.PlayerId, message = clip, type = 2 }));
            // Two bubbles are the player's own, a text and an emoji. Four come from the peer: a
            // text, an emoji, a phrase and a voice clip.
            Assert.True(RunUntil(host, () => hub.messageContainer.Children.Count(c => c.IsAlive) == 6, 10), "not every bubble came");
            RunUntil(host, () => false, 0.6);
            Screenshot(host, $"chat-public-{tag}.png");

            hub.ShowEmojiScreen(true);
            hub.LoadEmojis(1);
            RunUntil(host, () => false, 0.4);
            Screenshot(host, $"chat-emojis-{tag}.png");
            hub.ShowEmojiScreen(false);

            // Conversations with friends: the back end's friend list is the social side's; here the hub is handed one.
            app.SendFriendData(new AllFriendstData
            {
                data =
                [
                    new FriendData { playerId = peer.PlayerId, user_name = Base64(language == 1 ? "سارة" : "Sara") },
                    new FriendData { playerId = "900001", user_name = Base64(language == 1 ? "عمر" : "Omar") },
                    new FriendData { playerId = "900002", user_name = Base64(language == 1 ? "ليلى" : "Layla") },
                ],
            });
            // The peer's conversation is opened last, so it is the one in view, with the other two
            // friends left as tabs beside it.
            hub.selectedFriendData = app.allFriendsData.data[1];
            hub.ShowChatScreen();
            hub.selectedFriendData = app.allFriendsData.data[2];
            hub.ShowChatScreen();
            hub.selectedFriendData = app.allFriendsData.data[0];
            hub.ShowChatScreen();
            // The back end's own (empty) history comes first; the drawn one after it.
            RunUntil(host, () => false, 3);
            var me = app.playerPersonalDetails.playerId;
            // This goes straight to the hub because the back end holds no messages for the
            // conversation. Two entries are from the peer and one from the player, so both sides
            // are drawn.
            hub.OnGetChatSocketResponse(
                $$$"""[{"status":true,"data":[{"fromPlayerId":"{{{peer.PlayerId}}}","type":0,"message":"{{{Base64(text)}}}"},{"fromPlayerId":"{{{me}}}","type":0,"message":"{{{Base64(language == 1 ? "لنلعب" : "Let's play")}}}"},{"fromPlayerId":"{{{peer.PlayerId}}}","type":1,"message":"{{{Base64("9")}}}"}]}]""",
                ListenType.AllFriendsMessage);
            // The sender has a tab that is not the open one, so the picture also shows a flagged
            // tab.
            hub.OnGetChatSocketResponse(
                $$$"""[{"type":"receivedMessage","data":{"playerId":"900002","toPlayerId":"{{{me}}}","type":0,"message":"{{{Base64("hi")}}}"}}]""",
                ListenType.Notification);
            RunUntil(host, () => false, 0.6);
            Screenshot(host, $"chat-conversation-{tag}.png");

            // The system messages, one row of each kind, and the reward panel a claim opens.
            hub.CloseChatScreen();
            MainMenuController.instance!.ShowScreen(MainMenuScreens.SystemMessageScreen);
            Assert.True(RunUntil(host, () => SystemMessageHandler.instance is { IsAlive: true }, 5), "no system messages");
            RunUntil(host, () => false, 0.5);
            // The rows are handed over once the screen exists and has run for half a second, since
            // the handler is reached through its instance.
            SystemMessageHandler.instance!.ShowSystemMessage(Json.Parse(SystemMessages(language == 1))!);
            RunUntil(host, () => false, 0.6);
            Screenshot(host, $"system-messages-{tag}.png");
            // Exactly one of the eight rows may be of the Reward kind, as Single throws on none or
            // on more than one.
            SystemMessageHandler.instance!.allSystemMessageObject.Single(r => r.currentSystemMessage.Kind == SystemMessage.Reward).ClaimRewardMessage();
            RunUntil(host, () => false, 0.4);
            Screenshot(host, $"system-reward-{tag}.png");
            // The screen is removed so that it does not cover the chat in the last picture.
            MainMenuController.instance!.DestroyScreen(MainMenuScreens.SystemMessageScreen);
            RunUntil(host, () => false, 0.4);
            hub.ShowChatScreen();

            hub.OnRecordStart();
            // Stands in for the held button: while the window runs, the time recorded so far is
            // passed on as a share of the hold limit, so the overlay shows a partly filled
            // progress.
            RunUntil(host, () => false, 1.2, () => hub.OnFillProgress((float)(MicRecorder.Instance.TimePassedSinceStarting / GlobalChatManager.HoldLimitSeconds)));
            Screenshot(host, $"chat-recording-{tag}.png");
            // The recording is cancelled before the hold is ended, so that no clip goes out to the
            // channel.
            MicRecorder.Instance.CancleRecording();
            hub.OnMicHoldFinish(0);
        }
        finally
        {
            // The peer is still null when the start-up failed before its login.
            if (peer is not null)
            {
                await OnThisThread(host, peer.DisposeAsync().AsTask());
            }

            // The window closes before DISPLAY is put back, and the virtual display itself goes
            // last, when its using scope ends.
            host.Dispose();
            ResetGame(oldDisplay);
        }
    }

    /// <summary>
    /// Builds a reply with eight rows in which the msgType values 1 to 8 each occur once. Names and
    /// most texts follow the chosen language, while the fields ending in Arabic hold Arabic in both
    /// runs.
    /// </summary>
    private static string SystemMessages(bool arabic)
    {
        // Base64 contains no quotes or backslashes, so the result can go into the JSON without
        // escaping.
        string B(string english, string arabicText) => Base64(arabic ? arabicText : english);
        var welcome = Base64("Welcome to Brimvale! Roll a six to bring a token out.");
        var welcomeAr = Base64("أهلًا بك في بريمفيل! ارمِ ستة لتُخرج قطعة.");
        return $$$"""
            {"status":true,"data":[
              {"gameSystemMsgUserId":1,"gameSystemMessageId":1,"msgType":1,"message":"{{{welcome}}}","messageArabic":"{{{welcomeAr}}}"},
              {"gameSystemMsgUserId":2,"gameSystemMessageId":2,"msgType":5,"reward":500,"diamond":20,"diceId":3,"diceFragment":2,"message":"{{{B("Your welcome reward", "مكافأة الترحيب")}}}","messageArabic":"{{{Base64("مكافأة الترحيب")}}}"},
              {"gameSystemMsgUserId":3,"gameSystemMessageId":3,"msgType":3,"fromPlayerId":"900001","ludoFriendId":4,"user_name":"{{{B("Omar", "عمر")}}}","message":"{{{B("Good game! Friends?", "لعبة رائعة! أصدقاء؟")}}}","messageArabic":"{{{Base64("لعبة رائعة! أصدقاء؟")}}}"},
              {"gameSystemMsgUserId":4,"gameSystemMessageId":4,"msgType":2,"fromPlayerId":"900002","user_name":"{{{B("Layla", "ليلى")}}}","title":"{{{Base64("Rose")}}}","titleArabic":"{{{Base64("وردة")}}}"},
              {"gameSystemMsgUserId":5,"gameSystemMessageId":5,"msgType":4,"fromPlayerId":"900002","user_name":"{{{B("Layla", "ليلى")}}}"},
              {"gameSystemMsgUserId":6,"gameSystemMessageId":6,"msgType":6,"fromPlayerId":"900001","userGiftId":1,"user_name":"{{{B("Omar", "عمر")}}}"},
              {"gameSystemMsgUserId":7,"gameSystemMessageId":7,"msgType":7,"fromPlayerId":"900001","reward":250,"user_name":"{{{B("Omar", "عمر")}}}"},
              {"gameSystemMsgUserId":8,"gameSystemMessageId":8,"msgType":8,"fromPlayerId":"900002","chatRoomId":12,"user_name":"{{{B("Layla", "ليلى")}}}"}
            ]}
            """;
    }

    /// <summary>One second of a tone uploaded as the peer's voice clip; the address the back end gave it.</summary>
    internal static async Task<string> UploadAsync(string restUrl, ScriptedPeer peer)
    {
        // Exactly 330 full waves at a peak of 0.4, well inside the range of -1 to 1, so no sample
        // is clipped.
        var samples = Enumerable.Range(0, 44_100).Select(i => (float)(0.4 * Math.Sin(2 * Math.PI * 330 * i / 44_100))).ToArray();
        var wav = SavWav.WavBytes(new Brimvale.Engine.Media.AudioClip("tone", 44_100, 1, samples), false);
        using var http = new HttpClient();
        // The request carries both proofs of the peer's login: the token in this header and the
        // session id as a form field.
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", peer.Token);
        using var form = new MultipartFormDataContent
        {
            { new StringContent(peer.SessionId), "sessionId" },
            { new StringContent("peer-clip"), "audioName" },
            { new ByteArrayContent(wav), "audio", "audio.wav" },
        };
        var reply = JsonNode.Parse(await (await http.PostAsync(restUrl + "/game/uploadAudio", form)).Content.ReadAsStringAsync())!;
        // The address is a plain string under data. The caller sends it on unencoded as the
        // message of a type 2 chat entry.
        return reply["data"]!.GetValue<string>();
    }
}
