using System.Numerics;
using Brixel.Platform;

namespace Brixel.Desktop;

/// <summary>
/// Whether this frame's UI hides the whole world: some plain panel (no texture, icon, fill or round corners, not a
/// widget that tints it) lies fully opaque over the whole screen, as a splash or a full-screen card does. The world
/// is drawn before the UI, so such a frame need not draw it.
/// </summary>
internal static class UiCover
{
    // The UI draws a colour's alpha as a byte: at this or more it is 255.
    const float Opaque = 254.5f / 255f;

    public static bool HidesWorld(IReadOnlyList<UiNode> nodes, Vector2 screen) => LastCover(nodes, screen) >= 0;

    /// <summary>The index of the last node (in drawing order) that hides all drawn before it, or -1.</summary>
    public static int LastCover(IReadOnlyList<UiNode> nodes, Vector2 screen)
    {
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (n.Rotation != 0f) continue;
            var r = n.Rect;
            if (!(r.X <= 0f && r.Y <= 0f && r.X + r.W >= screen.X && r.Y + r.H >= screen.Y)) continue;
            var o = n.Object;
            if (o.GetComponent<Image>() is not { Enabled: true } image || o.GetComponent<Selectable>() is not null) continue;
            if (image.Texture is not null || image.Icon != Icon.None || image.Filled || !(image.Roundness <= 0f)) continue;
            if (image.Color.A * n.Alpha >= Opaque) return i;
        }
        return -1;
    }
}
