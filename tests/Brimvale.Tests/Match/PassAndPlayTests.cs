/*
 * Plays whole matches through clicks alone, as people sharing one device would. Each pass of the
 * loop either advances one frame or, once the board has been quiet long enough, taps whatever the
 * current seat offers. Fixed seeds pick the games, and a cap on simulated time ends a match that
 * gets stuck.
 */
using Brimvale.Core;
using Brimvale.Match;
using RulesType = Brimvale.Rules.GameType;

namespace Brimvale.Tests.Match;

/// <summary>A pass-and-play match played to the end by tapping the dice, the tokens and the move choice.</summary>
public sealed class PassAndPlayTests
{
    [Theory]
    [InlineData(RulesType.Quick, 2, 31UL)]
    [InlineData(RulesType.Classic, 2, 32UL)]
    public void Taps_alone_play_a_pass_and_play_match_to_its_winner(RulesType rules, int players, ulong seed)
    {
        using var f = new MatchFixture(new MatchSetup(GameMode.LOCAL_PLAYER, rules, players, Seed: seed), 0.05f);
        // Under Quick the first token starts on square 1 instead of in the nest.
        if (rules == RulesType.Quick)
            Assert.Equal(1, f.Seat(0).tokens[0]!.currentPos);
        var elapsed = 0.0;
        var quiet = 0.0;
        var taps = 0;
        var pick = 0;
        while (!f.Manager.IsMatchOver && elapsed < 6000)
        {
            var seat = f.Manager.currentPlayer;
            var busy = f.AnyMoving() || seat is null || seat.dice.isDiceAnimationRunning;
            // Any movement or dice animation resets the count, so a tap needs about eight calm
            // frames of 0.05 s in a row.
            quiet = busy ? 0 : quiet + 0.05;
            if (seat is not null && quiet >= 0.4)
            {
                quiet = 0;
                if (seat.tokenMoveOption.readyForInput)
                {
                    f.Host.Driver.Click(seat.tokenMoveOption.options.First(o => o.ActiveSelf));
                    taps++;
                }
                else if (seat.dice.isShown && seat.dice.isDiceRollAvailable)
                {
                    f.Host.Driver.Click(seat.dice.Node);
                    taps++;
                }
                else if (seat.tokens.Where(t => t!.canMoveThisToken).ToList() is { Count: > 0 } movable)
                {
                    // The running counter rotates through the movable tokens, so that the first
                    // one is not chosen each time.
                    f.Host.Driver.Click(movable[pick++ % movable.Count]!.Node);
                    taps++;
                }
                // Added even when nothing could be tapped, so a stalled match still reaches the
                // 6000 s limit.
                elapsed += 0.1;
                continue;
            }
            f.Host.Frame();
            elapsed += 0.05;
        }
        Assert.True(f.Manager.IsMatchOver, $"no winner after {elapsed:F0} s and {taps} taps");
        Assert.NotEmpty(f.Manager.Model.Winners);
        Assert.True(taps > 10);
    }
}
