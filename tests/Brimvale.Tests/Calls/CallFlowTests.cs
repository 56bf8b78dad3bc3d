/*
 * Tests video calls between the real game and a scripted friend, with a real server between them.
 * CallPair.StartAsync boots the game, signs it in, logs the friend in, makes the two friends and
 * gives the friend a voice engine. The tests then click in the game or emit socket events as the
 * friend, and wait with CallPair.PumpUntil, which drives both sides. Results are read from the
 * game's screens, from the events the friend has seen and from the server's call store. Each test
 * starts its own pair and disposes it at the end.
 */
using System.Globalization;
using System.Text.Json;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Messaging;
using Brimvale.Platform;
using Brimvale.Server.Voice;
using Brimvale.Social;
using Brimvale.Tests.Menu;
using Brimvale.Tests.Online;
using Brimvale.Tests.Social;
using Microsoft.Extensions.DependencyInjection;

namespace Brimvale.Tests.Calls;

/// <summary>
/// A friend's player on a raw socket with a voice engine of its own (a 1 kHz tone and the test pattern) against
/// the game from its real start: the game's player (a 440 Hz tone) calls from the friend's row or is called,
/// and both hear and see each other through the real back end.
/// </summary>
internal sealed class CallPair : IAsyncDisposable
{
    private CallPair(MenuTestHost game, ScriptedPeer friend, VoiceEngine engine)
    {
        Game = game;
        Friend = friend;
        FriendEngine = engine;
    }

    public MenuTestHost Game { get; }

    public ScriptedPeer Friend { get; }

    public VoiceEngine FriendEngine { get; }

    /// <summary>
    /// The numeric account id doubles as the user id in the voice channel, so sound and frames are
    /// looked up by it.
    /// </summary>
    public uint MyUid => uint.Parse(Game.App.USER_ID, CultureInfo.InvariantCulture);

    public uint FriendUid => uint.Parse(Friend.UserId, CultureInfo.InvariantCulture);

    /// <summary>
    /// Read from the running server itself, so a status checked here is what the back end recorded
    /// and not what a screen shows.
    /// </summary>
    public ICallStore Calls => Game.Server!.Services.GetRequiredService<ICallStore>();

    /// <summary>
    /// The order matters: the game must be online before the friend logs in and the tests begin,
    /// since calls reach it over the menu socket. The caller owns the pair and must dispose it.
    /// </summary>
    public static async Task<CallPair> StartAsync(string device)
    {
        var game = await MenuTestHost.StartAsync(sockets: new Brimvale.Server.Game.MatchSettings());
        // Set before the boot, so the game has the tone as its microphone from the start. The
        // friend uses 1000 Hz, which lets Heard tell the two voices apart.
        game.Devices.VoiceCapture = new ToneVoiceCapture(440);
        game.Boot();
        game.PressSignIn("guest");
        game.WaitForHub();
        // A busy machine signs in slowly: the wait is generous.
        game.PumpUntil(() => Brimvale.Net.MainMenuSocketController.instance is { socketManager.Connected: true } && game.Server!.Game.IsOnline(game.App.USER_ID), 60);
        var friend = await ScriptedPeer.LogInAsync(game.Server!.RestUrl, game.Server.SocketUrl, MenuTestHost.AppToken, device);
        var social = game.Server.Services.GetRequiredService<Brimvale.Server.Social.ISocialStore>();
        // Makes the friendship directly in the server's store: AddRequest gives the request that
        // Accept then confirms. The request screens are not part of these tests.
        social.Accept(social.AddRequest(long.Parse(friend.UserId, CultureInfo.InvariantCulture), long.Parse(game.App.USER_ID, CultureInfo.InvariantCulture), ""));
        var engine = new VoiceEngine("peer", new VoiceEngineOptions
        {
            SocketBaseUrl = () => game.Server.SocketUrl,
            Token = () => friend.Token,
            Capture = new ToneVoiceCapture(1000),
        });
        engine.EnableVideo();
        engine.EnableLocalVideo(true);
        return new CallPair(game, friend, engine);
    }

    /// <summary>Runs the game and the friend's engine until the condition holds.</summary>
    public void PumpUntil(Func<bool> condition, double realSeconds = 60) => Game.PumpUntil(() =>
    {
        // The friend's engine moves only when this runs, once for each check of the condition.
        // Stepping the game's host alone leaves it standing still, so waits for sound or pictures
        // must go through this method.
        FriendEngine.Update();
        return condition();
    }, realSeconds);

    /// <summary>
    /// Evaluated anew on each enumeration, so it can be used inside a wait and picks up notices
    /// that arrive later.
    /// </summary>
    public IEnumerable<JsonElement> Notices(string type) =>
        Friend.Seen.Where(e => e.Event == "notification" && e.Payload.GetProperty("type").GetString() == type).Select(e => e.Payload);

    /// <summary>
    /// Opens the social screen and waits for the friend's row. The returned panel belongs to this
    /// opening, so a test that opens the list again must use the new one.
    /// </summary>
    public SocialPanelHandler OpenFriends()
    {
        var hub = SocialHubFlowTests.OpenSocial(Game);
        // A call goes only to a friend the list shows online.
        PumpUntil(() => hub.myFriendsContainer.Find(Friend.PlayerId)?.GetComponent<SocialFriendScript>() is { myFrienddata.isOnline: not 0 });
        Game.Host.Step(0.5);
        return hub;
    }

    /// <summary>
    /// The tests use action 1 to accept and 2 to reject. Answering does not join the voice channel;
    /// FriendJoins does that.
    /// </summary>
    public Task AnswerAsync(long callingId, int action) =>
        Friend.EmitAsync("videoCallRequestAction", new { playerId = Friend.PlayerId, callingId, callAction = action });

    /// <summary>
    /// The channel name is the shared prefix followed by the calling id, so both sides meet only if
    /// they hold the same id.
    /// </summary>
    public void FriendJoins(long callingId) => FriendEngine.JoinChannel(VideoChatRoomUiManager.CallChannelPrefix + callingId, "extra", FriendUid);

    /// <summary>
    /// Needs at least a fifth of a second of sound, and the wanted tone more than ten times as
    /// strong as the other: a power of 50 passes against 4 but not against 5. Silence fails, as 0
    /// is not greater than 0, so a wait simply goes on.
    /// </summary>
    public static bool Heard(short[] samples, double frequency, double other) =>
        samples.Length >= VoiceEngine.SampleRate / 5 && VoiceLoopback.Power(samples, frequency) > 10 * VoiceLoopback.Power(samples, other);

    public async ValueTask DisposeAsync()
    {
        // The friend's engine and socket close before the game, because both are connected to the
        // server the game holds.
        FriendEngine.Dispose();
        await Friend.DisposeAsync();
        await Game.DisposeAsync();
    }
}

/// <summary>
/// The trait lets a test run pick or skip these slower tests, which need the whole back end.
/// </summary>
[Trait("Category", "BackEnd")]
public sealed class CallFlowTests
{
    /// <summary>
    /// Looked up at each use, because the engine comes and goes with the call screen and is null
    /// outside a call.
    /// </summary>
    private static VoiceEngine? GameEngine => AgoraVideoChatManager.Instance?.Engine;

    /// <summary>
    /// The whole life of a call placed by the game: ringing, acceptance, sound and pictures both
    /// ways, then hanging up from the game's side.
    /// </summary>
    [Fact]
    public async Task A_call_from_the_friends_row_rings_is_accepted_carries_sound_and_pictures_both_ways_and_ends_for_both()
    {
        await using var pair = await CallPair.StartAsync("call-friend");
        var game = pair.Game;
        var hub = pair.OpenFriends();

        game.Click(hub.myFriendsContainer.Find(pair.Friend.PlayerId)!.Find("videoBtn"));
        pair.PumpUntil(() => game.Screen(MainMenuScreens.VideoCallScreen) != null
            && VideoBroadcastManager.instance is { IsAlive: true, txtCallingInfo.Text: "Calling..." });
        // The caller sees the remaining video time; the callee test below expects the same line to
        // be hidden.
        Assert.True(VideoBroadcastManager.instance!.txtRemainingTime.Node.Parent!.ActiveSelf);
        // The friend's notice and the game's own calling id arrive separately, so both are awaited
        // before they are compared.
        pair.PumpUntil(() => pair.Notices("VideoCallRequest").Any() && GlobalChatManager.instance!.MyCallingId > 0);
        long id = pair.Notices("VideoCallRequest").Single().GetProperty("callingId").GetInt64();
        Assert.Equal(id, GlobalChatManager.instance!.MyCallingId);

        await pair.AnswerAsync(id, 1);
        pair.FriendJoins(id);
        // One wait covers both directions: the friend's picture at full size and its 1000 Hz tone
        // in the game, and the game's 440 Hz tone and frames at the friend.
        pair.PumpUntil(() => VideoChatRoomUiManager.Instance!.frdimg?.Texture is { Width: VoiceEngine.VideoWidth, Height: VoiceEngine.VideoHeight }
            && GameEngine is { } mine && CallPair.Heard(mine.HeardAudio(pair.FriendUid), 1000, 440)
            && CallPair.Heard(pair.FriendEngine.HeardAudio(pair.MyUid), 440, 1000)
            && pair.FriendEngine.FramesReceived(pair.MyUid) > 0);
        // The acceptance has long been sent by now, so the clock is awaited at two seconds or more
        // rather than at an exact value, which would depend on how long the media took.
        var clock = VideoBroadcastManager.instance!;
        // The acceptance starts the caller's clock; the calling line gives way to it.
        pair.PumpUntil(() => clock.txtCallingInfo.Text == "" && clock.durationTime >= TimeSpan.FromSeconds(2));
        Assert.StartsWith("0M : ", clock.txtRunTime.Text);

        game.Click(game.Screen(MainMenuScreens.VideoCallScreen)!.Find("Buttons/EndCall"));
        // The screen goes, and with it the engine.
        pair.PumpUntil(() => game.Screen(MainMenuScreens.VideoCallScreen) == null && pair.Notices("VideoCallEnd").Any()
            && AgoraVideoChatManager.Instance!.Engine is null);
        // Hanging up after an accepted call is stored as ended, unlike the rejected and unanswered
        // cases below.
        Assert.Equal(CallStatus.Ended, pair.Calls.Get(id)!.Status);
    }

    /// <summary>
    /// The same call the other way round: the friend emits the request, and the game's player joins
    /// from the notice.
    /// </summary>
    [Fact]
    public async Task A_call_from_the_friend_shows_the_notice_whose_join_opens_the_callee_screen_until_the_friend_hangs_up()
    {
        await using var pair = await CallPair.StartAsync("call-caller");
        var game = pair.Game;
        await pair.Friend.EmitAsync("videoCallRequest", new { playerId = pair.Friend.PlayerId, toPlayerId = game.App.playerPersonalDetails.playerId });
        var toast = CustomToastMessage.instance!;
        pair.PumpUntil(() => toast.VideoCallActionTostMsg.ActiveSelf);
        // The friend learns the calling id from the reply to its own request. It must equal the id
        // the game took from the notice, or the two would join different channels.
        var reply = pair.Friend.Seen.First(e => e.Event == "videoCallRequestRes").Payload;
        long id = reply.GetProperty("callingId").GetInt64();
        Assert.Equal(id, GlobalChatManager.instance!.MyCallingId);
        // The friend is in the channel before Join is pressed, so its picture can appear once the
        // game has joined.
        pair.FriendJoins(id);

        game.Click(toast.VideoCallActionTostMsg.Find("JoinBtn"));
        pair.PumpUntil(() => VideoBroadcastManager.instance is { IsAlive: true } && VideoChatRoomUiManager.Instance?.frdimg?.Texture is not null);
        Assert.False(GlobalChatManager.instance.IsMeCalling);
        Assert.False(VideoBroadcastManager.instance!.txtRemainingTime.Node.Parent!.ActiveSelf);
        pair.PumpUntil(() => GameEngine is { } mine && CallPair.Heard(mine.HeardAudio(pair.FriendUid), 1000, 440));

        // The friend hangs up by reporting the seconds used. With 3 seconds the call ends as
        // Ended; a report of 0 for a call nobody took ends as Unanswered in the next test.
        await pair.Friend.EmitAsync("updateVideoCallSeconds", new { playerId = pair.Friend.PlayerId, callingId = id, totalSeconds = 3 });
        pair.PumpUntil(() => game.Screen(MainMenuScreens.VideoCallScreen) == null);
        Assert.Equal(CallStatus.Ended, pair.Calls.Get(id)!.Status);
    }

    /// <summary>
    /// Three calls in a row on one pair, each starting only after the one before has left the
    /// screen: rejected, refused as busy, and never answered.
    /// </summary>
    [Fact]
    public async Task A_rejected_call_closes_a_busy_friend_only_says_so_and_an_unanswered_call_ends_hiding_the_notice()
    {
        await using var pair = await CallPair.StartAsync("call-busy");
        var game = pair.Game;
        var hub = pair.OpenFriends();
        // The list is drawn anew when it comes again: the friend's row is looked up at each use.
        Node? VideoButton() => hub.myFriendsContainer.Find(pair.Friend.PlayerId)?.Find("videoBtn");

        game.Click(VideoButton());
        pair.PumpUntil(() => pair.Notices("VideoCallRequest").Any() && game.Screen(MainMenuScreens.VideoCallScreen) != null);
        // Last picks the newest notice, the one for the call just placed.
        long rejected = pair.Notices("VideoCallRequest").Last().GetProperty("callingId").GetInt64();
        await pair.AnswerAsync(rejected, 2);
        pair.PumpUntil(() => game.Screen(MainMenuScreens.VideoCallScreen) == null && pair.Calls.Get(rejected)!.Status == CallStatus.Rejected);

        // Busy: the friend is on a call with someone else; the refusal opens nothing and joins nothing.
        await using var other = await ScriptedPeer.LogInAsync(game.Server!.RestUrl, game.Server.SocketUrl, MenuTestHost.AppToken, "call-other");
        // The third player must also be a friend of the friend, so this second friendship is made
        // in the store before that player calls.
        var social = game.Server.Services.GetRequiredService<Brimvale.Server.Social.ISocialStore>();
        social.Accept(social.AddRequest(long.Parse(other.UserId, CultureInfo.InvariantCulture), long.Parse(pair.Friend.UserId, CultureInfo.InvariantCulture), ""));
        await other.EmitAsync("videoCallRequest", new { playerId = other.PlayerId, toPlayerId = pair.Friend.PlayerId });
        // The reply shows that the server has taken the other call; only then does the friend
        // count as busy for the game's attempt.
        pair.PumpUntil(() => other.Seen.Any(e => e.Event == "videoCallRequestRes"));
        game.Host.Step(0.5);
        // The row may be redrawn when the list comes again, so the button is awaited until it is
        // visible and looked up once more for the click.
        pair.PumpUntil(() => VideoButton() is { ActiveInHierarchy: true });
        game.Click(VideoButton());
        pair.PumpUntil(() => game.Screen(MainMenuScreens.Message) != null);
        // A refused call shows the message only: no call screen opens and no engine is created.
        Assert.Null(game.Screen(MainMenuScreens.VideoCallScreen));
        Assert.Null(AgoraVideoChatManager.Instance!.Engine);

        // The friend calls and nobody answers: its own no-answer wait ends the call, and the notice goes.
        var friendsCall = other.Seen.First(e => e.Event == "videoCallRequestRes").Payload.GetProperty("callingId").GetInt64();
        // Ends the other call first, so that the friend is free to call the game.
        await other.EmitAsync("updateVideoCallSeconds", new { playerId = other.PlayerId, callingId = friendsCall, totalSeconds = 0 });
        game.Menu.DestroyScreen(MainMenuScreens.Message);
        await pair.Friend.EmitAsync("videoCallRequest", new { playerId = pair.Friend.PlayerId, toPlayerId = game.App.playerPersonalDetails.playerId });
        var toast = CustomToastMessage.instance!;
        pair.PumpUntil(() => toast.VideoCallActionTostMsg.ActiveSelf);
        long unanswered = GlobalChatManager.instance!.MyCallingId;
        await pair.Friend.EmitAsync("updateVideoCallSeconds", new { playerId = pair.Friend.PlayerId, callingId = unanswered, totalSeconds = 0 });
        pair.PumpUntil(() => !toast.VideoCallActionTostMsg.ActiveSelf);
        // The report of 0 seconds hides the game's notice and is stored as unanswered.
        Assert.Equal(CallStatus.Unanswered, pair.Calls.Get(unanswered)!.Status);
    }

    /// <summary>
    /// Two limits of the caller's clock in one test: giving up on a friend who never joins, and
    /// running out of video time during a call.
    /// </summary>
    [Fact]
    public async Task An_unjoined_friend_is_given_up_ten_seconds_after_the_own_join_and_a_caller_with_60_s_is_cut_off_after_59_ticks_reporting_59_once()
    {
        await using var pair = await CallPair.StartAsync("call-clock");
        var game = pair.Game;
        var hub = pair.OpenFriends();
        // Reads the hub variable at each call, so it follows the panel assigned after the list is
        // opened a second time.
        Node? VideoButton() => hub.myFriendsContainer.Find(pair.Friend.PlayerId)?.Find("videoBtn");
        // True once the game's own user is in the channel, the moment from which the ten seconds
        // are counted.
        bool OwnJoined() => AgoraVideoChatManager.Instance?.ConnectedUsersVideoData.ContainsKey(pair.MyUid) == true;

        // Nobody answers: ten waits of a second after the own join, and the caller gives up.
        game.Click(VideoButton());
        pair.PumpUntil(() => game.Screen(MainMenuScreens.VideoCallScreen) != null && OwnJoined() && GlobalChatManager.instance!.MyCallingId > 0);
        var unanswered = GlobalChatManager.instance!.MyCallingId;
        // After 9.5 seconds the screen must still be there; one more second makes 10.5, past the
        // limit of ten, and it must be gone.
        game.Host.Step(9.5);
        Assert.NotNull(game.Screen(MainMenuScreens.VideoCallScreen));
        game.Host.Step(1);
        Assert.Null(game.Screen(MainMenuScreens.VideoCallScreen));
        pair.PumpUntil(() => pair.Calls.Get(unanswered)!.Status == CallStatus.Unanswered);

        // 60 s of video time: the remaining time reaches 1 s at the 59th tick, which ends the call.
        var account = long.Parse(game.App.USER_ID, CultureInfo.InvariantCulture);
        // Writes the 60 seconds straight into the server's database. The game still holds its old
        // record, so it has to fetch the user data before the new amount shows.
        using (var connection = game.Server!.Services.GetRequiredService<Brimvale.Server.Data.Database>().Open())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "UPDATE accounts SET video_seconds = 60 WHERE id = $a";
            command.Parameters.AddWithValue("$a", account);
            command.ExecuteNonQuery();
        }
        game.App.FetchUserData();
        pair.PumpUntil(() => game.App.playerPersonalDetails.videoSeconds == 60);
        hub = pair.OpenFriends();
        game.Click(VideoButton());
        // The id of the first call may still be set, so the wait asks for a different one before
        // the friend answers it.
        pair.PumpUntil(() => GlobalChatManager.instance!.MyCallingId is var id && id > 0 && id != unanswered && OwnJoined());
        var call = GlobalChatManager.instance!.MyCallingId;
        await pair.AnswerAsync(call, 1);
        pair.FriendJoins(call);
        // Taken only now, because the first call's screen is gone and the second call has its own
        // clock.
        var clock = VideoBroadcastManager.instance!;
        pair.PumpUntil(() => clock.txtCallingInfo.Text == "" && VideoChatRoomUiManager.Instance!.frdimg is not null);
        // Some seconds may have passed while waiting, so only the rest up to 58 is stepped: with 2
        // ticks done, 56 more. Of the 60 seconds 2 are then left, shown as 02S, and no message is
        // up yet.
        var ticked = (int)clock.durationTime.TotalSeconds;
        game.Host.Step(58 - ticked);
        Assert.Equal(TimeSpan.FromSeconds(58), clock.durationTime);
        Assert.Equal("00M : 02S", clock.txtRemainingTime.Text);
        Assert.Null(game.Screen(MainMenuScreens.Message));
        // One more tick gives 59 and brings the message.
        game.Host.Step(1);
        Assert.Equal(TimeSpan.FromSeconds(59), clock.durationTime);
        Assert.NotNull(game.Screen(MainMenuScreens.Message));
        // Three further seconds must not move the clock, which shows that it stopped at the
        // cut-off.
        game.Host.Step(3);
        Assert.Equal(TimeSpan.FromSeconds(59), clock.durationTime);
        pair.PumpUntil(() => pair.Calls.Get(call)!.Status == CallStatus.Ended && game.Screen(MainMenuScreens.VideoCallScreen) == null);
        // Keeps only the disconnect reports from the analytics file. An earlier call may have left
        // one too, so the check asks for exactly one that carries 59 seconds.
        var reports = File.ReadAllLines(Path.Combine(Brimvale.Engine.Storage.AppFolders.Data, AnalyticsFileSink.AnalyticsFile))
            .Where(l => l.Contains("\"video_call_disconnected\"", StringComparison.Ordinal)).ToList();
        Assert.Single(reports, l => l.Contains("00 H:00 M:59 S", StringComparison.Ordinal));
    }
}
