using Brixel.Platform;

namespace Brixel;

/// <summary>Removes its object a fixed time of game time after it starts; for one-shot effects.</summary>
public class BRXRemoveAfterTime : Component
{
    /// <summary>Lifetime of the object in seconds of game time.</summary>
    public float removeAfterTime = 1f;

    protected override void Start() => Destroy(gameObject, removeAfterTime);
}
