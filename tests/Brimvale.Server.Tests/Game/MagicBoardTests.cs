/*
 * Checks the board items of a match: rockets and golden dice at magic tables, torches at Night
 * ones. Started seats two players, runs the fake clock into the first turn and hands back the
 * game, which the calling test must dispose. Tests then compare two views of one state: the items
 * on the referee's board and the JSON events the clients received. Several tests write items or
 * token positions straight into the board before a roll, so exact squares can be asserted without
 * depending on the draw.
 */
using System.Text.Json.Nodes;
using Brimvale.Rules;
using Brimvale.Server.Game;

namespace Brimvale.Server.Tests.Game;

public sealed class MagicBoardTests
{
    // Two players at a table of the room, the first turn (slot 0, player A) open.
    private static (GameFixture Game, GameFixture.Client A, GameFixture.Client B, MatchTable Table) Started(string roomId, int isMagic)
    {
        // The order of joins fixes the slots: A joins first and gets slot 0, so A has the opening
        // turn. A four-seat room needs the bot wait to pass before the start countdown can run,
        // hence the longer advance.
        var game = new GameFixture();
        var a = game.Player("device-a");
        var b = game.Player("device-b");
        a.Join(roomId, isMagic);
        b.Join(roomId, isMagic);
        // Four-seat rooms wait for the bots.
        game.Advance(roomId is GameFixture.NightFour or GameFixture.FourSeats ? GameFixture.Settings.BotWait.TotalSeconds + 1 : 1);
        return (game, a, b, game.Tables.Single());
    }

    /// <summary>
    /// Reads the squares by the wire's own spelling of the key, which must stay as it is. These
    /// squares count from 1 while the board's item lists count from 0, so callers add 1 before
    /// comparing. A null list throws and fails the test.
    /// </summary>
    private static int[] Squares(JsonNode? list) => list!.AsArray().Select(e => e!["globlePosition"]!.GetValue<int>()).ToArray();

    [Theory]
    [InlineData("a magic join gets rockets and golden dice", GameFixture.TwoSeats, 1, true, false)]
    [InlineData("a plain join gets a plain board", GameFixture.TwoSeats, 0, false, false)]
    [InlineData("a Night room gets torches", GameFixture.NightFour, 0, false, true)]
    [InlineData("a Night room is never magic", GameFixture.NightFour, 1, false, true)]
    public void The_board_items_go_out_ahead_of_the_start_list_and_match_the_referee(string why, string roomId, int isMagic, bool magic, bool night)
    {
        var (game, a, b, table) = Started(roomId, isMagic);
        using var _ = game;
        // The live item lists of the referee, read after the start and used as the expected side
        // of the comparisons below.
        var items = table.RulesBoard.Items;

        Assert.True(table.IsMagic == magic, why);
        Assert.Equal(night, table.IsNight);
        foreach (var client in new[] { a, b })
        {
            var sent = client.Connection.Sent.Select(e => e.Event).ToList();
            // FindIndex gives -1 when no started list was sent. On a plain board the check at the
            // end of this loop is what catches that, since neither order check runs there.
            var startList = client.Connection.Sent.FindIndex(e => e.Event == "playerObject" && e.Payload![0]!["isStart"]!.GetValue<bool>());
            // The exact count also backs the order check below: IndexOf would give -1 for a
            // missing event, and -1 would pass as earlier than the start list.
            Assert.Equal(magic ? 1 : 0, client.Connection.Count("magicMode"));
            Assert.Equal(night ? 1 : 0, client.Connection.Count("lightPosition"));
            if (magic)
                Assert.True(sent.IndexOf("magicMode") < startList);
            if (night)
                Assert.True(sent.IndexOf("lightPosition") < startList);
            Assert.True(startList >= 0);
        }
        Assert.Equal(magic ? 1 : 0, a.LastList![0]!["isMagic"]!.GetValue<int>());

        if (magic)
        {
            var payload = a.Connection.Last("magicMode")!;
            var rockets = payload["rocketDiceNumber"]!.AsArray();
            // The comparison is element by element, so order counts too: the rocket at place n
            // must go out with the jump at place n.
            Assert.Equal(items.RocketPosIndex.Select(i => i + 1), Squares(rockets));
            Assert.Equal(items.RocketJumps, rockets.Select(r => r!["diceNumber"]!.GetValue<int>()));
            Assert.Equal(items.GoldenDicePosIndex.Select(i => i + 1), Squares(payload["goldenDiceNum"]));
            var all = items.RocketPosIndex.Concat(items.GoldenDicePosIndex).ToList();
            // Distinct over both kinds together proves that no two items share a square, be they
            // rockets or golden dice.
            Assert.Equal(MatchTable.RocketCount + MatchTable.GoldenDiceCount, all.Distinct().Count());
            // On the track past the start, never on a safe square, jumps of one to ten.
            Assert.All(all, i => Assert.True(i is >= 1 and <= Board.LAST_TRACK_POS - 2 && !Board.IsSafeSquare(i + 1), $"index {i}"));
            Assert.All(items.RocketJumps, j => Assert.InRange(j, 1, MatchTable.LongestRocket));
        }
        else
        {
            Assert.Empty(items.RocketPosIndex);
            Assert.Empty(items.GoldenDicePosIndex);
        }

        if (night)
        {
            // Unlike rockets and golden dice, torches go out as plain numbers counted from 0, so
            // they equal the board's list without adding 1.
            var torches = a.Connection.Last("lightPosition")!.AsArray().Select(t => t!.GetValue<int>()).ToArray();
            Assert.Equal(items.AreaLightPosIndex, torches);
            // Two in every quarter of the board, none on a safe square.
            Assert.All(Enumerable.Range(0, 4), q => Assert.Equal(MatchTable.TorchesPerQuarter, torches.Count(t => Board.TorchZone(t + 1) == q)));
            Assert.All(torches, t => Assert.False(Board.IsSafeSquare(t + 1)));
        }
        else
        {
            Assert.Empty(items.AreaLightPosIndex);
        }
    }

    [Fact]
    public void Magic_and_plain_joins_of_one_room_sit_at_different_tables()
    {
        // Joins the same room with differing flags, so the flag is the only thing that can keep
        // the two players apart.
        using var game = new GameFixture();
        var a = game.Player("device-a");
        var b = game.Player("device-b");
        a.Join(GameFixture.TwoSeats, isMagic: 1);
        b.Join(GameFixture.TwoSeats, isMagic: 0);

        Assert.Equal(2, game.Tables.Count);
        Assert.NotEqual(a.TableId, b.TableId);
    }

    [Fact]
    public void The_same_seed_draws_the_same_board()
    {
        // Plays one fresh game up to its start and returns the raw event text. Each call builds
        // its own fixture with the default seed, so equal text means that the draw depends on
        // nothing but the seed.
        string Board()
        {
            var (game, a, _, _) = Started(GameFixture.TwoSeats, 1);
            using var _ = game;
            return a.Connection.Last("magicMode")!.ToJsonString();
        }

        Assert.Equal(Board(), Board());
    }

    // A's token 0 goes out with a SIX and walks four to position 5, where the item waits.
    private static void WalkOntoFifthSquare(GameFixture.Client a)
    {
        // Both rolls come first because a SIX earns another roll before any move. The dice are
        // then spent by face: the 6 brings the token from the nest to position 1, the 4 takes it
        // to 5.
        a.Roll(6);
        a.Roll(4);
        a.Move(0, 6);
        a.Move(0, 4);
    }

    [Fact]
    public void A_rocket_is_refereed_the_jump_relayed_and_the_rocket_gone_for_a_player_who_comes_back()
    {
        var (game, a, b, table) = Started(GameFixture.TwoSeats, 1);
        using var _ = game;
        var items = table.RulesBoard.Items;
        items.Clear();
        items.ReferenceGlobalValue = 0;
        // Rockets and jumps are parallel lists, so both need the same length and order. Index 4 is
        // position 5 for slot 0, and its jump of 3 carries the token to 8; the rocket at index 30
        // is left alone as a control.
        items.RocketPosIndex.AddRange([4, 30]);
        items.RocketJumps.AddRange([3, 5]);

        WalkOntoFifthSquare(a);

        Assert.Equal(8, table.RulesBoard.GetSeat(0)!.Positions[0]);
        Assert.Equal(8, b.Connection.Last("playerObject")![0]!["fourToken"]![0]!["position"]!.GetValue<int>());
        // The rocket adds no move event of its own: B hears of the two dice, and learns the
        // landing square from the player list.
        Assert.Equal([6, 4], b.Connection.All("moveTokenResult").Select(m => m!["diceNum"]!.GetValue<int>()));
        Assert.Equal([30], items.RocketPosIndex);
        Assert.Equal([5], items.RocketJumps);

        // Back after a drop: the board as it stands, the rocket taken no longer on it.
        var tableId = a.TableId;
        // The reconnect request follows a new connection and login, and names the table by the id
        // saved before the drop.
        a.Drop();
        a.Connect();
        a.Login();
        a.Send("userReconnect", new { userId = a.UserId, tableId, playerType = "Real" });
        var again = a.Connection.Last("magicMode")!;
        Assert.Equal([31], Squares(again["rocketDiceNumber"]));
        Assert.Equal(5, again["rocketDiceNumber"]![0]!["diceNumber"]!.GetValue<int>());
    }

    [Theory]
    [InlineData("a flagged SIX spends the die", true, 6)]
    [InlineData("a roll asked without the flag still rolls the golden SIX", false, 6)]
    [InlineData("a roll asked for another face still rolls the golden SIX", true, 3)]
    public void A_golden_die_taken_is_held_until_the_next_roll_makes_its_six(string why, bool flag, int face)
    {
        var (game, a, b, table) = Started(GameFixture.TwoSeats, 1);
        using var _ = game;
        var items = table.RulesBoard.Items;
        items.Clear();
        items.ReferenceGlobalValue = 0;
        // Index 4 is where the walk ends; the die at index 30 must survive it.
        items.GoldenDicePosIndex.AddRange([4, 30]);

        WalkOntoFifthSquare(a);

        Assert.Equal(5, table.RulesBoard.GetSeat(0)!.Positions[0]);
        Assert.Equal([30], items.GoldenDicePosIndex);
        Assert.Equal(1, b.LastList![0]!["goldenDiceCount"]!.GetValue<int>());
        Assert.Equal(0, b.LastList![1]!["goldenDiceCount"]!.GetValue<int>());

        // B has every token in the nest, so a 3 passes the turn straight back to A, who still
        // holds the golden die.
        b.Roll(3);
        Assert.Equal(0, table.CurrentSlot);
        a.Roll(face, golden: flag);
        Assert.True(table.RulesBoard.GetSeat(0)!.GoldenDiceCollected == 0, why);
        // Read from B's side, so the last row shows that the relayed face is the golden 6 and not
        // the 3 that was asked for.
        Assert.Equal(6, b.Connection.Last("diceResult")!["diceNumber"]!.GetValue<int>());
    }

    [Fact]
    public void A_flagged_six_without_a_golden_die_spends_nothing()
    {
        var (game, a, _, table) = Started(GameFixture.TwoSeats, 1);
        using var _ = game;

        a.Roll(6, golden: true);

        // The six itself is an ordinary legal roll; the flag must not push the count below zero or
        // credit a die.
        Assert.Equal(0, table.RulesBoard.GetSeat(0)!.GoldenDiceCollected);
        Assert.Equal(0, a.LastList![0]!["goldenDiceCount"]!.GetValue<int>());
    }

    [Fact]
    public void A_bot_holding_a_golden_die_rolls_its_six()
    {
        using var game = new GameFixture();
        var a = game.Player("device-a");
        a.Join(GameFixture.TwoSeats, isMagic: 1);
        // Nobody else joins, so the wait brings a bot. A two-seat table uses slots 0 and 2, which
        // is why the bot is looked up at 2.
        game.Advance(GameFixture.Settings.BotWait.TotalSeconds + 1.5);
        var table = game.Tables.Single();
        var bot = table.Seats[2]!;
        Assert.True(bot.IsBot);
        table.RulesBoard.GetSeat(2)!.GoldenDiceCollected = 1;

        // A's 3 moves nothing and hands the turn to the bot, whose roll comes after its own delay;
        // the extra tenth carries the clock past it.
        a.Roll(3);
        game.Advance(GameFixture.Settings.BotRollDelay.TotalSeconds + 0.1);

        var roll = a.Connection.All("diceResult").Last(r => r!["userId"]!.GetValue<string>() == bot.UserId)!;
        Assert.Equal(6, roll["diceNumber"]!.GetValue<int>());
        Assert.Equal(0, table.RulesBoard.GetSeat(2)!.GoldenDiceCollected);
    }

    [Theory]
    [InlineData("at Night the first token home wins the seat", GameFixture.NightFour, true)]
    [InlineData("by day all four must be home", GameFixture.FourSeats, false)]
    public void A_token_home_finishes_the_seat_only_at_night(string why, string roomId, bool wins)
    {
        var (game, a, b, table) = Started(roomId, 0);
        using var _ = game;
        Assert.Equal(0, table.CurrentSlot);
        // Home is position 57, so a token at 55 needs exactly the 2 rolled below. The other three
        // tokens stay in the nest, which is what separates the Night rule from the day rule.
        table.RulesBoard.GetSeat(0)!.Positions[0] = 55;

        a.Roll(2);
        a.Move(0, 2);

        Assert.True(table.Seats[0]!.Status == (wins ? SeatStatus.Win : SeatStatus.Active), why);
        Assert.Equal(wins, b.LastList![0]!["isWin"]!.GetValue<bool>());
        Assert.Equal(wins ? 1 : 0, b.LastList![0]!["winPosition"]!.GetValue<int>());
    }
}
