namespace Brimvale.Server.Game;

/// <summary>A seat's standing; the list carries the names, which the client reads for "Active" and "Win".</summary>
public enum SeatStatus
{
    Active,
    Win,
    Left,
}
