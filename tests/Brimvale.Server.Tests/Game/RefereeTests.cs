/*
 * Checks that the referee, not the client, decides what a roll or move does. Each test opens a
 * two-seat match through Started, sends rolls and moves as a client would, and then reads both the
 * table's own state and the events the other player received. The two seats are slots 0 and 2, so
 * the turn goes from 0 to 2 and back. Refusals show as a missing relay and an unchanged step or
 * position.
 */
using Brimvale.Rules;
using Brimvale.Server.Game;

namespace Brimvale.Server.Tests.Game;

public sealed class RefereeTests
{
    // Two players at a Classic table, the first turn (slot 0, player A) open.
    private static (GameFixture Game, GameFixture.Client A, GameFixture.Client B, MatchTable Table) Started()
    {
        // A joins first and so holds slot 0. The second that follows runs down the start
        // countdown. The caller owns the returned game and disposes it.
        var game = new GameFixture();
        var a = game.Player("device-a");
        var b = game.Player("device-b");
        a.Join(GameFixture.TwoSeats);
        b.Join(GameFixture.TwoSeats);
        game.Advance(1);
        return (game, a, b, game.Tables.Single());
    }

    [Fact]
    public void Rolls_and_moves_are_relayed_and_the_turn_goes_round()
    {
        var (game, a, b, table) = Started();
        using var _ = game;

        // A three with every token in the nest moves nothing: the turn passes at once.
        a.Roll(3);
        // Read from B's connection, to show that the roll reached the opponent.
        var roll = b.Connection.Last("diceResult")!;
        Assert.Equal(a.UserId, roll["userId"]!.GetValue<string>());
        Assert.Equal(3, roll["diceNumber"]!.GetValue<int>());
        Assert.False(roll["undoDice"]!.GetValue<bool>());
        Assert.Equal(2, table.CurrentSlot);
        Assert.True(a.LastList![1]!["isturn"]!.GetValue<bool>());

        // A SIX earns another roll, announced with the die held.
        b.Roll(6);
        var held = a.LastList![1]!;
        Assert.True(held["isturn"]!.GetValue<bool>());
        Assert.Equal([6], held["holdPosition"]!.AsArray().Select(d => d!.GetValue<int>()));
        b.Roll(2);
        // The 2 earns nothing more, so rolling is over and both dice, 6 and 2, wait to be played.
        Assert.Equal(TurnStep.Move, table.Step);

        // The 6 brings the token out to position 1, and the 2 below takes it to 3. The six's extra
        // roll has already been used, so the turn then passes.
        b.Move(0, 6);
        var move = a.Connection.Last("moveTokenResult")!;
        Assert.Equal(b.UserId, move["userId"]!.GetValue<string>());
        Assert.Equal(0, move["tokenIndex"]!.GetValue<int>());
        Assert.Equal(6, move["diceNum"]!.GetValue<int>());
        b.Move(0, 2);

        Assert.Equal(0, table.CurrentSlot);
        var list = a.LastList!;
        Assert.True(list[0]!["isturn"]!.GetValue<bool>());
        Assert.Equal(3, list[1]!["fourToken"]![0]!["position"]!.GetValue<int>());
        // The board's own position must agree with the one sent to the clients.
        Assert.Equal(3, table.RulesBoard.GetSeat(2)!.Positions[0]);
    }

    [Theory]
    [InlineData("out of turn", "b", 4)]
    [InlineData("face above six", "a", 7)]
    [InlineData("face zero", "a", 0)]
    public void A_bad_roll_is_refused_and_the_sender_resynchronised(string why, string who, int face)
    {
        var (game, a, b, table) = Started();
        using var _ = game;
        var sender = who == "a" ? a : b;
        // Drops the events of the start, so that the single player list counted below is the
        // answer to the bad roll.
        sender.Connection.Clear();

        sender.Roll(face);

        Assert.True(a.Connection.Count("diceResult") == 0, why);
        Assert.Equal(0, table.CurrentSlot);
        Assert.Equal(TurnStep.Roll, table.Step);
        Assert.Equal(1, sender.Connection.Count("playerObject"));
    }

    [Theory]
    [InlineData("token in the nest", 1, 3)]
    [InlineData("die not rolled", 0, 4)]
    [InlineData("no such token", 4, 3)]
    public void An_illegal_move_is_refused(string why, int token, int face)
    {
        var (game, a, b, table) = Started();
        using var _ = game;
        // Leaves token 0 on position 1 with only the 3 still to play. Against that, token 1 is in
        // the nest, a 4 was not rolled, and index 4 is past the last token, 3.
        a.Roll(6);
        a.Roll(3);
        a.Move(0, 6);
        // Forgets the legal move just relayed, so any move event seen later belongs to the refused
        // one.
        b.Connection.Clear();

        a.Move(token, face);

        Assert.True(b.Connection.Count("moveTokenResult") == 0, why);
        Assert.Equal(1, table.RulesBoard.GetSeat(0)!.Positions[0]);
        Assert.Equal(TurnStep.Move, table.Step);
    }

    [Fact]
    public void A_move_before_the_roll_is_refused()
    {
        var (game, a, b, table) = Started();
        using var _ = game;
        // No die has been rolled yet, so even a 6 for a token in the nest has nothing to spend.
        a.Move(0, 6);
        Assert.Equal(0, b.Connection.Count("moveTokenResult"));
        Assert.Equal(TurnStep.Roll, table.Step);
    }

    [Fact]
    public void A_kill_earns_another_roll()
    {
        var (game, a, b, table) = Started();
        using var _ = game;
        // B's token stands five squares ahead of A's on the shared track.
        table.RulesBoard.GetSeat(0)!.Positions[0] = 10;
        table.RulesBoard.GetSeat(2)!.Positions[0] = 41; // global square 15, A's position 15

        // A 5 earns no extra roll by itself, so the one found below can come only from the kill.
        // The move goes from 10 to 15, onto B's token, which returns to 0, the nest.
        a.Roll(5);
        a.Move(0, 5);

        Assert.Equal(0, table.RulesBoard.GetSeat(2)!.Positions[0]);
        Assert.Equal(0, table.CurrentSlot);
        Assert.Equal(TurnStep.Roll, table.Step);
        Assert.Equal(1, b.LastList![0]!["killCount"]!.GetValue<int>());
    }

    [Fact]
    public void A_missed_turn_costs_a_life_and_the_last_one_the_seat()
    {
        var (game, a, b, table) = Started();
        using var _ = game;

        // Lets A's whole turn clock of ten seconds run out without a roll.
        game.Advance(10);
        Assert.Equal(2, b.LastList![0]!["totalLifes"]!.GetValue<int>());
        Assert.Equal(2, table.CurrentSlot);
        // The first eleven timer events are the first turn's, counting 10 down to 0 with both ends
        // included.
        Assert.Equal(Enumerable.Range(0, 11).Reverse(), b.Connection.All("rollDiceTimer").Take(11).Select(v => v!.GetValue<int>()));

        // B plays its turns; A lets two more run out.
        for (var missed = 2; missed <= 3; missed++)
        {
            // B's 1 moves nothing and passes the turn to A, whose clock then runs out again. Two
            // rounds take the lives from 2 to 0, and the seat is lost.
            b.Roll(1);
            game.Advance(10);
        }

        var end = b.LastList!;
        Assert.Equal("Left", end[0]!["status"]!.GetValue<string>());
        Assert.Equal(0, end[0]!["totalLifes"]!.GetValue<int>());
        Assert.True(end[1]!["isWin"]!.GetValue<bool>());
        Assert.Equal(1, b.Connection.Count("gameOverTime"));
        Assert.Equal(GameFixture.StartingGold - 100 + 180, game.Gold(b));
        Assert.Equal(GameFixture.StartingGold - 100, game.Gold(a));
    }

    [Fact]
    public void An_undo_replaces_the_roll_just_made_only()
    {
        var (game, a, b, table) = Started();
        using var _ = game;
        a.Roll(6);
        // The undo takes the first six back before adding its own, so the seat holds one SIX and
        // not two.
        a.Roll(6, undo: true);
        Assert.Equal([DiceNumber.SIX], table.RulesBoard.GetSeat(0)!.DiceNumberSet);
        Assert.True(b.Connection.Last("diceResult")!["undoDice"]!.GetValue<bool>());

        a.Roll(3);
        a.Move(0, 6);
        b.Connection.Clear();
        // A move has been made since the last roll, so there is no roll just made to replace, and
        // B hears nothing.
        a.Roll(5, undo: true);
        Assert.Equal(0, b.Connection.Count("diceResult"));
    }

    [Fact]
    public void A_roll_that_ends_the_turn_can_still_be_taken_back_for_a_moment()
    {
        // Sets a two-second undo window. Under the fixture's own settings a roll that moves
        // nothing passes the turn at once.
        using var game = new GameFixture(settings: new MatchSettings
        {
            BotWait = GameFixture.Settings.BotWait,
            StartCountdown = GameFixture.Settings.StartCountdown,
            TurnSeconds = 10,
            UndoWindow = TimeSpan.FromSeconds(2),
        });
        var a = game.Player("device-a");
        var b = game.Player("device-b");
        a.Join(GameFixture.TwoSeats);
        b.Join(GameFixture.TwoSeats);
        game.Advance(1);
        var table = game.Tables.Single();

        // Nothing to move with a three: the turn waits for an undo, refusing anything else.
        a.Roll(3);
        a.Roll(4);
        Assert.Equal(0, table.CurrentSlot);
        a.Roll(6, undo: true);
        // Just the SIX is held: the 3 was replaced and the 4 was refused. The six then earns the
        // roll of 1, and the two moves end the turn without a wait.
        Assert.Equal([DiceNumber.SIX], table.RulesBoard.GetSeat(0)!.DiceNumberSet);
        a.Roll(1);
        a.Move(0, 6);
        a.Move(0, 1);
        Assert.Equal(2, table.CurrentSlot);

        // Without an undo the turn passes when the moment is over, and no life is lost.
        b.Roll(2);
        // Stops just inside the window of two seconds; the next tenth closes it and passes the
        // turn.
        game.Advance(1.9);
        Assert.Equal(2, table.CurrentSlot);
        game.Advance(0.1);
        Assert.Equal(0, table.CurrentSlot);
        // Passing this way is not a missed turn, since B did roll.
        Assert.Equal(3, table.Seats[2]!.Lives);
    }
}
