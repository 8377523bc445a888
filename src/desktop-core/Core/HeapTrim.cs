namespace Brixel.Desktop;

/// <summary>
/// Hands the free pages of the C library's heaps back to the system about once a second. The GL driver, the window
/// library and the runtime free blocks in the middle of the heaps (a shader compiled, a texture uploaded, the start's
/// workers done with their buffers); the heaps keep those pages resident and reuse them only piece by piece, so over
/// a run several megabytes of freed memory stay with the process. A trim walks the free lists once and lets go of
/// every whole free page (about a millisecond here), so it runs after a frame's work, on the thread that draws:
/// no other thread then waits on a heap that is being trimmed in the middle of a draw call.
/// </summary>
internal sealed class HeapTrim
{
    /// <summary>Seconds between trims: what piles up in a second is a megabyte or so.</summary>
    public const double Every = 1.0;

    readonly Action trim;
    double due = double.NegativeInfinity;

    /// <param name="trim">Gives the heaps' free pages back (the C library's <c>malloc_trim</c>).</param>
    public HeapTrim(Action trim) => this.trim = trim;

    /// <summary>
    /// After each frame's drawing, with the frame clock's time in seconds. The first frame trims at once: the first
    /// drawing compiles the driver's shaders and leaves their scratch memory behind, just as the loading peaks.
    /// </summary>
    public void AfterFrame(double now)
    {
        if (now < due) return;
        trim();
        // Counted from this trim: a stalled frame is followed by one trim, not a burst of them.
        due = now + Every;
    }
}
