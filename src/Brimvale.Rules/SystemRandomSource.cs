namespace Brimvale.Rules;

/// <summary>The platform's random generator as a random source, for real matches.</summary>
public sealed class SystemRandomSource(Random random) : IRandomSource
{
    public SystemRandomSource() : this(Random.Shared)
    {
    }

    public int Next(int maxExclusive) => random.Next(maxExclusive);

    public double NextDouble() => random.NextDouble();
}
