using Brimvale.Rules;

namespace Brimvale.Tests.Rules;

public class SeededRandomTests
{
    [Theory]
    [InlineData(0UL, 0)]
    [InlineData(0UL, 1)]
    [InlineData(42UL, 593)]
    [InlineData(ulong.MaxValue, 100_000)]
    public void The_draws_since_the_seed_are_counted(ulong seed, int draws)
    {
        var random = new SeededRandom(99);
        random.Next(6);
        random.Reseed(seed);

        for (var i = 0; i < draws; i++)
            random.Next(1 + i % 20);

        Assert.Equal(draws, random.DrawsSinceSeed);
    }

    [Fact]
    public void A_simulated_match_reports_every_number_its_dice_and_bots_drew()
    {
        var simulator = new MatchSimulator(SimulationSetup.For(GameType.Master, 4, magic: true));

        var r = simulator.Play(7);

        // At least a roll per roll and a draw per item placed; every move's choice draws too.
        Assert.InRange(r.Draws, r.Rolls + 8, long.MaxValue);
    }
}
