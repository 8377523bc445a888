using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Brixel.Platform;

/// <summary>
/// Asks the processor to start loading an object. A frame walks thousands of small objects spread over the heap, and
/// each one read for the first time waits on memory; asked for a little before they are read (the next component in
/// a list, the parts an update is about to turn), those loads run side by side with the work in between instead of
/// one after another. Only a hint: nothing is read or changed, and an object moved by the collector meanwhile just
/// misses the hint.
/// </summary>
public static class Fetch
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Ahead(object? o)
    {
        if (o is null || !Sse.IsSupported) return;
        byte* p = *(byte**)Unsafe.AsPointer(ref o);
        // A scene object's fields span up to three cache lines.
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 64);
        Sse.Prefetch0(p + 128);
    }

    /// <summary>
    /// Only the line of the engine's own flags, the first fields after the object's type: for a walk that reads one
    /// flag of each object it passes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Head(object? o)
    {
        if (o is null || !Sse.IsSupported) return;
        Sse.Prefetch0(*(byte**)Unsafe.AsPointer(ref o) + 16);
    }

    /// <summary>The line that holds the first items of a span (of a list's array, say).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void First<T>(Span<T> items)
    {
        if (items.IsEmpty || !Sse.IsSupported) return;
        Sse.Prefetch0(Unsafe.AsPointer(ref System.Runtime.InteropServices.MemoryMarshal.GetReference(items)));
    }
}
