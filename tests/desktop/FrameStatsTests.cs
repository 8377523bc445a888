/*
 * Checks that FrameStats measures over a sliding window and counts unusable input as zero.
 */
using Brixel.Desktop;

namespace Brixel.Tests.Desktop;

public class FrameStatsTests
{
    [Fact]
    public void Average_and_worst_cover_only_the_recent_window()
    {
        var s = new FrameStats(window: 4);
        s.Add(0.100f, 0.050f, 1000);   // an old spike that must drop out
        foreach (var f in new[] { 0.010f, 0.020f, 0.030f, 0.040f }) s.Add(f, f / 2, 8, 2);

        // Five frames went in but the window keeps four, so the average is (0.010 + 0.020 + 0.030
        // + 0.040) / 4 = 0.025 s, or 40 fps.
        Assert.Equal(5, s.TotalFrames);
        Assert.Equal(4, s.Samples);
        Assert.Equal(0.025f, s.AverageFrame, 5);
        Assert.Equal(0.040f, s.WorstFrame, 5);
        Assert.Equal(0.0125f, s.AverageWork, 5);
        Assert.Equal(0.020f, s.WorstWork, 5);
        Assert.Equal(8.0, s.AverageAllocated);
        Assert.Equal(2.0, s.AverageHostAllocated);
        Assert.Contains("frame avg 25.00 ms worst 40.00 ms (40.0 fps)", s.Report());
    }

    [Fact]
    public void Nonsense_times_count_as_zero_and_an_empty_counter_reports_zero()
    {
        var s = new FrameStats(window: 8);
        Assert.Equal(0f, s.AverageFrame);
        s.Add(float.NaN, float.PositiveInfinity, -5);
        s.Add(-1f, 0.01f);
        Assert.Equal(0f, s.WorstFrame);
        // The infinite work time still takes up a sample as 0: (0 + 0.01) / 2 = 0.005.
        Assert.Equal(0.005f, s.AverageWork, 5);
        Assert.Equal(0.0, s.AverageAllocated);
    }
}
