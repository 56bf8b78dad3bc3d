using System.Runtime.CompilerServices;

namespace Brimvale.Rules;

/// <summary>
/// Draws from a random source, calling the seeded source directly rather than through its interface: the dice and
/// the bot draw several times a move, and an interface call costs more than the draw.
/// </summary>
internal readonly struct RandomDraws
{
    private readonly IRandomSource _source;
    private readonly SeededRandom? _seeded;

    public RandomDraws(IRandomSource source)
    {
        _source = source;
        _seeded = source as SeededRandom;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Next(int maxExclusive) => _seeded is { } seeded ? seeded.Next(maxExclusive) : _source.Next(maxExclusive);
}
