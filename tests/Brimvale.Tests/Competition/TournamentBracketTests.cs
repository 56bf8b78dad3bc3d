/*
 * Plays one tournament from registration to prize, with the game client, two scripted players and
 * bots sharing one back end. The test holds the server's clock and shifts it to each round's
 * start, then waits for the store to report that round as seated before anyone joins. The scripted
 * players register over HTTP, join over the socket and walk out of their matches, while the client
 * goes through the lobby's button. The results are then read from the store, the ledger and the
 * screens, so the steps depend on one another and must keep their order.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Brimvale.Competition;
using Brimvale.Core;
using Brimvale.Engine.Ui;
using Brimvale.Platform;
using Brimvale.Server.Competition;
using Brimvale.Server.Data;
using Brimvale.Tests.Flows;
using Brimvale.Tests.Online;
using Microsoft.Extensions.DependencyInjection;
using static Brimvale.Tests.Competition.TournamentLobbyFlowTests;
using ServerTournament = Brimvale.Server.Competition.Tournament;

namespace Brimvale.Tests.Competition;

/// <summary>
/// A whole tournament on the real back end: four seats, tables of two, the game client and scripted players on
/// the game socket, bots in the empty seats; both rounds are played through "joinTournament".
/// </summary>
[Trait("Category", "BackEnd")]
public sealed class TournamentBracketTests
{
    /// <summary>
    /// Serves as the tournament id when registering and as the room id when joining.
    /// </summary>
    private const string Id = "TB1";

    /// <summary>
    /// Registers the peer under its own token and user id. The check reads the reply's body, so a
    /// refusal reported in the JSON fails here and not later as a missing seat.
    /// </summary>
    private static async Task RegisterAsync(GameWalk walk, ScriptedPeer peer)
    {
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", peer.Token);
        var body = JsonSerializer.Serialize(new { userId = peer.UserId, tournamentId = Id });
        var reply = await http.PostAsync(walk.Game.Server!.TournamentUrl + "/tournamentRegistration", new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Contains("\"success\":1", await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Sends the tournament's id as the room, since the peer does not know its table yet; the table
    /// id comes back later in a session message.
    /// </summary>
    private static Task JoinAsync(ScriptedPeer peer) =>
        peer.EmitAsync("joinTournament", new { sessionId = peer.SessionId, roomId = Id, color = "Red", isMagic = 0, isSpectator = false });

    // Once its match is on, the scripted player walks out of it.
    private static async Task LeaveWhenStartedAsync(GameWalk walk, ScriptedPeer peer)
    {
        // Looks through the events seen so far, so a start that arrived before this call counts
        // too. The peer must have joined already, or the wait runs out.
        walk.Game.PumpUntil(() => peer.Seen.Any(e => e.Event == "playerObject" && e.Payload[0].GetProperty("isStart").GetBoolean()), 60);
        // Takes the first session message with a table id that is neither null nor empty. That is
        // the right table only because each scripted player joins a single match.
        var table = peer.Seen.First(e => e.Event == "sessionMessage" && e.Payload.GetProperty("tableId").GetString() is { Length: > 0 })
            .Payload.GetProperty("tableId").GetString();
        await peer.EmitAsync("leftFromTable", new { tableId = table, userId = peer.UserId });
    }

    /// <summary>
    /// The lobby must have the card open with its button on PLAY; the same button also registers
    /// and shows the winner at other stages.
    /// </summary>
    private static Brimvale.Match.InGameManager Play(GameWalk walk, TournamentManager lobby, string where)
    {
        walk.Game.Click(lobby.tournamentButton.Node);
        return walk.InMatch(GameScenes.InGame, GameMode.TOURNAMENT, where);
    }

    [Fact]
    public async Task Both_rounds_are_played_online_the_winner_is_paid_once_and_the_history_and_winners_show_it()
    {
        // One clock for the server and the test: shifting it moves the server's time without
        // waiting for the start.
        var clock = new ShiftedClock();
        // A bot's roll is a one each time, so the client is sure to get past the bot in the final.
        await using var walk = await GameWalk.StartAsync(OnlineBackEnd.Quick, clock, new StuckBotDice(new Brimvale.Rules.SystemRandomSource()));
        var server = walk.Game.Server!;
        var store = server.Services.GetRequiredService<TournamentStore>();
        // Leaves the card in its registration state while all three players sign up; the test
        // jumps over the rest of the wait.
        var start = clock.GetUtcNow().AddSeconds(310);
        // Four seats at tables of two make two matches in round one and one in round two. Only
        // three people register, which leaves one seat for a bot.
        store.Add(new ServerTournament
        {
            Id = Id,
            Title = "Bracket Cup",
            FirstStart = start,
            RoundLength = TimeSpan.FromMinutes(10),
            Rounds = 2,
            RoomSeats = 2,
            MaxPlayers = 4,
            EntryFee = 100,
            WinningPrice = 360,
            // Its tables run these clocks in real time while the client steps its own: as long as the quick back end's.
            RollDiceTime = OnlineBackEnd.Quick.TurnSeconds,
            TokenMoveTime = OnlineBackEnd.Quick.TurnSeconds,
        });
        walk.AtHub("hub");
        var me = long.Parse(walk.App.USER_ID, CultureInfo.InvariantCulture);

        // The client registers in the lobby; two scripted players after it: tables [client, peer] and [other].
        var lobby = OpenLobby(walk, store.All().Count);
        OpenCard(walk, lobby, "Bracket Cup", TournamentStatus.Registration);
        walk.Game.Click(lobby.tournamentButton.Node);
        walk.Game.PumpUntil(() => ShownMessage(walk) == "Registration Successful", 30);
        CloseMessage(walk);
        await using var peer = await ScriptedPeer.LogInAsync(server.RestUrl, server.SocketUrl, walk.Game.Server!.Options.AppToken, "bracket-peer");
        await using var other = await ScriptedPeer.LogInAsync(server.RestUrl, server.SocketUrl, walk.Game.Server!.Options.AppToken, "bracket-other");
        // Kept in this order after the client's own registration, because the expected tables
        // follow from it: the client with this peer, the other with a bot.
        await RegisterAsync(walk, peer);
        await RegisterAsync(walk, other);

        // Round one: the client meets the peer, who leaves once the match is on; the other meets a bot and leaves it.
        clock.Shift(start - clock.GetUtcNow());
        // Joining has to wait until the server has seated the round.
        walk.Game.PumpUntil(() => store.Find(Id)!.SeatedRound == 1, 30);
        // The card was opened before the start, so it is refreshed until its button says PLAY.
        lobby.refreshDetails();
        walk.Game.PumpUntil(() => lobby.tournamentButton.Node.ActiveSelf && lobby.tournamentButtonText.Text == "PLAY", 30);
        await JoinAsync(other);
        // Leaving hands this table to the bot, which is why the client meets a bot in round two.
        await LeaveWhenStartedAsync(walk, other);
        // The peer joins before the client enters, so the client's table gets its person. It
        // leaves only once the match is on, which lets the client win round one.
        await JoinAsync(peer);
        var round1 = Play(walk, lobby, "tournament round 1");
        await LeaveWhenStartedAsync(walk, peer);
        walk.PlayToTheEnd(round1, "tournament round 1");
        walk.Game.PumpUntil(() => store.Find(Id)!.CurrentRound == 2, 30);
        // The client keeps one registration, now moved on to round 2 with round one marked as won;
        // Single fails if a second one exists.
        Assert.Equal((2, TournamentStore.Win), store.Registrations(me).Select(r => (r.Round, r.RoundStatus)).Single());

        // Round two: the client alone with a bot that never leaves its yard.
        walk.AtHub("hub after round 1");
        // The store's current start now belongs to round two, so the same jump works again.
        clock.Shift(store.Find(Id)!.CurrentStart - clock.GetUtcNow());
        walk.Game.PumpUntil(() => store.Find(Id)!.SeatedRound == 2, 30);
        lobby = OpenLobby(walk, store.All().Count);
        OpenCard(walk, lobby, "Bracket Cup", TournamentStatus.Running);
        Assert.Equal("PLAY", lobby.tournamentButtonText.Text);
        walk.PlayToTheEnd(Play(walk, lobby, "tournament final"), "tournament final");
        // The prize and the winners are read only once the server calls the tournament complete.
        walk.Game.PumpUntil(() => store.Find(Id)!.IsComplete, 30);

        // A second ledger over the server's data directory reads the moves that were stored there,
        // filtered to prizes so the entry fee does not count.
        var prizes = new Ledger(new Database(server.Options.DataDirectory), clock).Moves(me, Currency.Gold)
            .Where(m => m.Reason == TournamentStore.PrizeReason).ToList();
        // Single proves the prize was paid exactly once: no payment or two would both throw.
        Assert.Equal(("tournament:" + Id, 360L), prizes.Select(p => (p.Reference, p.Delta)).Single());
        var name = walk.App.playerPersonalDetails.decodedUserName ?? "";
        Assert.Equal([(1, name), (2, name)], store.Winners(Id).Where(w => w.UserName == name).Select(w => (w.Round, w.UserName)));
        // Two tables in round one and one in round two give 2 + 1 = 3 winners, two of these
        // entries being the client's.
        Assert.Equal(3, store.Winners(Id).Count);

        // The lobby names the winner and the history lists both rounds.
        walk.AtHub("hub after the final");
        lobby = OpenLobby(walk, store.All().Count);
        OpenCard(walk, lobby, "Bracket Cup", "Status : Ended");
        walk.Game.Click(lobby.tournamentButton.Node);
        walk.Game.PumpUntil(() => lobby.tournamentWinnerPopUp.ActiveSelf, 30);
        Assert.Equal(name + " won this tournament", lobby.tournamentWinnerPopUp.Find("Window/Body/TournamentWinner/Text")!.GetComponent<Label>()!.Text);
        lobby.OnClickOnBackButton();
        lobby.OnClickOnBackButton();
        walk.Game.Host.Step(0.3);
        var history = lobby.Node.GetComponent<TournamentHistoryScript>()!;
        history.OnClickOnButton("TournamentHistory");
        // One history row for each round the client played.
        walk.Game.PumpUntil(() => history.tournamentHistoryContainer.Children.Count(c => c.IsAlive) == 2, 30);
        var statuses = history.tournamentHistoryContainer.Children.Select(r => r.Find("status")!.GetComponent<Label>()!.Text).ToList();
        Assert.Equal(["Round - 1\nWin", "Round - 2\nWin"], statuses);
        history.OnClickOnButton("close");

        // The gold won online: the prize puts the winner's own row on the gold board.
        walk.Game.Menu.ShowScreen(MainMenuScreens.LeaderBoard);
        // Waits for the footer to carry the own id as well as a place, so that the amount read
        // next is the player's own.
        walk.Game.PumpUntil(() => NewLeaderboard.instance is { IsAlive: true, RequestsSent: 1 } board && board.footerObject.rankTxt.Text.Length > 0
            && board.footerObject._playerId == walk.App.playerPersonalDetails.playerId, 30);
        var footer = NewLeaderboard.instance!.footerObject;
        // The board counts gold won, so it shows the whole prize of 360, not 260 after the entry
        // fee of 100.
        Assert.Equal("360", footer.balanceTxt.Text);
        Assert.True(int.TryParse(footer.rankTxt.Text, out _), footer.rankTxt.Text);
    }
}
