/*
 * Plays two matches that begin with a room code, using the real menu screens, a local server and a
 * scripted second player. SignedIn boots the client and waits for its menu socket; each test then
 * clicks through the screens to make a room, reads the code from a label and has the peer join
 * with it. The peer's play runs as a background task while the test pumps the client's frames, so
 * the client only advances inside PumpUntil, Step or Frame. Waiting for each event before sending
 * the next message keeps client, peer and server in step.
 */
using System.Text.Json;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Match;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;
using Brimvale.Server.Game;
using Brimvale.Tests.Menu;
using RulesType = Brimvale.Rules.GameType;

namespace Brimvale.Tests.Online;

/// <summary>
/// Rooms by code from the booted game's own screens to the match: the client makes the room on the menu socket, a
/// scripted second player joins it by its code, and the match is played at the table the room became.
/// </summary>
[Trait("Category", "BackEnd")]
public sealed class PrivateRoomTests
{
    /// <summary>
    /// Bot delays and ticks are tens of milliseconds so that a whole race fits the test limits. A
    /// turn lasts 60 s, longer than the 40 s of play allowed in the two-player test, so no turn can
    /// run out there.
    /// </summary>
    private static readonly MatchSettings Clocks = new()
    {
        BotWait = TimeSpan.FromSeconds(20),
        StartCountdown = TimeSpan.FromMilliseconds(200),
        BotRollDelay = TimeSpan.FromMilliseconds(20),
        BotMoveDelay = TimeSpan.FromMilliseconds(20),
        TickInterval = TimeSpan.FromMilliseconds(10),
        UndoWindow = TimeSpan.Zero,
        TurnSeconds = 60,
    };

    [Fact]
    public async Task A_private_room_made_on_the_client_is_joined_by_code_started_by_its_creator_and_played()
    {
        await using var game = await SignedIn();
        game.WaitForHub().OnClickOnButton("Private");
        var create = Path(game, MainMenuScreens.PrivateLocalScreen, "bg/PrivateScreen/createRoom");
        game.Click(create);

        // The screen can be up before its code has arrived, so the wait is for all six characters
        // and not just for the screen.
        game.PumpUntil(() => game.Screen(MainMenuScreens.PrivatePlayerScreen) is { } s && Text(s, "bg/txtRoomId").Length == 6);
        var waiting = game.Screen(MainMenuScreens.PrivatePlayerScreen)!;
        var code = Text(waiting, "bg/txtRoomId");
        // The creator can't start alone: the button stays hidden until the second seat is filled.
        Assert.False(waiting.Find("bg/start")!.ActiveSelf);
        Assert.True(waiting.Find("bg/Seats/Seat1/Mask/Loading")!.ActiveSelf);

        await using var peer = await Peer(game, "room-peer");
        await peer.EmitAsync("joinPrivateRoom", new { userId = peer.UserId, tableId = code, isMagic = 0 });
        game.PumpUntil(() => waiting.Find("bg/start")!.ActiveSelf);
        // Seat1 has been taken and loses its invite button, while Seat2 is still open and keeps
        // its own.
        Assert.False(waiting.Find("bg/Seats/Seat1/invite")!.ActiveSelf);
        Assert.True(waiting.Find("bg/Seats/Seat2/invite")!.ActiveSelf);
        Assert.Equal([game.App.USER_ID, peer.UserId], game.App.matchDetails.playerDetails.Select(p => p.userId));

        game.Click(waiting.Find("bg/start"));
        // The peer reconnects to the table only after it has been told the game started; the room
        // code serves as the table id.
        await WaitFor(game, peer, "sessionMessage", p => p.GetProperty("message").GetString() == "game start");
        await peer.EmitAsync("userReconnect", new { userId = peer.UserId, tableId = code, playerType = "Real" });
        // Not awaited, because the peer must play while this thread pumps the client's frames.
        var play = peer.PlayAsync(TimeSpan.FromSeconds(60));

        game.PumpUntil(() => InGameManager.instance is { IsAlive: true, IsSeated: true }, 30);
        var match = InGameManager.instance!;
        Assert.Equal(GameMode.PlAY_WITH_FRIENDS, game.App.gameMode);
        Assert.Equal(peer.UserId, match.playersScript[2]!.playerDetails.userId);
        // Two players sit opposite each other, in seats 0 and 2, so seat 1 stays empty.
        Assert.Null(match.playersScript[1]);
        var turns = new TurnPlayer(match);
        // The client's moves are made inside the polled condition. Play goes on until six turns
        // have started and the peer has rolled at least twice, which shows both sides taking part
        // without running the race to its end.
        game.PumpUntil(() => turns.Play(() => match.TurnsStarted >= 6 && peer.Rolls > 1), 40);
        // The task may still be running here, so only a failure is checked.
        Assert.False(play.IsFaulted);
        Assert.Equal(code, game.Server!.Tables.Single().Id);
    }

    [Fact]
    public async Task A_team_of_the_client_and_a_friend_counts_down_once_and_plays_two_bots_until_one_team_is_home()
    {
        await using var game = await SignedIn();
        game.WaitForHub().OnClickOnButton("team");
        // The static instance may refer to a screen already destroyed, hence IsAlive; the room
        // list must also have arrived before a mode is picked.
        game.PumpUntil(() => TeamSelectionScript.instance is { IsAlive: true, roomSelection.roomsList.Count: > 0 });
        game.Click(Path(game, MainMenuScreens.TeamSelectionScreen, "bg/Modes/Quick"));
        game.Host.Step(0.2);
        // Closing the code entry leaves the connection up, so the room can still be made.
        game.Click(Path(game, MainMenuScreens.TeamSelectionScreen, "bg/join"));
        game.Click(Path(game, MainMenuScreens.TeamSelectionScreen, "bg/SearchRoomScreen/closeSearchTeam"));
        Assert.True(MainMenuSocketController.instance!.socketManager is { Connected: true });
        game.Host.Step(0.2);
        game.Click(Path(game, MainMenuScreens.TeamSelectionScreen, "bg/create"));
        var team = TeamSelectionScript.instance!;
        game.PumpUntil(() => team.teamRoomScreen!.ActiveSelf && team.txtRoomCode!.Text.Length == 6);
        var code = team.txtRoomCode!.Text;
        // "2K" is the short form of the 2000 gold that the final balance check expects when the
        // client's team wins.
        Assert.Equal("2K", team.winningAmount!.Text);

        await using var peer = await Peer(game, "team-peer");
        // The peer's rules and team flag must match the room before PlayAsync starts.
        peer.Rules = RulesType.Quick;
        peer.IsTeam = true;
        await peer.EmitAsync("joinRoomTableTeam", new
        {
            sessionId = peer.SessionId,
            userId = peer.UserId,
            roomId = 10,
            tableId = int.Parse(code),
            gameMode = "Quick",
            isMagic = 0,
            isSpectator = false,
            typeOfJoin = "Joining",
        });
        game.PumpUntil(() => team.timerText!.Text.Length > 0);
        Assert.True(team.StartButton!.ActiveSelf);
        Assert.Equal("Starts in 09 s", team.timerText!.Text);
        game.PumpUntil(() => team.timerText!.Text == "Starts in 00 s", 60);
        // The peer joins the match room only after the server has announced the round to it.
        await WaitFor(game, peer, "startRoundWaitingTeam", _ => true);
        await peer.EmitAsync("joinRoom", new { sessionId = peer.SessionId, roomId = "10", color = "Red", isMagic = 0, isSpectator = false });
        var play = peer.PlayAsync(TimeSpan.FromSeconds(200));

        // The team search screen waits with both pairs' slots, the player's own first, and closes once the match runs.
        game.PumpUntil(() => SearchingScreenManager.instance is { IsAlive: true } s && s.currentTransform != null, 30);
        var search = SearchingScreenManager.instance!;
        Assert.Equal(InGameScreens.TeamSearchingScreen, search.inGameScreens);
        // Four visible slots, counted by whether each name's parent node is active, since hidden
        // slots may be present too.
        Assert.Equal(4, search.currentTransform!.Slots.Count(slot => slot.Name.Node.Parent!.ActiveSelf));
        Assert.Equal(game.App.playerPersonalDetails.decodedUserName, search.currentTransform.Slots[0].Name.Text);
        Assert.StartsWith("00:", search.remainingTime!.Text);
        game.PumpUntil(() => InGameManager.instance is { IsAlive: true, IsSeated: true }, 30);
        // The search screen can outlast the seating, so its closing is awaited separately before
        // play begins.
        game.PumpUntil(() => SearchingScreenManager.instance is not { IsAlive: true }, 60);
        var match = InGameManager.instance!;
        Assert.Equal(GameMode.TEAM, game.App.gameMode);
        // The friend sits opposite in seat 2 and the bots take 1 and 3, so the teams are the even
        // and the odd seats.
        Assert.Equal(peer.UserId, match.playersScript[2]!.playerDetails.userId);
        Assert.True(match.playersScript[1]!.playerDetails.IsBot && match.playersScript[3]!.playerDetails.IsBot);
        // Subscribed before the first move so that the winner screen can't be missed.
        var shown = false;
        match.WinnerScreenShown += () => shown = true;
        var turns = new TurnPlayer(match);
        // Frames of 0.05 s, as the online match tests run them: a four-seat race takes many turns.
        var until = DateTime.UtcNow.AddSeconds(200);
        // Ends when the client has shown the winner and the peer has finished, or after 200 s,
        // when the assertion below reports the state of both sides.
        while (!(shown && play.IsCompleted) && DateTime.UtcNow < until)
        {
            game.Host.Frame(0.05);
            turns.Play(() => true);
            // Waits up to 2 ms for work queued to the main thread, which gives the server and
            // socket threads time between frames.
            SpinWait.SpinUntil(() => MainThread.PendingCount > 0, TimeSpan.FromMilliseconds(2));
        }

        // The table may already be gone once the match is over, so none is accepted and the
        // message below copes with null.
        var table = game.Server!.Tables.SingleOrDefault();
        Assert.True(shown && play.IsCompleted, $"no end: table {table?.Phase}, turn of slot {table?.CurrentSlot}, "
            + string.Join(" | ", table?.Seats.Select(x => x == null ? "-" : $"{x.Slot} {x.Status} {string.Join(",", table.RulesBoard.GetSeat(x.Slot)!.Positions)}") ?? [])
            + $"; step {table?.Step}; client: current {match.currentPlayer?.Seat.Slot}, " + ClientSeat(match.playersScript[0]!)
            + "; partner " + ClientSeat(match.playersScript[2]!) + $" options shown {match.playersScript[2]!.tokenMoveOption.container.ActiveSelf} ready {match.playersScript[2]!.tokenMoveOption.readyForInput}");
        // Already completed; awaiting it rethrows any exception from the peer's play, which
        // IsCompleted alone would hide.
        await play;

        // The countdown asked once; the winners are one team, both seats home, sharing the pot.
        Assert.Single(peer.Seen, e => e.Event == "startRoundWaitingTeam");
        // Seats placed first or second. A win for the client and its friend gives [0, 2], one for
        // the bots [1, 3]; a mixed pair such as [0, 1] would mean the places were not given by
        // team.
        var placed = Enumerable.Range(0, 4).Where(s => match.playersScript[s]!.playerDetails.winnerPosition is 1 or 2).ToArray();
        Assert.True(placed is [0, 2] or [1, 3], string.Join(",", placed) + "; client places "
            + string.Join(",", Enumerable.Range(0, 4).Select(s => match.playersScript[s]!.playerDetails.winnerPosition)));
        var ours = placed is [0, 2];
        // A losing client is left with 0, so the 2000 after a win is prize money alone.
        Assert.Equal(ours ? 2000 : 0, await ReadGold(game));
    }

    private static async Task<MenuTestHost> SignedIn()
    {
        var game = await MenuTestHost.StartAsync(sockets: Clocks);
        game.Boot();
        game.PressSignIn("guest");
        game.WaitForHub();
        // Waits for both ends: the client's menu socket is connected and the server counts the
        // user as online. Room messages sent earlier could go unanswered.
        game.PumpUntil(() => MainMenuSocketController.instance is { socketManager.Connected: true } && game.Server!.Game.IsOnline(game.App.USER_ID));
        return game;
    }

    private static Task<ScriptedPeer> Peer(MenuTestHost game, string device) =>
        ScriptedPeer.LogInAsync(game.Server!.RestUrl, game.Server.SocketUrl, MenuTestHost.AppToken, device);

    // A button of a screen once the screen is up and the button lock of its opening has passed.
    private static Node Path(MenuTestHost game, MainMenuScreens screen, string path)
    {
        // Find gives null until the node exists, and a node under a hidden parent can't be
        // clicked, so the wait is for ActiveInHierarchy.
        game.PumpUntil(() => game.Screen(screen)?.Find(path) is { ActiveInHierarchy: true });
        game.Host.Step(0.2);
        return game.Screen(screen)!.Find(path)!;
    }

    /// <summary>
    /// Gives an empty string for a missing node or label, so callers can poll the length without a
    /// null check.
    /// </summary>
    private static string Text(Node screen, string path) => screen.Find(path)?.GetComponent<Label>()?.Text ?? "";

    /// <summary>
    /// Searches everything the peer has seen so far, so an event that arrived before the call
    /// counts as well. The waiting is done by pumping frames on the calling thread, and the
    /// returned task is already complete.
    /// </summary>
    private static async Task WaitFor(MenuTestHost game, ScriptedPeer peer, string eventName, Func<JsonElement, bool> match)
    {
        game.PumpUntil(() => peer.Seen.Any(e => e.Event == eventName && match(e.Payload)));
        await Task.CompletedTask;
    }

    /// <summary>
    /// Asks the server for the balance with the client's own token and session id, so the result
    /// does not depend on what the client displays.
    /// </summary>
    private static async Task<long> ReadGold(MenuTestHost game)
    {
        using var http = new HttpClient();
        var web = WebServices.instance!;
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", web.token2);
        var body = new StringContent("{\"sessionId\":\"" + web.sessionId + "\"}", System.Text.Encoding.UTF8, "application/json");
        var reply = await http.PostAsync(game.Server!.RestUrl + "/user/getPlayer", body);
        using var document = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        var balance = document.RootElement.GetProperty("data").GetProperty("balance");
        // The balance is accepted either as a JSON string or as a number.
        return balance.ValueKind == JsonValueKind.String ? long.Parse(balance.GetString()!, System.Globalization.CultureInfo.InvariantCulture) : balance.GetInt64();
    }

    /// <summary>
    /// One line of seat state for the failure message. Rule positions and token positions are both
    /// printed, so a board drawn differently from the rules can be spotted.
    /// </summary>
    private static string ClientSeat(PlayerScript p) =>
        $"dice shown {p.dice.isShown} rollable {p.dice.isDiceRollAvailable} rolling {p.dice.isDiceAnimationRunning} bar {p.dice.isShowBar}, "
        + $"may roll again {p.Seat.IsGetAgainChanceToRoll}, pile [{string.Join(",", p.Seat.DiceNumberSet)}], movable {p.movableTokens.Count(t => t.canMoveThisToken)}, "
        + $"clock {p.turnRemainingTime}, positions {string.Join(",", p.Seat.Positions)}, tokens {string.Join(",", p.tokens.Select(t => t!.currentPos))}";
}
