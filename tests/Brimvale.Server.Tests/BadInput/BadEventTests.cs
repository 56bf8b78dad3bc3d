/*
 * Sends malformed, foreign and oversized payloads to the game service during a running two-player
 * match and checks that nothing moves. The nested Match seats players A and B, fills the
 * placeholders in a payload with their real ids and hands it to the service. The tests take a
 * State snapshot first, send, let AssertOnlyRefusals judge what the connections received, and
 * compare the snapshots. The flood test instead counts tables and checks gold and chat after a
 * thousand repeats. Events come from the service's own list, so a newly handled event is tested
 * without an edit here.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Brimvale.Server.Game;
using Brimvale.Server.Tests.Game;

namespace Brimvale.Server.Tests.BadInput;

/// <summary>
/// Every event the game side handles, sent in the middle of a match by a seated player with payloads of
/// the wrong shape, hostile ids or huge values: only refusals come back, to the sender alone, and the
/// match, the balances and the tables stay as they were.
/// </summary>
public sealed class BadEventTests
{
    /// <summary>
    /// Takes the place of &lt;long&gt; in payloads: 100,000 characters, far beyond the length of a
    /// real id.
    /// </summary>
    private static readonly string VeryLong = new('d', 100_000);

    /// <summary>Payloads by name; &lt;A&gt;, &lt;B&gt;, &lt;T&gt; and the like stand for the ids of the match.</summary>
    private static readonly (string Name, string? Json)[] Shapes =
    [
        ("no argument", null),
        ("null", "null"),
        ("a number", "7"),
        ("a text", "\"<T>\""),
        ("a list", "[{\"tableId\":\"<T>\",\"userId\":\"<A>\",\"diceNumber\":6}]"),
        ("keys of the wrong types", """
            {"tableId":{"id":"<T>"},"roomId":["1"],"userId":["<A>"],"diceNumber":"six","tokenIndex":[0],"title":1,"to":{},
             "desc":[],"giftIndex":"x","coins":"all","isSpectator":"yes","undoDice":"true","playerId":{},"toPlayerId":null}
            """),
        ("another table", """
            {"tableId":"<T>9","userId":"<A>","roomId":"999","diceNumber":6,"tokenIndex":0,"title":"m","to":"<B>","desc":"aGk=",
             "playerId":"<PA>","toPlayerId":"<PB>","giftIndex":1,"coins":0}
            """),
        ("hostile ids", """
            {"tableId":"../<T>","roomId":"' OR '1'='1","userId":"<A>","to":"<script>alert(1)</script>","toPlayerId":"1; DROP TABLE accounts",
             "diceNumber":"6; --","tokenIndex":"..\\0","title":"m","desc":"%%not*base64%%","giftIndex":"1'--","sessionId":"<SA>' OR '1'='1"}
            """),
        ("the other player's ids", """
            {"tableId":"<T>","userId":"<B>","sessionId":"<SB>","from":"<B>","playerId":"<PB>","toPlayerId":"<PA>","roomId":"1",
             "diceNumber":6,"tokenIndex":0,"title":"m","to":"<A>","desc":"aGk=","giftIndex":1,"coins":0}
            """),
        ("lone surrogates", """
            {"tableId":"\ud800","roomId":"\udfff1","userId":"\ud800","sessionId":"\ud800","diceNumber":"\ud800","tokenIndex":"\udc00","title":"\ud800",
             "to":"\ud800","desc":"\ud800","playerId":"\ud800","toPlayerId":"\ud800","giftIndex":"\ud800","coins":"\ud800","\ud800":"<T>"}
            """),
        ("a huge table id", "{\"tableId\":\"<T><long>\",\"userId\":\"<A>\",\"roomId\":\"<long>\",\"diceNumber\":6,\"title\":\"m\",\"to\":\"<B>\",\"desc\":\"aGk=\"}"),
    ];

    public static TheoryData<string> Events() => new(GameSocketHost.HandledEvents.Where(e => e != GameEvents.DoLogin));

    // A request whose every field has a default is served for any object; it is fed the shapes that are no object.
    private static readonly HashSet<string> AllFieldsOptional = ["createPrivateRoom"];

    // A friend request or a like to the player one sits with is a well-formed request, not a bad payload.
    private static readonly HashSet<string> ActsOnTheOtherPlayer = ["addFriends", "profileLike"];

    // Reads of the sender's own social lists: answered with his own records, which here are none.
    private static readonly HashSet<string> OwnListReplies =
        ["getFriendsRes", "getSendFriendRequestRes", "getblockFriendRes", "getRecentPlayersRes", "getSeenCountRes", "getFriendMessageRes"];

    [Theory]
    [MemberData(nameof(Events))]
    public void A_bad_payload_of_any_event_changes_nothing_in_a_match(string eventName)
    {
        // One match serves the whole run of shapes for an event, and each result is compared with
        // the state before the first, so a small change cannot build up unnoticed.
        using var match = new Match();
        var before = match.State();

        foreach (var (shape, json) in Shapes)
        {
            // For such an event only the shapes that are not JSON objects remain: no argument,
            // null, a number, a text and a list.
            if (AllFieldsOptional.Contains(eventName) && json is not null && json.TrimStart().StartsWith('{'))
                continue;
            // That shape names A as playerId and B as toPlayerId, both real, so these two events
            // would rightly act on it. The shape with the ids swapped is still sent, because there
            // A poses as B.
            if (ActsOnTheOtherPlayer.Contains(eventName) && shape == "another table")
                continue;
            // Drops the replies to the previous shape so that a failure names the right one. B's
            // connection is not cleared, as it must stay empty throughout.
            match.A.Connection.Clear();
            match.Send(match.A, eventName, json);

            match.AssertOnlyRefusals(shape);
            // Compared through Assert.True rather than Assert.Equal so that the failure message
            // can name the event and the shape.
            Assert.True(before == match.State(), $"{eventName} with {shape} changed the match");
        }
    }

    [Theory]
    [InlineData("a chat of a very long text", "sendMessage", "{\"from\":\"<A>\",\"to\":\"<B>\",\"title\":\"m\",\"desc\":\"<long>\",\"tableId\":\"<T>\",\"userId\":\"<A>\",\"playerType\":\"Real\"}")]
    [InlineData("a face past 32 bits", "diceRoll", "{\"diceNumber\":99999999999,\"tableId\":\"<T>\",\"userId\":\"<A>\",\"undoDice\":false}")]
    [InlineData("a face as a fraction", "diceRoll", "{\"diceNumber\":6.5,\"tableId\":\"<T>\",\"userId\":\"<A>\",\"undoDice\":false}")]
    [InlineData("a token past 32 bits", "moveToken", "{\"tokenIndex\":2147483648,\"diceNumber\":6,\"tableId\":\"<T>\",\"userId\":\"<A>\"}")]
    [InlineData("a gift index past any gift", "sendGiftToUserInTable", "{\"playerId\":\"<PA>\",\"toPlayerId\":\"<PB>\",\"tableId\":\"<T>\",\"giftIndex\":1e308,\"coins\":0}")]
    [InlineData("a gift to nobody at the table", "sendGiftToUserInTable", "{\"playerId\":\"<PA>\",\"toPlayerId\":\"<long>\",\"tableId\":\"<T>\",\"giftIndex\":1,\"coins\":0}")]
    [InlineData("a gift whose price is past the balance", "sendGiftToUserInTable", "{\"playerId\":\"<PA>\",\"toPlayerId\":\"<PB>\",\"tableId\":\"<T>\",\"giftIndex\":1,\"coins\":2000000000}")]
    public void A_huge_value_from_the_turn_owner_is_refused(string what, string eventName, string json)
    {
        // A holds the open turn, so a roll or a move cannot be refused merely for being out of
        // turn; the value itself has to be the reason. The token index 2147483648 is one above the
        // largest int, while the price 2000000000 still fits an int and has to fail against the
        // balance.
        using var match = new Match();
        var before = match.State();

        match.Send(match.A, eventName, json);

        match.AssertOnlyRefusals(what);
        Assert.True(before == match.State(), $"{what} changed the match");
    }

    [Theory]
    [InlineData("joins of one room", "joinRoom", "{\"roomId\":\"1\",\"isSpectator\":false}")]
    [InlineData("rolls out of turn", "diceRoll", "{\"diceNumber\":6,\"tableId\":\"<T>\",\"userId\":\"<B>\"}")]
    [InlineData("rejoins of a table not held", "userReconnect", "{\"tableId\":\"<T>9\",\"userId\":\"<B>\"}")]
    [InlineData("chats to nobody", "sendMessage", "{\"title\":\"m\",\"to\":\"nobody\",\"desc\":\"aGk=\",\"tableId\":\"<T>\",\"userId\":\"<B>\"}")]
    public void A_flood_of_one_event_leaves_one_table_and_the_balances_as_they_were(string what, string eventName, string json)
    {
        using var match = new Match();
        // A third player outside the match. Only the joinRoom case sends from this connection; the
        // other cases send from B, who is seated but does not hold the turn.
        var c = match.Game.Player("device-c");

        for (var i = 0; i < 1000; i++)
            match.Send(eventName == "joinRoom" ? c : match.B, eventName, json);

        // A thousand joins by one player may open a single new table beside the running match,
        // which makes two. The other events must leave just the match's own table.
        var tables = match.Game.Tables;
        Assert.True(tables.Count == (eventName == "joinRoom" ? 2 : 1), $"{what}: {tables.Count} tables");
        // The joins must not have cost c any gold, however often they were repeated.
        Assert.Equal(GameFixture.StartingGold, match.Game.Gold(c));
        // A chat addressed to nobody must not fall through to the other player at the table.
        Assert.Empty(match.A.Connection.All("sendMessage"));
    }

    /// <summary>Two players in a started Classic match, the first turn (player A's) open.</summary>
    private sealed class Match : IDisposable
    {
        /// <summary>
        /// Brings the fixture to a known point: both players join the same two-seat room, and the
        /// advance starts the match. The asserts stop a test early if the match is not running or
        /// the turn is not A's, since later refusals would then prove nothing.
        /// </summary>
        public Match()
        {
            Game = new GameFixture();
            A = Game.Player("device-a");
            B = Game.Player("device-b");
            A.Join(GameFixture.TwoSeats);
            B.Join(GameFixture.TwoSeats);
            Game.Advance(1);
            Table = Game.Tables.Single();
            Assert.Equal(TablePhase.Running, Table.Phase);
            Assert.Equal(A.UserId, Table.Seats[Table.CurrentSlot]!.UserId);
            // Joining and starting send messages of their own; they are dropped so that the tests
            // see only what their own events cause.
            A.Connection.Clear();
            B.Connection.Clear();
        }

        public GameFixture Game { get; }
        public GameFixture.Client A { get; }
        public GameFixture.Client B { get; }
        public MatchTable Table { get; }

        /// <summary>
        /// Fills the placeholders and passes the payload to the service as the given client. The
        /// ids do not depend on the sender: &lt;A&gt; is player A's id even when B sends.
        /// </summary>
        public void Send(GameFixture.Client client, string eventName, string? json)
        {
            if (json is null)
            {
                // A default JsonElement has the kind Undefined, which stands for an event sent
                // without an argument and differs from a JSON null.
                Game.Service.Handle(client.Connection, eventName, default);
                return;
            }
            // The order of replacement does not matter for the ids, because the brackets keep the
            // names apart: <PA> does not contain <A>. Text after a placeholder stays, so <T>9
            // becomes the real table id followed by a 9, which names no table here.
            json = json.Replace("<long>", VeryLong, StringComparison.Ordinal)
                .Replace("<A>", A.UserId, StringComparison.Ordinal).Replace("<B>", B.UserId, StringComparison.Ordinal)
                .Replace("<PA>", A.PlayerId, StringComparison.Ordinal).Replace("<PB>", B.PlayerId, StringComparison.Ordinal)
                .Replace("<SA>", A.SessionId, StringComparison.Ordinal).Replace("<SB>", B.SessionId, StringComparison.Ordinal)
                .Replace("<T>", Table.Id, StringComparison.Ordinal);
            // Parsing does not decode string escapes, so a lone surrogate passes here and is met
            // only when the handler reads the text. Clone detaches the element from the document,
            // which is disposed when Send returns, so a handler may keep it longer.
            using var document = JsonDocument.Parse(json);
            Game.Service.Handle(client.Connection, eventName, document.RootElement.Clone());
        }

        /// <summary>The match as both players would see it, the balances and the tables.</summary>
        public string State() =>
            string.Join("|", PlayerList.Write(Table, isStart: false).ToJsonString(), Table.Phase, Table.Step, Table.CurrentSlot, Table.ClockValue,
                Game.Gold(A), Game.Gold(B), Game.Tables.Count, Game.Service.IsOnline(A.UserId), Game.Service.IsOnline(B.UserId));

        /// <summary>The sender got nothing but refusals or the match as it stands; the other player got nothing.</summary>
        public void AssertOnlyRefusals(string what)
        {
            // Checked first and without exceptions: even a refusal sent to B is a failure, since
            // only the sender may be answered.
            Assert.True(B.Connection.Sent.Count == 0, $"{what}: the other player was sent {string.Join(", ", B.Connection.Sent.Select(s => s.Event))}");
            // An empty list passes, so ignoring a bad event in silence is accepted as well as
            // refusing it.
            foreach (var (name, payload) in A.Connection.Sent)
                Assert.True(IsRefusal(name, payload), $"{what}: {name} {Shorten(payload?.ToJsonString())}");
        }

        /// <summary>
        /// Decides by event name whether a reply gave anything away. The match itself may be sent
        /// again only if it equals the present state exactly. A social list may report success only
        /// when it is empty or its count is 0; with any other success value it falls to the last
        /// arm, which demands an object with success 0. A null payload fails there too.
        /// </summary>
        private bool IsRefusal(string name, JsonNode? payload) => name switch
        {
            GameEvents.PlayerObject => payload!.ToJsonString() == PlayerList.Write(Table, isStart: false).ToJsonString(),
            // A refusal names no table.
            GameEvents.SessionMessage => payload?["tableId"]?.GetValue<string>() == "",
            GameEvents.UserReconnectMsg => payload?["message"]?.GetValue<string>() == "Match not found",
            _ when OwnListReplies.Contains(name) && payload?["success"]?.GetValue<int>() == 1 =>
                payload["data"] is JsonArray { Count: 0 } || payload["data"]?["count"]?.GetValue<int>() == 0,
            _ => payload is JsonObject reply && reply["success"]?.GetValue<int>() == 0,
        };

        /// <summary>
        /// Replies may echo a 100,000-character id, so failure messages show at most the first 200
        /// characters.
        /// </summary>
        private static string? Shorten(string? text) => text is { Length: > 200 } ? text[..200] : text;

        public void Dispose() => Game.Dispose();
    }
}
