/*
 * Checks that offline matches set up in immediate succession get distinct dice seeds, and that two
 * of those seeds lead to different sequences of faces.
 */
using Brimvale.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Match;
using Brimvale.Rules;

namespace Brimvale.Tests.Match;

public sealed class DiceSeedTests
{
    [Fact]
    public void Offline_matches_set_up_in_the_same_instant_roll_different_faces()
    {
        using var host = new HeadlessHost(frameSeconds: 0.01f);
        var app = host.Root.AddChild("App").AddComponent<GlobalGameManager>();
        app.gameMode = GameMode.OFFLINE;
        app.matchDetails.numberOfPlayers = 4;

        // Made back to back, well within one millisecond of uptime.
        var seeds = Enumerable.Range(0, 16).Select(_ => MatchSetup.FromGlobal(app).Seed).ToList();

        Assert.Equal(seeds.Count, seeds.Distinct().Count());
        Assert.NotEqual(Rolls(seeds[0]), Rolls(seeds[1]));
    }

    /// <summary>
    /// Draws 24 faces for one seed and joins them into a string. Positions are the same for each
    /// call and the counter starts at 0, so the seed is the one input that differs between two
    /// results.
    /// </summary>
    private static string Rolls(ulong seed)
    {
        var dice = new DiceGenerator(new SeededRandom(seed));
        var counter = 0;
        int[] positions = [5, 9, 14, 20];
        return string.Concat(Enumerable.Range(0, 24).Select(_ => (int)dice.GetDiceNumber(positions, [], ref counter)));
    }
}
