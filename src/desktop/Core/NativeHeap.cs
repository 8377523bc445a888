using System.Runtime.InteropServices;

namespace Brixel.Desktop;

/// <summary>
/// The C library's heap, which the software GL driver and the window library use: large blocks get their own
/// mappings and free memory at the top goes back early, so what the driver frees mid-run (a burst of shader
/// compiles, textures made and dropped) is handed back instead of staying with the process as scattered holes.
/// Set once the loading is over: big blocks mapped one by one would slow the start.
/// </summary>
internal static partial class NativeHeap
{
    const int TrimThreshold = -1, MmapThreshold = -3;
    const int Bytes = 64 * 1024;

    public static void Tune()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(TrimThreshold, Bytes);
            mallopt(MmapThreshold, Bytes);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its own defaults stay.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
