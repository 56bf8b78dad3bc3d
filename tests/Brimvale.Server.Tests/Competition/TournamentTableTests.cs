using Brimvale.Server.Competition;
using Brimvale.Server.Game;
using Brimvale.Server.Tests.Game;

namespace Brimvale.Server.Tests.Competition;

/// <summary>A tournament's table on the game service: it keeps the tournament's own clocks for the roll and the move.</summary>
public sealed class TournamentTableTests
{
    [Fact]
    public void A_round_table_counts_the_roll_and_the_move_on_the_tournaments_clocks()
    {
        using var game = new GameFixture();
        var store = new TournamentStore(game.Database, game.Accounts.Ledger);
        game.Service.AttachCompetition(store, new SqliteBoardStore(game.Database));
        var start = game.Time.GetUtcNow().AddMinutes(10);
        store.Add(new Tournament
        {
            Id = "TC1",
            Title = "Clock Cup",
            FirstStart = start,
            EntryFee = 100,
            WinningPrice = 180,
            RoomSeats = 2,
            MaxPlayers = 2,
            Rounds = 1,
            RollDiceTime = 7,
            TokenMoveTime = 4,
        });
        var a = game.Player("device-a");
        var b = game.Player("device-b");
        foreach (var player in new[] { a, b })
            Assert.Equal(RegistrationOutcome.Done, store.Register(player.AccountId, "TC1", game.Time.GetUtcNow()).Outcome);

        game.Time.Advance(start - game.Time.GetUtcNow());
        game.Advance(0.1);
        foreach (var player in new[] { a, b })
            player.Send("joinTournament", new { sessionId = player.SessionId, roomId = "TC1", color = "Blue", isMagic = 0, isSpectator = false });
        game.Advance(1.1);
        var table = game.Tables.Single();
        Assert.Equal(TablePhase.Running, table.Phase);
        Assert.Equal(7, table.ClockValue);

        var owner = table.Seats[table.CurrentSlot]!.UserId == a.UserId ? a : b;
        var other = owner == a ? b : a;
        other.Connection.Clear();
        // A six rolls again; the three after it leaves a move to make.
        owner.Roll(6);
        owner.Roll(3);
        Assert.Equal(TurnStep.Move, table.Step);

        // The move's clock runs out on its own length, and the next turn's roll gets the roll's.
        game.Advance(4);
        Assert.Equal([7, 4, 3, 2, 1, 0, 7], other.Connection.All("rollDiceTimer").Select(v => v!.GetValue<int>()));
        Assert.Equal(TurnStep.Roll, table.Step);
    }
}
