namespace Brimvale.Rules;

/// <summary>
/// The device's biased dice: more SIXes while every token waits in the nest, never a SIX while
/// one already waits in the pile, and a nudge towards small dice near home.
/// </summary>
public sealed class DiceGenerator(IRandomSource random)
{
    private readonly RandomDraws _random = new(random);

    private const int FaceCount = 6;

    /// <summary>
    /// A roll made on the device: the generator always runs (so its counter moves), then a held golden die forces a SIX.
    /// </summary>
    public DiceNumber RollLocal(Seat seat, int? tutorialStep = null)
    {
        var value = GetDiceNumber(seat, tutorialStep);
        return seat.GoldenDiceCollected >= 1 ? DiceNumber.SIX : value;
    }

    /// <summary>The generator for a seat; <paramref name="tutorialStep"/> is the first-game tutorial's step while it runs.</summary>
    public DiceNumber GetDiceNumber(Seat seat, int? tutorialStep = null)
    {
        var counter = seat.ContinuesSixAppearCount;
        var value = GetDiceNumber(seat.Positions, SixesIn(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(seat.DiceNumberSet)), ref counter, tutorialStep);
        seat.ContinuesSixAppearCount = counter;
        return value;
    }

    public DiceNumber GetDiceNumber(ReadOnlySpan<int> positions, IReadOnlyList<DiceNumber> pile, ref int continuesSixAppearCount, int? tutorialStep = null)
    {
        var sixes = 0;
        for (var i = 0; i < pile.Count; i++)
        {
            if (pile[i] == DiceNumber.SIX)
                sixes++;
        }
        return GetDiceNumber(positions, sixes, ref continuesSixAppearCount, tutorialStep);
    }

    private static int SixesIn(ReadOnlySpan<DiceNumber> pile)
    {
        var sixes = 0;
        foreach (var die in pile)
        {
            if (die == DiceNumber.SIX)
                sixes++;
        }
        return sixes;
    }

    private DiceNumber GetDiceNumber(ReadOnlySpan<int> positions, int sixesInPile, ref int continuesSixAppearCount, int? tutorialStep)
    {
        // A SIX still waiting in the pile counts again at every roll: that is what rules out a second SIX.
        continuesSixAppearCount += sixesInPile;

        if (tutorialStep is { } step && TutorialValue(step) is { } fixedValue)
            return fixedValue;

        DiceNumber value;
        if (continuesSixAppearCount <= 1)
        {
            var r = _random.Next(20);
            if (AllInNest(positions))
            {
                value = r <= 10 ? DiceNumber.SIX : CommonDraw();
            }
            else
            {
                var s = _random.Next(20);
                if (s < 5)
                    value = DiceNumber.SIX;
                else if (r > 12 && AnyBeyond(positions, 53))
                    value = (DiceNumber)(1 + _random.Next(3));
                else
                    value = CommonDraw();
            }
        }
        else
        {
            value = CommonDraw();
        }

        continuesSixAppearCount = value == DiceNumber.SIX ? continuesSixAppearCount + 1 : 0;
        return value;
    }

    /// <summary>The tutorial's scripted roll at a step, or null where the generator runs as usual.</summary>
    public static DiceNumber? TutorialValue(int step) => step switch
    {
        2 => DiceNumber.SIX,
        3 => DiceNumber.FIVE,
        6 => DiceNumber.TWO,
        8 => DiceNumber.SIX,
        9 => DiceNumber.ONE,
        _ => null,
    };

    /// <summary>A die face from the wire (1..6), or null when out of range.</summary>
    public static DiceNumber? FromFace(int face) => face is >= 1 and <= FaceCount ? (DiceNumber)(face - 1) : null;

    public static int ToFace(DiceNumber die) => (int)die + 1;

    private DiceNumber CommonDraw() => (DiceNumber)_random.Next(FaceCount - 1);

    // Without a branch per token: which tokens are out is as good as random to the branch predictor.
    private static bool AllInNest(ReadOnlySpan<int> positions)
    {
        var anyOut = false;
        foreach (var p in positions)
            anyOut |= p >= 1;
        return !anyOut;
    }

    private static bool AnyBeyond(ReadOnlySpan<int> positions, int pos)
    {
        var any = false;
        foreach (var p in positions)
            any |= p > pos;
        return any;
    }
}
