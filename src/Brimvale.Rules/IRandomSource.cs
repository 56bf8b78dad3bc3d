namespace Brimvale.Rules;

/// <summary>The random source the dice and the bot draw from, injected so tests and replays are seeded.</summary>
public interface IRandomSource
{
    /// <summary>A uniform integer in 0..maxExclusive-1.</summary>
    int Next(int maxExclusive);

    /// <summary>A uniform real number in [0, 1).</summary>
    double NextDouble();
}
