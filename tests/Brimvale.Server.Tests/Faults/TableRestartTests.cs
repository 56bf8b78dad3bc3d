/*
 * Runs a match on a GameFixture that stores its tables, replaces the game service in the middle of
 * it, and checks what the next service makes of the stored table and of the gold. Most tests start
 * from MidMatch, drop both players, call Restart and then send userReconnect through Rejoin. The
 * others cover a table still waiting for players and a database that has lost its snapshot table.
 * Time passes only through Advance, so waits, turns and holds run out at chosen moments.
 */
using Brimvale.Rules;
using Brimvale.Server.Game;
using Brimvale.Server.Tests.Game;

namespace Brimvale.Server.Tests.Faults;

/// <summary>The back end stops in the middle of a match and starts again on the same data folder.</summary>
public sealed class TableRestartTests
{
    /// <summary>
    /// Has to equal the entry fee of the TwoSeats room in GameFixture's catalogue.
    /// </summary>
    private const long Fee = 100;

    // Two players at a Classic table; A has moved a token to 3, and B has rolled a SIX and must roll again.
    private static (GameFixture Game, GameFixture.Client A, GameFixture.Client B, string TableId) MidMatch()
    {
        // Tables must be kept, or the service built by Restart would have no table store to read.
        var game = new GameFixture(keepTables: true);
        var a = game.Player("device-a");
        var b = game.Player("device-b");
        a.Join(GameFixture.TwoSeats);
        b.Join(GameFixture.TwoSeats);
        // Two players fill the table, so only the one-second StartCountdown has to pass, not
        // BotWait.
        game.Advance(1);
        a.Roll(6);
        a.Roll(2);
        // The six only brings the token out to 1, and the two then takes it to 3.
        a.Move(0, 6);
        a.Move(0, 2);
        b.Roll(6);
        return (game, a, b, a.TableId);
    }

    /// <summary>
    /// The order matters: Connect gives the client an empty connection, Login ties it to the
    /// session, and only then can the table be asked for. Replies read afterwards therefore belong
    /// to this attempt.
    /// </summary>
    private static void Rejoin(GameFixture.Client client, string tableId)
    {
        client.Connect();
        client.Login();
        client.Send("userReconnect", new { userId = client.UserId, tableId, playerType = "Real" });
    }

    /// <summary>
    /// Null when the client's current connection has had no reply.
    /// </summary>
    private static string? ReconnectReply(GameFixture.Client client) => client.Connection.Last("userReconnectMsg")?["message"]?.GetValue<string>();

    [Fact]
    public void A_running_match_comes_back_as_it_stood_and_plays_on()
    {
        var (game, a, b, tableId) = MidMatch();
        using var _ = game;
        a.Drop();
        b.Drop();

        game.Restart();
        Rejoin(a, tableId);

        Assert.Equal("Reconnect Success", ReconnectReply(a));
        var list = a.LastList!;
        // A is entry 0 of the list and B is entry 1.
        Assert.Equal(3, list[0]!["fourToken"]![0]!["position"]!.GetValue<int>());
        Assert.True(list[1]!["isturn"]!.GetValue<bool>());
        Assert.Equal([6], list[1]!["holdPosition"]!.AsArray().Select(d => d!.GetValue<int>()));

        // B is still away: the table keeps still rather than let B's turn run out.
        game.Advance(30);
        var table = game.Tables.Single();
        Assert.True(table.IsHeldForRejoin);
        // Thirty seconds is three turns of 10, so without the hold B would have lost lives by now.
        Assert.Equal(GameFixture.Settings.Lives, table.FindSeat(b.UserId)!.Lives);

        Rejoin(b, tableId);
        game.Advance(0.1);
        Assert.False(table.IsHeldForRejoin);
        b.Roll(1);
        Assert.Equal(TurnStep.Move, table.Step);
        // The six rolled before the restart is still held, and the one joins it. B is second in
        // the list but sits in seat 2 of the rules board.
        Assert.Equal([DiceNumber.SIX, DiceNumber.ONE], table.RulesBoard.GetSeat(2)!.DiceNumberSet);

        // The fees were taken once, before the stop; a table opened now gets an id never used before.
        Assert.Equal(GameFixture.StartingGold - Fee, game.Gold(a));
        Assert.Equal(GameFixture.StartingGold - Fee, game.Gold(b));
        var c = game.Player("device-c");
        c.Join(GameFixture.TwoSeats);
        // Ids are compared as numbers, because as text "10" would sort before "9".
        Assert.True(long.Parse(c.TableId) > long.Parse(tableId));
    }

    [Fact]
    public void A_player_who_never_comes_back_loses_turns_once_the_wait_is_over()
    {
        var (game, a, b, tableId) = MidMatch();
        using var _ = game;
        a.Drop();
        b.Drop();
        game.Restart();
        Rejoin(a, tableId);

        // The hold runs out first and then one full turn of B. The extra second carries the clock
        // past both limits but is too short for a second life to go.
        game.Advance(GameFixture.Settings.RejoinWait.TotalSeconds + GameFixture.Settings.TurnSeconds + 1);

        var table = game.Tables.Single();
        Assert.False(table.IsHeldForRejoin);
        Assert.Equal(GameFixture.Settings.Lives - 1, table.FindSeat(b.UserId)!.Lives);
    }

    [Theory]
    [InlineData("the room was withdrawn", null, null)]
    [InlineData("a token stored off the board", "$.Seats[0].Board.Positions[0]", "99")]
    [InlineData("a seat stored without its tokens", "$.Seats[0].Board.Positions", "null")]
    public void A_table_that_cannot_be_rebuilt_refunds_its_fees_once(string why, string? path, string? value)
    {
        var (game, a, b, tableId) = MidMatch();
        using var _ = game;
        a.Drop();
        b.Drop();
        // Stopped, and the stored table then damaged or its room withdrawn before the next start.
        game.Service.SaveTables();
        // A null path stands for the withdrawn room, which only the service built by the next
        // Restart sees.
        if (path is null)
            game.Rooms = new RoomCatalogue([]);
        else
            Damage(game, tableId, path, value!);

        game.Restart();
        Rejoin(a, tableId);
        // The second start is what tests "once": 1000 - 100 + 100 gives 1000, while a repeated
        // refund would give 1100.
        game.Restart();

        Assert.True(game.Tables.Count == 0, why);
        Assert.Equal("Match not found", ReconnectReply(a));
        Assert.Equal(GameFixture.StartingGold, game.Gold(a));
        Assert.Equal(GameFixture.StartingGold, game.Gold(b));
    }

    [Fact]
    public void A_database_that_refuses_the_snapshots_does_not_stop_the_match()
    {
        var (game, a, b, _) = MidMatch();
        using var _ = game;
        using (var connection = game.Database.Open())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "DROP TABLE match_tables";
            command.ExecuteNonQuery();
        }

        // The one completes B's roll, and the second that follows ticks the table 20 times with
        // nowhere to store it.
        b.Roll(1);
        game.Advance(1);

        Assert.Equal(TurnStep.Move, game.Tables.Single().Step);
    }

    [Theory]
    [InlineData("back in time: the match starts with bots and the fee is taken once", true)]
    [InlineData("never back: the seat goes and nothing is taken", false)]
    public void A_table_still_filling_waits_for_its_player(string why, bool comesBack)
    {
        var game = new GameFixture(keepTables: true);
        using var _ = game;
        var a = game.Player("device-a");
        a.Join(GameFixture.FourSeats);
        // Two seconds is well inside the 8 of BotWait, so the table is still filling when A drops.
        game.Advance(2);
        var tableId = a.TableId;
        a.Drop();

        game.Restart();
        if (comesBack)
            Rejoin(a, tableId);
        game.Advance(GameFixture.Settings.BotWait.TotalSeconds + 2);
        if (!comesBack)
        {
            // BotWait alone does not start a match for an absent player; the seat is kept until
            // RejoinWait has passed too.
            Assert.Equal(TablePhase.Waiting, game.Tables.Single().Phase);
            game.Advance(GameFixture.Settings.RejoinWait.TotalSeconds);
        }

        var table = game.Tables.SingleOrDefault();
        // The pattern is false for null, so the case without a return also holds when no table is
        // left.
        Assert.True(comesBack == table is { Phase: TablePhase.Running }, why);
        Assert.Equal(GameFixture.StartingGold - (comesBack ? 200 : 0), game.Gold(a));
    }

    private static void Damage(GameFixture game, string tableId, string path, string value)
    {
        using var connection = game.Database.Open();
        using var command = connection.CreateCommand();
        // json($value) stores 99 as a number and null as a JSON null, where a plain parameter
        // would be stored as text.
        command.CommandText = "UPDATE match_tables SET state = json_set(state, $path, json($value)) WHERE id = $id";
        command.Parameters.AddWithValue("$path", path);
        command.Parameters.AddWithValue("$value", value);
        command.Parameters.AddWithValue("$id", tableId);
        Assert.Equal(1, command.ExecuteNonQuery());
    }
}
