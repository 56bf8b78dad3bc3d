using System.Diagnostics;
using System.Globalization;

namespace Brimvale.Bench.Server;

/// <summary>CPU time of the measured process (the back end or the floor, never the load's own).</summary>
public readonly record struct Probe(Process Target, TimeSpan Cpu)
{
    public static Probe Of(Process target) => new(target, BackEndProcess.CpuTime(target));

    public string PerUnit(double units, string unit) => string.Create(CultureInfo.InvariantCulture,
        $"{(BackEndProcess.CpuTime(Target) - Cpu).TotalMicroseconds / units:F1} CPU-us of the server process per {unit}");
}
