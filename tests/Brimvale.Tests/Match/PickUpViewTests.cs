/*
 * Checks the timing and outcome of pick-ups and of a killed token's return, frame by frame. Staged
 * halts the automatic turn flow and clears the dealt items, so a test meets only what it places
 * itself. The tests then set positions, start a turn or a kill, and watch the token's shown
 * position change as the clock runs.
 */
using Brimvale.Core;
using Brimvale.Match;
using Brimvale.Rules;
using RulesType = Brimvale.Rules.GameType;

namespace Brimvale.Tests.Match;

/// <summary>Rockets, golden dice and the walk back, as the board shows them.</summary>
public sealed class PickUpViewTests
{
    /// <summary>
    /// Shorter than the shortest step measured below, 0.01 s, so the waits can be told apart.
    /// </summary>
    private const float Frame = 1f / 120f;

    private static MatchFixture Staged(bool allBots)
    {
        var f = new MatchFixture(MatchFixture.Offline(RulesType.Classic, magic: true, allBots: allBots, seed: 21), Frame);
        f.TakeOver();
        f.Manager.Model.Items.Clear();
        return f;
    }

    [Theory]
    [InlineData(false, 0.2)]
    [InlineData(true, 0.4)]
    public void A_rocket_flies_after_its_wait_and_the_token_stops_where_it_lands(bool bot, double wait)
    {
        using var f = Staged(bot);
        f.Put(0, 0, 10);
        // Square 13 (index 12) holds a rocket of length 5.
        f.Manager.Model.Items.RocketPosIndex.Add(12);
        // The jump goes in beside its rocket's position, one entry in each list. The token walks
        // 10 + 3 = 13 and then flies 13 + 5 = 18.
        f.Manager.Model.Items.RocketJumps.Add(5);
        f.StartTurnWith(0, DiceNumber.THREE);
        var token = f.Seat(0).tokens[0]!;
        // Both times are read after a frame, so they are exact only to a frame, and the range
        // below allows three frames on top. A player's rocket must leave 0.3 s after landing, a
        // bot's 0.5 s.
        double? landed = null, flew = null;
        for (var t = 0.0; t < 4 && flew is null; t += Frame)
        {
            f.Host.Frame();
            if (landed is null && token.currentPos == 13)
                landed = t;
            if (token.currentPos == 18)
                flew = t;
        }
        Assert.NotNull(landed);
        Assert.NotNull(flew);
        // The stop's 0.1 s, then the wait of a bot or a player.
        Assert.InRange(flew!.Value - landed!.Value, 0.1 + wait - 1e-6, 0.1 + wait + 3 * Frame);
        Assert.True(f.StepUntilIdle(1.5));
        Assert.Equal(18, f.Seat(0).Seat.Positions[0]);
        Assert.Empty(f.Manager.Model.Items.RocketPosIndex);
        f.AssertViewMatchesModel();
    }

    [Fact]
    public void A_golden_die_flies_to_the_panel_and_then_the_seat_plays_on()
    {
        using var f = Staged(false);
        f.Put(0, 0, 10);
        f.Manager.Model.Items.GoldenDicePosIndex.Add(12);
        f.StartTurnWith(0, DiceNumber.THREE);
        f.Host.Step(1.0);
        Assert.NotNull(f.Manager.EffectLayer.Find("GoldenDice"));
        Assert.Empty(f.Manager.Model.Items.GoldenDicePosIndex);
        // The die has left the board and is still in flight, so the seat's count has not risen
        // yet.
        Assert.Equal(0, f.Seat(0).goldenDiceCollected);
        f.Host.Step(2.5);
        // A two-player match uses slots 0 and 2, so the next seat is slot 2.
        Assert.Same(f.Seat(2), f.Manager.currentPlayer);
    }

    /// <summary>
    /// From square 40 a step takes about 0.01 s, from square 20 about 0.03 s.
    /// </summary>
    [Theory]
    [InlineData(40, 0.01)]
    [InlineData(20, 0.03)]
    public void A_killed_token_walks_back_faster_from_far_squares(int victimPos, double firstStep)
    {
        using var f = Staged(false);
        var victim = f.Seat(2).tokens[0]!;
        f.Put(2, 0, victimPos);
        victim.OnGotKilled();
        var changes = new List<double>();
        var last = victim.currentPos;
        for (var t = 0.0; t < 0.3; t += Frame)
        {
            f.Host.Frame();
            if (victim.currentPos != last)
            {
                last = victim.currentPos;
                changes.Add(t);
            }
        }
        Assert.True(changes.Count >= 3);
        // The gap between the second and third change is used, which leaves out any delay before
        // the walk begins. Changes show only at frame ends, so one extra frame is allowed: 0.03 s
        // may read as up to about 0.038 s.
        Assert.InRange(changes[2] - changes[1], firstStep - 1e-6, Math.Max(firstStep, Frame) + Frame + 1e-6);
        Assert.True(f.Host.StepUntil(() => !victim.IsTokenMoving(), 3));
        Assert.Equal(0, victim.currentPos);
        Assert.Equal(BoardLayout.NestSpot(2, 0), victim.CellPosition);
    }
}
