/*
 * Runs complete bot matches through MatchSimulator and checks them from the outside. One test
 * plays many seeds per game setup and demands a finished match without stalls, refused moves or
 * tokens off the path. Others cover a bot that never takes a class and the repeatability of a
 * seed. The last folds the counts and final boards of many matches into one hash, so a changed
 * decision shows up even when the match still ends properly.
 */
using Brimvale.Rules;

namespace Brimvale.Tests.Rules;

public class MatchSimulatorTests
{
    private const int MatchesPerCase = 1000;
    /// <summary>
    /// A match that needs more turns than this comes back unfinished and fails the test, so an
    /// endless game cannot hang the run.
    /// </summary>
    private const int TurnBound = 2500;

    [Theory]
    [InlineData(GameType.Classic, 2, false, false, false)]
    [InlineData(GameType.Classic, 4, false, false, false)]
    [InlineData(GameType.Classic, 2, false, true, false)]
    [InlineData(GameType.Classic, 4, true, false, false)]
    [InlineData(GameType.Classic, 4, false, false, true)]
    [InlineData(GameType.Master, 2, false, false, false)]
    [InlineData(GameType.Master, 4, false, false, false)]
    [InlineData(GameType.Master, 2, true, false, false)]
    [InlineData(GameType.Master, 4, false, true, false)]
    [InlineData(GameType.Master, 4, false, false, true)]
    [InlineData(GameType.Quick, 2, false, false, false)]
    [InlineData(GameType.Quick, 4, false, false, false)]
    [InlineData(GameType.Quick, 4, true, false, false)]
    [InlineData(GameType.Quick, 2, false, true, false)]
    [InlineData(GameType.Quick, 4, false, false, true)]
    [InlineData(GameType.Classic, 3, true, false, false)]
    public void Seeded_bot_matches_end_with_a_winner_and_break_no_rule(GameType type, int players, bool magic, bool night, bool team)
    {
        var setup = SimulationSetup.For(type, players, magic, night, team) with { MaxTurns = TurnBound };
        var results = new SimulationResult[MatchesPerCase];

        // Each worker gets its own simulator, because a simulator keeps a board that Play changes.
        // The results need no lock, since every index is written once. The seed comes from the
        // index (0 gives 7919, 1 gives 15838), so the outcome does not depend on how the work is
        // split among threads.
        Parallel.For(0, MatchesPerCase, () => new MatchSimulator(setup), (i, _, simulator) =>
        {
            results[i] = simulator.Play((ulong)(i + 1) * 7919UL);
            return simulator;
        }, _ => { });

        foreach (var r in results)
        {
            Assert.True(r.Finished, $"seed {r.Seed} did not finish in {r.Turns} turns");
            Assert.True(r.PositionsValid, $"seed {r.Seed} left a token outside the path");
            Assert.True(r.Stalls == 0, $"seed {r.Seed} stalled a turn");
            Assert.True(r.RefusedMoves == 0, $"seed {r.Seed} had the bot choose a forbidden move");
            Assert.InRange(r.FirstWinner, 0, 3);
        }
        // Asked of the whole batch and not of one match, since a single match may end without a
        // rocket being taken. It guards against a setup in which the magic option has no effect.
        if (magic)
            Assert.Contains(results, r => r.RocketsTaken > 0);
        if (type != GameType.Classic)
            Assert.Contains(results, r => r.Kills > 0);
    }

    [Fact]
    public void A_bot_whose_table_never_wins_a_draw_still_finishes_every_match()
    {
        // The empty table makes the bot fall through to its last choice, the furthest movable
        // token, so this covers matches played by that path alone.
        var simulator = new MatchSimulator(SimulationSetup.For(GameType.Master, 4), new ActionParameters());

        for (ulong seed = 1; seed <= 200; seed++)
        {
            var r = simulator.Play(seed);
            Assert.True(r.Finished && r.Stalls == 0 && r.RefusedMoves == 0, $"seed {seed}: {r}");
        }
    }

    [Fact]
    public void The_same_seed_plays_the_same_match()
    {
        var setup = SimulationSetup.For(GameType.Master, 4, magic: true);

        // Separate simulators are used so that nothing can carry over from one match to the next;
        // the results are compared by value.
        Assert.Equal(new MatchSimulator(setup).Play(42), new MatchSimulator(setup).Play(42));
        Assert.NotEqual(new MatchSimulator(setup).Play(42), new MatchSimulator(setup).Play(43));
    }

    /// <summary>
    /// Every decision of a match (dice, the bot's draws, kills, pick-ups, the finishing order) shows in its
    /// counts and its last board; the fingerprints were taken from the rules as they stood, so a faster rules
    /// model that decides anything differently fails here.
    /// </summary>
    [Theory]
    [InlineData("Classic 2p", GameType.Classic, 2, false, false, false, 996607499112180008UL)]
    [InlineData("Classic 4p", GameType.Classic, 4, false, false, false, 7395006717763822409UL)]
    [InlineData("Classic 4p night", GameType.Classic, 4, false, true, false, 15572162503956162136UL)]
    [InlineData("Classic 4p team", GameType.Classic, 4, false, false, true, 5851050005641390158UL)]
    [InlineData("Classic 3p magic", GameType.Classic, 3, true, false, false, 7154222686632743754UL)]
    [InlineData("Master 2p", GameType.Master, 2, false, false, false, 13611256515126058513UL)]
    [InlineData("Master 4p magic", GameType.Master, 4, true, false, false, 9394640056975067488UL)]
    [InlineData("Master 4p team", GameType.Master, 4, false, false, true, 17863015886819551320UL)]
    [InlineData("Quick 4p", GameType.Quick, 4, false, false, false, 611147043840292832UL)]
    [InlineData("Quick 2p night", GameType.Quick, 2, false, true, false, 10215613879972594515UL)]
    public void Fixed_seeds_play_the_matches_they_always_played(string name, GameType type, int players, bool magic, bool night, bool team, ulong fingerprint)
    {
        var simulator = new MatchSimulator(SimulationSetup.For(type, players, magic, night, team));
        // These are the 64-bit FNV-1a start value and prime, applied to a whole value per step and
        // not to single bytes. The multiplication relies on wrapping around on overflow. The order
        // of the Mix calls matters: adding, dropping or swapping one changes every fingerprint.
        var hash = 14695981039346656037UL;
        void Mix(long value) => hash = (hash ^ (ulong)value) * 1099511628211UL;
        // The hash runs on through all 300 matches, so one number covers them together and does
        // not tell which seed differs.
        for (ulong seed = 1; seed <= 300; seed++)
        {
            var r = simulator.Play(seed * 104729UL);
            foreach (var value in new long[] { r.Finished ? 1 : 0, r.Turns, r.Rolls, r.Moves, r.Kills, r.RocketsTaken, r.GoldenDiceTaken, r.FirstWinner, r.Stalls, r.RefusedMoves })
                Mix(value);
            // CurrentBoard has to be read before the next Play, which starts another match on this
            // simulator. Winners are mixed in finishing order, so a swapped second and third place
            // is noticed.
            foreach (var slot in simulator.CurrentBoard.Winners)
                Mix(slot);
            foreach (var seat in simulator.CurrentBoard.Seats)
            {
                // Empty slots add nothing to the hash.
                if (seat is null)
                    continue;
                foreach (var p in seat.Positions)
                    Mix(p);
                Mix(seat.IsKilledAnyToken ? 1 : 0);
            }
        }

        // The message prints the computed value in a form that can be pasted into the table after
        // an intended rule change.
        Assert.True(fingerprint == hash, $"{name}: fingerprint {hash}UL");
    }
}
