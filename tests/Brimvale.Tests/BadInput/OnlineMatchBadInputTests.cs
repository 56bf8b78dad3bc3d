/*
 * Calls the online handlers of a two-player match with bad payloads and checks that token
 * positions, lives and seats do not move. Most rows go through Run, which calls a handler directly
 * from the _events table; the socket theory sends the same bodies through the connected socket
 * instead. Both take a Board text before the event and compare it after three seconds of game
 * time. The playerObject event is also tried before anyone is seated, as it is the event that
 * seats the players. List and Entry build the good player list that seats a match.
 */
using Brimvale.Core;
using Brimvale.Match;
using Brimvale.Net;
using Brimvale.Tests.Net;
using RulesType = Brimvale.Rules.GameType;

namespace Brimvale.Tests.BadInput;

/// <summary>
/// The match controller's online events, and the search screen they feed, against hostile payloads:
/// nothing escapes, the board and the lives stay as the last good list left them, and the seats stay filled.
/// </summary>
public sealed class OnlineMatchBadInputTests : IDisposable
{
    /// <summary>
    /// The local player's id: the match is set up with it, and Entry turns it into "P12", the
    /// player id in the notification payload below.
    /// </summary>
    private const string Me = "12";
    private const string Other = "2000000001";

    /// <summary>
    /// Maps an event name to the handler it calls and a payload that is good before damage. The
    /// payloads are bare; Run wraps them in an array. An event added here joins both direct
    /// theories with no other change.
    /// </summary>
    private static readonly Dictionary<string, (Action<InGameManager, string> Call, string Good)> _events = new()
    {
        ["playerObject"] = ((m, t) => m.OnPlayerDataFound(t), List(start: false)),
        ["startRoundWaiting"] = ((m, t) => m.OnMatchStartCountDownFound(t), "45"),
        ["rollDiceTimer"] = ((m, t) => m.OnPlayerTurnCountDownFound(t), "17"),
        ["diceResult"] = ((m, t) => m.OnDiceResultFound(t), $$"""{"userId":"{{Other}}","diceNumber":6,"undoDice":false}"""),
        ["moveTokenResult"] = ((m, t) => m.OnTokenMoveEventFound(t), $$"""{"userId":"{{Other}}","tokenIndex":2,"diceNum":6}"""),
        ["sendMessage"] = ((m, t) => m.OnMessageFound(t), $$"""{"from":"{{Other}}","to":"{{Me}}","title":"m","desc":"hi"}"""),
        ["isBotWinner"] = ((m, t) => m.OnBotFound(t), "\"Yes\""),
        ["notification"] = ((m, t) => m.OnExpPointGot(t), """{"type":"updateExperiencePoints","data":{"playerId":"P12","experiencePoint":5}}"""),
        ["lightPosition"] = ((m, t) => m.UpdateLightPosition(t), """{"position":[1,2]}"""),
        ["magicMode"] = ((m, t) => m.UpdateRocket_DicePosition(t), """{"rocket":[3],"dice":[4]}"""),
    };

    private readonly NetTestHost _net;
    private readonly InGameManager _match;

    /// <summary>
    /// xUnit builds a new instance for each row, so every row starts with its own host and match
    /// and no seats filled by an earlier one.
    /// </summary>
    public OnlineMatchBadInputTests()
    {
        _net = new NetTestHost(GameMode.ONLINE);
        _match = _net.OpenMatch(new MatchSetup(GameMode.ONLINE, RulesType.Classic, 2, Me));
    }

    public void Dispose()
    {
        _net.Dispose();
        // The delegate is static and would outlive this test, so it is cleared for the next one.
        DiceScript.SendDiceRequest = null;
    }

    /// <summary>
    /// Pairs the ten events with each body in a seated match, then adds playerObject once more per
    /// body with no one seated. With n bodies that makes 11n rows.
    /// </summary>
    public static TheoryData<string, string, bool> EventsAndBodies()
    {
        var rows = new TheoryData<string, string, bool>();
        foreach (var name in _events.Keys)
        {
            foreach (var body in BadPayloads.Bodies.Keys)
            {
                rows.Add(name, body, true);
            }
        }

        foreach (var body in BadPayloads.Bodies.Keys)
        {
            rows.Add("playerObject", body, false);
        }

        return rows;
    }

    public static TheoryData<string, string, bool> EventsAndDamages()
    {
        var rows = new TheoryData<string, string, bool>();
        foreach (var name in _events.Keys)
        {
            foreach (var damage in BadPayloads.Damages.Keys)
            {
                rows.Add(name, damage, true);
            }
        }

        // The unseated rows again, this time with a list whose values are damaged, which must not
        // seat the match.
        foreach (var damage in BadPayloads.Damages.Keys)
        {
            rows.Add("playerObject", damage, false);
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(EventsAndBodies))]
    public void A_hostile_event_leaves_the_board_and_the_seats_as_they_were(string wire, string body, bool seated)
    {
        // These bodies replace the whole payload, so the names on the search screen must stay too.
        Run(wire, BadPayloads.Bodies[body], seated, keepsSearchNames: true);
    }

    [Theory]
    [MemberData(nameof(EventsAndDamages))]
    public void An_event_with_damaged_values_leaves_the_board_and_the_seats_as_they_were(string wire, string damage, bool seated)
    {
        // The ids stay, so the damage reaches the seat the event names.
        Run(wire, BadPayloads.Damage(_events[wire].Good, damage, "userId", "from", "to", "title", "type"), seated, keepsSearchNames: false);
    }

    /// <summary>
    /// Takes its names from the socket's own list of received events, so an event added there is
    /// covered without a change here. Bodies that are not JSON are left out.
    /// </summary>
    public static TheoryData<string, string> SocketEventsAndBodies()
    {
        var rows = new TheoryData<string, string>();
        foreach (var (name, _, _) in SocketController.ReceivedEvents)
        {
            foreach (var (body, text) in BadPayloads.Bodies)
            {
                if (GameSocketBadInputTests.IsJson(text))
                {
                    rows.Add(name, body);
                }
            }
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(SocketEventsAndBodies))]
    public void A_hostile_event_through_the_socket_leaves_the_seated_match_as_it_was(string wire, string body)
    {
        // Seats the match with a good list first. The board text is taken only after the short
        // step, so that it describes the seated match and not one still being set up.
        _match.OnPlayerDataFound(Wrap(List(start: true)));
        _net.Step(0.3);
        var board = Board();

        _net.Last.Receive(wire, BadPayloads.Bodies[body]);
        // Drain and the three seconds after it give queued events and delayed effects time to run
        // before the board is compared.
        _net.Drain(SocketController.instance!);
        _net.Step(3);

        Assert.True(_match.IsSeated);
        Assert.Equal(board, Board());
        GameSocketBadInputTests.AssertWhole(_net);
    }

    /// <summary>
    /// The search screen is built and given a frame before the event, so it is there to react. An
    /// unseated run must also end unseated: a bad list may not start a match.
    /// </summary>
    private void Run(string wire, string payload, bool seated, bool keepsSearchNames)
    {
        var search = SearchingScreenManager.Build(_net.Host.Root);
        _net.Host.Frame(0);
        if (seated)
        {
            _match.OnPlayerDataFound(Wrap(List(start: true)));
            _net.Step(0.3);
            Assert.True(_match.IsSeated);
        }

        // Both texts are taken after the seating and before the event, so the good list's own
        // changes do not count as damage.
        var board = Board();
        var names = SearchNames(search);

        _events[wire].Call(_match, Wrap(payload));
        _net.Step(3);

        Assert.Equal(board, Board());
        if (!seated)
        {
            Assert.False(_match.IsSeated);
        }

        // Damaged rows skip this check, because damage can hit userName, which is part of the
        // compared text.
        if (keepsSearchNames)
        {
            Assert.Equal(names, SearchNames(search));
        }

        GameSocketBadInputTests.AssertWhole(_net);
    }

    /// <summary>
    /// Token positions per player, then "id:lives" for each seat. An empty seat gives just ":", so
    /// a seat that is lost or filled changes the text as well.
    /// </summary>
    private string Board() => string.Join("|", _match.Model.Snapshot().PlayerTokenPosData.Select(p => string.Join(",", p.TokenPos.Select(t => t.Position))),
        string.Join(",", _match.playersScript.Select(p => p?.playerDetails.userId + ":" + p?.playerDetails.playerLife)));

    private static string SearchNames(SearchingScreenManager search) =>
        string.Join(",", search.GetPlayerDetailsInMatch().Select(p => p?.userId + "/" + p?.userName));

    /// <summary>
    /// Puts the payload in an argument array: 45 becomes [45], and a player list becomes a list
    /// inside a list.
    /// </summary>
    private static string Wrap(string payload) => "[" + payload + "]";

    /// <summary>
    /// The other player comes first, holds the turn and is marked as a bot; the local player
    /// follows as a real one.
    /// </summary>
    private static string List(bool start) => "[" + Entry(Other, start, turn: true, "Bot") + "," + Entry(Me, start, turn: false, "Real") + "]";

    /// <summary>
    /// The booleans are written out by hand because C# would print True with a capital, which is
    /// not valid JSON. In this raw string single braces are text and double braces insert a value.
    /// </summary>
    private static string Entry(string userId, bool start, bool turn, string type) =>
        $$"""
        {"userId":"{{userId}}","playerId":"P{{userId}}","userName":"N{{userId}}","image":"","profileFrame":"","tableId":"1000",
        "isStart":{{(start ? "true" : "false")}},"playerType":"{{type}}","totalLifes":3,"killCount":0,"selectedDiceTokenBubbleTheme":"",
        "isturn":{{(turn ? "true" : "false")}},"holdPosition":[],"isWin":false,"winPosition":0,"status":"Active",
        "fourToken":[{"tokenIndex":0,"position":0,"zone":"track"},{"tokenIndex":1,"position":0,"zone":"track"},
        {"tokenIndex":2,"position":0,"zone":"track"},{"tokenIndex":3,"position":0,"zone":"track"}],"goldenDiceCount":0}
        """;
}
