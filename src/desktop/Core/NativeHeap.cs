using System.Runtime.InteropServices;

namespace Brixel.Desktop;

/// <summary>
/// The C library's heap, which the software GL driver, the window library and the runtime's compiler use.
/// </summary>
internal static partial class NativeHeap
{
    const int TrimThreshold = -1, MmapThreshold = -3, ArenaMax = -8;
    const int Bytes = 64 * 1024;

    /// <summary>
    /// Set first thing at the start. One heap for every thread: by default each thread that allocates at the same
    /// time as another gets a heap of its own, and the start's workers (font, textures, scene, content) each leave
    /// one behind, partly filled, for the whole session; frames barely allocate from it, so sharing it costs no
    /// time. Blocks of 64 KB and more get mappings of their own, handed back whole when freed, and free memory at
    /// the top goes back early. Left to itself the C library maps alone only blocks larger than the largest mapped
    /// block freed so far, and mapped blocks of a few megabytes are freed while the window opens: after that the
    /// driver's and the workers' large blocks went into the heaps and stayed there as holes once freed (a worker's
    /// heap hands back only its top).
    /// </summary>
    public static void AtStart()
    {
        Set(ArenaMax, 1);
        Set(MmapThreshold, Bytes);
        Set(TrimThreshold, Bytes);
    }

    static bool trimmable = OperatingSystem.IsLinux();

    /// <summary>Gives every free page of the heaps back to the system (see <see cref="HeapTrim"/>).</summary>
    public static void Trim()
    {
        if (!trimmable) return;
        try
        {
            malloc_trim(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            trimmable = false;   // not glibc: its heap manages itself
        }
    }

    static void Set(int param, int value)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(param, value);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its own defaults stay.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
