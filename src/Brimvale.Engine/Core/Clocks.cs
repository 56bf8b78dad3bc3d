using System.Diagnostics;

namespace Brimvale.Engine.Core;

/// <summary>The real-time source a host reads once a frame.</summary>
public interface IClock
{
    double Seconds { get; }

    DateTime StartUtc { get; }
}

public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Seconds => _watch.Elapsed.TotalSeconds;

    public DateTime StartUtc { get; } = DateTime.UtcNow;
}

/// <summary>A clock that moves only when told: tests step it exactly.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime? startUtc = null)
    {
        StartUtc = startUtc ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    }

    public double Seconds { get; private set; }

    public DateTime StartUtc { get; }

    public void Advance(double seconds)
    {
        if (seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds));
        }

        Seconds += seconds;
    }
}
