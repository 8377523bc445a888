using System.Numerics;
using Brixel.Platform;

namespace Brixel;

/// <summary>
/// A pickup: when the player's car drives into it, it sends a named message with a number to a tagged object (by
/// default score to the game controller), shows an effect and vanishes. Police cars pass through it.
/// </summary>
public class BRXItem : Component
{
    // Shared by every item; a reference left by an earlier scene reads as unset.
    public static BRXGameController? gameController;

    /// <summary>Operation called on pickup; empty calls nothing.</summary>
    public string touchFunction = "ChangeScore";
    public float functionParameter = 100f;
    /// <summary>Tag of the object that receives the call.</summary>
    public string functionTarget = "GameController";
    public GameObject? pickupEffect;
    /// <summary>Half-width of the random yaw given at start-up, degrees.</summary>
    public float randomRotation = 360f;

    // Picked up already; the item lingers until the end of the frame and must not pay twice.
    bool taken;

    protected override void Start()
    {
        gameObject.Rotate(Vector3.UnitY, Random.Range(-randomRotation, randomRotation), Space.World);
        if (!gameController.Exists()) gameController = E.FindObjectOfType<BRXGameController>();
    }

    protected override void OnTriggerEnter(Collider other) => HandleEntry(other);

    /// <summary><paramref name="other"/> entered the item's trigger volume.</summary>
    internal void HandleEntry(Collider other)
    {
        if (taken || !other.Exists()) return;
        if (!gameController.Exists()) gameController = E.FindObjectOfType<BRXGameController>();
        var player = gameController.Exists() ? gameController.playerObject : null;
        if (!player.Exists() || !ReferenceEquals(other.gameObject, player.gameObject)) return;
        taken = true;

        if (!string.IsNullOrEmpty(touchFunction))
        {
            var target = E.FindWithTag(functionTarget);
            if (target is not null) target.SendMessage(touchFunction, functionParameter);
            else Log.Info($"pickup '{name}' found no object tagged '{functionTarget}' for '{touchFunction}'");
        }
        if (pickupEffect.Exists()) Instantiate(pickupEffect, Position, Rotation);
        Destroy(gameObject);
    }
}
