using System.Numerics;

namespace Brixel.Platform;

/// <summary>
/// Where a widget hangs in its parent's rectangle: at one point (both anchors together, the usual case; a
/// <see cref="Vector2"/> converts to it) or spread between two points, so it grows with the parent.
/// </summary>
public readonly record struct UiAnchor(Vector2 Min, Vector2 Max)
{
    public UiAnchor(float x, float y) : this(new Vector2(x, y), new Vector2(x, y)) { }

    /// <summary>The whole parent.</summary>
    public static readonly UiAnchor Fill = new(Vector2.Zero, Vector2.One);

    public static UiAnchor Span(Vector2 min, Vector2 max) => new(min, max);

    public static implicit operator UiAnchor(Vector2 point) => new(point, point);

    /// <summary>The default pivot: the anchor point itself, or the middle of a span, so the anchored edge stays put at any window size.</summary>
    public Vector2 Centre => (Min + Max) * 0.5f;
}

/// <summary>
/// The widget builders every screen is made of. Each takes the engine, the parent, the object's name, then its place
/// (anchor, position, size, in the parent's reference units), then what it shows; a pivot, when given, replaces the
/// default one (<see cref="UiAnchor.Centre"/>), so nothing needs its rectangle patched afterwards.
/// </summary>
public static class UiBuilder
{
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Middle = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);

    /// <summary>
    /// A canvas filling its parent, or the screen when it has none. <paramref name="backdrop"/> paints the whole of it
    /// (a dimmed layer that also catches stray clicks, or an opaque page). Screens fit their reference layout into any
    /// window by default, so corners never run into each other.
    /// </summary>
    public static GameObject Canvas(Engine e, GameObject? parent, string name, int sortOrder, Color? backdrop = null, bool modal = false,
        CanvasScaleMode scale = CanvasScaleMode.Expand)
    {
        var o = e.CreateObject(name, parent);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        c.Modal = modal;
        c.ScaleMode = scale;
        UiRect.Stretch(o.AddComponent<UiRect>());
        if (backdrop is { } colour) o.AddComponent<Image>().Color = colour;
        return o;
    }

    /// <summary>An empty rectangle, to group widgets or to carry a component of its own.</summary>
    public static GameObject Rect(Engine e, GameObject parent, string name, UiAnchor anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var o = e.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = anchor.Min;
        r.AnchorMax = anchor.Max;
        r.Pivot = pivot ?? anchor.Centre;
        r.AnchoredPosition = pos;
        r.SizeDelta = size;
        return o;
    }

    /// <summary>A rectangle over the whole parent, <paramref name="inset"/> in from every edge.</summary>
    public static GameObject Stretch(Engine e, GameObject parent, string name, float inset = 0f) =>
        Rect(e, parent, name, UiAnchor.Fill, Vector2.Zero, new Vector2(-2 * inset, -2 * inset));

    /// <summary>A filled rectangle; with <paramref name="raycast"/> off the pointer passes through it.</summary>
    public static Image Panel(Engine e, GameObject parent, string name, UiAnchor anchor, Vector2 pos, Vector2 size, Color color,
        float roundness = 0f, bool raycast = true, Vector2? pivot = null)
    {
        var img = Rect(e, parent, name, anchor, pos, size, pivot).AddComponent<Image>();
        img.Color = color;
        img.Roundness = roundness;
        img.RaycastTarget = raycast;
        return img;
    }

    public static Text Label(Engine e, GameObject parent, string name, UiAnchor anchor, Vector2 pos, Vector2 size, string text, float fontSize,
        Color? color = null, TextAlign align = TextAlign.Center, bool outline = false, Vector2? pivot = null)
    {
        var t = Rect(e, parent, name, anchor, pos, size, pivot).AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color ?? Color.White;
        t.Align = align;
        t.Outline = outline;
        return t;
    }

    /// <summary>A drawn picture (an arrow, a coin); it never takes the pointer.</summary>
    public static Image Picture(Engine e, GameObject parent, string name, UiAnchor anchor, Vector2 pos, Vector2 size, Icon icon,
        Color? color = null, Vector2? pivot = null)
    {
        var img = Rect(e, parent, name, anchor, pos, size, pivot).AddComponent<Image>();
        img.Icon = icon;
        img.Color = color ?? Color.White;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// A button: a filled rectangle that takes clicks, with <paramref name="icon"/> drawn on it when given. Captions
    /// and pictures go on as children. Buttons that the screen drives itself are left out of keyboard navigation.
    /// </summary>
    public static Button Button(Engine e, GameObject parent, string name, UiAnchor anchor, Vector2 pos, Vector2 size, Color color,
        float roundness, Action? onClick = null, Icon icon = Icon.None, bool navigable = true, Vector2? pivot = null)
    {
        var o = Rect(e, parent, name, anchor, pos, size, pivot);
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.Roundness = roundness;
        img.Icon = icon;
        var b = o.AddComponent<Button>();
        b.Navigable = navigable;
        if (onClick is not null) b.OnClick.AddListener(onClick);
        return b;
    }
}
