using System.Runtime.InteropServices;

namespace Quarlo.Desktop.Hosting;

/// <summary>
/// The C allocator's thresholds, fixed at their defaults. Left to itself, glibc raises the size
/// from which it maps blocks of their own (and the free space it keeps at the heap's top) to the
/// largest block freed so far: after one big picture or texture staging buffer has come and
/// gone, every later one of that size stays in the heap when freed, and the heap holds on to it.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1;
    private const int MapThreshold = -3;

    /// <summary>Blocks from this size get pages of their own, returned when freed.</summary>
    private const int MapFrom = 128 * 1024;

    /// <summary>Free space kept at the heap's top: the frame's own comings and goings stay inside it.</summary>
    private const int KeepAtTop = 1024 * 1024;

    /// <summary>Call first thing; a no-op where the C library is not glibc.</summary>
    public static void FixThresholds()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = MallOpt(MapThreshold, MapFrom);
            _ = MallOpt(TrimThreshold, KeepAtTop);
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    /// <summary>Returns the free pages of every arena to the system; a no-op where the C library is not glibc.</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = MallocTrim(0);
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);
}
