/*
 * Drives the dice meter and the chosen-face booster frame by frame on an offline match, with the
 * frame length given to the fixture. The first test records the faces as they change; the second
 * follows a chosen face into the roll and the token's move.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Match;
using Brimvale.Rules;
using RulesType = Brimvale.Rules.GameType;

namespace Brimvale.Tests.Match;

/// <summary>The dice meter's cycle and the chosen-face booster.</summary>
public sealed class BoosterTests
{
    [Fact]
    public void The_meter_shows_TWO_first_then_one_face_every_0_15_s_and_stops_on_the_stop_face()
    {
        using var f = new MatchFixture(MatchFixture.Offline(RulesType.Classic), 0.05f);
        f.TakeOver();
        var meter = f.Manager.Node.AddChild("Meter").AddComponent<RandomDiceGenerator>();
        meter.ToggleRandomDice(true);
        var seen = new List<DiceNumber>();
        // Seven faces at 0.15 s apart need about 0.9 s; 60 frames of 0.05 s allow 3 s, so a stuck
        // meter ends the loop and fails the comparison.
        for (var i = 0; i < 60 && seen.Count < 7; i++)
        {
            f.Host.Frame();
            // A face stays up for several frames, so only a change is recorded.
            if (meter.ShownFace is { } face && (seen.Count == 0 || seen[^1] != face))
                seen.Add(face);
        }
        Assert.Equal([DiceNumber.TWO, DiceNumber.THREE, DiceNumber.FOUR, DiceNumber.FIVE, DiceNumber.SIX, DiceNumber.ONE, DiceNumber.TWO], seen);

        meter.ShowCustomDiceNumber(DiceNumber.FIVE);
        f.Host.Step(1.5);
        Assert.Equal(DiceNumber.FIVE, meter.ShownFace);
        Assert.False(meter.isAnimationRunning);
        meter.ToggleRandomDice(false);
        Assert.Null(meter.ShownFace);
        Node.Destroy(meter.Node);
    }

    [Fact]
    public void The_chosen_face_booster_rolls_exactly_that_face_for_the_current_seat()
    {
        using var f = new MatchFixture(MatchFixture.Offline(RulesType.Classic), 1f / 60f);
        f.TakeOver();
        f.Put(0, 0, 10);
        var seat = f.Seat(0);
        f.Manager.currentPlayer = seat;
        seat.OnTurnStarted(0);
        PowerUpsManager.OnClickOnDice(3);
        // The booster counts faces from 0, so 3 means FOUR. The 9 lies beyond the six faces and
        // must leave that choice standing.
        PowerUpsManager.OnClickOnDice(9);
        f.Host.Step(0.36);
        Assert.Equal(DiceNumber.FOUR, seat.diceResult);
        f.Host.Step(1.5);
        // The token started at 10 and moves by the 4 rolled.
        Assert.Equal(14, seat.Seat.Positions[0]);
    }
}
