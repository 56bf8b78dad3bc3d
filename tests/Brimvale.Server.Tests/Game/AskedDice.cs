using Brimvale.Rules;
using Brimvale.Server.Game;

namespace Brimvale.Server.Tests.Game;

/// <summary>
/// Plays the face a test sends, so a test of the referee or of the sockets can set up the board it needs; a
/// bot's roll is drawn as the back end draws it. The back end itself never plays a face it is sent.
/// </summary>
internal sealed class AskedDice(IRandomSource random) : ITableDice
{
    private readonly ServerDice _drawn = new(random);

    public DiceNumber Draw(Seat seat, DiceNumber? asked) => asked ?? _drawn.Draw(seat, null);
}
