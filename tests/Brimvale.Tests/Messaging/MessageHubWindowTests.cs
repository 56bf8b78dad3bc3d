using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Core;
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
    private const string AppToken = "hub-window-app-token";

    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    [Theory]
    [InlineData(0, "en")]
    [InlineData(1, "ar")]
    public async Task The_public_channel_a_conversation_the_emoji_panel_and_the_recording_overlay_are_drawn(int language, string tag)
    {
        using var display = VirtualDisplay.Acquire();
        var oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay(display.Display);
        using var folder = new TempFolder();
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
        var userId = await ReturningGuestAsync(server, AppToken, device, Path.Combine(folder.Path, "home"), language);
        var devices = new TestDevices { Online = () => true, Id = device };
        var host = NewWindow();
        ScriptedPeer? peer = null;
        try
        {
            GameBoot.Start(host, devices.Services);
            Assert.True(RunUntil(host, () => MenuHandller.instance is { IsAlive: true } && server.Game.IsOnline(userId)
                && MainMenuController.instance?.IsScreenActive(MainMenuScreens.LoadingScreen) == false, 30), "the menu never came up");
            RunUntil(host, () => false, 1);
            peer = await OnThisThread(host, ScriptedPeer.LogInAsync(server.RestUrl, server.SocketUrl, AppToken, "hub-window-peer-" + tag));
            var clip = await OnThisThread(host, UploadAsync(server.RestUrl, peer));
            var hub = GlobalChatManager.instance!;
            var app = GlobalGameManager.instance!;

            hub.ShowChatScreen();
            hub.inputField.Text = language == 1 ? "مرحبا بالجميع" : "Hello everyone, who is up for a match?";
            hub.SendMessage();
            hub.SendEmoji(3);
            var text = language == 1 ? "أنا جاهز للعب الآن" : "Ready when you are";
            await OnThisThread(host, peer.EmitAsync("setChatChannelData", new { playerId = peer.PlayerId, message = Base64(text), type = 0 }));
            await OnThisThread(host, peer.EmitAsync("setChatChannelData", new { playerId = peer.PlayerId, message = Base64("21"), type = 1 }));
            var phrase = language == 1 ? app.allPredefinedArabicMsg[1] : app.allPredefinedMsg[1];
            await OnThisThread(host, peer.EmitAsync("setChatChannelData", new { playerId = peer.PlayerId, message = Base64(phrase + " PreID-1"), type = 0 }));
            await OnThisThread(host, peer.EmitAsync("setChatChannelData", new { playerId = peer.PlayerId, message = clip, type = 2 }));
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
            hub.selectedFriendData = app.allFriendsData.data[1];
            hub.ShowChatScreen();
            hub.selectedFriendData = app.allFriendsData.data[2];
            hub.ShowChatScreen();
            hub.selectedFriendData = app.allFriendsData.data[0];
            hub.ShowChatScreen();
            // The back end's own (empty) history comes first; the drawn one after it.
            RunUntil(host, () => false, 3);
            var me = app.playerPersonalDetails.playerId;
            hub.OnGetChatSocketResponse(
                $$$"""[{"status":true,"data":[{"fromPlayerId":"{{{peer.PlayerId}}}","type":0,"message":"{{{Base64(text)}}}"},{"fromPlayerId":"{{{me}}}","type":0,"message":"{{{Base64(language == 1 ? "لنلعب" : "Let's play")}}}"},{"fromPlayerId":"{{{peer.PlayerId}}}","type":1,"message":"{{{Base64("9")}}}"}]}]""",
                ListenType.AllFriendsMessage);
            hub.OnGetChatSocketResponse(
                $$$"""[{"type":"receivedMessage","data":{"playerId":"900002","toPlayerId":"{{{me}}}","type":0,"message":"{{{Base64("hi")}}}"}}]""",
                ListenType.Notification);
            RunUntil(host, () => false, 0.6);
            Screenshot(host, $"chat-conversation-{tag}.png");

            hub.OnRecordStart();
            RunUntil(host, () => false, 1.2, () => hub.OnFillProgress((float)(MicRecorder.Instance.TimePassedSinceStarting / GlobalChatManager.HoldLimitSeconds)));
            Screenshot(host, $"chat-recording-{tag}.png");
            MicRecorder.Instance.CancleRecording();
            hub.OnMicHoldFinish(0);
        }
        finally
        {
            if (peer is not null)
            {
                await OnThisThread(host, peer.DisposeAsync().AsTask());
            }

            host.Dispose();
            TestDevices.Reset();
            GameConstant.SOCKET_BASE_URL = GameConstant.DEFAULT_SOCKET_BASE_URL;
            GameConstant.SetBaseUrls(GameConstant.DEFAULT_REST_BASE_URL, GameConstant.DEFAULT_TOURNAMENT_BASE_URL);
            GameConstant.AppToken = GameConstant.DEFAULT_APP_TOKEN;
            Prefs.Use(null);
            AppFolders.OverrideRoot(null);
            SetDisplay(oldDisplay);
        }
    }

    /// <summary>One second of a tone uploaded as the peer's voice clip; the address the back end gave it.</summary>
    internal static async Task<string> UploadAsync(string restUrl, ScriptedPeer peer)
    {
        var samples = Enumerable.Range(0, 44_100).Select(i => (float)(0.4 * Math.Sin(2 * Math.PI * 330 * i / 44_100))).ToArray();
        var wav = SavWav.WavBytes(new Brimvale.Engine.Media.AudioClip("tone", 44_100, 1, samples), false);
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", peer.Token);
        using var form = new MultipartFormDataContent
        {
            { new StringContent(peer.SessionId), "sessionId" },
            { new StringContent("peer-clip"), "audioName" },
            { new ByteArrayContent(wav), "audio", "audio.wav" },
        };
        var reply = JsonNode.Parse(await (await http.PostAsync(restUrl + "/game/uploadAudio", form)).Content.ReadAsStringAsync())!;
        return reply["data"]!.GetValue<string>();
    }
}
