using System.Numerics;
using Brixel.Platform;

/// <summary>Turns its object steadily about the vertical axis, 100 degrees per second, the other two angles held.</summary>
public class Rotate : Component
{
    Vector3 angle;

    protected override void Start() => angle = gameObject.EulerAngles;

    protected override void Update()
    {
        angle.Y += Time.DeltaTime * 100f;
        gameObject.EulerAngles = angle;
    }
}
