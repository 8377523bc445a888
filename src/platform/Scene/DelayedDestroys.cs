namespace Brixel.Platform;

/// <summary>
/// Destroys asked for later, handed out once due. Effects of one kind ask with one delay, so the requests of one delay
/// fall due in the order they came: each delay seen gets a lane, a queue in that order, and a frame takes only the
/// fronts of the lanes, however many effects wait. Lanes live in blocks of one shared array that grows by doubling,
/// as a single heap's would, so they leave no more garbage than it. A request that fits no lane (a lane's clock gone
/// back, more delays than lanes) waits in a heap by due time.
/// </summary>
internal sealed class DelayedDestroys
{
    internal struct Request
    {
        public EngineObject Target;
        public int Life;
        public long Order;
        public double Due;
    }

    const int BlockSize = 128;
    const int MaxLanes = 8;

    struct Lane
    {
        public float Delay;
        public int Count;
        public int HeadBlock, HeadAt;
        public int TailBlock, TailAt;
        public double LastDue;
    }

    Request[] slab = new Request[BlockSize];
    /// <summary>Per block: the next block of its lane, or of the free blocks; -1 ends.</summary>
    int[] nextBlock = [-1];
    int freeBlock;
    readonly Lane[] lanes = new Lane[MaxLanes];
    int laneCount;
    readonly PriorityQueue<Request, double> others = new();

    public int Count
    {
        get
        {
            int n = others.Count;
            for (int i = 0; i < laneCount; i++) n += lanes[i].Count;
            return n;
        }
    }

    public void Add(EngineObject target, int life, long order, double due, float delay)
    {
        var r = new Request { Target = target, Life = life, Order = order, Due = due };
        int l = 0;
        while (l < laneCount && lanes[l].Delay != delay) l++;
        if (l == laneCount)
        {
            if (laneCount == MaxLanes)
            {
                others.Enqueue(r, due);
                return;
            }
            lanes[laneCount++] = new Lane { Delay = delay, HeadBlock = -1, TailBlock = -1 };
        }
        ref var lane = ref lanes[l];
        if (lane.Count > 0 && due < lane.LastDue)
        {
            others.Enqueue(r, due);
            return;
        }
        if (lane.Count == 0)
        {
            // An empty lane keeps no block.
            int b = TakeBlock();
            lane.HeadBlock = lane.TailBlock = b;
            lane.HeadAt = lane.TailAt = 0;
        }
        else if (lane.TailAt == BlockSize)
        {
            int b = TakeBlock();
            nextBlock[lane.TailBlock] = b;
            lane.TailBlock = b;
            lane.TailAt = 0;
        }
        slab[lane.TailBlock * BlockSize + lane.TailAt++] = r;
        lane.Count++;
        lane.LastDue = due;
    }

    /// <summary>Moves every request due by <paramref name="now"/> into <paramref name="into"/>, lane by lane.</summary>
    public void TakeDue(double now, List<Request> into)
    {
        for (int l = 0; l < laneCount; l++)
        {
            ref var lane = ref lanes[l];
            while (lane.Count > 0)
            {
                int at = lane.HeadBlock * BlockSize + lane.HeadAt;
                ref var r = ref slab[at];
                if (now < r.Due) break;
                into.Add(r);
                r = default;
                lane.Count--;
                if (++lane.HeadAt == BlockSize || lane.Count == 0)
                {
                    int b = lane.HeadBlock;
                    lane.HeadBlock = lane.Count == 0 ? -1 : nextBlock[b];
                    lane.HeadAt = 0;
                    if (lane.Count == 0) lane.TailBlock = -1;
                    GiveBlock(b);
                }
            }
        }
        while (others.TryPeek(out var r, out double due) && now >= due)
        {
            others.Dequeue();
            into.Add(r);
        }
    }

    /// <summary>Lets go of the requests whose targets are gone (a scene load), keeping the order of the rest.</summary>
    public void DropDestroyed()
    {
        var kept = new List<(Request, float)>();
        for (int l = 0; l < laneCount; l++)
        {
            ref var lane = ref lanes[l];
            for (int b = lane.HeadBlock, at = lane.HeadAt, left = lane.Count; left > 0; left--)
            {
                if (at == BlockSize)
                {
                    b = nextBlock[b];
                    at = 0;
                }
                var r = slab[b * BlockSize + at++];
                if (!r.Target.IsDestroyed) kept.Add((r, lane.Delay));
            }
        }
        var rest = new List<(Request, double)>(others.UnorderedItems);
        Array.Clear(slab);
        for (int i = 0; i < nextBlock.Length; i++) nextBlock[i] = i + 1 < nextBlock.Length ? i + 1 : -1;
        freeBlock = 0;
        laneCount = 0;
        others.Clear();
        foreach (var (r, delay) in kept) Add(r.Target, r.Life, r.Order, r.Due, delay);
        foreach (var (r, due) in rest)
            if (!r.Target.IsDestroyed) others.Enqueue(r, due);
    }

    int TakeBlock()
    {
        if (freeBlock < 0)
        {
            // Twice the blocks: the old ones keep their places, the new ones are free.
            int old = nextBlock.Length;
            Array.Resize(ref slab, slab.Length * 2);
            Array.Resize(ref nextBlock, old * 2);
            for (int i = old; i < nextBlock.Length; i++) nextBlock[i] = i + 1 < nextBlock.Length ? i + 1 : -1;
            freeBlock = old;
        }
        int b = freeBlock;
        freeBlock = nextBlock[b];
        nextBlock[b] = -1;
        return b;
    }

    void GiveBlock(int b)
    {
        nextBlock[b] = freeBlock;
        freeBlock = b;
    }
}
