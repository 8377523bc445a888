using Brixel.Desktop;

namespace Brixel.Tests.Desktop;

/// <summary>
/// The start's collections: under the cover after every further step of allocation, and once before the world is
/// first drawn; never during play, whatever covers the screen then, and never on a start that shows the world at once.
/// </summary>
public class LoadingEndTests
{
    const long MB = 1 << 20;
    const double Step = (double)LoadingEnd.CollectEvery / MB;

    /// <summary>
    /// Frames as "h" (covered) or "w" (world shown), each with the megabytes allocated before it; returns the frames
    /// after which a collection ran, and on which frame the loading ended.
    /// </summary>
    static (List<int> Collected, int? EndedAt) Play(string frames, double[] allocatedMb, long collectionAllocates = 0)
    {
        long allocated = 0;
        int frame = 0;
        int? endedAt = null;
        var collected = new List<int>();
        var loading = new LoadingEnd(() => allocated, () =>
        {
            collected.Add(frame);
            allocated += collectionAllocates;
        }, () => endedAt ??= frame);
        for (frame = 0; frame < frames.Length; frame++)
        {
            allocated += (long)(allocatedMb[frame] * MB);
            loading.BeforeDraw(frames[frame] == 'h');
            loading.Update(frames[frame] == 'h');
        }
        return (collected, endedAt);
    }

    public static TheoryData<string, string, double[], int[], int?> Starts => new()
    {
        // The start itself allocated well over a step: collected right after the first frame.
        { "covered start", "hhhhw", [30, 0.1, 0.1, 0.1, 0.1], [0, 4], 4 },
        // A step counts from the last collection, over as many frames as it takes.
        { "steps under the cover", "hhhhhhw", [Step * 0.25, Step * 0.375, Step * 0.375, Step * 0.125, Step * 0.0625, Step * 0.99, 0], [2, 5, 6], 6 },
        { "less than a step until the world", "hhhw", [Step * 0.25, Step * 0.25, Step * 0.25, 1], [3], 3 },
        // Played frames never collect, even under a later full-screen card.
        { "a card during play", "hhwhhhw", [9, 0, 0, 20, 20, 20, 0], [0, 2], 2 },
        { "world from the first frame", "whhw", [30, 20, 20, 0], [], 0 },
        { "still loading", "hhh", [9, 1, 1], [0], null },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void Collections_follow_the_loading(string what, string frames, double[] allocatedMb, int[] collectedAfter, int? endedAt)
    {
        var (collected, ended) = Play(frames, allocatedMb);
        Assert.True(collectedAfter.SequenceEqual(collected), $"{what}: collected after frames [{string.Join(", ", collected)}]");
        Assert.Equal(endedAt, ended);
    }

    [Fact]
    public void A_frame_after_which_the_loading_let_go_of_much_collects_without_a_step_of_allocation()
    {
        long allocated = 30 * MB;
        int frame = 0;
        bool letGo = false;
        var collected = new List<int>();
        var loading = new LoadingEnd(() => allocated, () => collected.Add(frame), letGo: () =>
        {
            bool was = letGo;
            letGo = false;
            return was;
        });
        // Covered, covered with a let-go, covered, a let-go once the world shows.
        foreach (var (hidden, let) in new[] { (true, false), (true, true), (true, false), (false, false), (true, true) })
        {
            letGo = let;
            loading.BeforeDraw(hidden);
            loading.Update(hidden);
            frame++;
        }
        Assert.Equal([0, 1, 3], collected);
    }

    [Fact]
    public void The_loadings_garbage_goes_before_the_world_is_first_drawn()
    {
        var events = new List<string>();
        var loading = new LoadingEnd(() => 30 * MB, () => events.Add("collect"), () => events.Add("ended"));
        foreach (bool hidden in new[] { true, true, false, false })
        {
            loading.BeforeDraw(hidden);
            events.Add(hidden ? "splash" : "world");
            loading.Update(hidden);
        }
        Assert.Equal(["splash", "collect", "splash", "collect", "ended", "world", "world"], events);
    }

    /// <summary>Megabytes allocated by each template of a read; returns the templates after which a collection ran.</summary>
    static List<int> Read(double[] allocatedMb, int loadedFrom = int.MaxValue)
    {
        long allocated = (long)(50 * MB);
        int template = 0;
        var collected = new List<int>();
        var hook = LoadingEnd.WhileReading(() => allocated, () => collected.Add(template), () => template >= loadedFrom);
        for (template = 0; template < allocatedMb.Length; template++)
        {
            allocated += (long)(allocatedMb[template] * MB);
            hook();
        }
        return collected;
    }

    const double ReadStep = (double)LoadingEnd.CollectEveryWhileReading / MB;

    public static TheoryData<string, double[], int, int[]> Reads => new()
    {
        // What was allocated before the read is not its garbage.
        { "small templates add up", [ReadStep * 0.5, ReadStep * 0.25, ReadStep * 0.25, ReadStep * 0.5, ReadStep * 0.5], int.MaxValue, [2, 4] },
        { "a large template collects at once", [0.1, ReadStep * 3, 0.1, ReadStep * 0.85], int.MaxValue, [1] },
        // Once the world shows, the collector runs as it likes.
        { "the loading has ended", [ReadStep, ReadStep, ReadStep], 1, [0] },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void A_bundle_read_collects_after_every_step_of_its_own_allocation(string what, double[] allocatedMb, int loadedFrom, int[] collectedAfter)
    {
        var collected = Read(allocatedMb, loadedFrom);
        Assert.True(collectedAfter.SequenceEqual(collected), $"{what}: collected after templates [{string.Join(", ", collected)}]");
    }

    [Fact]
    public void What_a_collection_allocates_itself_does_not_start_the_next_step()
    {
        // Each collection allocates 7.5 MB (as if the runtime grew a table): counted, every frame would collect.
        var (collected, _) = Play("hhhhw", [9, 1, 1, 1, 0], collectionAllocates: (long)(7.5 * MB));
        Assert.Equal([0, 4], collected);
    }
}
