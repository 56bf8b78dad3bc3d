/*
 * Watches matches frame by frame on a manual clock and measures from outside when seats act. The
 * first test plays an all-bot match, samples the four seats after each frame and compares the
 * sample with the one before; a change from off to on marks the start or end of a wait. The second
 * steps a two-player match across the moment its first turn begins. The times are taken by
 * polling, so they are no finer than one frame.
 */
using Brimvale.Match;
using Brimvale.Rules;
using RulesType = Brimvale.Rules.GameType;

namespace Brimvale.Tests.Match;

/// <summary>The bot's pace on the manual clock: it rolls 1 to 2 s into its turn and picks a token 0.2 to 1 s after a roll or a stop.</summary>
public sealed class BotTimingTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void The_bot_rolls_1_to_2_s_into_its_turn_and_chooses_within_0_2_to_1_s()
    {
        using var f = new MatchFixture(MatchFixture.Offline(RulesType.Classic, 4, allBots: true, seed: 3), Frame);
        var rollDelays = new List<double>();
        var choiceDelays = new List<double>();
        var turnStart = new double?[4];
        var wasTurn = new bool[4];
        var wasRolling = new bool[4];
        var pileCount = new int[4];
        var wasMoving = new bool[4];
        // Shared by the four seats: a roll or a stopped token sets it, and the next token to start
        // moving uses it up.
        double? trigger = null;
        var now = 0.0;
        while (now < 400 && !f.Manager.IsMatchOver)
        {
            f.Host.Frame();
            now += Frame;
            for (var s = 0; s < 4; s++)
            {
                var seat = f.Seat(s);
                var isTurn = seat.playerDetails.isTurn;
                if (isTurn && !wasTurn[s])
                    turnStart[s] = now;
                wasTurn[s] = isTurn;

                var rolling = seat.dice.isDiceAnimationRunning;
                // The start is cleared once used, so a second roll in the same turn is not
                // measured from the turn's beginning.
                if (rolling && !wasRolling[s] && turnStart[s] is { } start)
                {
                    rollDelays.Add(now - start);
                    turnStart[s] = null;
                }
                wasRolling[s] = rolling;

                var count = seat.diceNumberSet.Count;
                // A pile that grew with a six on top leaves the trigger alone, so no choice is
                // timed from a six.
                if (count > pileCount[s] && seat.diceNumberSet[^1] != DiceNumber.SIX)
                    trigger = now;
                pileCount[s] = count;

                var moving = seat.tokens.Any(t => t!.isMovingToken);
                if (moving && !wasMoving[s] && trigger is { } at)
                {
                    choiceDelays.Add(now - at);
                    trigger = null;
                }
                if (!moving && wasMoving[s])
                    trigger = now;
                wasMoving[s] = moving;
            }
        }

        Assert.True(rollDelays.Count > 20, "too few turns measured");
        Assert.True(choiceDelays.Count > 20, "too few choices measured");
        // The slack covers polling: with a frame of about 0.017 s, delays from 0.983 to 2.033 s
        // pass.
        Assert.All(rollDelays, d => Assert.InRange(d, 1.0 - Frame, 2.0 + 2 * Frame));
        Assert.All(choiceDelays, d => Assert.InRange(d, 0.2 - Frame, 1.0 + 3 * Frame));
        // The waits are drawn, not fixed: both ranges are used.
        Assert.True(rollDelays.Min() < 1.3 && rollDelays.Max() > 1.7);
        Assert.True(choiceDelays.Min() < 0.4 && choiceDelays.Max() > 0.8);
    }

    [Fact]
    public void The_first_turn_starts_0_5_s_after_the_match_starts_and_goes_to_the_seat_after_the_local_player()
    {
        using var f = new MatchFixture(MatchFixture.Offline(RulesType.Classic, 2, seed: 4), Frame);
        // 0.45 s falls just short of the 0.5 s start and the further 0.1 s reaches 0.55 s, so the
        // two checks bracket it.
        f.Host.Step(0.45);
        Assert.False(f.Seat(2).playerDetails.isTurn);
        f.Host.Step(0.1);
        Assert.True(f.Seat(2).playerDetails.isTurn);
        Assert.False(f.Seat(0).playerDetails.isTurn);
        Assert.False(f.Seat(2).dice.isDiceAnimationRunning);
    }
}
