using System.Collections;

namespace Brixel.Platform;

/// <summary>
/// An object's components in order, read from the object as they stand now: a view, not a copy, so a walk that keeps
/// it sees components added or removed meanwhile, as it would with the list itself. The object holds them in an array
/// of its own with a count, with no list object between (one allocation less for every object a copy makes).
/// </summary>
public readonly struct ComponentList : IReadOnlyList<Component>
{
    readonly GameObject owner;

    internal ComponentList(GameObject owner) => this.owner = owner;

    public int Count => owner.componentCount;

    public Component this[int index]
    {
        get
        {
            if ((uint)index >= (uint)owner.componentCount) throw new ArgumentOutOfRangeException(nameof(index));
            return owner.componentItems[index];
        }
    }

    public int IndexOf(Component c) => Array.IndexOf(owner.componentItems, c, 0, owner.componentCount);

    public Component[] ToArray() => AsSpan().ToArray();

    internal Span<Component> AsSpan() => owner.componentItems.AsSpan(0, owner.componentCount);

    internal void Add(Component c)
    {
        ref var items = ref owner.componentItems;
        int n = owner.componentCount;
        // Grown as a list grows; a copy is made with room for exactly its original's.
        if (n == items.Length) Array.Resize(ref items, Math.Max(4, 2 * n));
        items[n] = c;
        owner.componentCount = n + 1;
    }

    internal bool Remove(Component c)
    {
        int i = IndexOf(c);
        if (i < 0) return false;
        ref var items = ref owner.componentItems;
        int n = --owner.componentCount;
        Array.Copy(items, i + 1, items, i, n - i);
        items[n] = null!;
        return true;
    }

    public Enumerator GetEnumerator() => new(owner);

    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<Component>
    {
        readonly GameObject owner;
        int index;

        internal Enumerator(GameObject owner)
        {
            this.owner = owner;
            index = -1;
        }

        public readonly Component Current => owner.componentItems[index];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++index < owner.componentCount;

        public void Reset() => index = -1;

        public readonly void Dispose() { }
    }
}
