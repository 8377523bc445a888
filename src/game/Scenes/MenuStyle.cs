using System.Numerics;
using Brixel.Platform;
using static Brixel.Platform.UiBuilder;

namespace Brixel.Scenes;

/// <summary>The look of the menus: their colours, and the captioned button and dialogue card that every screen uses.</summary>
public static class MenuStyle
{
    public static readonly Color Dim = new(0.02f, 0.03f, 0.08f, 0.62f);
    public static readonly Color Card = Color.Rgb(24, 32, 58, 242);
    public static readonly Color CardEdge = Color.Rgb(46, 60, 104);
    public static readonly Color Go = Color.Rgb(46, 196, 102);
    public static readonly Color Accent = Color.Rgb(255, 142, 36);
    public static readonly Color Police = Color.Rgb(52, 112, 240);
    public static readonly Color Danger = Color.Rgb(228, 62, 72);
    public static readonly Color Muted = Color.Rgb(84, 96, 132);
    public static readonly Color Gold = Color.Rgb(255, 206, 64);
    public static readonly Color TextSoft = Color.Rgb(196, 206, 232);

    /// <summary>A rounded button with a caption and an optional picture on its left (or in its middle when it has no caption).</summary>
    public static Button MenuButton(Engine e, GameObject parent, string name, UiAnchor anchor, Vector2 pos, Vector2 size, string label,
        Color color, Action? onClick = null, Icon icon = Icon.None, float fontSize = 30f)
    {
        var b = Button(e, parent, name, anchor, pos, size, color, 0.35f, onClick);
        var o = b.gameObject;
        float iconSize = MathF.Min(size.Y * 0.55f, 48f);
        var square = new Vector2(iconSize, iconSize);
        bool hasIcon = icon != Icon.None;
        if (hasIcon && label.Length == 0) Picture(e, o, "Icon", Middle, Vector2.Zero, square, icon);
        else if (hasIcon) Picture(e, o, "Icon", Left, new(iconSize * 0.5f + 14f, 0f), square, icon, pivot: Middle);
        // Beside a picture the caption moves right, into the room the picture leaves.
        var captionAt = hasIcon ? new Vector2(iconSize * 0.4f, 0f) : Vector2.Zero;
        if (label.Length > 0) Label(e, o, "Label", UiAnchor.Fill, captionAt, Vector2.Zero, label, fontSize, outline: true);
        return b;
    }

    /// <summary>A centred card for dialogues, with its title along the top.</summary>
    public static GameObject Dialogue(Engine e, GameObject parent, string name, Vector2 size, string title, Color titleColor)
    {
        var card = Panel(e, parent, name, Middle, Vector2.Zero, size, Card, 0.12f).gameObject;
        Label(e, card, "Title", Top, new(0, 26), new(size.X - 40, 60), title, 46f, titleColor, outline: true);
        return card;
    }

    /// <summary>A short pop of scale, for the score and the health display.</summary>
    public static AnimationClip PopClip(string name, float peak) => new AnimationClip(name, 0.22f)
        .Track("", AnimatedProperty.LocalScale, (0f, Vector3.One), (0.07f, new Vector3(peak, peak, 1f)), (0.22f, Vector3.One));
}
