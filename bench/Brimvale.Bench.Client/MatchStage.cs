using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Match;
using Brimvale.Rules;
using RulesType = Brimvale.Rules.GameType;

namespace Brimvale.Bench.Client;

/// <summary>
/// A four-seat match of bots with every token out on the track: the bots keep rolling and moving, so a die
/// or a token is always animating. Tokens sent to the nest or into the home lane are put back on the track before each frame, outside the timing.
/// </summary>
public sealed class MatchStage
{
    private MatchStage(InGameManager manager) => Manager = manager;

    public InGameManager Manager { get; }

    public static MatchStage Build(Node root)
    {
        var setup = new MatchSetup(GameMode.OFFLINE, RulesType.Classic, 4, Seed: 11, AllBots: true);
        var stage = new MatchStage(MatchScene.Build(root, setup));
        return stage;
    }

    /// <summary>Puts every token that is home or finished back on the track.</summary>
    public void PutAllOnBoard()
    {
        foreach (var seat in Manager.playersScript)
        {
            if (seat is null)
            {
                continue;
            }

            for (var t = 0; t < Board.TokensPerSeat; t++)
            {
                var token = seat.tokens[t]!;
                var pos = seat.Seat.Positions[t];
                // Out of the home lane too, so no seat can finish and end the match.
                if (pos is > Board.NEST_POS and < Board.FIRST_HOME_LANE_POS || token.IsTokenMoving())
                {
                    continue;
                }

                var fresh = 2 + t * 12 + seat.Seat.Slot;
                seat.Seat.Positions[t] = fresh;
                token.ValidatePos(fresh);
            }
        }
    }

    public int TokensOnBoard()
    {
        var count = 0;
        foreach (var seat in Manager.playersScript)
        {
            if (seat is null)
            {
                continue;
            }

            for (var t = 0; t < Board.TokensPerSeat; t++)
            {
                if (seat.Seat.Positions[t] is > Board.NEST_POS and < Board.END_POS)
                {
                    count++;
                }
            }
        }

        return count;
    }

    public bool Animating()
    {
        foreach (var seat in Manager.playersScript)
        {
            if (seat is null)
            {
                continue;
            }

            if (seat.dice.isDiceAnimationRunning)
            {
                return true;
            }

            foreach (var t in seat.tokens)
            {
                if (t is not null && t.IsTokenMoving())
                {
                    return true;
                }
            }
        }

        return false;
    }
}
