/*
 * Checks the generated window icon by sampling chosen pixels and counting the red ones.
 */
using Brixel.Desktop;

namespace Brixel.Tests.Desktop;

public sealed class WindowIconTests
{
    [Fact]
    public void The_icon_is_a_badge_with_clear_corners_and_a_red_car_on_it()
    {
        var px = WindowIcon.Pixels();
        int n = WindowIcon.Size;
        Assert.Equal(n * n * 4, px.Length);
        // Pixels are stored row by row as four bytes, R, G, B, A, so alpha sits at offset 3.
        byte Alpha(int x, int y) => px[(y * n + x) * 4 + 3];
        (byte R, byte G, byte B) Rgb(int x, int y) { int i = (y * n + x) * 4; return (px[i], px[i + 1], px[i + 2]); }

        foreach (var (x, y) in new[] { (0, 0), (n - 1, 0), (0, n - 1), (n - 1, n - 1) }) Assert.Equal(0, Alpha(x, y));
        Assert.Equal(255, Alpha(n / 2, n / 2));
        var body = Rgb(12, 38);
        Assert.True(body.R > 200 && body.G < 100, $"no red body at the car's side: {body}");
        int reds = 0;
        for (int i = 0; i < px.Length; i += 4) if (px[i] > 200 && px[i + 1] < 100 && px[i + 3] == 255) reds++;
        // Opaque red must cover between a tenth and half of the icon, which rules out both a stray
        // speck and a flood.
        Assert.InRange(reds, n * n / 10, n * n / 2);
    }
}
