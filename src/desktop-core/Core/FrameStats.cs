using System.Globalization;

namespace Brixel.Desktop;

/// <summary>
/// Frame times over a sliding window of recent frames: average, worst, and the work part of each frame
/// (update and drawing, without the wait for the next frame). Fixed storage, nothing allocated per frame.
/// </summary>
internal sealed class FrameStats
{
    readonly float[] frame;
    readonly float[] work;
    readonly long[] alloc;
    readonly long[] hostAlloc;
    int count, next;
    long total;

    public FrameStats(int window = 300)
    {
        frame = new float[Math.Max(1, window)];
        work = new float[frame.Length];
        alloc = new long[frame.Length];
        hostAlloc = new long[frame.Length];
    }

    public long TotalFrames => total;
    public int Samples => count;

    /// <param name="allocatedBytes">Bytes the frame loop allocated during the frame, when measured.</param>
    /// <param name="hostBytes">The part of those allocated by the host's own code (input, drawing, sound), not the engine's step.</param>
    public void Add(float frameSeconds, float workSeconds, long allocatedBytes = 0, long hostBytes = 0)
    {
        if (!float.IsFinite(frameSeconds) || frameSeconds < 0f) frameSeconds = 0f;
        if (!float.IsFinite(workSeconds) || workSeconds < 0f) workSeconds = 0f;
        frame[next] = frameSeconds;
        work[next] = workSeconds;
        alloc[next] = Math.Max(0, allocatedBytes);
        hostAlloc[next] = Math.Max(0, hostBytes);
        next = (next + 1) % frame.Length;
        if (count < frame.Length) count++;
        total++;
    }

    public float AverageFrame => Average(frame);
    public float WorstFrame => Worst(frame);
    public float AverageWork => Average(work);
    public float WorstWork => Worst(work);

    /// <summary>Average bytes allocated per frame over the window.</summary>
    public double AverageAllocated => Average(alloc);
    public double AverageHostAllocated => Average(hostAlloc);

    double Average(long[] a)
    {
        if (count == 0) return 0;
        double s = 0;
        for (int i = 0; i < count; i++) s += a[i];
        return s / count;
    }

    float Average(float[] a)
    {
        if (count == 0) return 0f;
        double s = 0;
        for (int i = 0; i < count; i++) s += a[i];
        return (float)(s / count);
    }

    float Worst(float[] a)
    {
        float w = 0f;
        for (int i = 0; i < count; i++) w = MathF.Max(w, a[i]);
        return w;
    }

    /// <summary>One line for the console: frame and work times, average and worst, and the allocation rate.</summary>
    public string Report()
    {
        var inv = CultureInfo.InvariantCulture;
        float avg = AverageFrame;
        float fps = avg > 0f ? 1f / avg : 0f;
        return string.Format(inv,
            "frames {0}: frame avg {1:0.00} ms worst {2:0.00} ms ({3:0.0} fps), work avg {4:0.00} ms worst {5:0.00} ms, {6:0} B allocated/frame ({7:0} B by the host) (last {8} frames)",
            total, avg * 1000f, WorstFrame * 1000f, fps, AverageWork * 1000f, WorstWork * 1000f, AverageAllocated, AverageHostAllocated, count);
    }
}
