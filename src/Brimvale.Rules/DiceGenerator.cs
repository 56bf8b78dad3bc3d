namespace Brimvale.Rules;

/// <summary>
/// The device's biased dice: more SIXes while every token waits in the nest, never a SIX while
/// one already waits in the pile, and a nudge towards small dice near home.
/// </summary>
public sealed class DiceGenerator(IRandomSource random)
{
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
        var value = GetDiceNumber(seat.Positions, seat.DiceNumberSet, ref counter, tutorialStep);
        seat.ContinuesSixAppearCount = counter;
        return value;
    }

    public DiceNumber GetDiceNumber(ReadOnlySpan<int> positions, IReadOnlyList<DiceNumber> pile, ref int continuesSixAppearCount, int? tutorialStep = null)
    {
        // A SIX still waiting in the pile counts again at every roll: that is what rules out a second SIX.
        for (var i = 0; i < pile.Count; i++)
        {
            if (pile[i] == DiceNumber.SIX)
                continuesSixAppearCount++;
        }

        if (tutorialStep is { } step && TutorialValue(step) is { } fixedValue)
            return fixedValue;

        DiceNumber value;
        if (continuesSixAppearCount <= 1)
        {
            var r = random.Next(20);
            if (AllInNest(positions))
            {
                value = r <= 10 ? DiceNumber.SIX : CommonDraw();
            }
            else
            {
                var s = random.Next(20);
                if (s < 5)
                    value = DiceNumber.SIX;
                else if (r > 12 && AnyBeyond(positions, 53))
                    value = (DiceNumber)(1 + random.Next(3));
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

    private DiceNumber CommonDraw() => (DiceNumber)random.Next(FaceCount - 1);

    private static bool AllInNest(ReadOnlySpan<int> positions)
    {
        foreach (var p in positions)
        {
            if (p >= 1)
                return false;
        }
        return true;
    }

    private static bool AnyBeyond(ReadOnlySpan<int> positions, int pos)
    {
        foreach (var p in positions)
        {
            if (p > pos)
                return true;
        }
        return false;
    }
}
