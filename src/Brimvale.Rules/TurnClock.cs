namespace Brimvale.Rules;

public enum TurnBar
{
    /// <summary>Stop the bar and empty it.</summary>
    Empty,

    /// <summary>Fill the bar and let it drain.</summary>
    Refill,

    /// <summary>Leave the bar as it is.</summary>
    Unchanged,
}

/// <summary>What the seat shows for one server countdown value.</summary>
public readonly record struct TurnClockReading(int Seconds, bool HideDice, TurnBar Bar)
{
    public bool IsTimeAvailableToPlay => Seconds > 0;
}

/// <summary>The online turn clock: the server counts 3 s more than the player sees, and the bar drains over 17 s.</summary>
public static class TurnClock
{
    public const int LocalTurnSeconds = 20;
    public const float BarSeconds = 17f;

    public static TurnClockReading FromServerCount(double remainingTime)
    {
        if (remainingTime < 3)
            return new TurnClockReading(0, true, TurnBar.Empty);
        var rest = remainingTime - 3;
        var seconds = (int)Math.Truncate(rest);
        if (rest <= 1)
            return new TurnClockReading(seconds, true, TurnBar.Empty);
        return new TurnClockReading(seconds, false, rest >= 16 ? TurnBar.Refill : TurnBar.Unchanged);
    }

    /// <summary>The bar's fill after a frame of draining.</summary>
    public static float Drain(float fill, float deltaSeconds) => Math.Max(0f, fill - deltaSeconds / BarSeconds);
}
