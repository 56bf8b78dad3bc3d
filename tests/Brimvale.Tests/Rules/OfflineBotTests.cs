/*
 * Tests the offline bot and the table of ratios it decides with. For a die, GetTokenStats sorts
 * the seat's tokens into classes such as Open, Kill or Chase, and GetBestTokenToMove draws on the
 * table's ratios to take a class, falling back to the furthest movable token. LearnPlayerAction
 * updates the table from a move that was made. The stats passed to the choice must come from the
 * same board, slot and die. Fixed seeds and scripted draws keep the results repeatable.
 */
using Brimvale.Rules;

namespace Brimvale.Tests.Rules;

public class OfflineBotTests
{
    /// <summary>
    /// The cells are pairs of chosen and offered counts, one pair per class, so 18 cells make nine
    /// classes. The first pair belongs to Open and the last, 5 of 10, to Movables.
    /// </summary>
    private const string DefaultText = "{\"actions\":[10,10,10,10,10,10,8,10,8,10,5,10,1,10,7,10,5,10]}";

    [Fact]
    public void The_default_table_is_stored_without_spaces()
    {
        Assert.Equal(DefaultText, ActionParameters.Default().ToJson());
    }

    [Fact]
    public void A_stored_table_restores_every_ratio()
    {
        var table = ActionParameters.Parse("{\"actions\":[1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18]}");

        // Ratios are percentages: 1 chosen of 2 offered is 50.
        Assert.Equal(50.0, table.Ratio(ActionStates.Open));
        Assert.Equal(17, table.Chosen(ActionStates.Movables));
        Assert.Equal(18, table.Offered(ActionStates.Movables));
        Assert.Equal("{\"actions\":[1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18]}", table.ToJson());
    }

    /// <summary>
    /// Parse does not throw on these texts. A single bad cell discards the whole table, so the good
    /// cells beside it are not kept.
    /// </summary>
    [Theory]
    [InlineData("empty", "")]
    [InlineData("shorter than a table", "{\"a\":1}")]
    [InlineData("not JSON", "{\"actions\":[10,10,")]
    [InlineData("too few cells", "{\"actions\":[1,2,3]}")]
    [InlineData("not an array", "{\"actions\":\"10,10\"}")]
    [InlineData("a text cell", "{\"actions\":[\"x\",10,10,10,10,10,8,10,8,10,5,10,1,10,7,10,5,10]}")]
    [InlineData("a negative cell", "{\"actions\":[-1,10,10,10,10,10,8,10,8,10,5,10,1,10,7,10,5,10]}")]
    [InlineData("an array at the top", "[10,10,10,10,10,10,8,10,8,10,5,10,1,10,7,10,5,10]")]
    public void A_malformed_table_falls_back_to_the_default(string because, string text)
    {
        Assert.True(ActionParameters.Parse(text).ToJson() == DefaultText, because);
    }

    [Fact]
    public void All_tokens_in_the_nest_with_a_six_are_all_open()
    {
        var board = TestBoard.Create(GameType.Classic);
        var bot = new OfflineBot(ActionParameters.Default(), new SeededRandom(1));

        var stats = bot.GetTokenStats(board, 0, DiceNumber.SIX);

        // A token can be in several classes at once; here the same four are both Open and
        // Movables.
        Assert.Equal([0, 1, 2, 3], stats[ActionStates.Open]);
        Assert.Equal([0, 1, 2, 3], stats[ActionStates.Movables]);
        Assert.InRange(bot.GetBestTokenToMove(stats, board, 0, DiceNumber.SIX), 0, 3);
    }

    [Fact]
    public void Classification_on_the_track()
    {
        // Tokens on 10 with a FOUR land on safe 14; the opponent standing there is safe too, one is 3 behind, one 6 ahead.
        var board = TestBoard.Create(GameType.Classic)
            .Put(0, 0, 10).Put(0, 1, 10)
            .Put(2, 0, TestBoard.LocalPosOf(2, 14)).Put(2, 1, TestBoard.LocalPosOf(2, 7)).Put(2, 2, TestBoard.LocalPosOf(2, 16));
        // Slot 0 has no shift, so its local positions equal the shared squares and the distances
        // can be read off directly.
        var stats = new OfflineBot(ActionParameters.Default(), new SeededRandom(1)).GetTokenStats(board, 0, DiceNumber.FOUR);

        Assert.Contains(0, stats[ActionStates.NormalTokenToSafe]);
        Assert.Contains(0, stats[ActionStates.InDangerOnNormalPos]);
        Assert.Contains(0, stats[ActionStates.Chase]);
        // The opponent on 14 is exactly a FOUR ahead, but that square is safe, so it is no kill.
        Assert.DoesNotContain(0, stats[ActionStates.Kill]);
        // Both tokens on 10 are in danger from the same opponent, and each is listed.
        Assert.Equal(2, stats[ActionStates.InDangerOnNormalPos].Count);
    }

    [Fact]
    public void An_opponent_exactly_a_die_ahead_off_a_safe_square_is_a_kill()
    {
        // Square 15 is 10 + 5 and not one of the safe squares, which sets this case apart from the
        // one on 14.
        var board = TestBoard.Create(GameType.Classic).Put(0, 0, 10).Put(2, 0, TestBoard.LocalPosOf(2, 15));
        var bot = new OfflineBot(ActionParameters.Default(), new ScriptedRandom(0));

        var stats = bot.GetTokenStats(board, 0, DiceNumber.FIVE);

        Assert.Equal([0], stats[ActionStates.Kill]);
        Assert.Equal(0, bot.GetBestTokenToMove(stats, board, 0, DiceNumber.FIVE));
    }

    [Fact]
    public void A_class_whose_token_cannot_move_is_passed_over_for_one_that_can()
    {
        // Master: token 0 would kill on 13 but two opponents block square 12; token 1 can move freely.
        var pair = TestBoard.LocalPosOf(2, 12);
        var board = TestBoard.Create(GameType.Master)
            .Put(0, 0, 10).Put(0, 1, 30)
            .Put(2, 0, pair).Put(2, 1, pair).Put(2, 2, TestBoard.LocalPosOf(2, 13));
        var bot = new OfflineBot(ActionParameters.Default(), new ScriptedRandom(0));
        var stats = bot.GetTokenStats(board, 0, DiceNumber.THREE);
        // Classing looks at the landing square, 10 + 3 = 13, and not at the road block in between.
        // The choice below therefore has to ask for itself whether the token can move.
        Assert.Contains(0, stats[ActionStates.Kill]);

        Assert.Equal(1, bot.GetBestTokenToMove(stats, board, 0, DiceNumber.THREE));
    }

    /// <summary>
    /// In the second row 55 + 5 = 60 overshoots home at 57, so token 3 on 40 is the furthest that
    /// can move. In the third row the tokens on 55, 56 and 57 all overshoot and the one in the nest
    /// needs a SIX, which leaves -1.
    /// </summary>
    [Theory]
    [InlineData("nothing can leave the nest without a SIX", new[] { 0, 0, 0, 0 }, DiceNumber.THREE, -1)]
    [InlineData("the furthest movable token, not an overshooting one", new[] { 55, 20, 0, 40 }, DiceNumber.FIVE, 3)]
    [InlineData("tokens in the home column that cannot count exactly", new[] { 55, 56, 57, 0 }, DiceNumber.FIVE, -1)]
    public void Without_a_class_taken_the_bot_picks_the_furthest_movable_token(string because, int[] positions, DiceNumber die, int expected)
    {
        var board = TestBoard.Create(GameType.Classic);
        for (var t = 0; t < 4; t++)
            board.Put(0, t, positions[t]);
        // An all-zero table: 0 / 0 never wins a draw.
        var neverTaken = new ActionParameters();
        var bot = new OfflineBot(neverTaken, new SeededRandom(5));

        var token = bot.GetBestTokenToMove(bot.GetTokenStats(board, 0, die), board, 0, die);

        Assert.True(token == expected, because);
    }

    [Fact]
    public void Learning_counts_offers_and_choices()
    {
        // Puts token 1 on the track and leaves the others in the nest, so a SIX offers both
        // opening a token and moving one.
        var board = TestBoard.Create(GameType.Classic).Put(0, 1, 20);
        var bot = new OfflineBot(ActionParameters.Default(), new SeededRandom(1));
        var stats = bot.GetTokenStats(board, 0, DiceNumber.SIX);

        bot.LearnPlayerAction(stats, movedToken: 1);

        // Open was offered but token 1 is not in it, so only the offers rise, from 10 to 11.
        Assert.Equal((10, 11), (bot.Table.Chosen(ActionStates.Open), bot.Table.Offered(ActionStates.Open)));
        // Movables holds token 1, so both counts rise: 5 of 10 becomes 6 of 11.
        Assert.Equal((6, 11), (bot.Table.Chosen(ActionStates.Movables), bot.Table.Offered(ActionStates.Movables)));
        // No kill was on offer, so that pair stays as it was.
        Assert.Equal((10, 10), (bot.Table.Chosen(ActionStates.Kill), bot.Table.Offered(ActionStates.Kill)));
    }

    [Theory]
    [InlineData(GameType.Classic)]
    [InlineData(GameType.Master)]
    [InlineData(GameType.Quick)]
    public void On_random_boards_the_bot_returns_a_movable_token_or_none_only_when_nothing_moves(GameType rules)
    {
        var random = new SeededRandom(99);
        var bot = new OfflineBot(ActionParameters.Default(), random);
        // One object is reused for all rounds, so tokens left over from an earlier round would
        // show up as a wrong choice.
        var stats = new MovableTokensData();
        var board = TestBoard.Create(rules, 0, 1, 2, 3);
        for (var round = 0; round < 20_000; round++)
        {
            // Every seat is filled although only slot 0 moves, because opponents decide about road
            // blocks, kills and danger.
            for (var slot = 0; slot < 4; slot++)
            {
                var seat = board.GetSeat(slot)!;
                seat.IsKilledAnyToken = random.Next(2) == 0;
                for (var t = 0; t < 4; t++)
                    seat.Positions[t] = RandomPosition(random, rules, seat.IsKilledAnyToken);
            }
            var die = (DiceNumber)random.Next(6);

            var token = bot.GetBestTokenToMove(bot.GetTokenStats(board, 0, die, stats), board, 0, die);

            // Both directions are needed: a chosen token must be movable, and an answer of none is
            // right only if no token is.
            if (token >= 0)
                Assert.True(board.CanMove(0, token, die), $"round {round}: token {token} cannot move with {die}");
            else
                Assert.DoesNotContain(true, Enumerable.Range(0, 4).Select(t => board.CanMove(0, t, die)));
        }
    }

    /// <summary>
    /// Keeps to positions that fit the variant and the kill flag, so the test does not fail on
    /// boards the rules exclude. The nest is drawn first, then the home column, and the track takes
    /// the rest.
    /// </summary>
    private static int RandomPosition(IRandomSource random, GameType rules, bool killed)
    {
        if (random.Next(4) == 0)
            return 0;
        // The home column, 52 to 57, is drawn only where a token could have entered it: in
        // Classic, or after a kill.
        if (random.Next(3) == 0 && (rules == GameType.Classic || killed))
            return 52 + random.Next(6);
        // A Classic token turns off after 51, so 58 is left out.
        if (rules == GameType.Classic)
            return 1 + random.Next(51);
        var track = 1 + random.Next(52);
        // The 52nd track square is written as 58, since 52 itself is the first square of the home
        // column.
        return track == 52 ? 58 : track;
    }
}
