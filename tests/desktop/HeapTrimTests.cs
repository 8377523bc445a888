using Brixel.Desktop;

namespace Brixel.Tests.Desktop;

/// <summary>The C heaps are trimmed after the first frame and then about once a second of frames, never in bursts.</summary>
public class HeapTrimTests
{
    /// <summary>Frame clock times after each frame's drawing; returns the frames after which a trim ran.</summary>
    static List<int> Play(params double[] times)
    {
        int frame = 0;
        var trimmed = new List<int>();
        var heap = new HeapTrim(() => trimmed.Add(frame));
        for (frame = 0; frame < times.Length; frame++) heap.AfterFrame(times[frame]);
        return trimmed;
    }

    static double[] Frames(int count, double first, double step) => Enumerable.Range(0, count).Select(i => first + i * step).ToArray();

    public static TheoryData<string, double[], int[]> Runs => new()
    {
        // The first frame comes late (the window, the shaders) and is trimmed at once; then once a second of frames.
        { "steady frames", Frames(150, 0.8, 0.016), [0, 63, 126] },
        // A long stall (a loading frame, a dragged window) is followed by a single trim, and the count restarts.
        { "a stall of five seconds", [0, 0.5, 5.5, 5.6, 6.4, 6.6], [0, 2, 5] },
        // Slow frames trim on each frame that is a second on, not on every one.
        { "two frames a second", Frames(7, 0, 0.5), [0, 2, 4, 6] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Trims_follow_the_frame_clock(string what, double[] times, int[] trimmedAfter)
    {
        var trimmed = Play(times);
        Assert.True(trimmedAfter.SequenceEqual(trimmed), $"{what}: trimmed after frames [{string.Join(", ", trimmed)}]");
    }
}
