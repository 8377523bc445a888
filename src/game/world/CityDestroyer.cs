using Brixel.Platform;

/// <summary>Removes every city patch (tagged "Respawn") that enters its trigger volume or collides with it.</summary>
public class CityDestroyer : Component
{
    public const string PatchTag = "Respawn";

    protected override void OnTriggerEnter(Collider other) => HandleTouch(other);

    protected override void OnCollisionEnter(Collider other) => HandleTouch(other);

    internal void HandleTouch(Collider other)
    {
        if (other.Exists() && other.gameObject.Tag == PatchTag) Destroy(other.gameObject);
    }
}
