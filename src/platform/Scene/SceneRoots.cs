using System.Collections;

namespace Brixel.Platform;

/// <summary>
/// The scene's top-level objects in scene order. A root only ever joins at the end, stamped as it joins
/// (<see cref="GameObject.StampSibling"/>), so the list is sorted by stamp; the stamps are kept beside the objects in
/// an array of their own. A destroyed root is noted with its stamp and stays listed (every walk skips the destroyed)
/// until a sweep, which finds each noted one by a search of the stamps and closes the gaps: a sweep costs what left,
/// and reads none of the tens of thousands of objects that stay.
/// </summary>
internal sealed class SceneRoots : IReadOnlyList<GameObject>
{
    GameObject?[] items = new GameObject?[16];
    long[] stamps = new long[16];
    int count;
    /// <summary>Stamps of destroyed roots still listed.</summary>
    long[] leaving = new long[16];
    int leavingCount;

    public int Count => count;

    /// <summary>Destroyed roots still listed.</summary>
    public int Leaving => leavingCount;

    public GameObject this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return items[index]!;
        }
    }

    /// <summary>Stamps the object and lists it last.</summary>
    public void Add(GameObject o)
    {
        o.StampSibling();
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref stamps, count * 2);
        }
        items[count] = o;
        stamps[count] = o.siblingStamp;
        count++;
    }

    /// <summary>Takes a root out at once, keeping the order of the rest.</summary>
    public bool Remove(GameObject o)
    {
        int i = IndexOf(o);
        if (i < 0) return false;
        Array.Copy(items, i + 1, items, i, count - i - 1);
        Array.Copy(stamps, i + 1, stamps, i, count - i - 1);
        items[--count] = null;
        return true;
    }

    int IndexOf(GameObject o)
    {
        int i = Array.BinarySearch(stamps, 0, count, o.siblingStamp);
        if (i >= 0 && ReferenceEquals(items[i], o)) return i;
        // Not where its stamp says (it was stamped again while listed): look everywhere.
        return Array.IndexOf(items, o, 0, count);
    }

    /// <summary>A listed root was destroyed: it leaves with the next sweep.</summary>
    public void NoteDestroyed(GameObject o)
    {
        if (leavingCount == leaving.Length) Array.Resize(ref leaving, leavingCount * 2);
        leaving[leavingCount++] = o.siblingStamp;
    }

    /// <summary>Takes out the destroyed roots noted so far, keeping the order of the rest.</summary>
    public void SweepDestroyed()
    {
        if (leavingCount == 0) return;
        var gone = leaving.AsSpan(0, leavingCount);
        // Mostly noted in the order they joined already.
        bool sorted = true;
        for (int i = 1; i < gone.Length && sorted; i++) sorted = gone[i - 1] < gone[i];
        if (!sorted) gone.Sort();
        int write = 0, read = 0, from = 0;
        foreach (long s in gone)
        {
            // Stamps are never given twice, and a noted root stays listed until now: it is where its stamp is.
            int at = Find(s, from);
            if (at < 0) continue;
            from = at + 1;
            Move(read, at - read, write);
            write += at - read;
            read = at + 1;
        }
        Move(read, count - read, write);
        write += count - read;
        Array.Clear(items, write, count - write);
        count = write;
        leavingCount = 0;
    }

    /// <summary>
    /// Where the stamp stands at or after <paramref name="from"/>, or -1. Effects made together mostly go together,
    /// so the next one is near the last: steps that double from there, then halves, stay in memory just read.
    /// </summary>
    int Find(long s, int from)
    {
        int lo = from, hi = from, step = 1;
        while (hi < count && stamps[hi] < s)
        {
            lo = hi + 1;
            hi += step;
            step <<= 1;
        }
        hi = Math.Min(hi, count - 1);
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long m = stamps[mid];
            if (m == s) return mid;
            if (m < s) lo = mid + 1;
            else hi = mid - 1;
        }
        return -1;
    }

    void Move(int from, int n, int to)
    {
        if (n == 0 || from == to) return;
        Array.Copy(items, from, items, to, n);
        Array.Copy(stamps, from, stamps, to, n);
    }

    public GameObject[] ToArray() => items.AsSpan(0, count).ToArray()!;

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<GameObject> IEnumerable<GameObject>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<GameObject>
    {
        readonly SceneRoots roots;
        int index;

        internal Enumerator(SceneRoots roots)
        {
            this.roots = roots;
            index = -1;
        }

        public bool MoveNext() => ++index < roots.count;
        public readonly GameObject Current => roots.items[index]!;
        readonly object IEnumerator.Current => Current;
        public void Reset() => index = -1;
        public readonly void Dispose() { }
    }
}
