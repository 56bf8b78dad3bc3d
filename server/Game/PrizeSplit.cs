namespace Brimvale.Server.Game;

/// <summary>
/// The prizes of a table, as the room list shows them: the fees of every seat less the commission,
/// all to the winner with two seats, 70/30 to the first two places otherwise. Whole gold, rounded down.
/// </summary>
public readonly record struct PrizeSplit(long First, long Second)
{
    public static PrizeSplit For(long entryFee, double commissionPercent, int seats)
    {
        // Decimal, so that 360 x 0.7 is 252 and not a hair below it.
        var pot = (decimal)entryFee * seats;
        var net = pot - pot * (decimal)commissionPercent / 100m;
        if (seats == 2)
            return new PrizeSplit((long)Math.Floor(net), 0);
        return new PrizeSplit((long)Math.Floor(net * 0.7m), (long)Math.Floor(net * 0.3m));
    }
}
