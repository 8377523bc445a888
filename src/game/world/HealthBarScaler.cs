using System.Numerics;
using Brixel.Platform;

namespace Brixel;

/// <summary>
/// Shows the fill of a world-space health bar: the box of "Full" shrinks toward its left end with the image's fill,
/// since only canvases draw images.
/// </summary>
public sealed class HealthBarScaler : Component
{
    Image? fill;
    Vector3 fullScale;

    protected override void Start()
    {
        fill = GetComponent<Image>();
        fullScale = gameObject.LocalScale;
    }

    protected override void LateUpdate()
    {
        if (fill is null) return;
        float f = fill.FillAmount;
        gameObject.LocalScale = new Vector3(fullScale.X * Math.Max(f, 0.001f), fullScale.Y, fullScale.Z);
        gameObject.LocalPosition = new Vector3((f - 1f) * 0.5f * fullScale.X, gameObject.LocalPosition.Y, gameObject.LocalPosition.Z);
    }
}
