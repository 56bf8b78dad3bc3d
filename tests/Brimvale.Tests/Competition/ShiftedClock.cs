using Brimvale.Rules;
using Brimvale.Server.Game;

namespace Brimvale.Tests.Competition;

/// <summary>The real clock moved on by hand: matches keep running in real time while a test jumps to a round's start.</summary>
internal sealed class ShiftedClock : TimeProvider
{
    private long _offsetTicks;

    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));

    public void Shift(TimeSpan by) => Interlocked.Add(ref _offsetTicks, by.Ticks);
}

/// <summary>The back end's dice for people; a bot only ever rolls a one, so it never leaves its yard and a person beats it.</summary>
internal sealed class StuckBotDice(IRandomSource random) : ITableDice
{
    private readonly ServerDice _drawn = new(random);

    public DiceNumber Draw(Seat seat, DiceNumber? asked) => asked is null ? DiceNumber.ONE : _drawn.Draw(seat, asked);
}
