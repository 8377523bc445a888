using Brixel.Platform;

namespace Brixel;

/// <summary>
/// Clears the city when the run goes on with a new car (a continue): a patch keeps measuring only against the car it
/// was placed for, so without this the old patch would stay where the wreck was and block every new one. It switches
/// its trigger volume (carrying a <see cref="CityDestroyer"/>) on for a moment when the player's car is replaced.
/// </summary>
public class CitySweeper : Component
{
    /// <summary>Seconds of game time the volume stays on: long enough for a physics step to see it.</summary>
    public float sweepTime = 0.1f;

    BRXGameController? controller;
    Collider? volume;
    GameObject? lastCar;
    float left;

    protected override void Start()
    {
        controller = E.FindObjectOfType<BRXGameController>();
        volume = GetComponent<Collider>();
        if (volume is not null) volume.Enabled = false;
    }

    protected override void LateUpdate()
    {
        if (volume is null || !controller.Exists()) return;
        if (left > 0f)
        {
            left -= Time.DeltaTime;
            if (left <= 0f) volume.Enabled = false;
        }
        var car = controller.gameStarted && controller.playerObject.Exists() ? controller.playerObject.gameObject : null;
        if (car is null || ReferenceEquals(car, lastCar)) return;
        bool replaced = lastCar is not null;
        lastCar = car;
        if (!replaced || controller.modeType != BRXGameController.ModeType.City) return;
        volume.Enabled = true;
        left = sweepTime;
    }
}
