using Brimvale.Rules;

namespace Brimvale.Server.Game;

/// <summary>Where the faces of a table's rolls come from.</summary>
public interface ITableDice
{
    /// <summary>The face of a seat's next roll; <paramref name="asked"/> is the face a device sent, null for a bot.</summary>
    DiceNumber Draw(Seat seat, DiceNumber? asked);
}

/// <summary>
/// The back end's dice: every face is drawn here with the odds of the device's own generator, and the face a
/// device sends is only its request to roll.
/// </summary>
public sealed class ServerDice(IRandomSource random) : ITableDice
{
    private readonly DiceGenerator _generator = new(random);

    public DiceNumber Draw(Seat seat, DiceNumber? asked) => _generator.GetDiceNumber(seat);
}
