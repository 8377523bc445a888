using System.Runtime.CompilerServices;
using Brixel.Platform;
using Brixel.Scenes;

namespace Brixel.Tests.Scenes;

/// <summary>
/// The city's shared textures: one painted ahead waits for the scene that takes it, users share one painting, and
/// once the last user is gone the texture goes and the next user gets a fresh painting.
/// </summary>
public class SharedPaintingTests
{
    sealed class Painter
    {
        public int Count;
        public Texture Paint()
        {
            Interlocked.Increment(ref Count);
            var t = new Texture("Street", 64, 64);
            for (int i = 0; i < t.Pixels.Length; i++) t.Pixels[i] = new Color32((byte)i, (byte)(i >> 8), 7, 255);
            return t;
        }
    }

    static void CollectEverything()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    // Out of line, so no local of the test keeps the texture.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference<Texture> UseAndDrop(SharedPainting shared) => new(shared.Get());

    [Fact]
    public void A_texture_painted_ahead_outlives_collections_until_a_scene_takes_it()
    {
        var painter = new Painter();
        var shared = new SharedPainting(painter.Paint);
        shared.PaintAhead();
        shared.PaintAhead();   // kept already: not painted twice
        CollectEverything();
        var first = shared.Get();
        Assert.Same(first, shared.Get());
        Assert.Equal(1, painter.Count);
        GC.KeepAlive(first);
    }

    [Fact]
    public void Once_its_users_are_gone_the_texture_goes_and_the_next_user_gets_the_same_pixels_painted_again()
    {
        var painter = new Painter();
        var shared = new SharedPainting(painter.Paint);
        shared.PaintAhead();
        var dropped = UseAndDrop(shared);
        CollectEverything();
        Assert.False(dropped.TryGetTarget(out _));

        var again = shared.Get();
        Assert.Equal(2, painter.Count);
        Assert.Equal(new Painter().Paint().Pixels, again.Pixels);
        shared.PaintAhead();   // one is in use: nothing to paint ahead
        Assert.Same(again, shared.Get());
        Assert.Equal(2, painter.Count);
    }

    [Fact]
    public async Task A_user_waits_for_the_painting_under_way_instead_of_painting_its_own()
    {
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int count = 0;
        var painted = new Texture("Street", 4, 4);
        var shared = new SharedPainting(() =>
        {
            Interlocked.Increment(ref count);
            started.Set();
            release.Wait(TimeSpan.FromSeconds(30));
            return painted;
        });
        var ahead = Task.Run(shared.PaintAhead);
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)));
        var user = Task.Run(shared.Get);
        Assert.False(user.IsCompleted);
        release.Set();
        await Task.WhenAll(ahead, user).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Same(painted, await user);
        Assert.Equal(1, count);
    }
}
