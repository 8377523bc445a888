using System.Numerics;
using Brixel.Platform;

namespace Brixel.Desktop;

/// <summary>
/// The camera the host draws through and the view it sees, worked out without Raylib: the window loop, the headless
/// loop and the renderer all ask here, so they cull and draw with the same near and far planes.
/// </summary>
internal static class CameraView
{
    /// <summary>The main camera, or null when the scene has none.</summary>
    public static Camera? MainCamera(Engine engine)
    {
        var o = engine.MainCameraObject;
        return o?.GetComponent<Camera>();
    }

    public static ViewVolume? ViewOf(Camera? cam, Vector2 screen)
    {
        if (cam is null) return null;
        var v = new ViewVolume();
        var o = cam.gameObject;
        v.Set(o.Position, o.Rotation, cam.FieldOfView, screen.Y > 0 ? screen.X / screen.Y : 1f, Near(cam), Far(cam));
        return v;
    }

    // A scene may leave the planes unset or broken; these keep the view usable.
    public static float Near(Camera c) => float.IsFinite(c.Near) && c.Near > 0.001f ? c.Near : 0.3f;
    public static float Far(Camera c) => float.IsFinite(c.Far) && c.Far > Near(c) + 0.1f ? c.Far : Near(c) + 400f;
}
