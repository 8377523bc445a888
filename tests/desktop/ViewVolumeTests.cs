using System.Numerics;
using Brixel.Desktop;
using Brixel.Platform;

namespace Brixel.Tests.Desktop;

public class ViewVolumeTests
{
    static ViewVolume Camera()
    {
        var v = new ViewVolume();
        // At the origin looking along +z, 60° tall, 16:9, 0.3 to 100.
        v.Set(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.3f, 100f);
        return v;
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]     // straight ahead
    [InlineData(0f, 0f, -10f, 0.5f, false)]   // behind
    [InlineData(0f, 0f, -1f, 1.5f, true)]     // behind, but big enough to reach past the eye
    [InlineData(0f, 0f, 100.4f, 0.5f, true)]  // straddles the far plane
    [InlineData(0f, 0f, 102f, 1f, false)]     // beyond it
    [InlineData(0f, 8f, 10f, 0.5f, false)]    // above the top edge (tan 30° × 10 ≈ 5.8)
    [InlineData(0f, 5.5f, 10f, 0.5f, true)]   // just inside it
    [InlineData(12f, 0f, 10f, 0.5f, false)]   // right of the wide side edge (≈ 10.3)
    [InlineData(10f, 0f, 10f, 0.5f, true)]
    [InlineData(-12f, 0f, 10f, 2f, true)]     // outside on the left, but overlapping the edge
    public void Spheres_outside_the_view_are_skipped(float x, float y, float z, float r, bool seen) =>
        Assert.Equal(seen, Camera().Sees(new Vector3(x, y, z), r));

    [Fact]
    public void The_volume_turns_with_the_camera()
    {
        var v = new ViewVolume();
        v.Set(new Vector3(5, 0, 5), MathUtil.Euler(0f, 90f, 0f), 60f, 1.5f, 0.3f, 50f);
        Assert.True(v.Sees(new Vector3(20, 0, 5), 0.5f));   // +x is ahead now
        Assert.False(v.Sees(new Vector3(5, 0, 20), 0.5f));  // +z is to the left, outside
    }
}
