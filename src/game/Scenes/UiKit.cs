/*
 * Builds the menu widgets as game objects carrying canvas, rectangle, image, text and button
 * components, in one shared palette. Screen makes a root object; Rect places a child at an anchor
 * and Stretch makes one that fills its parent, and the builders for panels, labels, icons, buttons
 * and dialogues start from these. Anchors run from (0, 0) at the top left to (1, 1) at the bottom
 * right, and positions count from the anchor. The class keeps no state between calls, so the
 * caller holds on to what is returned and may adjust it further.
 */
using System.Numerics;
using Brixel.Platform;

namespace Brixel.Scenes;

/// <summary>The look of the menus, and small helpers that place widgets by anchor.</summary>
public static class UiKit
{
    /// <summary>
    /// Given in fractions from 0 to 1, unlike Color.Rgb below, which takes 0 to 255; the alpha of
    /// 0.62 leaves the scene visible behind a dialogue.
    /// </summary>
    public static readonly Color Dim = new(0.02f, 0.03f, 0.08f, 0.62f);
    /// <summary>
    /// Alpha 242 of 255, about 0.95, so a card is almost but not fully opaque.
    /// </summary>
    public static readonly Color Card = Color.Rgb(24, 32, 58, 242);
    public static readonly Color CardEdge = Color.Rgb(46, 60, 104);
    public static readonly Color Go = Color.Rgb(46, 196, 102);
    public static readonly Color Accent = Color.Rgb(255, 142, 36);
    public static readonly Color Police = Color.Rgb(52, 112, 240);
    public static readonly Color Danger = Color.Rgb(228, 62, 72);
    public static readonly Color Muted = Color.Rgb(84, 96, 132);
    public static readonly Color Gold = Color.Rgb(255, 206, 64);
    public static readonly Color TextSoft = Color.Rgb(196, 206, 232);

    /// <summary>
    /// Y is 0 at the top edge and 1 at the bottom. Rect also uses these values as pivots, so both
    /// meanings change if one is edited.
    /// </summary>
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 Middle = new(0.5f, 0.5f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);

    /// <summary>A screen-wide canvas root; <paramref name="dim"/> darkens what lies below and catches stray clicks.</summary>
    public static GameObject Screen(Engine e, string name, int sortOrder, bool dim = false)
    {
        var o = e.CreateObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        // Every screen fits its 1280x720 layout into any window, so corners never run into each other.
        c.ScaleMode = CanvasScaleMode.Expand;
        if (dim) o.AddComponent<Image>().Color = Dim;
        return o;
    }

    /// <summary>A rectangle at an anchor of its parent; the pivot defaults to the anchor, so edges stay put at any window size.</summary>
    public static GameObject Rect(Engine e, GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var o = e.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        // Both anchors on one point make SizeDelta the real size of the rectangle, not a
        // difference from its parent's size.
        r.AnchorMin = r.AnchorMax = anchor;
        // With TopRight, position (-20, 20) puts the rectangle's own top right corner 20 in from
        // the side and 20 down, whatever its size.
        r.Pivot = pivot ?? anchor;
        r.AnchoredPosition = pos;
        r.SizeDelta = size;
        return o;
    }

    public static GameObject Stretch(Engine e, GameObject parent, string name, float inset = 0f)
    {
        var o = e.CreateObject(name, parent);
        var r = UiRect.Stretch(o.AddComponent<UiRect>());
        // On a stretched rectangle the size is relative to the parent, so the inset comes off
        // twice per axis: 10 gives -20, and 0 fills the parent exactly.
        r.SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return o;
    }

    public static Image Panel(Engine e, GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float roundness = 0.18f)
    {
        var img = Rect(e, parent, name, anchor, pos, size).AddComponent<Image>();
        img.Color = color;
        img.Roundness = roundness;
        return img;
    }

    public static Text Label(Engine e, GameObject parent, string name, string text, float fontSize, Vector2 anchor, Vector2 pos, Vector2 size,
        Color? color = null, TextAlign align = TextAlign.Center, bool outline = false)
    {
        var t = Rect(e, parent, name, anchor, pos, size).AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        // A default argument must be a compile-time constant, so null stands for white here and in
        // IconImage.
        t.Color = color ?? Color.White;
        t.Align = align;
        t.Outline = outline;
        return t;
    }

    public static Image IconImage(Engine e, GameObject parent, string name, Icon icon, Vector2 anchor, Vector2 pos, float size, Color? color = null)
    {
        var img = Rect(e, parent, name, anchor, pos, new Vector2(size, size)).AddComponent<Image>();
        img.Icon = icon;
        img.Color = color ?? Color.White;
        // An icon takes no pointer hits, so one lying on a button does not get in the way of its
        // clicks.
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A rounded button with a label and an optional icon on its left.</summary>
    public static Button MakeButton(Engine e, GameObject parent, string name, string label, Vector2 anchor, Vector2 pos, Vector2 size,
        Color color, Action? onClick = null, Icon icon = Icon.None, float fontSize = 30f)
    {
        var o = Rect(e, parent, name, anchor, pos, size);
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.Roundness = 0.35f;
        var b = o.AddComponent<Button>();
        // Without a handler the button is still made, and the caller can add listeners to the
        // returned OnClick.
        if (onClick is not null) b.OnClick.AddListener(onClick);
        // The icon follows the button's height up to a cap: a height of 80 gives 44, while 100
        // would give 55 and is held at 48.
        float iconSize = MathF.Min(size.Y * 0.55f, 48f);
        bool hasIcon = icon != Icon.None;
        // An icon alone sits in the centre. Beside a label its centre goes to half its size plus
        // 14 from the left edge, so a 44 icon is centred at 36 and spans 14 to 58. That needs the
        // middle pivot set afterwards, because Rect would otherwise take the left-edge anchor as
        // pivot and start the icon at 36.
        if (hasIcon && label.Length == 0) IconImage(e, o, "Icon", icon, Middle, Vector2.Zero, iconSize);
        else if (hasIcon) IconImage(e, o, "Icon", icon, new Vector2(0f, 0.5f), new Vector2(iconSize * 0.5f + 14f, 0f), iconSize, null).gameObject
            .GetComponent<UiRect>()!.Pivot = Middle;
        // An empty label creates no text object, so code that looks for the "Label" child must
        // expect it to be missing.
        if (label.Length > 0)
        {
            var t = Stretch(e, o, "Label").AddComponent<Text>();
            t.Value = label;
            t.FontSize = fontSize;
            t.Outline = true;
            // Moves the text right by 0.4 of the icon size, 17.6 for a 44 icon, so that icon and
            // words look balanced together.
            if (hasIcon) t.gameObject.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(iconSize * 0.4f, 0f);
        }
        return b;
    }

    /// <summary>A centred card for dialogues.</summary>
    public static GameObject Dialogue(Engine e, GameObject parent, string name, Vector2 size, string title, Color titleColor)
    {
        var card = Panel(e, parent, name, Middle, Vector2.Zero, size, Card, 0.12f).gameObject;
        // The title starts 26 below the card's top edge and is 40 narrower than the card, which
        // leaves 20 free on each side. Contents added to the returned card should start below 86,
        // where the title's box ends.
        Label(e, card, "Title", title, 46f, Top, new Vector2(0, 26), new Vector2(size.X - 40, 60), titleColor, outline: true);
        return card;
    }

    /// <summary>A short pop of scale, for the score and the health display.</summary>
    public static AnimationClip PopClip(string name, float peak) => new AnimationClip(name, 0.22f)
        .Track("", AnimatedProperty.LocalScale, (0f, Vector3.One), (0.07f, new Vector3(peak, peak, 1f)), (0.22f, Vector3.One));
}
