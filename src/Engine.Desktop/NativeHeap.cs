using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// How the C heap of a window process hands memory back. glibc's allocator raises the size from
/// which a block gets pages of its own each time such a block is freed: after the font's 4 MB
/// atlas went, every smaller block of the font's build stayed in its worker's arena, and a worker's
/// arena keeps its free top for good (about 6 MB). Fixed thresholds keep the blocks of 256 KB and
/// more in pages of their own, handed back on free, and keep the driver's per-frame memory (freed
/// and taken again every frame) in the heap instead of returning and refetching it each frame.
/// </summary>
public static partial class NativeHeap
{
    private const int MTrimThreshold = -1;
    private const int MMmapThreshold = -3;

    /// <summary>Blocks from this size on get pages of their own.</summary>
    internal const int OwnPagesFrom = 256 * 1024;

    /// <summary>Free memory at the heap's top beyond this goes back to the system.</summary>
    internal const int TrimBeyond = 32 * 1024 * 1024;

    /// <summary>Sets the thresholds; call before the window's threads start. Does nothing off glibc.</summary>
    public static void FixThresholds()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = mallopt(MMmapThreshold, OwnPagesFrom);
            _ = mallopt(MTrimThreshold, TrimBeyond);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // another C library, with its own ways
        }
    }

    /// <summary>
    /// Hands the free pages of every arena back to the system (their tops and the free pages inside
    /// them), after a burst of large blocks came and went. Does nothing off glibc.
    /// </summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // another C library, with its own ways
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int parameter, int value);
}
