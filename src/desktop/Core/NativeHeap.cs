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
    /// One heap for every thread, set at the start: by default each thread that allocates at the same time as
    /// another gets a heap of its own, and the start's workers (font, textures, scene, content) each leave one
    /// behind, partly filled, for the whole session. Frames barely allocate from it, so sharing it costs no time.
    /// </summary>
    public static void OneArena() => Set(ArenaMax, 1);

    /// <summary>
    /// Large blocks get their own mappings and free memory at the top goes back early, so what the driver frees
    /// mid-run (a burst of shader compiles, textures made and dropped) is handed back instead of staying with the
    /// process as scattered holes. Set once the loading is over: big blocks mapped one by one would slow the start.
    /// </summary>
    public static void Tune()
    {
        Set(TrimThreshold, Bytes);
        Set(MmapThreshold, Bytes);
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
}
