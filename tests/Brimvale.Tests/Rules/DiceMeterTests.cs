/*
 * Checks that the dice meter cycles through the faces until it is told where to stop, and that a
 * chosen face outside the six is turned down.
 */
using Brimvale.Rules;

namespace Brimvale.Tests.Rules;

public class DiceMeterTests
{
    [Fact]
    public void Cycles_from_two_and_stops_on_the_stop_face()
    {
        var meter = new DiceMeter();
        meter.Start();
        var shown = new List<DiceNumber>();
        for (var i = 0; i < 7; i++)
            shown.Add(meter.Advance());
        Assert.Equal([DiceNumber.TWO, DiceNumber.THREE, DiceNumber.FOUR, DiceNumber.FIVE, DiceNumber.SIX, DiceNumber.ONE, DiceNumber.TWO], shown);

        meter.ShowCustomDiceNumber(DiceNumber.FOUR);
        // Choosing a face does not stop the meter by itself; Advance has to be called until
        // IsRunning turns false.
        while (meter.IsRunning)
            meter.Advance();
        Assert.Equal(DiceNumber.FOUR, meter.GetDiceNumber());
    }

    /// <summary>
    /// These values count from zero, so 5 is SIX.
    /// </summary>
    [Theory]
    [InlineData(0, DiceNumber.ONE)]
    [InlineData(5, DiceNumber.SIX)]
    [InlineData(6, null)]
    [InlineData(-1, null)]
    public void Chosen_face_booster_takes_only_the_six_faces(int value, DiceNumber? expected)
    {
        Assert.Equal(expected, DiceMeter.ChosenFace(value));
    }
}
