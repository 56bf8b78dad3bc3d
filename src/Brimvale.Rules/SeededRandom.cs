namespace Brimvale.Rules;

/// <summary>A small, fast, reproducible random source (SplitMix64) that allocates nothing per draw.</summary>
public sealed class SeededRandom : IRandomSource
{
    internal const ulong Gamma = 0x9E3779B97F4A7C15UL;

    // Each draw moves the state on by Gamma, so the draws since the seed are the distance times Gamma's inverse
    // (mod 2^64): counted without touching the draw itself.
    private static readonly ulong GammaInverse = Inverse(Gamma);

    private ulong _state;
    private ulong _seed;

    public SeededRandom(ulong seed)
    {
        _state = _seed = seed;
    }

    public void Reseed(ulong seed) => _state = _seed = seed;

    /// <summary>How many numbers have been drawn since the seed was set.</summary>
    public long DrawsSinceSeed => (long)((_state - _seed) * GammaInverse);

    private static ulong Inverse(ulong odd)
    {
        // Newton's step doubles the correct low bits: 3, 6, 12, 24, 48, 96.
        var x = odd;
        for (var i = 0; i < 5; i++)
            x *= 2 - odd * x;
        return x;
    }

    /// <summary>
    /// The state as it stands, for a caller that keeps it in its own field while it draws a lot (see <see cref="Below"/>)
    /// and puts it back when done.
    /// </summary>
    internal ulong State
    {
        get => _state;
        set => _state = value;
    }

    /// <summary>The number a state, moved on by <see cref="Gamma"/>, draws: it depends on that state alone.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>The draw below a bound that the state, moved on by <see cref="Gamma"/>, gives.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static int Below(ulong state, int maxExclusive) => Below(Mix(state), (uint)maxExclusive);

    /// <summary>A drawn number (see <see cref="Mix"/>) brought below a bound.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static int Below(ulong drawn, uint maxExclusive) =>
        // Multiply-shift keeps the draw uniform enough for small bounds without a division.
        (int)(((drawn >> 32) * maxExclusive) >> 32);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public int Next(int maxExclusive)
    {
        if (maxExclusive <= 0)
            throw new ArgumentOutOfRangeException(nameof(maxExclusive));
        return Below(_state += Gamma, maxExclusive);
    }

    public double NextDouble() => (Mix(_state += Gamma) >> 11) * (1.0 / (1UL << 53));
}
