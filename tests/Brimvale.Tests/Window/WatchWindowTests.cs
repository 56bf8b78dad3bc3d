/*
 * Plays one online match against a server started in the same process, with the test's own thread
 * drawing the window throughout. Process-wide settings (display, folders, preferences, addresses,
 * token) are pointed at that server before the window opens and the guest signs in. Two
 * ScriptedPeer spectators then join the match's table, voice volumes and chat lines are fed in,
 * and two screenshots are taken. The finally block lets the peers leave while the window can still
 * draw, then disposes the window and restores the shared state.
 */
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Storage;
using Brimvale.Match;
using Brimvale.Net;
using Brimvale.Platform;
using Brimvale.Rules;
using Brimvale.Server;
using Brimvale.Tests.Online;
using RulesType = Brimvale.Rules.GameType;
using static Brimvale.Tests.Window.WindowFrames;

namespace Brimvale.Tests.Window;

/// <summary>
/// An online four-seat match in a real window against the local back end, watched by two scripted players:
/// the spectator panel open with the voice marks, and the chat panel, saved as screenshots.
/// </summary>
[Trait("Category", "Window")]
public sealed class WatchWindowTests
{
    private const string AppToken = "watch-window-app-token";

    [Theory]
    [InlineData(LanguageType.English, ".png")]
    [InlineData(LanguageType.Arabic, "-ar.png")]
    public async Task A_watched_match_shows_its_spectator_panel_voice_marks_and_chat_panel(LanguageType language, string suffix)
    {
        using var display = VirtualDisplay.Acquire();
        // Acquire leaves the variable alone, so this is still the value from before the test; null
        // makes ResetGame unset it again.
        var oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        // Must come before NewWindow, because the window library reads the display from the
        // process environment.
        SetDisplay(display.Display);
        using var folder = new TempFolder();
        // Port 0 asks for free ports, so the real addresses are known only after the start and are
        // copied into GameConstant below. The seeded random keeps the match's draws repeatable.
        await using var server = await ServerHost.StartAsync(new ServerOptions
        {
            DataDirectory = Path.Combine(folder.Path, "server"),
            RestPort = 0,
            TournamentPort = 0,
            SocketPort = 0,
            AppToken = AppToken,
            TextsDirectory = Path.Combine(folder.Path, "no-texts"),
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            Match = OnlineBackEnd.Quick,
            MatchRandom = new SeededRandom(11),
        });
        AppFolders.OverrideRoot(Path.Combine(folder.Path, "home"));
        Prefs.Use(new PrefsStore(Path.Combine(folder.Path, "home", "prefs.json")));
        GameConstant.SetBaseUrls(server.RestUrl, server.TournamentUrl);
        GameConstant.SOCKET_BASE_URL = server.SocketUrl;
        GameConstant.AppToken = AppToken;
        TestDevices.Use(online: () => true);
        // A fresh manager keeps mute state from an earlier test out of this one, so the single
        // toggle below ends in muted.
        VoiceChatManager.Instance = new VoiceChatManager();
        var host = NewWindow();
        // Declared outside the try and left null until joined, so the cleanup can skip a peer that
        // never connected.
        ScriptedPeer? first = null;
        ScriptedPeer? second = null;
        try
        {
            var app = SignIn(host, "watch-window");
            app.languageType = language;
            // As when the game opens a match: its own chat lines are known as its own by the match's id.
            app.currentScene = GameScenes.InGame;
            app.matchDetails.roomId = "4";
            app.matchDetails.numberOfPlayers = 4;
            var scene = OnlineMatchScene.Create(new MatchSetup(GameMode.ONLINE, RulesType.Classic, 4, app.USER_ID, Seed: 7), withScreens: true);
            scene.SetParent(host.Root);
            var match = scene.GetComponent<InGameManager>()!;
            Assert.True(RunUntil(host, () => match.IsSeated, 20), "the match never started");
            InGameUiManager.instance?.DestroyGameHidePanel();
            // Single throws unless the server has exactly one table, which guards against watching
            // the wrong match.
            var table = server.Tables.Single().Id;
            // Joining needs frames drawn meanwhile, so OnThisThread runs the window until the task
            // is done and the test stays on the drawing thread.
            first = await OnThisThread(host, ScriptedPeer.JoinAsync(server.RestUrl, server.SocketUrl, AppToken, "watch-window-1", table, isSpectator: true));
            second = await OnThisThread(host, ScriptedPeer.JoinAsync(server.RestUrl, server.SocketUrl, AppToken, "watch-window-2", table, isSpectator: true));
            var panel = match.spectatorPanel!;
            Assert.True(RunUntil(host, () => panel.Container.Children.Count == 2 && panel.Counter.Text == "2", 10), "the watchers never showed");
            // One of the two watchers becomes a friend, so the panel has a friend and a stranger
            // to show.
            app.allFriendsData.data.Add(new FriendData { playerId = first!.PlayerId });
            RunUntil(host, () => false, 0.5);

            match.ShowSpectList();
            VoiceChatManager.Instance.ToggleMicMute();
            // Empty seats and our own are left out before numbering, so with four players the
            // three others get 220, 90 and 0: loud, quieter and silent. Two equal voice ids would
            // make ToDictionary throw.
            var volumes = match.playersScript.Where(p => p is not null && p != match.GetMyPlayerObject())
                .Select((p, i) => (Id: p!.playerDetails.GetVoiceUserId(), Volume: i == 0 ? 220 : i == 1 ? 90 : 0))
                .ToDictionary(v => v.Id, v => v.Volume);
            VoiceChatManager.Instance.ReportSpeakers(volumes);
            var speaker = match.playersScript[1]!.playerDetails.userId!;
            match.ShowMessageAndChat(speaker, speaker, "m", Utility.ToBase64String(language == LanguageType.Arabic ? "حظا سعيدا للجميع!" : "Good luck everyone!"));
            RunUntil(host, () => false, 0.5);
            // The seats light as the report says, drawn before the engine's next report of the silence here.
            VoiceChatManager.Instance.ReportSpeakers(volumes);
            // Kept to a twentieth of a second so the reported volumes are still showing when the
            // picture is taken.
            RunUntil(host, () => false, 0.05);
            Assert.True(panel.Panel.ActiveSelf && panel.MutedMark.ActiveSelf);
            Screenshot(host, "watch-spectators-voice" + suffix);

            match.ShowSpectateScreen(false);
            // Two lines of our own on the match's text channel: a typed one and an emoji.
            ChatSender.SendToTextChannel(false, Utility.ToBase64String(language == LanguageType.Arabic ? "حظا سعيدا للجميع!" : "Good luck everyone!"));
            ChatSender.SendToTextChannel(true, Utility.ToBase64String("7"));
            InGameUiManager.instance!.ShowScreen(InGameScreens.Chat, true);
            // Holds at exactly two living rows; destroyed rows still in the container are not
            // counted.
            Assert.True(RunUntil(host, () => ChatScreenUiManager.instance is { IsAlive: true } chat && chat.container.Children.Count(c => c.IsAlive) == 2, 10), "no chat lines");
            RunUntil(host, () => false, 0.8);
            Screenshot(host, "watch-chat-panel" + suffix);
        }
        finally
        {
            // Peers go first because OnThisThread draws frames on the host while each one closes;
            // disposing the host earlier would break that.
            foreach (var peer in new[] { first, second })
            {
                if (peer is not null)
                    await OnThisThread(host, peer.DisposeAsync().AsTask());
            }
            host.Dispose();
            // These are static, so leaving them set would let a later test reach into this
            // finished match.
            DiceScript.SendDiceRequest = null;
            GameSocketLinks.InGameManager = null;
            ChatSender.Reset();
            VoiceChatManager.Instance = new VoiceChatManager();
            ResetGame(oldDisplay);
        }
    }
}
