using System.Runtime.InteropServices;

namespace Brimvale.Bench;

/// <summary>
/// The CPU time of the calling thread alone. The process's CPU time also holds the runtime's own threads (the JIT
/// recompiling hot code, the GC), which on a shared core run in the bench thread's gaps: the rate per CPU second of
/// the bench thread is what one core gives the rules model, whatever else the machine does.
/// </summary>
internal static partial class ThreadClock
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Seconds of CPU the calling thread has used.</summary>
    public static double Seconds()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ClockThreadCpuTime, out var time) != 0)
            return double.NaN;
        return time.Seconds + time.Nanoseconds * 1e-9;
    }
}
