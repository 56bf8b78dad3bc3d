using System.Diagnostics;
using System.Globalization;

namespace Brimvale.Bench.Server;

/// <summary>
/// Where a load's time and memory go, for the whole process (server and load clients alike, so only the
/// difference against the floor's run speaks of the server): CPU time, bytes allocated and lock contentions.
/// </summary>
public readonly record struct Probe(TimeSpan Cpu, long Allocated, long Contentions)
{
    public static Probe Now() => new(Process.GetCurrentProcess().TotalProcessorTime, GC.GetTotalAllocatedBytes(), Monitor.LockContentionCount);

    public string PerUnit(Probe start, double units, string unit) => string.Create(CultureInfo.InvariantCulture,
        $"{(Cpu - start.Cpu).TotalMicroseconds / units:F1} CPU-us, {(Allocated - start.Allocated) / units:F0} B allocated, {(Contentions - start.Contentions) / units:F3} lock contentions per {unit}");
}
