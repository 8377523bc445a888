using System.Numerics;
using Brixel.Platform;

/// <summary>
/// On a city patch: lays it on the ground plane when it is placed and removes it once the player's car has driven
/// more than 130 units away, so the spawner places the next one ahead of the car.
/// </summary>
public class CityPosition : Component
{
    public const float RemoveDistance = 130f;

    float distance;
    GameObject? target;

    /// <summary>The distance measured last, for the HUD of a debug build and for tests.</summary>
    public float Distance => distance;

    protected override void Start()
    {
        var p = Position;
        Position = new Vector3(p.X, 0f, p.Z);
        var controller = E.FindObjectOfType<Brixel.BRXGameController>();
        target = controller is not null && controller.playerObject.Exists() ? controller.playerObject.gameObject : null;
    }

    protected override void Update()
    {
        // A patch whose car is gone (a continue made a new one) stays until a destroyer takes it.
        if (target.Exists()) DistanceCalculator();
    }

    public void DistanceCalculator()
    {
        if (!target.Exists()) return;
        distance = Vector3.Distance(Position, target.Position);
        if (distance > RemoveDistance) Destroy(gameObject);
    }
}
