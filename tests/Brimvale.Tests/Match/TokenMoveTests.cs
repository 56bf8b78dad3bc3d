/*
 * Stages positions on a match fixture and checks how the local seat's tokens move: by a tap,
 * through the choice between two dice, or with no input. Each test places tokens with Put and
 * gives slot 0 its dice, either through StartTurnWith or by filling the pile and calling
 * ToggleMovableToken itself, then steps the host and, where the player acts, clicks nodes. Results
 * are read from the model (Seat.Positions and the dice pile) and in several tests compared with
 * the view through AssertViewMatchesModel. Fixtures are local to their tests, so positions and
 * dice do not carry over.
 */
using Brimvale.Core;
using Brimvale.Match;
using Brimvale.Rules;
using RulesType = Brimvale.Rules.GameType;

namespace Brimvale.Tests.Match;

/// <summary>Tapping tokens, the move choice and automatic moves of the local player's seat.</summary>
public sealed class TokenMoveTests
{
    /// <summary>
    /// A square takes 0.12 s, about 14 of these frames, so each change of square is seen on its
    /// own.
    /// </summary>
    private const float Frame = 1f / 120f;

    private static MatchFixture Staged(RulesType rules = RulesType.Classic)
    {
        var f = new MatchFixture(MatchFixture.Offline(rules), Frame);
        f.TakeOver();
        return f;
    }

    [Fact]
    public void A_tapped_token_walks_its_squares_one_every_0_12_s_and_ends_where_the_model_has_it()
    {
        using var f = Staged();
        f.Put(0, 0, 10);
        // A second movable token on another square keeps the seat from moving by itself, which
        // leaves the move to the tap.
        f.Put(0, 1, 20);
        f.StartTurnWith(0, DiceNumber.THREE);
        f.Host.Step(0.3);
        var token = f.Seat(0).tokens[1]!;
        Assert.True(token.canMoveThisToken);
        Assert.Equal(20, token.currentPos);

        f.Host.Driver.Click(token.Node);
        var changes = new List<(double Time, int Pos)>();
        // Read after the click: if the click itself moved the token, 21 would be missing from the
        // list and the comparison below would fail.
        var last = token.currentPos;
        for (var t = 0.0; t < 1.0; t += Frame)
        {
            f.Host.Frame();
            if (token.currentPos != last)
            {
                last = token.currentPos;
                changes.Add((t, last));
            }
        }

        Assert.Equal([21, 22, 23], changes.Select(c => c.Pos));
        // Positions are sampled once a frame, so a gap may run over 0.12 s by up to 2.5 frames
        // (about 0.021 s), while the tiny lower tolerance only absorbs rounding.
        for (var i = 1; i < changes.Count; i++)
            Assert.InRange(changes[i].Time - changes[i - 1].Time, 0.12 - 1e-6, 0.12 + 2.5 * Frame);
        Assert.False(token.IsTokenMoving());
        Assert.Equal(23, f.Seat(0).Seat.Positions[1]);
        Assert.Empty(f.Seat(0).diceNumberSet);
        f.Host.Step(0.2);
        f.AssertViewMatchesModel();
    }

    [Fact]
    public void A_tap_on_a_token_that_cannot_move_does_nothing()
    {
        using var f = Staged();
        f.Put(0, 0, 10);
        f.Put(0, 1, 20);
        f.StartTurnWith(0, DiceNumber.THREE);
        f.Host.Step(0.3);
        // Token 2 is still at 0, in the nest, and a THREE does not bring a token out.
        f.Host.Driver.Click(f.Seat(0).tokens[2]!.Node);
        f.Host.Step(0.5);
        Assert.Equal([10, 20, 0, 0], f.Seat(0).Seat.Positions);
        Assert.Equal([DiceNumber.THREE], f.Seat(0).diceNumberSet);
    }

    /// <summary>
    /// The last value is token 0's square afterwards: 10 + 3 = 13; a SIX takes it from 0 to 1 and
    /// the TWO on to 3; one of the pair on 7 goes to 8.
    /// </summary>
    public static TheoryData<string, int[], DiceNumber[], int> AutomaticMoves => new()
    {
        { "only one token can move", [10, 0, 0, 0], [DiceNumber.THREE], 13 },
        { "all in the nest with SIX and TWO: token 0 leaves, then walks on", [0, 0, 0, 0], [DiceNumber.SIX, DiceNumber.TWO], 3 },
        { "two tokens on one square move as one choice", [7, 7, 0, 0], [DiceNumber.ONE], 8 },
    };

    [Theory]
    [MemberData(nameof(AutomaticMoves))]
    public void The_seat_moves_by_itself_when_the_choice_is_plain(string why, int[] positions, DiceNumber[] pile, int token0After)
    {
        using var f = Staged();
        for (var t = 0; t < positions.Length; t++)
            f.Put(0, t, positions[t]);
        f.StartTurnWith(0, pile);
        f.Host.Step(1.5);
        // Assert.True carries the case's text into the failure message, which Assert.Equal on two
        // numbers cannot.
        Assert.True(token0After == f.Seat(0).Seat.Positions[0], why);
        f.AssertViewMatchesModel();
    }

    [Fact]
    public void Two_tokens_on_different_squares_wait_for_the_player()
    {
        using var f = Staged();
        f.Put(0, 0, 10);
        f.Put(0, 1, 20);
        f.StartTurnWith(0, DiceNumber.TWO);
        // Twice as long as the automatic moves above are given, so a late one would show.
        f.Host.Step(3);
        Assert.Equal([10, 20, 0, 0], f.Seat(0).Seat.Positions);
        Assert.Equal(2, f.Seat(0).movableTokens.Count);
    }

    public static TheoryData<string, DiceNumber[], int, bool, string[], int> PopUps => new()
    {
        { "SIX and SIX on the track: one value, played at once", [DiceNumber.SIX, DiceNumber.SIX], 10, false, ["6", "6"], 16 },
        { "SIX and THREE in the nest: only the SIX moves it", [DiceNumber.SIX, DiceNumber.THREE], 0, false, ["6"], 1 },
        { "SIX and THREE on square 10: both offered, waiting", [DiceNumber.SIX, DiceNumber.THREE], 10, true, ["6", "3"], 10 },
    };

    [Theory]
    [MemberData(nameof(PopUps))]
    public void The_move_choice_opens_only_when_two_values_can_move_the_token(string why, DiceNumber[] pile, int pos, bool waits, string[] faces, int after)
    {
        using var f = Staged();
        f.Put(0, 0, pos);
        // Token 1 can use a leftover die too, so that die waits for the player. Without it, the
        // THREE left after the SIX would have a single mover and play itself, taking token 0 on
        // from 1.
        f.Put(0, 1, 30);
        var seat = f.Seat(0);
        foreach (var d in pile)
            seat.Seat.DiceNumberSet.Add(d);
        // The pile has to be filled first, because it is what ToggleMovableToken is given to work
        // from.
        seat.ToggleMovableToken(seat.diceNumberSet);
        seat.turnRemainingTime = 20;
        f.Host.Frame();
        f.Host.Driver.Click(seat.tokens[0]!.Node);
        var option = seat.tokenMoveOption;
        Assert.True(waits == option.readyForInput, why);
        Assert.Equal(waits, option.container.ActiveSelf);
        // ActiveSelf is the option's own flag, so the faces can be read even when the container is
        // hidden, as with SIX and SIX.
        Assert.Equal(faces, option.options.Where(o => o.ActiveSelf).Select(o => o.Find("Text")!.GetComponent<Brimvale.Engine.Ui.Label>()!.Text));
        f.Host.Step(1.5);
        Assert.Equal(after, seat.Seat.Positions[0]);
    }

    // The choice is a bubble that points at its token: over it, or under it at the board's top edge, never on it
    // and never off the board, even for a token at the board's side.
    [Theory]
    [InlineData("a token by the left edge", 10, false)]
    [InlineData("a token in the top row", 23, true)]
    [InlineData("a token in the middle of the board", 30, false)]
    public void The_move_choice_stands_next_to_its_token_and_points_at_it(string why, int pos, bool below)
    {
        using var f = Staged();
        f.Put(0, 0, pos);
        var seat = f.Seat(0);
        seat.Seat.DiceNumberSet.AddRange([DiceNumber.SIX, DiceNumber.THREE]);
        seat.ToggleMovableToken(seat.diceNumberSet);
        seat.turnRemainingTime = 20;
        f.Host.Frame();
        var token = seat.tokens[0]!;
        f.Host.Driver.Click(token.Node);
        f.Host.Frame();

        var option = seat.tokenMoveOption;
        Assert.True(option.readyForInput, why);
        Assert.Equal(below, option.IsBelow);
        var bubble = option.container.WorldRect;
        var board = f.Manager.BoardNode.WorldRect;
        var t = token.Node.WorldRect;
        // Y grows downwards, so "below" means the bubble's top edge is at or past the token's
        // bottom edge. Touching edges pass and an overlap fails.
        Assert.True(below ? bubble.Y >= t.Bottom : bubble.Bottom <= t.Y, $"{why}: bubble {bubble}, token {t}");
        Assert.True(bubble.X >= board.X && bubble.Right <= board.Right && bubble.Y >= board.Y && bubble.Bottom <= board.Bottom, $"{why}: bubble {bubble} off the board {board}");
        // Not negative once the check above has passed; the bubble must then stand less than one
        // token height away.
        var gap = below ? bubble.Y - t.Bottom : t.Y - bubble.Bottom;
        Assert.True(gap < t.Height, $"{why}: the bubble floats {gap} away from its token");
        Assert.True(token.tokenSprite.ShowHighlight, why);
    }

    [Fact]
    public void A_pressed_option_plays_that_die_and_a_second_tap_closes_the_choice()
    {
        using var f = Staged();
        f.Put(0, 0, 10);
        var seat = f.Seat(0);
        seat.Seat.DiceNumberSet.AddRange([DiceNumber.SIX, DiceNumber.THREE]);
        seat.ToggleMovableToken(seat.diceNumberSet);
        seat.turnRemainingTime = 20;
        var token = seat.tokens[0]!;
        f.Host.Frame();

        f.Host.Driver.Click(token.Node);
        Assert.True(seat.tokenMoveOption.readyForInput);
        f.Host.Driver.Click(token.Node);
        Assert.False(seat.tokenMoveOption.container.ActiveSelf);
        // A full second with the token still on 10 shows that closing the choice played no die.
        f.Host.Step(1);
        Assert.Equal(10, seat.Seat.Positions[0]);

        f.Host.Driver.Click(token.Node);
        // Options follow the pile's order, so index 1 is the THREE: 10 + 3 = 13, and the SIX stays
        // in the pile.
        f.Host.Driver.Click(seat.tokenMoveOption.options[1]);
        f.Host.Step(1);
        Assert.Equal(13, seat.Seat.Positions[0]);
        Assert.Equal([DiceNumber.SIX], seat.diceNumberSet);
    }

    [Fact]
    public void A_killed_token_walks_back_to_its_nest_and_the_killer_rolls_again()
    {
        using var f = Staged();
        f.Put(0, 0, 10);
        // Slot 2's position 38 is the shared square 12, two ahead of slot 0's token.
        f.Put(2, 0, 38);
        // Only token 0 can use a TWO, so it moves without a tap, from 10 to 12.
        f.StartTurnWith(0, DiceNumber.TWO);
        f.Host.Step(1.2);
        Assert.Equal(0, f.Seat(2).Seat.Positions[0]);
        Assert.True(f.Seat(0).Seat.IsKilledAnyToken);
        // The model already has the victim at 0; its token on the board may still be walking home
        // and gets up to 3 s to arrive.
        Assert.True(f.Host.StepUntil(() => !f.Seat(2).tokens[0]!.IsTokenMoving(), 3));
        f.Host.Step(0.7);
        Assert.Same(f.Seat(0), f.Manager.currentPlayer);
        Assert.True(f.Seat(0).dice.isDiceRollAvailable);
        f.AssertViewMatchesModel();
    }
}
