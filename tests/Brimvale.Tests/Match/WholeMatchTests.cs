using Brimvale.Core;
using Brimvale.Match;
using Brimvale.Rules;
using RulesType = Brimvale.Rules.GameType;

namespace Brimvale.Tests.Match;

/// <summary>Whole matches through the components on the headless host, every seat played by the bot.</summary>
public sealed class WholeMatchTests
{
    [Theory]
    [InlineData(RulesType.Classic, 2, false, false, 11UL)]
    [InlineData(RulesType.Classic, 4, false, false, 12UL)]
    [InlineData(RulesType.Master, 2, false, false, 13UL)]
    [InlineData(RulesType.Master, 4, false, false, 14UL)]
    [InlineData(RulesType.Quick, 2, false, false, 15UL)]
    [InlineData(RulesType.Quick, 4, false, false, 16UL)]
    [InlineData(RulesType.Classic, 4, true, false, 17UL)]
    [InlineData(RulesType.Master, 2, true, false, 18UL)]
    [InlineData(RulesType.Classic, 2, false, true, 19UL)]
    [InlineData(RulesType.Quick, 4, false, true, 20UL)]
    public void An_all_bot_match_ends_with_a_winner_and_no_stalled_turn(RulesType rules, int players, bool magic, bool night, ulong seed)
    {
        using var f = new MatchFixture(MatchFixture.Offline(rules, players, allBots: true, seed: seed, magic: magic, night: night), 0.05f);
        var lastTurns = -1;
        var idle = 0.0;
        var longestIdle = 0.0;
        var elapsed = 0.0;
        while (!f.Manager.IsMatchOver && elapsed < 20000)
        {
            f.Host.Frame();
            elapsed += 0.05;
            if (f.Manager.TurnsStarted != lastTurns)
            {
                lastTurns = f.Manager.TurnsStarted;
                idle = 0;
            }
            else
            {
                idle += 0.05;
                longestIdle = Math.Max(longestIdle, idle);
            }
            Assert.True(idle < 60, $"turn {lastTurns} stalled at {elapsed:F1} s");
        }
        Assert.True(f.Manager.IsMatchOver, $"no winner after {elapsed:F0} s and {lastTurns} turns");
        Assert.NotEmpty(f.Manager.Model.Winners);
        f.StepUntilIdle();
        foreach (var p in f.Manager.playersScript)
        {
            if (p is null)
                continue;
            foreach (var pos in p.Seat.Positions)
                Assert.InRange(pos, Board.NEST_POS, Board.END_POS);
        }
    }
}
