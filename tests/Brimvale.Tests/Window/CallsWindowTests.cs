/*
 * Plays one video call from both ends and saves a picture at each stage. The game runs in the
 * HubWindow, while the friend is made of two parts: a ScriptedPeer that sends and receives the
 * call's socket events, and a VoiceEngine that carries sound and pictures. The local Run function
 * moves both sides on together while the test waits. The order matters, since the history at the
 * end is expected to hold the call that was taken and the one that was refused.
 */
using System.Globalization;
using Brimvale.Core;
using Brimvale.Engine.Storage;
using Brimvale.Menu;
using Brimvale.Messaging;
using Brimvale.Platform;
using Brimvale.Server;
using Brimvale.Server.Social;
using Brimvale.Social;
using Brimvale.Tests.Online;
using Microsoft.Extensions.DependencyInjection;
using static Brimvale.Tests.Window.WindowFrames;

namespace Brimvale.Tests.Window;

/// <summary>
/// A video call drawn in a real window in both languages against the local back end, with a friend's engine
/// on the other side: calling, the call with both pictures, the incoming-call notice, and the history with
/// its complaint pop-up.
/// </summary>
[Trait("Category", "Window")]
public sealed class CallsWindowTests
{
    private const string AppToken = "calls-window-app-token";

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public async Task The_call_screens_draw_in_a_window(LanguageType language)
    {
        var device = "calls-window-" + language;
        await using var window = await HubWindow.OpenAsync(AppToken, device, language);
        var server = window.Server;
        var userId = window.Id;
        var suffix = window.Suffix;
        var host = window.Host;
        // Both are declared outside the try so that the finally block can release whichever of
        // them was made before a failure.
        ScriptedPeer? friend = null;
        VoiceEngine? engine = null;
        try
        {
            // A generated tone takes the microphone's place, and the boot counts as done only once
            // the server reports this user as online.
            window.Boot(new TestDevices { Online = () => true, VoiceCapture = new ToneVoiceCapture(440) },
                () => server.Game.IsOnline(userId.ToString(CultureInfo.InvariantCulture)), "the menu never came up");
            friend = await OnThisThread(host, ScriptedPeer.LogInAsync(server.RestUrl, server.SocketUrl, AppToken, device + "-friend"));
            var social = server.Services.GetRequiredService<ISocialStore>();
            // The friendship is written straight into the server's store, before the social panel
            // is opened, so the friend is there to be called.
            social.Accept(social.AddRequest(long.Parse(friend.UserId, CultureInfo.InvariantCulture), userId, ""));
            var peer = friend;
            engine = new VoiceEngine("peer", new VoiceEngineOptions { SocketBaseUrl = () => server.SocketUrl, Token = () => peer.Token, Capture = new ToneVoiceCapture(1000) });
            engine.EnableVideo();
            engine.EnableLocalVideo(true);
            var other = engine;
            // The friend's engine gets its Update from this loop, so waits made while it is in use
            // go through Run. A condition that stays false simply lets the given time pass, and
            // the result is then ignored.
            bool Run(Func<bool> condition, double seconds) => RunUntil(host, condition, seconds, other.Update);

            Press(MenuHandller.instance!.footerButtons[(int)FooterElements.SOCIAL].Node);
            var hub = SocialPanelHandler.instance!;
            Assert.True(Run(() => hub.myFriendsContainer.Find(peer.PlayerId)?.GetComponent<SocialFriendScript>() is { myFrienddata.isOnline: not 0 }, 15), "no friend");
            Run(() => false, 0.5);
            Press(hub.myFriendsContainer.Find(peer.PlayerId)!.Find("videoBtn")!);
            // Both ends are checked: the calling text is up here, and the friend's socket has
            // received the request.
            Assert.True(Run(() => VideoBroadcastManager.instance is { IsAlive: true } b && b.txtCallingInfo.Text.Length > 0
                && peer.Seen.Any(e => e.Event == "notification" && e.Payload.GetProperty("type").GetString() == "VideoCallRequest"), 15), "no calling screen");
            Run(() => false, 0.6);
            Screenshot(host, "call-calling" + suffix);

            // The id exists only once the call has been placed. The friend's answer carries it,
            // and the channel joined below is named after it, so both sides meet in the same call.
            var id = GlobalChatManager.instance!.MyCallingId;
            await OnThisThread(host, peer.EmitAsync("videoCallRequestAction", new { playerId = peer.PlayerId, callingId = id, callAction = 1 }));
            other.JoinChannel("VideoChat" + id, "extra", uint.Parse(peer.UserId, CultureInfo.InvariantCulture));
            var ui = VideoChatRoomUiManager.Instance!;
            // Waits for the friend's picture, the player's own picture and at least three seconds
            // on the call's clock, so the screenshot shows a call that is truly running.
            Assert.True(Run(() => ui.frdimg?.Texture is not null && ui.videoChatMyUi.Find("Mask/Video")!.GetComponent<Brimvale.Engine.Ui.RawImage>()!.Texture is not null
                && VideoBroadcastManager.instance!.durationTime.TotalSeconds >= 3, 20), "the pictures never came");
            Screenshot(host, "call-both-views" + suffix);
            Press(Live(MainMenuScreens.VideoCallScreen)!.Find("Buttons/EndCall")!);
            Assert.True(Run(() => MainMenuController.instance!.IsScreenActive(MainMenuScreens.VideoCallScreen) == false, 15), "the call never ended");
            // Hanging up in the game does not take the friend's engine out of the channel, so it
            // leaves by itself before the next call.
            other.LeaveChannel();

            await OnThisThread(host, peer.EmitAsync("videoCallRequest", new { playerId = peer.PlayerId, toPlayerId = GlobalGameManager.instance!.playerPersonalDetails.playerId }));
            var toast = CustomToastMessage.instance!;
            Assert.True(Run(() => toast.VideoCallActionTostMsg.ActiveSelf, 15), "no incoming call");
            Run(() => false, 0.6);
            Screenshot(host, "call-incoming" + suffix);
            Press(toast.VideoCallActionTostMsg.Find("CancelBtn")!);
            Assert.True(Run(() => !toast.VideoCallActionTostMsg.ActiveSelf, 10), "the notice stayed");

            MainMenuController.instance!.ShowScreen(MainMenuScreens.VideoCallHistory);
            // Two rows are expected, one for each call above; only live nodes count.
            Assert.True(Run(() => Live(MainMenuScreens.VideoCallHistory)?.GetComponent<VideoCallHistoryScript>() is { } h
                && h.callRecordContainer.Children.Count(c => c.IsAlive) == 2, 15), "no history");
            Run(() => false, 0.6);
            Screenshot(host, "call-history" + suffix);
            var history = Live(MainMenuScreens.VideoCallHistory)!.GetComponent<VideoCallHistoryScript>()!;
            Press(history.callRecordContainer.Children.First(c => c.IsAlive).Find("Complaint")!);
            // Fills the field exactly to its limit with a letter of the language on show, which
            // the counter then reports as 200 of 200.
            history.complaintField.Text = new string(language == LanguageType.Arabic ? 'ب' : 'a', VideoCallHistoryScript.ComplaintLimit);
            Run(() => false, 0.6);
            Assert.Equal("200/200", history.txtShowCount.Text);
            Screenshot(host, "call-complaint" + suffix);
        }
        finally
        {
            engine?.Dispose();
            if (friend is not null)
                await OnThisThread(host, friend.DisposeAsync().AsTask());
            // The storage root override is cleared even after a failure, so that it does not
            // outlast this test.
            Brimvale.Engine.Storage.AppFolders.OverrideRoot(null);
        }
    }

    /// <summary>
    /// The node itself must carry the Button, since its children are not searched. Click is called
    /// directly, so the pointer's position plays no part.
    /// </summary>
    private static void Press(Brimvale.Engine.Core.Node node)
    {
        var button = node.GetComponent<Brimvale.Engine.Ui.Button>();
        Assert.NotNull(button);
        button.Click();
    }

    /// <summary>
    /// Looks in the layer the screen belongs to and passes over copies that are destroyed or
    /// hiding, so a screen on its way out counts as absent and gives null.
    /// </summary>
    private static Brimvale.Engine.Core.Node? Live(MainMenuScreens screen) =>
        MainMenuController.instance!.screenLayers[(int)MainMenuController.GetScreenLayer(screen)].Children
            .FirstOrDefault(c => c.IsAlive && c.GetComponent<ScreenScript>() is { } s && Equals(s.GetScreenType(), screen) && !s.IsHiding());
}
