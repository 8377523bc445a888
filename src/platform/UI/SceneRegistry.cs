namespace Brixel.Platform;

/// <summary>A component kept in a <see cref="SceneRegistry{T}"/>: its place in the registry's list.</summary>
internal interface IRegistered
{
    int RegistrySlot { get; set; }
}

/// <summary>
/// The components of one kind that are switched on in the scene (they join on enable and leave on disable or
/// destroy), handed out in scene order, as a walk of the scene would meet them: the UI and the radar read these
/// instead of walking every object each frame.
/// </summary>
internal sealed class SceneRegistry<T> where T : Component, IRegistered
{
    /// <summary>Members, with gaps (null) where some left since the last read; the read closes them up.</summary>
    readonly List<T> items = new();
    int gaps;
    /// <summary>How many members at the front are known to stand in scene order (gaps among them aside).</summary>
    int inOrder;
    int orderedAtVersion = -1;

    public int Count => items.Count - gaps;

    public void Add(T c)
    {
        if (c.RegistrySlot >= 0) return;
        c.RegistrySlot = items.Count;
        items.Add(c);
        c.gameObject.CountRegistered(1);
    }

    public void Remove(T c)
    {
        int i = c.RegistrySlot;
        if (i < 0 || i >= items.Count || !ReferenceEquals(items[i], c)) return;
        // A gap keeps the others in their order; filling it with the last one would have them sorted again.
        items[i] = null!;
        gaps++;
        c.RegistrySlot = -1;
        c.gameObject.CountRegistered(-1);
    }

    /// <summary>
    /// The members in scene order. Only newcomers are sorted in, unless an object with members at or below it changed
    /// its place in the hierarchy; moves elsewhere in the scene leave the order as it is.
    /// </summary>
    public List<T> InSceneOrder()
    {
        if (gaps > 0) CloseGaps();
        if (orderedAtVersion != GameObject.RegisteredOrderVersion)
        {
            inOrder = 0;
            orderedAtVersion = GameObject.RegisteredOrderVersion;
        }
        if (inOrder < items.Count)
        {
            // Insertion sort from the first that may be out of place: newcomers joined at the end, mostly where they
            // belong, so this is close to one look at each of them.
            for (int i = Math.Max(1, inOrder); i < items.Count; i++)
            {
                var c = items[i];
                var o = c.gameObject;
                int j = i - 1;
                for (; j >= 0 && GameObject.CompareSceneOrder(items[j].gameObject, o) > 0; j--)
                {
                    items[j + 1] = items[j];
                    items[j + 1].RegistrySlot = j + 1;
                }
                if (j + 1 != i)
                {
                    items[j + 1] = c;
                    c.RegistrySlot = j + 1;
                }
            }
            inOrder = items.Count;
        }
        return items;
    }

    void CloseGaps()
    {
        int w = 0, orderedLeft = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var c = items[r];
            if (c is null) continue;
            if (r < inOrder) orderedLeft++;
            if (w != r)
            {
                items[w] = c;
                c.RegistrySlot = w;
            }
            w++;
        }
        items.RemoveRange(w, items.Count - w);
        inOrder = orderedLeft;
        gaps = 0;
    }
}
