using Brixel.Platform;

/// <summary>Removes every object tagged "obs" that enters its trigger volume or collides with it.</summary>
public class ObstacleDestroyer : Component
{
    public const string ObstacleTag = "obs";

    protected override void OnTriggerEnter(Collider other) => HandleTouch(other);

    protected override void OnCollisionEnter(Collider other) => HandleTouch(other);

    /// <summary>A collider entered the volume or a collision with it began.</summary>
    internal void HandleTouch(Collider other)
    {
        if (other.Exists() && other.gameObject.Tag == ObstacleTag) Destroy(other.gameObject);
    }
}
