using System.Numerics;
using System.Runtime.InteropServices;

namespace Brixel.Platform;

/// <summary>
/// Puts pairs in the order of their keys, which are all different, so the result is the one any sort gives. A radix
/// sort by the keys' bits: the pairs of a physics step, thousands with packed cars, are sorted in a few passes over
/// them instead of a comparison sort's many, and the pairs themselves are moved once, or not at all when only their
/// order is asked for.
/// </summary>
internal sealed class PairSorter
{
    const int RadixFrom = 1024;
    /// <summary>Widest digit of a pass: its counts stay small next to the thousands of keys of a packed step.</summary>
    const int MaxDigitBits = 12;
    ulong[] keys = [], keysOut = [];
    int[] order = [], orderOut = [];
    ColliderPair[] moved = [];
    int[] counts = [];

    /// <summary>Sorts <paramref name="pairs"/> in place.</summary>
    public void Sort(List<ColliderPair> pairs)
    {
        int n = pairs.Count;
        if (n < 2) return;
        var items = CollectionsMarshal.AsSpan(pairs);
        Grow(n);
        if (n < RadixFrom)
        {
            // Few pairs: the passes over every bucket would cost more than comparing.
            var k = keys.AsSpan(0, n);
            for (int i = 0; i < n; i++) k[i] = (ulong)items[i].Key;
            k.Sort(items);
            return;
        }
        var by = RadixOrder(items);
        if (moved.Length < n) moved = new ColliderPair[keys.Length];
        for (int i = 0; i < n; i++) moved[i] = items[by[i]];
        moved.AsSpan(0, n).CopyTo(items);
        // The pairs hold colliders: what is left of them in the spare buffer must not keep those alive.
        Array.Clear(moved, 0, n);
    }

    /// <summary>
    /// The places of <paramref name="items"/> in the order of their keys, leaving the pairs where they are; valid until
    /// the next sort.
    /// </summary>
    public ReadOnlySpan<int> Order(ReadOnlySpan<ColliderPair> items)
    {
        int n = items.Length;
        Grow(n);
        if (n >= RadixFrom) return RadixOrder(items);
        var k = keys.AsSpan(0, n);
        var o = order.AsSpan(0, n);
        for (int i = 0; i < n; i++)
        {
            k[i] = (ulong)items[i].Key;
            o[i] = i;
        }
        k.Sort(o);
        return o;
    }

    void Grow(int n)
    {
        if (keys.Length >= n) return;
        int size = Math.Max(n, keys.Length * 2);
        keys = new ulong[size]; keysOut = new ulong[size];
        order = new int[size];
        if (orderOut.Length > 0) orderOut = new int[size];
    }

    ReadOnlySpan<int> RadixOrder(ReadOnlySpan<ColliderPair> items)
    {
        int n = items.Length;
        // Both ids are positive. The higher id is moved down next to the lower one's bits, so a session's ids take
        // as few digits as they need: the keys keep their order, as the lower part stays below the shift.
        ulong highs = 0, lows = 0;
        for (int i = 0; i < n; i++)
        {
            ulong key = (ulong)items[i].Key;
            highs |= key >> 32;
            lows |= key & 0xFFFF_FFFFUL;
        }
        int lowBits = 64 - BitOperations.LeadingZeroCount(lows);
        int keyBits = 64 - BitOperations.LeadingZeroCount((highs << lowBits) | lows);
        int placeBits = 32 - BitOperations.LeadingZeroCount((uint)(n - 1));
        // The place rides in the key's low bits, so a pass moves one number per pair instead of a key and a place.
        bool packed = keyBits + placeBits <= 64;
        int shift0 = packed ? placeBits : 0;
        for (int i = 0; i < n; i++)
        {
            ulong key = (ulong)items[i].Key;
            ulong k = ((key >> 32) << lowBits) | (key & 0xFFFF_FFFFUL);
            keys[i] = packed ? (k << placeBits) | (uint)i : k;
        }
        if (!packed)
        {
            if (orderOut.Length < keys.Length) orderOut = new int[keys.Length];
            for (int i = 0; i < n; i++) order[i] = i;
        }

        int passes = Math.Max(1, (keyBits + MaxDigitBits - 1) / MaxDigitBits);
        int digitBits = (keyBits + passes - 1) / passes;
        int buckets = 1 << digitBits, mask = buckets - 1;
        if (counts.Length < passes * buckets) counts = new int[passes * buckets];
        var c = counts.AsSpan(0, passes * buckets);
        c.Clear();
        // Every pass's counts from one read of the keys.
        for (int i = 0; i < n; i++)
        {
            ulong k = keys[i] >> shift0;
            for (int p = 0, at = 0; p < passes; p++, at += buckets, k >>= digitBits) c[at + (int)(k & (ulong)mask)]++;
        }
        for (int p = 0; p < passes; p++)
        {
            int shift = shift0 + p * digitBits;
            var pc = c.Slice(p * buckets, buckets);
            // A digit that every key shares changes nothing.
            if (pc[(int)(keys[0] >> shift) & mask] == n) continue;
            for (int d = 0, start = 0; d < buckets; d++)
            {
                int count = pc[d];
                pc[d] = start;
                start += count;
            }
            if (packed)
            {
                for (int i = 0; i < n; i++) keysOut[pc[(int)(keys[i] >> shift) & mask]++] = keys[i];
            }
            else
            {
                for (int i = 0; i < n; i++)
                {
                    int at = pc[(int)(keys[i] >> shift) & mask]++;
                    keysOut[at] = keys[i];
                    orderOut[at] = order[i];
                }
                (order, orderOut) = (orderOut, order);
            }
            (keys, keysOut) = (keysOut, keys);
        }
        if (packed)
        {
            uint places = (1u << placeBits) - 1;
            for (int i = 0; i < n; i++) order[i] = (int)((uint)keys[i] & places);
        }
        return order.AsSpan(0, n);
    }
}
