using System.Numerics;
using Brixel.Platform;

namespace Brixel;

/// <summary>Damages every car that touches it, once per physics step of contact, and may vanish on the first hit.</summary>
public class BRXObstacle : Component
{
    /// <summary>Health taken from a touching car per physics step of contact.</summary>
    public float damage = 1f;
    /// <summary>Effect created at the obstacle on every hit (optional).</summary>
    public GameObject? hitEffect;
    public bool removeOnHit;
    /// <summary>Half-width of the random yaw given at start-up, degrees.</summary>
    public float randomRotation = 360f;

    // A removed obstacle lingers until the end of the frame; it must not hit again meanwhile.
    bool removed;

    protected override void Start() =>
        gameObject.Rotate(Vector3.UnitY, Random.Range(-randomRotation, randomRotation), Space.World);

    protected override void OnTriggerStay(Collider other) => HandleContact(other);

    /// <summary>One physics step in which <paramref name="other"/> touches the obstacle.</summary>
    internal void HandleContact(Collider other)
    {
        if (removed || !other.Exists()) return;
        if (other.Attached<BRXCar>() is not { } car) return;
        car.ChangeHealth(-damage);
        if (car.health - damage > 0f && car.hitEffect.Exists()) Instantiate(car.hitEffect, Position, Rotation);
        if (hitEffect.Exists()) Instantiate(hitEffect, Position, Rotation);
        if (removeOnHit)
        {
            removed = true;
            Destroy(gameObject);
        }
    }

    /// <summary>Turns the glow of the obstacle's own material off; for scene bindings.</summary>
    public void ResetColor() =>
        GetComponent<MeshRenderer>()?.Material?.SetColor(Material.EmissionColorProperty, Color.Black);
}
