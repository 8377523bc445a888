namespace Brixel.Platform;

/// <summary>
/// The components of a collider's object that take contact reports, and which reports each takes; kept on the collider
/// and looked up again only when the object's components change. Every step reports every touching pair to both
/// sides, so most reports go to objects with nothing to hear them, or to a single receiver.
/// </summary>
internal struct ContactReceivers
{
    public GameObject? Of;
    public int Version;
    /// <summary>Every report some component of the object takes.</summary>
    public HookMask Hooks;
    // The first two receivers, the first with its place in the object's list; objects with more are walked.
    public Component? First, Second;
    public HookMask FirstHooks, SecondHooks;
    public int FirstIndex;
    /// <summary>How many components the object had: the same while <see cref="Version"/> holds.</summary>
    public int Count;
    public bool More;

    public void Refresh(GameObject o)
    {
        this = default;
        Of = o;
        Version = o.componentsVersion;
        var comps = o.components;
        Count = comps.Count;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            var h = c.Hooks & HookMask.Contacts;
            if (h == 0) continue;
            Hooks |= h;
            if (First is null)
            {
                First = c;
                FirstHooks = h;
                FirstIndex = i;
            }
            else if (Second is null)
            {
                Second = c;
                SecondHooks = h;
            }
            else More = true;
        }
    }
}
