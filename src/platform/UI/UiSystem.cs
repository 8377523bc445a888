using System.Numerics;

namespace Brixel.Platform;

/// <summary>
/// One laid-out UI object: its rectangle on screen in pixels (before <see cref="Rotation"/>), the pixels per canvas
/// unit it is drawn at (the canvas scale times its own and its parents' scale) and the alpha it inherits.
/// </summary>
public readonly record struct UiNode(GameObject Object, Canvas Canvas, RectF Rect, float Scale, float Alpha, bool Interactable, int Depth)
{
    /// <summary>Takes pointer presses (and so hides what lies below), usable or not.</summary>
    public bool BlocksRaycasts { get; init; } = true;

    /// <summary>Degrees clockwise on screen that the rectangle is turned about its centre.</summary>
    public float Rotation { get; init; }

    /// <summary>Whether a screen point lies on the (turned) rectangle.</summary>
    public bool Contains(Vector2 p)
    {
        if (Rotation == 0f) return Rect.Contains(p);
        var c = Rect.Center;
        float a = -Rotation * MathF.PI / 180f;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        var d = p - c;
        return Rect.Contains(c + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos));
    }
}

/// <summary>
/// Lays out the canvases, hands pointer presses to the top-most interactable widget and keeps the
/// selected-object focus for keyboard and gamepad navigation.
/// </summary>
public sealed class UiSystem
{
    readonly Engine engine;
    readonly List<UiNode> nodes = new();
    readonly List<Canvas> canvases = new();
    int builtFrame = -1;
    Vector2 builtScreen;
    Selectable? pressed;
    Dropdown? openDropdown;

    internal UiSystem(Engine engine) => this.engine = engine;

    /// <summary>Canvases switched on in the scene, in scene order: the layout starts from these.</summary>
    internal readonly SceneRegistry<Canvas> Canvases = new();
    /// <summary>Radar marks switched on in the scene, in scene order.</summary>
    internal readonly SceneRegistry<MinimapMarker> Markers = new();

    /// <summary>The widget that keyboard and gamepad act on.</summary>
    public GameObject? Selected { get; private set; }

    public void SetSelected(GameObject? o) => Selected = o;

    /// <summary>The dropdown whose option list is open, if any.</summary>
    public Dropdown? OpenDropdown => openDropdown.Exists() && openDropdown.Expanded && openDropdown.IsActiveAndEnabled ? openDropdown : null;

    internal void Reset()
    {
        Selected = null;
        pressed = null;
        openDropdown = null;
        builtFrame = -1;
    }

    /// <summary>Every visible UI object in drawing order (lowest canvas first, parents before children).</summary>
    public IReadOnlyList<UiNode> Layout() => Nodes();

    // The list itself, so the per-frame loops below walk it without an enumerator object.
    List<UiNode> Nodes()
    {
        var screen = engine.Input.ScreenSize;
        if (builtFrame == engine.Time.FrameCount && builtScreen == screen) return nodes;
        builtFrame = engine.Time.FrameCount;
        builtScreen = screen;
        nodes.Clear();
        canvases.Clear();
        // A canvas inside another canvas is laid out as part of it.
        foreach (var c in Canvases.InSceneOrder())
            if (!InsideCanvas(c.gameObject)) canvases.Add(c);
        // Stable, so canvases of equal order keep scene order.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            for (; j >= 0 && canvases[j].SortOrder > c.SortOrder; j--) canvases[j + 1] = canvases[j];
            canvases[j + 1] = c;
        }
        ModalShown = false;
        foreach (var c in canvases)
        {
            ModalShown |= c.Modal;
            float k = c.ScaleFor(screen);
            var full = new RectF(0, 0, screen.X / k, screen.Y / k);
            Walk(c.gameObject, c, full, Matrix3x2.Identity, k, 1f, true, true, 0);
        }
        return nodes;
    }

    /// <summary>A modal canvas is on screen (as of the last layout): the game's input waits.</summary>
    public bool ModalShown { get; private set; }

    /// <summary>Forces a new layout, after the scene changed within a frame.</summary>
    public void Invalidate() => builtFrame = -1;

    static bool InsideCanvas(GameObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (p.GetComponent<Canvas>() is not null) return true;
        return false;
    }

    /// <summary>
    /// Lays out an object and its children. Rectangles resolve against the parent's untransformed rectangle; an
    /// object's local position (canvas units, x right, y down like anchored positions), scale and turn about z
    /// (positive anticlockwise, as in an editor) then move it about its pivot and carry over to its children, the way
    /// pops and turning pictures expect. A canvas's own transform is its place in the world and is not used.
    /// </summary>
    void Walk(GameObject o, Canvas canvas, RectF parent, Matrix3x2 toCanvas, float k, float alpha, bool interactable, bool blocks, int depth)
    {
        if (o.destroyed || !o.ActiveSelf) return;
        if (depth > 0 && o.GetComponent<Canvas>() is { } inner && !inner.Enabled) return;
        var uiRect = o.GetComponent<UiRect>();
        var rect = uiRect is not null ? uiRect.Resolve(parent) : parent;
        if (o.GetComponent<CanvasGroup>() is { } g)
        {
            alpha *= g.Alpha;
            blocks &= g.BlocksRaycasts;
            interactable &= g.Interactable && blocks;
        }
        if (depth > 0) toCanvas = LocalTransform(o, rect, uiRect?.Pivot ?? new Vector2(0.5f, 0.5f)) * toCanvas;
        nodes.Add(Place(o, canvas, rect, toCanvas, k, alpha, interactable, depth, blocks));
        foreach (var ch in o.children) Walk(ch, canvas, rect, toCanvas, k, alpha, interactable, blocks, depth + 1);
    }

    static Matrix3x2 LocalTransform(GameObject o, RectF rect, Vector2 pivot)
    {
        var position = o.LocalPosition;
        var scale = o.LocalScale;
        float turn = o.LocalEulerAngles.Z;
        if (position.X == 0f && position.Y == 0f && scale.X == 1f && scale.Y == 1f && turn == 0f) return Matrix3x2.Identity;
        var at = new Vector2(rect.X + rect.W * pivot.X, rect.Y + rect.H * pivot.Y);
        // Screen y points down, so an anticlockwise turn is a negative angle here.
        return Matrix3x2.CreateTranslation(-at)
            * Matrix3x2.CreateScale(scale.X, scale.Y)
            * Matrix3x2.CreateRotation(-turn * MathF.PI / 180f)
            * Matrix3x2.CreateTranslation(at + new Vector2(position.X, position.Y));
    }

    static UiNode Place(GameObject o, Canvas canvas, RectF rect, in Matrix3x2 toCanvas, float k, float alpha, bool interactable, int depth, bool blocks)
    {
        if (toCanvas.IsIdentity)
            return new UiNode(o, canvas, rect.Scaled(k), k, alpha, interactable, depth) { BlocksRaycasts = blocks };
        var centre = Vector2.Transform(rect.Center, toCanvas);
        var across = Vector2.TransformNormal(new Vector2(1f, 0f), toCanvas);
        var down = Vector2.TransformNormal(new Vector2(0f, 1f), toCanvas);
        float w = rect.W * across.Length(), h = rect.H * down.Length();
        float rotation = across == Vector2.Zero ? 0f : MathF.Atan2(across.Y, across.X) * 180f / MathF.PI;
        // Text and line widths follow the object's size: the mean of its two scales.
        float size = MathF.Sqrt(MathF.Abs(toCanvas.GetDeterminant()));
        var placed = new RectF(centre.X - w / 2f, centre.Y - h / 2f, w, h).Scaled(k);
        return new UiNode(o, canvas, placed, k * size, alpha, interactable, depth) { BlocksRaycasts = blocks, Rotation = MathF.Abs(rotation) < 1e-4f ? 0f : rotation };
    }

    /// <summary>The screen rectangle of an object laid out this frame.</summary>
    public RectF? RectOf(GameObject o)
    {
        foreach (var n in Nodes())
            if (ReferenceEquals(n.Object, o)) return n.Rect;
        return null;
    }

    /// <summary>
    /// Rectangles of the open dropdown's options, in screen pixels, top to bottom. The list opens below the box, or
    /// above it when it would run past the window's bottom edge (a dropdown at the foot of the menu), and is kept
    /// inside the window when neither side has room.
    /// </summary>
    public RectF OptionRect(Dropdown d, RectF dropdownRect, int i)
    {
        int n = Math.Max(1, d.Options?.Count ?? 1);
        float h = dropdownRect.H, listH = h * n;
        float screenH = engine.Input.ScreenSize.Y;
        float top = dropdownRect.Y + h;
        if (top + listH > screenH)
        {
            top = dropdownRect.Y - listH;
            if (top < 0f) top = Math.Max(0f, screenH - listH);
        }
        return new(dropdownRect.X, top + h * i, dropdownRect.W, h);
    }

    /// <summary>The selectable that a press at this point would reach, or null (nothing, or a blocking picture).</summary>
    public Selectable? HitTest(Vector2 point)
    {
        var list = Nodes();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var n = list[i];
            if (!n.Contains(point)) continue;
            var gr = n.Object.GetComponent<Graphic>();
            if (gr is null || !gr.RaycastTarget || !gr.Enabled || !n.BlocksRaycasts) continue;
            // A panel that is shown but not usable still covers what lies below it.
            if (!n.Interactable) return null;
            // The press goes to the nearest handler at or above the graphic that was hit.
            for (var o = n.Object; o is not null; o = o.Parent)
            {
                var s = o.GetComponent<Selectable>();
                if (s is not null && s.Enabled) return s.Interactable ? s : null;
                if (o.GetComponent<Canvas>() is not null) break;
            }
            return null;
        }
        return null;
    }

    internal void ProcessInput()
    {
        var input = engine.Input;
        var p = input.PointerPosition;
        var list = Nodes();

        // Hover look for buttons.
        var hover = HitTest(p);
        foreach (var n in list)
            if (n.Object.GetComponent<Selectable>() is { } s) s.Hovered = ReferenceEquals(s, hover);

        if (input.PointerDown)
        {
            var open = OpenDropdown;
            if (open is not null && RectOf(open.gameObject) is { } dr)
            {
                for (int i = 0; i < open.Options.Count; i++)
                {
                    if (OptionRect(open, dr, i).Contains(p))
                    {
                        open.Expanded = false;
                        openDropdown = null;
                        open.Value = i;
                        return;
                    }
                }
                open.Expanded = false;
                openDropdown = null;
                if (dr.Contains(p)) return;
            }
            pressed = hover;
            if (pressed is not null)
            {
                Selected = pressed.gameObject;
                pressed.Pressed = true;
                if (pressed is Button b) b.OnPress.Invoke();
                else if (pressed is Slider sl) DragSlider(sl, p);
                else if (pressed is Dropdown dd)
                {
                    dd.Expanded = true;
                    openDropdown = dd;
                }
            }
        }
        else if (input.PointerHeld && pressed is Slider drag && drag.Exists())
        {
            DragSlider(drag, p);
        }

        if (input.PointerUp && pressed is not null)
        {
            var was = pressed;
            pressed = null;
            was.Pressed = false;
            if (was.Exists() && was is Button b)
            {
                b.OnRelease.Invoke();
                if (ReferenceEquals(HitTest(p), b)) b.Click();
            }
            else if (was.Exists() && was is Toggle t && ReferenceEquals(HitTest(p), t)) t.Click();
        }

        Navigate(input);
    }

    void DragSlider(Slider s, Vector2 p)
    {
        if (RectOf(s.gameObject) is not { } r || r.W <= 0) return;
        float t = Math.Clamp((p.X - r.X) / r.W, 0f, 1f);
        s.Value = s.MinValue + t * (s.MaxValue - s.MinValue);
    }

    void Navigate(InputState input)
    {
        var open = OpenDropdown;
        if (open is not null)
        {
            // Keys move through the open option list; Submit closes it.
            if (input.GetKeyDown(Key.Down)) open.Value = Math.Min(open.Options.Count - 1, open.Value + 1);
            if (input.GetKeyDown(Key.Up)) open.Value = Math.Max(0, open.Value - 1);
            if (input.GetButtonDown("Submit") || input.GetButtonDown("Cancel")) { open.Expanded = false; openDropdown = null; }
            return;
        }

        var sel = Selected.Exists() ? Selected.GetComponent<Selectable>() : null;
        if (sel is not null && (!sel.IsActiveAndEnabled || !sel.Interactable || RectOf(sel.gameObject) is null))
        {
            sel = null;
            Selected = null;
        }

        Vector2 dir = Vector2.Zero;
        if (input.GetKeyDown(Key.Up)) dir = new(0, -1);
        else if (input.GetKeyDown(Key.Down)) dir = new(0, 1);
        else if (sel is not null && input.GetKeyDown(Key.Left)) dir = new(-1, 0);
        else if (sel is not null && input.GetKeyDown(Key.Right)) dir = new(1, 0);

        if (dir != Vector2.Zero)
        {
            if (sel is Slider sl && dir.Y == 0)
            {
                sl.Value += dir.X * (sl.MaxValue - sl.MinValue) * 0.1f;
            }
            else
            {
                var next = FindNeighbour(sel, dir);
                if (next is not null) Selected = next.gameObject;
            }
        }

        if (sel is not null && input.GetButtonDown("Submit"))
        {
            if (sel is Button b) b.Click();
            else if (sel is Toggle t) t.Click();
            else if (sel is Dropdown d) { d.Expanded = true; openDropdown = d; }
        }
    }

    /// <summary>The nearest navigable widget in a direction, on the top-most canvas that has any.</summary>
    Selectable? FindNeighbour(Selectable? from, Vector2 dir)
    {
        var list = Nodes();
        int topOrder = int.MinValue;
        foreach (var n in list)
            if (Candidate(n) is not null) topOrder = Math.Max(topOrder, n.Canvas.SortOrder);
        if (topOrder == int.MinValue) return null;

        var origin = from is not null && RectOf(from.gameObject) is { } fr ? fr.Center : (Vector2?)null;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var n in list)
        {
            if (n.Canvas.SortOrder != topOrder) continue;
            var s = Candidate(n);
            if (s is null || ReferenceEquals(s, from)) continue;
            var c = n.Rect.Center;
            float score;
            if (origin is null)
            {
                score = c.Y * 10000f + c.X; // nothing focused yet: start at the top left
            }
            else
            {
                var d = c - origin.Value;
                float along = Vector2.Dot(d, dir);
                if (along <= 1f) continue;
                float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
                score = along + across * 2f;
            }
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    static Selectable? Candidate(in UiNode n)
    {
        if (!n.Interactable || n.Alpha <= 0.01f) return null;
        var s = n.Object.GetComponent<Selectable>();
        return s is { Interactable: true, Navigable: true, Enabled: true } ? s : null;
    }
}
