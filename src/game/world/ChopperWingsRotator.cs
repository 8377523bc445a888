using System.Numerics;
using Brixel.Platform;

/// <summary>Spins a helicopter rotor about its own up axis.</summary>
public class ChopperWingsRotator : Component
{
    float speed = 800f;

    protected override void Update() => gameObject.Rotate(Vector3.UnitY, speed * Time.DeltaTime, Space.Self);
}
