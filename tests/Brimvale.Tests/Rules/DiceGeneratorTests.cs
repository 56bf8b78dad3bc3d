/*
 * Checks the dice generator in two ways. Statistical tests roll many times from a fixed seed and
 * compare the share of a face with its expected probability. Scripted tests feed chosen random
 * values and look at one roll and at the seat's count of sixes in a row. The Frequencies helper
 * serves the first kind and returns shares indexed by the zero-based DiceNumber value.
 */
using Brimvale.Rules;

namespace Brimvale.Tests.Rules;

public class DiceGeneratorTests
{
    /// <summary>
    /// With this many rolls the standard error of a share is at most about 0.0011, so the tolerance
    /// of 0.006 used below is more than five times as wide.
    /// </summary>
    private const int Sample = 200_000;

    private static double[] Frequencies(int[] positions, ulong seed)
    {
        var generator = new DiceGenerator(new SeededRandom(seed));
        var counts = new double[6];
        var empty = new List<DiceNumber>();
        for (var i = 0; i < Sample; i++)
        {
            // Starts from zero for each roll, so no sample is influenced by sixes rolled before
            // it.
            var counter = 0;
            counts[(int)generator.GetDiceNumber(positions, empty, ref counter)]++;
        }
        for (var i = 0; i < counts.Length; i++)
            counts[i] /= Sample;
        return counts;
    }

    [Theory]
    [InlineData("all tokens in the nest", new[] { 0, 0, 0, 0 }, 11.0 / 20)]
    [InlineData("one token out", new[] { 0, 12, 0, 0 }, 1.0 / 4)]
    [InlineData("a token near home", new[] { 55, 3, 0, 0 }, 1.0 / 4)]
    public void Six_probability(string because, int[] positions, double expected)
    {
        var f = Frequencies(positions, 7);

        Assert.True(Math.Abs(f[(int)DiceNumber.SIX] - expected) < 0.006, because + ": " + f[5]);
    }

    /// <summary>
    /// SIX takes 1/4 here, which leaves 3/4 for five faces: 0.75 / 5 = 0.15 each.
    /// </summary>
    [Fact]
    public void Without_a_token_near_home_the_other_faces_are_even()
    {
        var f = Frequencies([0, 12, 30, 0], 11);

        for (var face = 0; face < 5; face++)
            Assert.InRange(f[face], 0.15 - 0.006, 0.15 + 0.006);
    }

    [Fact]
    public void A_token_beyond_53_favours_two_to_four()
    {
        var f = Frequencies([54, 0, 0, 0], 13);

        // 3/4 × (7/20 × 1/3 + 13/20 × 1/5) for TWO to FOUR, 3/4 × 13/20 × 1/5 for ONE and FIVE.
        Assert.InRange(f[(int)DiceNumber.TWO], 0.185 - 0.006, 0.185 + 0.006);
        Assert.InRange(f[(int)DiceNumber.FOUR], 0.185 - 0.006, 0.185 + 0.006);
        // Together with 1/4 for SIX the shares add up to one: 0.25 + 3 × 0.185 + 2 × 0.0975 = 1.
        Assert.InRange(f[(int)DiceNumber.ONE], 0.0975 - 0.006, 0.0975 + 0.006);
        Assert.InRange(f[(int)DiceNumber.FIVE], 0.0975 - 0.006, 0.0975 + 0.006);
    }

    [Fact]
    public void Never_a_six_while_one_waits_in_the_pile()
    {
        var generator = new DiceGenerator(new SeededRandom(3));
        var seat = new Seat(0, "u");
        var sixes = 0;
        for (var i = 0; i < Sample; i++)
        {
            seat.DiceNumberSet.Clear();
            // Roll as a seat does: after a SIX the die stays in the pile for the next roll.
            var first = generator.GetDiceNumber(seat);
            seat.DiceNumberSet.Add(first);
            if (first != DiceNumber.SIX)
                continue;
            sixes++;
            Assert.NotEqual(DiceNumber.SIX, generator.GetDiceNumber(seat));
        }
        // At 11/20 about 110,000 sixes are expected, inside the range of 100,000 to 120,000. The
        // lower bound also proves that the check on the second roll was reached often.
        Assert.InRange(sixes, Sample / 2, Sample * 3 / 5);
    }

    [Fact]
    public void The_counter_counts_sixes_and_resets_on_any_other_die()
    {
        var generator = new DiceGenerator(new ScriptedRandom(0, 0, 7, 19));
        var seat = new Seat(0, "u");

        Assert.Equal(DiceNumber.SIX, generator.GetDiceNumber(seat));
        Assert.Equal(1, seat.ContinuesSixAppearCount);
        // Added by hand, because GetDiceNumber returns the die without putting it in the pile; a
        // SIX lying there rules out another one.
        seat.DiceNumberSet.Add(DiceNumber.SIX);
        Assert.NotEqual(DiceNumber.SIX, generator.GetDiceNumber(seat));
        Assert.Equal(0, seat.ContinuesSixAppearCount);
    }

    [Theory]
    [InlineData(2, DiceNumber.SIX)]
    [InlineData(3, DiceNumber.FIVE)]
    [InlineData(6, DiceNumber.TWO)]
    [InlineData(8, DiceNumber.SIX)]
    [InlineData(9, DiceNumber.ONE)]
    public void Tutorial_steps_fix_the_roll(int step, DiceNumber expected)
    {
        var seat = new Seat(0, "u");
        seat.Positions[0] = 30;

        Assert.Equal(expected, new DiceGenerator(new ScriptedRandom(19)).GetDiceNumber(seat, step));
        // Steps 2 and 8 give a SIX and still leave the count at zero, so a fixed roll is not
        // counted.
        Assert.Equal(0, seat.ContinuesSixAppearCount);
    }

    [Fact]
    public void A_held_golden_die_forces_a_six_and_the_generator_still_runs()
    {
        var seat = new Seat(0, "u") { GoldenDiceCollected = 1 };
        var random = new ScriptedRandom(19, 19, 0);

        Assert.Equal(DiceNumber.SIX, new DiceGenerator(random).RollLocal(seat));
        // Unlike a SIX that was drawn, one forced by the golden die does not raise the count.
        Assert.Equal(0, seat.ContinuesSixAppearCount);
    }

    /// <summary>
    /// Faces on the wire run from 1 to 6 while DiceNumber starts at zero, so face 6 is the enum
    /// value 5. Numbers outside that range give null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(1, DiceNumber.ONE)]
    [InlineData(6, DiceNumber.SIX)]
    [InlineData(0, null)]
    [InlineData(7, null)]
    public void Wire_faces(int face, DiceNumber? expected)
    {
        Assert.Equal(expected, DiceGenerator.FromFace(face));
    }
}
