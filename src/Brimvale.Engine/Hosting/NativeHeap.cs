using System.Runtime.InteropServices;

namespace Brimvale.Engine.Hosting;

/// <summary>
/// glibc raises its mmap threshold to the size of each large block freed, and from then on blocks up to that size
/// come from the heap, where they stay resident after they are freed. The window's opening frees blocks of several
/// MiB (the font atlas and its mipmaps, on their way into the GL driver), and that kept about 7 MiB resident for
/// the rest of the run. A fixed threshold hands such blocks back when freed; at 1 MiB rather than glibc's starting
/// 128 KiB, as the software GL driver's blocks of each frame then stay on the heap for reuse (below it, every
/// frame paid for fresh pages: a tenth more CPU a match frame).
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThresholdOption = -3;
    private const int Threshold = 1024 * 1024;

    public static void ReturnLargeBlocksWhenFreed()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            Mallopt(MmapThresholdOption, Threshold);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library keeps its own policy.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int option, int value);
}
