/*
 * Hands JSON texts straight to the match controller's handlers and checks the seats, board, dice
 * and outgoing events that follow; no server runs. The constructor opens a two-player online scene
 * for user 12, Entry builds one player's record, and Wrap or WrapObject puts records into the text
 * form the handlers take. Start seats both players and is the first call of most tests. Many
 * effects arrive over frames, so a test steps the manual clock before it looks, and drains the
 * socket before it reads what was sent.
 */
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Match;
using Brimvale.Net;
using Brimvale.Rules;
using Brimvale.Tests.Net;
using RulesType = Brimvale.Rules.GameType;

namespace Brimvale.Tests.Online;

/// <summary>
/// The match controller's online events on the manual clock: the online scene with its game socket on a
/// fake connection, the events handed in as the socket's dispatcher hands them (the wrapped text).
/// </summary>
public sealed class OnlineEventTests : IDisposable
{
    /// <summary>
    /// The local user's id. This player sits in slot 0 wherever the list names it.
    /// </summary>
    private const string Me = "12";
    private readonly NetTestHost _net;
    private readonly InGameManager _match;
    private readonly SocketController _socket;

    /// <summary>
    /// The order matters: the host sets the mode, the scene brings the game socket, and only then
    /// is the static SocketController.instance there to be read.
    /// </summary>
    public OnlineEventTests()
    {
        _net = new NetTestHost(GameMode.ONLINE);
        _match = _net.OpenMatch(new MatchSetup(GameMode.ONLINE, RulesType.Classic, 2, Me));
        _socket = SocketController.instance!;
    }

    public void Dispose()
    {
        _net.Dispose();
        // The delegate is static and would outlive this test, so it is cleared for the next one.
        DiceScript.SendDiceRequest = null;
    }

    /// <summary>
    /// Builds one player's record with harmless defaults: active, three lives, no kills, no turn,
    /// four tokens on 0. A test names only the fields it is about, so the rest of the list stays
    /// valid.
    /// </summary>
    internal static JsonObject Entry(string userId, bool turn = false, int lives = 3, int kills = 0, string status = "Active",
        bool start = false, bool win = false, int winPosition = 0, string type = "Real", int[]? tokens = null, int hold = 0)
    {
        var four = new JsonArray();
        // Null stands for four tokens on 0. The length is not checked, so the record gets as many
        // tokens as the array holds.
        var positions = tokens ?? [0, 0, 0, 0];
        for (var t = 0; t < positions.Length; t++)
            four.Add(new JsonObject { ["tokenIndex"] = t, ["position"] = positions[t], ["zone"] = "track" });
        // Only the number of held dice is chosen by the caller: hold 2 gives [6,6], and hold 0 an
        // empty list.
        var held = new JsonArray();
        for (var h = 0; h < hold; h++)
            held.Add(6);
        // A new object is built on each call because a JSON node can have only one parent; the
        // same entry cannot be put into two lists.
        return new JsonObject
        {
            ["userId"] = userId,
            ["playerId"] = "P" + userId,
            ["userName"] = "N" + userId,
            ["image"] = "",
            ["profileFrame"] = "",
            ["tableId"] = "1000",
            ["isStart"] = start,
            ["playerType"] = type,
            ["totalLifes"] = lives,
            ["killCount"] = kills,
            ["selectedDiceTokenBubbleTheme"] = "",
            ["isturn"] = turn,
            ["holdPosition"] = held,
            ["isWin"] = win,
            ["winPosition"] = winPosition,
            ["status"] = status,
            ["fourToken"] = four,
            ["goldenDiceCount"] = 0,
        };
    }

    /// <summary>
    /// The handler expects the list inside an outer array, so two entries a and b become [[a,b]].
    /// </summary>
    internal static string Wrap(params JsonNode[] entries) => "[" + new JsonArray(entries).ToJsonString() + "]";

    /// <summary>
    /// Events that carry one object need one array level only: [{...}].
    /// </summary>
    internal static string WrapObject(JsonObject data) => "[" + data.ToJsonString() + "]";

    /// <summary>The start list as the server sends it: the other player first, the local player second.</summary>
    private void Start(string turnOwner = "2000000001")
    {
        // The turn flag goes to the entry whose id equals turnOwner; any other id would leave the
        // list without a turn owner. Both entries carry isStart, which is what gets the players
        // seated.
        _match.OnPlayerDataFound(Wrap(
            Entry("2000000001", turn: turnOwner == "2000000001", start: true, type: "Bot"),
            Entry(Me, turn: turnOwner == Me, start: true)));
        _net.Step(0.3);
    }

    [Fact]
    public void The_start_list_seats_the_local_player_in_slot_0_and_the_other_opposite_and_starts_the_servers_turn()
    {
        // These entries lack isStart, so nobody is seated yet, but the table id is already taken
        // over from them.
        _match.OnPlayerDataFound(Wrap(Entry("2000000001", type: "Bot"), Entry(Me)));
        Assert.False(_match.IsSeated);
        Assert.Equal(SocketState.WaitingForOpponent, _socket.socketState);
        Assert.Equal("1000", _socket.TABLE_ID);

        Start(turnOwner: "2000000001");

        Assert.True(_match.IsSeated);
        Assert.Equal(SocketState.Game_Running, _socket.socketState);
        Assert.Equal(Me, _match.playersScript[0]!.playerDetails.userId);
        // With two players the opponent goes to slot 2, across the board, and slot 1 stays empty.
        Assert.Equal("2000000001", _match.playersScript[2]!.playerDetails.userId);
        Assert.True(_match.playersScript[2]!.playerDetails.IsBot);
        Assert.Null(_match.playersScript[1]);
        Assert.Same(_match.playersScript[2], _match.currentPlayer);
        Assert.Equal(2, _net.Ggm.matchDetails.numberOfPlayers);
    }

    [Fact]
    public void Four_seats_run_round_the_board_from_the_local_player_in_list_order()
    {
        // The local player is at list index 2, and slots count on from there with wrap-around:
        // index 3 (C) takes slot 1, index 0 (A) slot 2 and index 1 (B) slot 3.
        _match.OnPlayerDataFound(Wrap(Entry("A", start: true), Entry("B", start: true), Entry(Me, start: true, turn: true), Entry("C", start: true)));
        _net.Step(0.3);
        Assert.Equal([Me, "C", "A", "B"], _match.playersScript.Select(p => p!.playerDetails.userId));
        // Colours follow the slots, starting from BLUE in slot 0. Adding 4 before the remainder
        // keeps a colour index below BLUE from giving a negative number.
        Assert.Equal([0, 1, 2, 3], _match.playersScript.Select(p => (p!.colorIndex - (int)BoardColors.BLUE + 4) % 4));
        // The scene was opened for two players; the start list's four entries decide the seat
        // count.
        Assert.Equal(4, _match.Model.SeatCount);
    }

    /// <summary>
    /// The list is treated as four places with the last one empty. For myIndex 1 it reads A, Me, C,
    /// gap, and counting on from Me gives Me, C, gap, A.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { Me, "B", "C", null })]
    [InlineData(1, new[] { Me, "C", null, "A" })]
    [InlineData(2, new[] { Me, null, "A", "B" })]
    public void Three_online_players_leave_the_gap_between_the_lists_last_and_first(int myIndex, string?[] slots)
    {
        var ids = new List<string> { "A", "B", "C" };
        ids[myIndex] = Me;
        _match.OnPlayerDataFound(Wrap(ids.Select(id => (JsonNode)Entry(id, start: true, turn: id == Me)).ToArray()));
        _net.Step(0.3);
        Assert.Equal(slots, _match.playersScript.Select(p => p?.playerDetails.userId));
    }

    /// <summary>
    /// Each row spoils one field of the second entry. The value is used only for the position and
    /// the lives; the other rows remove the key or add a fifth token.
    /// </summary>
    [Theory]
    [InlineData("token off the board", "position", 59)]
    [InlineData("lives not a number", "totalLifes", "many")]
    [InlineData("no status", "status", null)]
    [InlineData("no user id", "userId", null)]
    [InlineData("five tokens", "fourToken", 5)]
    public void A_bad_list_is_dropped_whole_never_half_applied(string what, string key, object? value)
    {
        Start(turnOwner: Me);
        // Start has given the match a valid state, so a partly applied list would show as a
        // difference from this snapshot.
        var before = _match.Model.Snapshot();
        var myLives = _match.playersScript[0]!.playerDetails.playerLife;
        // The valid entry stands first and differs in lives and tokens. If entries were applied
        // while still being read, these changes would reach the board before the bad one was met.
        var good = Entry("2000000001", lives: 1, tokens: [1, 5, 0, 0]);
        var bad = Entry(Me, turn: true, lives: 1, tokens: [1, 0, 0, 0]);
        switch (key)
        {
            case "position":
                bad["fourToken"]![1]!["position"] = (int)value!;
                break;
            case "fourToken":
                ((JsonArray)bad["fourToken"]!).Add(new JsonObject { ["tokenIndex"] = 3, ["position"] = 0, ["zone"] = "track" });
                break;
            case "totalLifes":
                bad[key] = (string)value!;
                break;
            // Covers the rows for status and userId, where the field is missing altogether.
            default:
                bad.Remove(key);
                break;
        }

        _match.OnPlayerDataFound(Wrap(good, bad));
        _net.Step(0.5);

        // Positions are copied into plain arrays so that they are compared by content, seat by
        // seat and token by token.
        Assert.Equal(before.PlayerTokenPosData.Select(p => p.TokenPos.Select(t => t.Position).ToArray()),
            _match.Model.Snapshot().PlayerTokenPosData.Select(p => p.TokenPos.Select(t => t.Position).ToArray()));
        // Three is the count from Start; the valid entry in the dropped list said one.
        Assert.Equal(3, _match.playersScript[2]!.playerDetails.playerLife);
        Assert.Equal(myLives, _match.playersScript[0]!.playerDetails.playerLife);
        Assert.Contains(_net.Logs, l => l.StartsWith("Player list dropped", StringComparison.Ordinal));
        // The text only labels the row; no check depends on it.
        Assert.NotNull(what);
    }

    [Fact]
    public void A_bad_start_list_seats_nobody()
    {
        var bad = Entry(Me, start: true);
        // A string where the token array belongs. The entry still says isStart, so the list is
        // refused for its shape and not for lacking the start flag.
        bad["fourToken"] = "none";
        _match.OnPlayerDataFound(Wrap(Entry("2000000001", start: true), bad));
        Assert.False(_match.IsSeated);
        Assert.Equal(SocketState.WaitingForOpponent, _socket.socketState);
    }

    [Fact]
    public void A_running_list_moves_the_board_to_the_servers_and_reads_lives_kills_and_leavers()
    {
        Start(turnOwner: Me);
        // Token 0 stands on 14, and token 1 is then marked as killed, with position 52 in the zone
        // "kill". The board must show that one as Board.END_POS.
        var killedAtEntry = Entry("2000000001", lives: 2, kills: 1, tokens: [14, 0, 0, 0]);
        killedAtEntry["fourToken"]![1]!["position"] = 52;
        killedAtEntry["fourToken"]![1]!["zone"] = "kill";
        _match.OnPlayerDataFound(Wrap(killedAtEntry, Entry(Me, turn: true, tokens: [3, 0, 0, 0])));
        _net.Step(0.5);

        var other = _match.playersScript[2]!;
        Assert.Equal([14, Board.END_POS, 0, 0], other.Seat.Positions);
        // The seat holds the rules' position and the token the one on screen; both have to follow
        // the server.
        Assert.Equal(14, other.tokens[0]!.currentPos);
        Assert.Equal(3, _match.playersScript[0]!.Seat.Positions[0]);
        Assert.Equal(2, other.playerDetails.playerLife);
        // One reported kill is enough to set the flag.
        Assert.True(other.isKilledAnyToken);

        _match.OnPlayerDataFound(Wrap(Entry("2000000001", status: "Left", tokens: [14, 0, 0, 0]), Entry(Me, turn: true)));
        // No step is needed here: the leaver is marked within the handler call itself.
        Assert.True(other.isLeft);
    }

    [Fact]
    public void A_turn_owner_still_holding_dice_keeps_the_turn_without_a_switch()
    {
        Start(turnOwner: Me);
        // Turns are counted from here, because Start has already begun one.
        var turns = _match.TurnsStarted;
        // The server names us again with two dice held, so this is the same turn going on and the
        // count must not move.
        _match.OnPlayerDataFound(Wrap(Entry("2000000001"), Entry(Me, turn: true, hold: 2)));
        _net.Step(0.5);
        Assert.Equal(turns, _match.TurnsStarted);
        _match.OnPlayerDataFound(Wrap(Entry("2000000001", turn: true), Entry(Me)));
        _net.Step(0.5);
        // Handing the turn to the other player starts exactly one new turn.
        Assert.Equal(turns + 1, _match.TurnsStarted);
        Assert.Same(_match.playersScript[2], _match.currentPlayer);
    }

    [Fact]
    public void Two_lists_announcing_the_same_winner_add_it_once()
    {
        Start(turnOwner: Me);
        _match.OnPlayerDataFound(Wrap(Entry("2000000001", win: true, winPosition: 1), Entry(Me, turn: true)));
        // The same news arrives twice, as it can when successive lists repeat a finished player;
        // the winners list must not grow again.
        _match.OnPlayerDataFound(Wrap(Entry("2000000001", win: true, winPosition: 1), Entry(Me, turn: true)));
        Assert.Equal(["2000000001"], _net.Ggm.matchDetails.winnersList);
        Assert.Equal(1, _match.playersScript[2]!.playerDetails.winnerPosition);
        Assert.True(_match.playersScript[2]!.isPass);
    }

    [Theory]
    [InlineData("2000000001", 4, true, "another seat's roll is replayed")]
    [InlineData(Me, 4, false, "our own roll is not replayed")]
    [InlineData("2000000001", 7, false, "a face above six is refused")]
    [InlineData("2000000001", 0, false, "a face below one is refused")]
    [InlineData("999", 4, false, "a user without a seat is skipped")]
    public void Dice_results(string userId, int face, bool replayed, string what)
    {
        // The turn is the other player's, so the first row is an ordinary roll by the turn owner,
        // and each later row changes the user or the face.
        Start(turnOwner: "2000000001");
        _match.OnDiceResultFound(WrapObject(new JsonObject { ["userId"] = userId, ["diceNumber"] = face, ["undoDice"] = false }));
        _net.Step(0.5);
        // Both seats' piles are added up, so a die credited to the wrong seat would be noticed as
        // well.
        var pile = _match.playersScript[2]!.Seat.DiceNumberSet.Count + _match.playersScript[0]!.Seat.DiceNumberSet.Count;
        Assert.True((pile == 1) == replayed, what);
    }

    [Fact]
    public void Another_players_move_is_replayed_and_our_own_reported_move_is_not()
    {
        Start(turnOwner: "2000000001");
        var other = _match.playersScript[2]!;
        // The roll has to come first: it puts the six into the other seat's pile, and the move
        // event then spends that six.
        _match.OnDiceResultFound(WrapObject(new JsonObject { ["userId"] = "2000000001", ["diceNumber"] = 6, ["undoDice"] = false }));
        _net.Step(0.5);
        _match.OnTokenMoveEventFound(WrapObject(new JsonObject { ["userId"] = "2000000001", ["tokenIndex"] = 2, ["diceNum"] = 6 }));
        _net.Step(1);
        // A six takes a token out of the nest to the start square, in the rules and on screen.
        Assert.Equal(Board.START_POS, other.Seat.Positions[2]);
        Assert.Equal(Board.START_POS, other.tokens[2]!.currentPos);

        _match.OnTokenMoveEventFound(WrapObject(new JsonObject { ["userId"] = Me, ["tokenIndex"] = 0, ["diceNum"] = 6 }));
        _net.Step(1);
        // The report of our own move changes nothing, so the token is still in the nest.
        Assert.Equal(Board.NEST_POS, _match.playersScript[0]!.Seat.Positions[0]);
    }

    [Fact]
    public void Our_own_roll_and_move_go_to_the_server_once_each_in_order()
    {
        Start(turnOwner: "2000000001");
        // Starting with the other player's turn makes this list a real switch to us, which opens
        // our die; it also puts token 0 on 5.
        _match.OnPlayerDataFound(Wrap(Entry("2000000001"), Entry(Me, turn: true, tokens: [5, 0, 0, 0])));
        var mine = _match.playersScript[0]!;
        // The die and the shown token become ready over several frames, so both are awaited before
        // the tap.
        Assert.True(_net.Host.StepUntil(() => mine.dice.isDiceRollAvailable && mine.tokens[0]!.currentPos == 5, 30));
        // Only token 0 can move a two, so it moves by itself.
        mine.dice.OnClickOnDice(false, false, DiceNumber.TWO, true, false);
        Assert.True(_net.Host.StepUntil(() => mine.Seat.Positions[0] == 7 && !mine.tokens[0]!.IsTokenMoving(), 30));
        // Outgoing events are read only after the socket has been drained, so that nothing still
        // waiting is missed.
        _net.Drain(_socket);
        var sent = _net.Last.SentEvents.ToList();
        Assert.Equal(1, sent.Count(e => e == "diceRoll"));
        Assert.Equal(1, sent.Count(e => e == "moveToken"));
        Assert.DoesNotContain("skipTurn", sent);
        Assert.Contains("\"tokenIndex\":0", _net.Last.Sent.Single(s => s.Event == "moveToken").Json);
        Assert.Contains("\"diceNumber\":2", _net.Last.Sent.Single(s => s.Event == "moveToken").Json);
        // The move spends the roll, so the server has to hear of the roll first.
        Assert.True(sent.IndexOf("diceRoll") < sent.IndexOf("moveToken"));
    }

    /// <summary>
    /// A negative echoAfter means that no echo comes. The token starts on 5, so our own TWO lands
    /// on 7 and the server's FIVE on 10.
    /// </summary>
    [Theory]
    [InlineData("a relaying server that sends nothing back: the die keeps its own face", false, -1, 7)]
    [InlineData("a relaying server that echoes a face within the roll: that face is used", false, 0.1, 10)]
    [InlineData("a server that draws the dice, its face after the roll's frames: the die waits and uses it", true, 1.5, 10)]
    public void Our_roll_lands_on_the_servers_face_when_one_comes_and_on_its_own_from_a_relaying_server(
        string what, bool serverDice, double echoAfter, int landsOn)
    {
        Start(turnOwner: "2000000001");
        var list = Wrap(Entry("2000000001"), Entry(Me, turn: true, tokens: [5, 0, 0, 0]));
        if (serverDice)
        {
            // The text is parsed again to reach the list inside the outer array. The flag goes on
            // the other player's entry, yet it must count for the whole match, our die included.
            var entries = JsonNode.Parse(list)!.AsArray()[0]!.AsArray();
            entries[0]!["serverDice"] = true;
            list = "[" + entries.ToJsonString() + "]";
        }
        _match.OnPlayerDataFound(list);
        var mine = _match.playersScript[0]!;
        Assert.True(_net.Host.StepUntil(() => mine.dice.isDiceRollAvailable && mine.tokens[0]!.currentPos == 5, 30), what);
        Assert.Equal(serverDice, _match.ServerDrawsDice);

        // Asked for a TWO; the server's FIVE, when it comes, is the roll.
        mine.dice.OnClickOnDice(false, false, DiceNumber.TWO, true, false);
        if (echoAfter >= 0)
        {
            // 0.1 s falls within the roll's animation and 1.5 s after it, so the second case shows
            // the die waiting for its face.
            _net.Step(echoAfter);
            _match.OnDiceResultFound(WrapObject(new JsonObject { ["userId"] = Me, ["diceNumber"] = 5, ["undoDice"] = false }));
        }

        Assert.True(_net.Host.StepUntil(() => mine.Seat.Positions[0] == landsOn && !mine.tokens[0]!.IsTokenMoving(), 30), what);
        _net.Drain(_socket);
        // The reported move must carry the face really used: 7 - 5 = 2 without an echo, 10 - 5 = 5
        // with one.
        Assert.Contains("\"diceNumber\":" + (landsOn - 5), _net.Last.Sent.Single(s => s.Event == "moveToken").Json);
    }

    [Fact]
    public void A_token_home_earns_a_roll_the_die_takes_while_the_server_keeps_the_turn_with_dice_held()
    {
        Start(turnOwner: "2000000001");
        // Token 0 stands one step short of home, so a ONE brings it in and earns another roll.
        _match.OnPlayerDataFound(Wrap(Entry("2000000001"), Entry(Me, turn: true, tokens: [56, 0, 0, 0])));
        var mine = _match.playersScript[0]!;
        Assert.True(_net.Host.StepUntil(() => mine.dice.isDiceRollAvailable && mine.tokens[0]!.currentPos == 56, 30));
        mine.dice.OnClickOnDice(false, false, DiceNumber.ONE, true, false);
        Assert.True(_net.Host.StepUntil(() => mine.Seat.Positions[0] == Board.WIN_END_POS && !mine.tokens[0]!.IsTokenMoving(), 30));

        // The server keeps the turn for the earned roll while a die of the pile is still held.
        _match.OnPlayerDataFound(Wrap(Entry("2000000001"), Entry(Me, turn: true, tokens: [57, 0, 0, 0], hold: 1)));
        _net.Step(0.3);

        // A list with dice held does not start the turn afresh, so the die must be open for the
        // earned roll without a new turn.
        Assert.True(mine.dice.isShown && mine.dice.isDiceRollAvailable);
    }

    [Fact]
    public void After_a_kill_with_the_last_die_the_die_waits_for_the_turn_the_server_starts_again()
    {
        // Positions count from each seat's own start, and opposite seats lie 26 squares apart, so
        // their 33 is our 7.
        Start(turnOwner: "2000000001");
        // Our token on 5 and theirs on the shared square 7, two steps ahead.
        _match.OnPlayerDataFound(Wrap(Entry("2000000001", tokens: [33, 0, 0, 0]), Entry(Me, turn: true, tokens: [5, 0, 0, 0])));
        var mine = _match.playersScript[0]!;
        Assert.True(_net.Host.StepUntil(() => mine.dice.isDiceRollAvailable && mine.tokens[0]!.currentPos == 5, 30));
        mine.dice.OnClickOnDice(false, false, DiceNumber.TWO, true, false);
        Assert.True(_net.Host.StepUntil(() => mine.Seat.Positions[0] == 7 && !mine.tokens[0]!.IsTokenMoving(), 30));
        _net.Drain(_socket);
        // The first roll is already among the sent events, so later rolls are counted from here.
        var rollsBefore = _net.Last.SentEvents.Count(e => e == "diceRoll");

        // The earned roll: the server names us again with nothing held, which starts our turn afresh.
        _match.OnPlayerDataFound(Wrap(Entry("2000000001"), Entry(Me, turn: true, tokens: [7, 0, 0, 0])));
        // This tap comes before any frame has run, while the new turn is not yet under way. The
        // die must ignore it.
        mine.dice.OnClickOnDice(false, false, DiceNumber.ONE, false, false);
        Assert.False(mine.dice.isDiceAnimationRunning);
        // Once the turn has started again the die opens, and the next tap counts.
        Assert.True(_net.Host.StepUntil(() => mine.dice.isDiceRollAvailable, 30));
        mine.dice.OnClickOnDice(false, false, DiceNumber.ONE, false, false);
        _net.Step(1);
        _net.Drain(_socket);

        // One more roll, not two, proves that the ignored tap sent nothing to the server.
        Assert.Equal(rollsBefore + 1, _net.Last.SentEvents.Count(e => e == "diceRoll"));
        Assert.Single(mine.Seat.DiceNumberSet);
    }

    /// <summary>
    /// 3.9 still ends the search while 4 lets it go on, so the limit lies between the two.
    /// </summary>
    [Theory]
    [InlineData("3.9", true, 1)]
    [InlineData("4", false, 5)]
    public void The_matchmaking_countdown_ends_the_search_at_three_or_less(string seconds, bool ends, int resumeValue)
    {
        var search = SearchingScreenManager.Build(_net.Host.Root);
        // A frame of zero length runs the new screen once without moving the clock, so the delays
        // below are measured from the countdown event.
        _net.Host.Frame(0);
        _match.OnMatchStartCountDownFound("[" + seconds + "]");
        // Nothing may happen by 1.1 s; leaving has to begin between there and 1.3 s.
        _net.Step(1.1);
        Assert.False(_match.IsLeaving);
        _net.Step(0.2);
        Assert.Equal(ends, _match.IsLeaving);
        Assert.Equal(ends, _net.Last.SentEvents.Contains("leftFromTable"));
        Assert.Equal(resumeValue, search.remainT2);
    }

    [Fact]
    public void Leaving_runs_once_when_a_button_and_a_time_out_both_ask()
    {
        SearchingScreenManager.Build(_net.Host.Root);
        _net.Host.Frame(0);
        var left = 0;
        _match.LeftMatch += () => left++;
        // Three requests to leave overlap: the countdown's delayed one, LoadMainMenu at once, and
        // GoMainMenu after the delay has run.
        _match.OnMatchStartCountDownFound("[2]");
        _match.LoadMainMenu();
        _net.Step(1.2);
        _match.GoMainMenu();
        _net.Step(3);
        Assert.Equal(1, left);
        // Sent events are added up over all fake clients, so a leave sent on an earlier connection
        // counts too.
        Assert.Equal(1, _net.Clients.Sum(c => c.SentEvents.Count(e => e == "leftFromTable")));
        Assert.Equal(SocketState.NULL, _socket.socketState);
    }

    [Fact]
    public void Seat_look_ups_report_a_missing_player_as_none()
    {
        Start();
        Assert.Equal(-1, _match.GetPlayerIndex("nobody"));
        Assert.Null(_match.GetMyTeamMateObject("nobody"));
        // With two players the look-up gives the seat opposite, here the opponent in slot 2.
        Assert.Same(_match.playersScript[2], _match.GetMyTeamMateObject(Me));
        Assert.Equal(2, _match.GetPlayerIndex("2000000001"));
    }

    [Fact]
    public void A_bots_emoji_shows_at_the_bots_seat_and_our_own_echo_is_not_shown_twice()
    {
        Start();
        // The sender has no seat at this table; the bubble goes to the seat of the user in "to",
        // which is slot 2.
        _match.OnMessageFound(WrapObject(new JsonObject { ["from"] = "77", ["to"] = "2000000001", ["title"] = "c", ["desc"] = "12" }));
        Assert.Equal(("c", "12"), _match.seatBubbles[2]);
        _match.OnMessageFound(WrapObject(new JsonObject { ["from"] = Me, ["to"] = Me, ["title"] = "m", ["desc"] = "hi" }));
        Assert.Null(_match.seatBubbles[0]);
        // This message comes from someone else, but with the title "x" it shows no bubble at our
        // seat either.
        _match.OnMessageFound(WrapObject(new JsonObject { ["from"] = "77", ["to"] = Me, ["title"] = "x", ["desc"] = "hi" }));
        Assert.Null(_match.seatBubbles[0]);
    }

    [Fact]
    public void Game_over_opens_the_winner_screen_once_shortly_after()
    {
        Start();
        var shown = 0;
        _match.WinnerScreenShown += () => shown++;
        _match.ShowWinnerScreen();
        // A second request while the first is still waiting must not open the screen again.
        _match.ShowWinnerScreen();
        // The screen is still closed at 0.15 s and must be open by 0.25 s.
        _net.Step(0.15);
        Assert.Equal(0, shown);
        _net.Step(0.1);
        Assert.Equal(1, shown);
        Assert.Contains(Brimvale.Platform.InGameScreens.WinnerScreen, _net.Match.Shown);
    }
}
