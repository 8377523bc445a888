using System.Numerics;
using Brixel.Platform;

namespace Brixel;

/// <summary>
/// The police helicopter of city mode: it shows while a city run is on and hovers ahead of the player's car, turning
/// with it and banking into the turns. Its first child is the model; the object itself stays on so it can wake again.
/// </summary>
public class ChopperFollow : Component
{
    public float height = 8.5f;
    /// <summary>How far ahead of the car it hovers.</summary>
    public float lead = 6f;
    /// <summary>Fraction of the gap closed per second.</summary>
    public float followRate = 1.6f;
    public float bankAngle = 18f;

    BRXGameController? controller;
    float yaw;

    protected override void Start() => controller = E.FindObjectOfType<BRXGameController>();

    bool Showing => controller.Exists() && controller.modeType == BRXGameController.ModeType.City && controller.gameStarted;

    protected override void LateUpdate()
    {
        var model = gameObject.ChildCount > 0 ? gameObject.GetChild(0) : null;
        bool show = Showing;
        if (model is not null && model.ActiveSelf != show) model.SetActive(show);
        if (!show || !controller!.playerObject.Exists())
        {
            wasShowing = false;
            return;
        }

        var car = controller.playerObject.gameObject;
        var goal = car.Position + car.Forward * lead + new Vector3(0, height, 0);
        if (!wasShowing) { Position = goal; yaw = car.EulerAngles.Y; }
        float k = Math.Clamp(followRate * Time.DeltaTime, 0f, 1f);
        Position = Vector3.Lerp(Position, goal, k);
        float carYaw = car.EulerAngles.Y;
        float turn = MathUtil.DeltaAngle(yaw, carYaw);
        yaw = MathUtil.LerpAngle(yaw, carYaw, k * 1.5f);
        float bank = Math.Clamp(turn, -45f, 45f) / 45f * bankAngle;
        Rotation = MathUtil.Euler(8f, yaw, -bank);
        wasShowing = show;
    }

    bool wasShowing;
}
