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
    readonly List<T> items = new();
    bool unsorted;
    int sortedAtVersion = -1;

    public int Count => items.Count;

    public void Add(T c)
    {
        if (c.RegistrySlot >= 0) return;
        c.RegistrySlot = items.Count;
        items.Add(c);
        unsorted = true;
    }

    public void Remove(T c)
    {
        int i = c.RegistrySlot;
        if (i < 0 || i >= items.Count || !ReferenceEquals(items[i], c)) return;
        // The last one fills the gap; the next read sorts it back into place.
        var last = items[^1];
        items[i] = last;
        last.RegistrySlot = i;
        items.RemoveAt(items.Count - 1);
        c.RegistrySlot = -1;
        unsorted = true;
    }

    /// <summary>The members in scene order. Sorted again only after a change here or of a parent anywhere.</summary>
    public List<T> InSceneOrder()
    {
        if (unsorted || sortedAtVersion != GameObject.HierarchyVersion)
        {
            // Insertion sort: the list is nearly in order already (a few joined at the end or moved), so this is
            // close to one pass.
            for (int i = 1; i < items.Count; i++)
            {
                var c = items[i];
                var o = c.gameObject;
                int j = i - 1;
                for (; j >= 0 && GameObject.CompareSceneOrder(items[j].gameObject, o) > 0; j--)
                {
                    items[j + 1] = items[j];
                    items[j + 1].RegistrySlot = j + 1;
                }
                items[j + 1] = c;
                c.RegistrySlot = j + 1;
            }
            unsorted = false;
            sortedAtVersion = GameObject.HierarchyVersion;
        }
        return items;
    }

    public void Clear()
    {
        foreach (var c in items) c.RegistrySlot = -1;
        items.Clear();
    }
}
