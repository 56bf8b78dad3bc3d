/*
 * Says why a move was refused, through MoveResult.Refuse.
 */
namespace Brimvale.Rules;

public enum MoveRefusal
{
    /// <summary>
    /// MoveResult.Begin sets this with Accepted false, so it alone doesn't mean accepted.
    /// </summary>
    None,
    NoSuchSeat,
    NoSuchToken,
    SeatFinished,
    NotMovable,
    DieNotRolled,
}
