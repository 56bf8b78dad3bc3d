/*
 * Plays bot-only matches to their end in 0.05 s frames, over several rule sets, player counts and
 * seeds, and checks that a winner appears and no turn hangs. Progress is judged by TurnsStarted: a
 * count that stays the same for too long fails the match early. A second class attaches a scene
 * made by MatchScene.Create to a host and checks the seats and bot table it starts with.
 */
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
        // No turn count is -1, so the first frame already registers as a new turn.
        var lastTurns = -1;
        var idle = 0.0;
        var longestIdle = 0.0;
        var elapsed = 0.0;
        // The limit of 20000 s of match time, about 400,000 frames, ends a match that never
        // finishes; the assertion after the loop then reports it.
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
            // 60 s without a new turn is 1200 frames; failing here names the turn that hung.
            Assert.True(idle < 60, $"turn {lastTurns} stalled at {elapsed:F1} s");
        }
        Assert.True(f.Manager.IsMatchOver, $"no winner after {elapsed:F0} s and {lastTurns} turns");
        Assert.NotEmpty(f.Manager.Model.Winners);
        // Lets running moves finish before the final positions are checked.
        f.StepUntilIdle();
        // A two-player match leaves some slots null.
        foreach (var p in f.Manager.playersScript)
        {
            if (p is null)
                continue;
            foreach (var pos in p.Seat.Positions)
                Assert.InRange(pos, Board.NEST_POS, Board.END_POS);
        }
    }
}

/// <summary>The scene as a template: built apart from the tree, it starts its match on its first frame there.</summary>
public sealed class MatchTemplateTests
{
    [Fact]
    public void A_scene_built_from_its_template_starts_the_match_on_its_first_frame()
    {
        using var host = new Brimvale.Engine.Hosting.HeadlessHost(frameSeconds: 0.05f);
        var scene = MatchScene.Create(new MatchSetup(GameMode.OFFLINE, RulesType.Master, 4, BotTable: "not a table"));
        scene.SetParent(host.Root);
        host.Step(0.6);
        var manager = scene.GetComponent<InGameManager>()!;
        Assert.Equal(4, manager.Model.SeatCount);
        Assert.Same(manager.playersScript[1], manager.currentPlayer);
        // The unreadable BotTable does not stop the match: the bot still has a table, whose Open
        // choice is 10.
        Assert.Equal(10, manager.Bot.Table.Chosen(ActionStates.Open));
        Assert.Equal(["You", "CPU_1", "CPU_2", "CPU_3"], manager.playersScript.Select(p => p!.playerDetails.userName));
        Assert.Equal(["0", "101", "102", "103"], manager.playersScript.Select(p => p!.playerDetails.userId));
    }
}
