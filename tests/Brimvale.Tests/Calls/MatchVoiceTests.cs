/*
 * Puts the game client and a second, scripted player at one table and checks that voice, seat
 * marks, muting and text chat pass between them. The two sides capture different pure tones, so
 * the decoded samples show who was heard: 1 kHz at the client is the other player, 440 Hz at the
 * other player is the client. The client side runs on the static VoiceChatManager.Instance and the
 * devices set through GameBoot.UseDevices, which outlive a test, so both finally blocks replace or
 * reset them. Waiting goes through StepUntil, which is also handed the second engine's Update.
 */
using System.Globalization;
using Brimvale.Core;
using Brimvale.Match;
using Brimvale.Platform;
using Brimvale.Tests.Online;

namespace Brimvale.Tests.Calls;

/// <summary>
/// Match voice and the match's text channel through the real back end: the game's seat (a 440 Hz tone) and a
/// scripted player with an engine of its own (1 kHz) at one two-seat table.
/// </summary>
[Trait("Category", "BackEnd")]
public sealed class MatchVoiceTests
{
    /// <summary>
    /// One long scenario whose steps build on each other: join, pause and resume, hearing,
    /// silencing everybody, silencing one seat, text lines, chat screen. The unread counts near the
    /// end depend on the exact number of lines sent before them, so a line added or dropped midway
    /// changes those figures.
    /// </summary>
    [Fact]
    public async Task The_table_hears_each_other_a_seats_mute_silences_it_here_only_and_chat_lines_carry_the_server_known_sender()
    {
        var table = new ChatTable();
        await table.InitializeAsync();
        VoiceEngine? peerEngine = null;
        try
        {
            var back = table.Back;
            var peer = table.Peer;
            var tableId = table.TableId;
            // Voice addresses a player by number and the match by string, so the same id is parsed
            // once here and used in both forms, as in HeardAudio(theirs) and
            // GetPlayerObject(peer.UserId).
            uint mine = uint.Parse(back.App.USER_ID, CultureInfo.InvariantCulture), theirs = uint.Parse(peer.UserId, CultureInfo.InvariantCulture);
            peerEngine = new VoiceEngine("peer", new VoiceEngineOptions
            {
                SocketBaseUrl = () => back.Server.SocketUrl,
                Token = () => peer.Token,
                Capture = new ToneVoiceCapture(1000),
            });
            // A non-null local for the lambdas and Pump to capture; peerEngine itself stays
            // nullable because the finally block may run before it is assigned.
            var engine = peerEngine;
            var texts = new List<(string Sender, string Text)>();
            // Subscribed before the text channel is joined, so that no line can arrive unrecorded
            // and the later count of exactly 1 holds.
            engine.TextMessageReceived += (sender, text) => texts.Add((sender, text));
            engine.JoinChannel(tableId, "extra", theirs);
            engine.JoinTextChannel("Text" + tableId);
            // Steps the client and the second player's engine together until the condition holds.
            // With the client alone being stepped, the engine made here would not get its Update
            // calls.
            bool Pump(Func<bool> condition) => back.StepUntil(condition, 60, engine.Update);
            Assert.True(Pump(() => VoiceChatManager.Instance is { IsJoined: true, ChannelName.Length: > 0 }), "the match never joined its voice channel");
            var (joinedAs, joinedTo) = (VoiceChatManager.Instance.VoiceUserId, VoiceChatManager.Instance.ChannelName);

            // A pause leaves the channel, keeping its name; the resume joins it again as the same uid, with
            // the device's tone as its microphone from then on.
            VoiceChatManager.Instance.OnApplicationPause(true);
            Assert.Null(VoiceChatManager.Instance.Engine);
            Assert.Equal(joinedTo, VoiceChatManager.Instance.ChannelName);
            // The devices change while the manager has no engine, as asserted above, so the engine
            // made on resume is the one that picks up the 440 Hz capture.
            GameBoot.UseDevices(new DeviceServices { Network = new DesktopNetwork(), Microphone = new NoMicrophone(), VoiceCapture = new ToneVoiceCapture(440) });
            VoiceChatManager.Instance.OnApplicationPause(false);
            // Checked with no step in between: the uid and the channel name must be right as soon
            // as the resume call returns, before the join is answered.
            Assert.Equal((joinedAs, joinedTo), (VoiceChatManager.Instance.VoiceUserId, VoiceChatManager.Instance.ChannelName));

            // The pattern comes first so that HeardAudio is asked for only once the client has
            // joined and has an engine. Both directions must then hold in the same step, with the
            // expected tone given before the listener's own.
            Assert.True(Pump(() => VoiceChatManager.Instance is { IsJoined: true, Engine: { } voice }
                && CallPair.Heard(voice.HeardAudio(theirs), 1000, 440) && CallPair.Heard(engine.HeardAudio(mine), 440, 1000)),
            "the table never heard itself");
            Assert.Equal(tableId, VoiceChatManager.Instance.ChannelName);
            var seat = back.Match.GetPlayerObject(peer.UserId)!.Panel!;
            Assert.True(Pump(() => seat.LitBars > 0), "the speaking seat was never marked");
            // The engine reports the local speaker as uid 0: in a match that is our own seat.
            Assert.True(Pump(() => back.Match.GetPlayerObject(back.App.USER_ID)!.Panel!.LitBars > 0), "our own speaking seat was never marked");

            // Everybody silenced, then heard again.
            var voice = VoiceChatManager.Instance;
            voice.ToggleAllUserAudio();
            Assert.Equal(0, voice.Engine!.AllRemoteVolume);
            // The buffer still holds the tone from before. After clearing, the wait for a fifth of
            // a second of new samples proves that sound keeps arriving and is turned to zeros, and
            // keeps the check below from passing on an empty buffer.
            voice.Engine.ClearHeardAudio();
            Assert.True(Pump(() => voice.Engine.HeardAudio(theirs).Length >= VoiceEngine.SampleRate / 5));
            Assert.All(voice.Engine.HeardAudio(theirs), s => Assert.Equal(0, s));
            voice.ToggleAllUserAudio();
            Assert.Equal(100, voice.Engine.AllRemoteVolume);
            // Drops the zeros gathered while silenced, so that the tone is judged on what arrives
            // after the volume went back to 100.
            voice.Engine.ClearHeardAudio();
            Assert.True(Pump(() => CallPair.Heard(voice.Engine.HeardAudio(theirs), 1000, 440)), "the table was not heard again");

            // Silenced here: nothing more of it is heard on this side, while the other side still hears us.
            back.Rest.Host.Driver.Click(seat.MicButton.Node);
            Assert.True(seat.isMuted);
            Assert.True(Pump(() => VoiceChatManager.Instance.Engine!.UserVolume(theirs) == 0));
            // Cleared only after the volume for that uid has reached 0; samples decoded before the
            // click took effect would break the all-zero check. The other side's buffer is emptied
            // too, so that hearing us there rests on new sound.
            VoiceChatManager.Instance.Engine!.ClearHeardAudio();
            engine.ClearHeardAudio();
            Assert.True(Pump(() => CallPair.Heard(engine.HeardAudio(mine), 440, 1000)), "the other side stopped hearing us");
            Assert.All(VoiceChatManager.Instance.Engine.HeardAudio(theirs), s => Assert.Equal(0, s));

            // The match's text channel: what the other player sends arrives with the id the back end knows.
            var channel = TextChatManager.instance!;
            // The client must be in the channel before the other player sends, or the first line
            // could be missed.
            Assert.True(Pump(() => channel.ChannelName == "Text" + tableId));
            engine.SendTextMessage(Json.Serialize(ChatData.Message.TextMessage(Utility.ToBase64String("hello table"))));
            Assert.True(Pump(() => channel.ChatData.Any(c => c.playerId == peer.UserId)), "the other player's line never came");
            // No chat screen is open yet, so the line counts as unread and the badge on our own
            // seat shows it.
            Assert.Equal(1, channel.UnreadMessageCount);
            var own = back.Match.GetPlayerObject(back.App.USER_ID)!.Panel!;
            Assert.True(own.UnreadBadge.ActiveInHierarchy);
            Assert.Equal("1", own.UnreadCount.Text);
            ChatSender.SendToTextChannel(false, Utility.ToBase64String("hi back"));
            Assert.True(Pump(() => texts.Count == 1), "our line never reached the other player");
            // The message is built from its text alone, so the sender's id has to come with the
            // delivery and not from the body.
            Assert.Equal(back.App.USER_ID, texts[0].Sender);

            // The channel keeps its last 50 lines: 49 more from the other side push out its first, not ours.
            for (var i = 2; i <= 50; i++)
                engine.SendTextMessage(Json.Serialize(ChatData.Message.TextMessage(Utility.ToBase64String("line " + i))));
            // Two lines are already stored, so the last index is valid. Waiting for the text of
            // the final line, not for a count, matters because the count stops growing at the cap.
            Assert.True(Pump(() => Utility.FromBase64String(channel.ChatData[^1].message.message) == "line 50"), "the other player's lines never all came");
            Assert.Equal(TextChatManager.MAX_CHAT_HITORY_SAVE, channel.ChatData.Count);
            Assert.Equal("hi back", Utility.FromBase64String(channel.ChatData[0].message.message));
            // Every line stored while no screen listened counts, our own too.
            Assert.Equal(51, channel.UnreadMessageCount);
            Assert.Equal("51", own.UnreadCount.Text);

            var screen = ChatScreenUiManager.Build(LanguageType.English);
            screen.SetParent(back.Match.Node);
            back.Rest.Host.Frame(0);
            // Counts live children, one for each line kept. Showing the screen also marks the
            // lines as read, which the next two checks see as a count of 0 and a hidden badge.
            Assert.True(Pump(() => screen.GetComponent<ChatScreenUiManager>()!.container.Children.Count(c => c.IsAlive) == TextChatManager.MAX_CHAT_HITORY_SAVE));
            Assert.Equal(0, channel.UnreadMessageCount);
            Assert.False(own.UnreadBadge.ActiveSelf);
            Brimvale.Engine.Core.Node.Destroy(screen);
        }
        finally
        {
            // Null when the test failed before the engine was made. The fresh manager comes after
            // DestroyRTC, so the next test starts with neither the old engine nor its channel
            // name.
            peerEngine?.Dispose();
            await table.DisposeAsync();
            VoiceChatManager.Instance.DestroyRTC();
            VoiceChatManager.Instance = new VoiceChatManager();
            TestDevices.Reset();
        }
    }

    /// <summary>
    /// Two people and two bots share the table. Bots have no voice, so their seats must stay dark
    /// while both speakers' seats light up.
    /// </summary>
    [Fact]
    public async Task At_a_four_seat_table_with_two_bots_the_two_people_hear_each_other_and_only_the_speakers_seats_light()
    {
        // Replaced before the client starts, so that state left in the static instance by an
        // earlier test cannot pass for a join in this one.
        VoiceChatManager.Instance = new VoiceChatManager();
        // The bots come when the wait is over, long after the other person sat down.
        await using var back = await OnlineBackEnd.StartAsync(new Brimvale.Server.Game.MatchSettings
        {
            BotWait = TimeSpan.FromSeconds(8),
            StartCountdown = TimeSpan.FromMilliseconds(200),
            TickInterval = TimeSpan.FromMilliseconds(10),
            UndoWindow = TimeSpan.Zero,
            TurnSeconds = 60,
        });
        ScriptedPeer? peer = null;
        VoiceEngine? engine = null;
        try
        {
            back.LogIn("four-client", roomId: "4", players: 4);
            GameBoot.UseDevices(new DeviceServices { Network = new DesktopNetwork(), Microphone = new NoMicrophone(), VoiceCapture = new ToneVoiceCapture(440) });
            back.OpenMatch();
            // The client's manual clock runs ahead of the server's real one: its search countdown, left to run,
            // would give up before the server's wait for bots is over.
            static void HoldSearch() => Brimvale.Net.SearchingScreenManager.instance?.ToggleSearchingTimer(false, 0);
            // The second person joins only after the client's table exists; both ask for room "4"
            // with four places and so end up together.
            Assert.True(back.StepUntil(() => back.Server.Tables.Count == 1, 30, HoldSearch), "the client never joined");
            peer = await ScriptedPeer.JoinAsync(back.Server.RestUrl, back.Server.SocketUrl, OnlineBackEnd.AppToken, "four-peer", "4");
            Assert.True(back.StepUntil(() => back.Match.IsSeated, 60, HoldSearch), "the match never started");
            back.Match.Node.Find("SearchingScreen")?.SetActive(false);
            back.Match.Node.Find("SearchingScreen")?.SetActive(false);
            // Single throws unless there is exactly one table, which also proves that the two
            // people were not seated apart.
            var table = back.Server.Tables.Single();
            Assert.Equal(2, table.Seats.Count(s => s is { IsBot: true }));
            Assert.Equal(2, table.Seats.Count(s => s is { IsBot: false }));

            uint mine = uint.Parse(back.App.USER_ID, CultureInfo.InvariantCulture), theirs = uint.Parse(peer.UserId, CultureInfo.InvariantCulture);
            engine = new VoiceEngine("peer", new VoiceEngineOptions
            {
                SocketBaseUrl = () => back.Server.SocketUrl,
                Token = () => peer.Token,
                Capture = new ToneVoiceCapture(1000),
            });
            engine.JoinChannel(table.Id, "extra", theirs);
            bool Pump(Func<bool> condition) => back.StepUntil(condition, 60, engine.Update);
            // Kept in a variable so that the failure text below is put together after the wait and
            // shows the final state. That text is built on success too, hence its null-conditional
            // access to Engine.
            var heard = Pump(() => VoiceChatManager.Instance is { IsJoined: true, Engine: { } voice }
                && CallPair.Heard(voice.HeardAudio(theirs), 1000, 440) && CallPair.Heard(engine.HeardAudio(mine), 440, 1000));
            Assert.True(heard, $"the two people never heard each other: joined {VoiceChatManager.Instance.IsJoined} {VoiceChatManager.Instance.ChannelName} capture {VoiceChatManager.Instance.Engine?.CaptureName} heard {VoiceChatManager.Instance.Engine?.HeardAudio(theirs).Length}, peer in {engine.IsInChannel} heard {engine.HeardAudio(mine).Length}");
            var theirSeat = back.Match.GetPlayerObject(peer.UserId)!.Panel!;
            var ownSeat = back.Match.GetPlayerObject(back.App.USER_ID)!.Panel!;
            Assert.True(Pump(() => theirSeat.LitBars > 0 && ownSeat.LitBars > 0), "the speakers' seats were never marked");
            var bots = table.Seats.Where(s => s is { IsBot: true }).Select(s => back.Match.GetPlayerObject(s!.UserId)!.Panel!).ToList();
            // Checked first because Assert.All passes on an empty list.
            Assert.Equal(2, bots.Count);
            Assert.All(bots, b => Assert.Equal(0, b.LitBars));
        }
        finally
        {
            // The engine and the peer may still be null if an earlier step failed. The back end is
            // disposed after this block, so it is still running while both sides hang up.
            engine?.Dispose();
            if (peer is not null)
                await peer.DisposeAsync();
            VoiceChatManager.Instance.DestroyRTC();
            VoiceChatManager.Instance = new VoiceChatManager();
            TestDevices.Reset();
        }
    }
}
