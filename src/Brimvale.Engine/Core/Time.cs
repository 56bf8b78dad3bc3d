namespace Brimvale.Engine.Core;

/// <summary>The frame clock, advanced once a frame by the host. Scaled time stops while TimeScale is 0.</summary>
public static class Time
{
    public static float DeltaTime { get; private set; }

    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the host started.</summary>
    public static double Now { get; private set; }

    /// <summary>Real seconds since the host started, regardless of TimeScale.</summary>
    public static double RealTime { get; private set; }

    public static int FrameCount { get; private set; }

    public static float TimeScale { get; set; } = 1f;

    /// <summary>Wall-clock date; in tests it moves with the manual clock.</summary>
    public static DateTime UtcNow => _wallStartUtc.AddSeconds(RealTime);

    public static DateTime LocalNow => UtcNow.ToLocalTime();

    private static DateTime _wallStartUtc = DateTime.UtcNow;

    internal static void Reset(DateTime wallStartUtc)
    {
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        Now = 0;
        RealTime = 0;
        FrameCount = 0;
        TimeScale = 1f;
        _wallStartUtc = wallStartUtc;
    }

    internal static void Advance(double unscaledSeconds)
    {
        var scaled = unscaledSeconds * Math.Max(0f, TimeScale);
        UnscaledDeltaTime = (float)unscaledSeconds;
        DeltaTime = (float)scaled;
        RealTime += unscaledSeconds;
        Now += scaled;
        FrameCount++;
    }
}
