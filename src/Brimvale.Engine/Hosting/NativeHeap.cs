using System.Runtime.InteropServices;

namespace Brimvale.Engine.Hosting;

/// <summary>
/// glibc raises its mmap threshold to the size of each large block freed, and from then on blocks up to that size
/// come from the heap, where they stay resident after they are freed. The window's opening frees blocks of several
/// MiB (the font atlas and its mipmaps, on their way into the GL driver), and that kept about 7 MiB resident for
/// the rest of the run. Fixing the threshold at glibc's own starting value hands such blocks back when freed.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThresholdOption = -3;
    private const int GlibcStartingThreshold = 128 * 1024;

    public static void ReturnLargeBlocksWhenFreed()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            Mallopt(MmapThresholdOption, GlibcStartingThreshold);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library keeps its own policy.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int option, int value);
}
