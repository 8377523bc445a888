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
    int count, next;
    long total;

    public FrameStats(int window = 300)
    {
        frame = new float[Math.Max(1, window)];
        work = new float[frame.Length];
    }

    public long TotalFrames => total;
    public int Samples => count;

    public void Add(float frameSeconds, float workSeconds)
    {
        if (!float.IsFinite(frameSeconds) || frameSeconds < 0f) frameSeconds = 0f;
        if (!float.IsFinite(workSeconds) || workSeconds < 0f) workSeconds = 0f;
        frame[next] = frameSeconds;
        work[next] = workSeconds;
        next = (next + 1) % frame.Length;
        if (count < frame.Length) count++;
        total++;
    }

    public float AverageFrame => Average(frame);
    public float WorstFrame => Worst(frame);
    public float AverageWork => Average(work);
    public float WorstWork => Worst(work);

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

    /// <summary>One line for the console, e.g. "frames 600: frame avg 16.67 ms worst 18.02 ms (60.0 fps), work avg 4.10 ms worst 7.30 ms".</summary>
    public string Report()
    {
        var inv = CultureInfo.InvariantCulture;
        float avg = AverageFrame;
        float fps = avg > 0f ? 1f / avg : 0f;
        return string.Format(inv,
            "frames {0}: frame avg {1:0.00} ms worst {2:0.00} ms ({3:0.0} fps), work avg {4:0.00} ms worst {5:0.00} ms (last {6} frames)",
            total, avg * 1000f, WorstFrame * 1000f, fps, AverageWork * 1000f, WorstWork * 1000f, count);
    }
}
