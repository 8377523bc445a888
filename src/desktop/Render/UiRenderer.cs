/*
 * Paints the user interface in two calls a frame: Prepare ages the texture cache and uploads
 * visible images, then Draw walks the laid-out nodes in list order, later ones over earlier ones.
 * DrawNode picks the look of a node from its components and hands shapes to the helpers and
 * strings to the TextRenderer. An expanded dropdown is not listed on the spot: DrawNode stores it
 * in the open fields, and Draw paints its options after everything else. The radar is slotted in
 * between canvases by sort order. Creating, drawing and disposing all need the graphics context.
 */
using System.Numerics;
using Brixel.Platform;
using Raylib_cs;
using EngineColor = Brixel.Platform.Color;
using EngineImage = Brixel.Platform.Image;
using RlColor = Raylib_cs.Color;

namespace Brixel.Desktop;

/// <summary>
/// Draws the laid-out UI in order: images (plain, textured, filled, rounded, icons), texts, the looks of buttons,
/// sliders and dropdowns, canvas-group alpha; an open dropdown's list on top; and the minimap radar.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    readonly TextRenderer text;
    readonly TextureCache textures;
    /// <summary>
    /// Refilled by the minimap system on each radar draw and kept between frames to avoid
    /// allocating.
    /// </summary>
    readonly List<MinimapBlip> blips = new(64);
    /// <summary>
    /// Handed from DrawNode to the end of Draw within one frame. If several dropdowns are expanded,
    /// the last in node order wins.
    /// </summary>
    Dropdown? openList;
    RectF openRect;
    float openAlpha, openScale;

    /// <summary>Set by the host while the keyboard or a pad is driving the menus: the focused widget gets a ring.</summary>
    public bool ShowFocus { get; set; }

    static readonly RlColor Dark = new(20, 24, 38, 230);
    static readonly EngineColor Accent = EngineColor.Rgb(255, 176, 32);

    public UiRenderer(ILog log, string? font = null) : this(log, TextRenderer.Prepare(log, font)) { }

    /// <summary>With the font already rendered on a worker (<see cref="TextRenderer.Prepare"/>).</summary>
    public UiRenderer(ILog log, FontAtlas? font)
    {
        text = new TextRenderer(log, font);
        textures = new TextureCache(log);
    }

    public string FontName => text.FontName;

    /// <summary>Uploads the images' textures before the frame begins, as <see cref="WorldRenderer.Prepare"/> does.</summary>
    public void Prepare(Engine engine)
    {
        // Advances the cache's frame count, by which unused textures are released, so Prepare
        // belongs once in a frame; Draw does not advance it.
        textures.BeginFrame();
        var nodes = engine.Ui.Layout();
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            // Applies the same alpha cut-off as DrawNode, so faded-out nodes cause no uploads. An
            // image missed here is still uploaded by DrawImage when drawn.
            if (n.Alpha > 0.003f && n.Object.GetComponent<EngineImage>() is { Enabled: true, Texture: { } t }) textures.Get(t);
        }
    }

    public void Draw(Engine engine, SceneCollector scene, Vector2 screen)
    {
        // With culling off, shapes show whichever way their corners wind, including flipped ones;
        // it is turned back on at the end.
        Gfx.DisableBackfaceCulling();
        // Clears last frame's choice, or a closed list would go on being drawn.
        openList = null;
        var nodes = engine.Ui.Layout();
        var selected = engine.Ui.Selected;
        // The radar takes its place among the canvases: over the HUD, under the pause and game-over dimming.
        int radarOrder = scene.MinimapCanvas?.SortOrder ?? int.MaxValue;
        // Nothing under an opaque full-screen panel shows (an open list is drawn on top of all, so it keeps all).
        int cover = UiCover.LastCover(nodes, screen);
        // Setting cover to -1 also ends this loop, and drawing then starts from the first node.
        for (int i = 0; i < cover; i++) if (nodes[i].Object.GetComponent<Dropdown>() is { Enabled: true, Expanded: true }) cover = -1;
        // A cover on a canvas above the radar hides it, so the radar counts as drawn and is
        // skipped.
        bool radarDrawn = cover >= 0 && nodes[cover].Canvas.SortOrder > radarOrder;
        for (int i = Math.Max(cover, 0); i < nodes.Count; i++)
        {
            var n = nodes[i];
            // The radar goes in just before the first node whose canvas sorts above its own. With
            // the radar at 5 and canvases at 0, 5 and 10, it lands between the last two.
            if (!radarDrawn && n.Canvas.SortOrder > radarOrder)
            {
                DrawMinimap(scene, screen);
                radarDrawn = true;
            }
            if (n.Rotation == 0f)
            {
                // The clear is offered to the covering node alone. It is the first thing drawn
                // here, so it wipes nothing from this pass.
                DrawNode(n, selected, asClear: i == cover);
                continue;
            }
            // A turned object: every shape of it goes through the turn about its centre.
            var c = n.Rect.Center;
            // Transforms apply to a point in reverse order of the calls: the centre moves to the
            // origin, the turn happens there, and the point moves back. The pop keeps the turn
            // from reaching later nodes.
            Gfx.PushMatrix();
            Gfx.Translatef(c.X, c.Y, 0f);
            Gfx.Rotatef(n.Rotation, 0f, 0f, 1f);
            Gfx.Translatef(-c.X, -c.Y, 0f);
            DrawNode(n, selected);
            Gfx.PopMatrix();
        }
        // Reached with the radar undrawn when no node sorts above it, or when there is no minimap
        // canvas; DrawMinimap then returns at once.
        if (!radarDrawn) DrawMinimap(scene, screen);
        if (openList is not null) DrawOptions(engine.Ui, openList, openRect, openScale, openAlpha);
        Gfx.EnableBackfaceCulling();
    }

    /// <summary>
    /// Works in layers: the tint from the control's state, then the control or image, then its
    /// text, then the focus ring on top.
    /// </summary>
    void DrawNode(in UiNode n, GameObject? selected, bool asClear = false)
    {
        // At 0.003 the alpha is below one step of 255, so nothing would show.
        if (n.Alpha <= 0.003f) return;
        var o = n.Object;
        var rect = n.Rect;
        var image = o.GetComponent<EngineImage>();
        var selectable = o.GetComponent<Selectable>();
        var tint = EngineColor.White;
        if (selectable is Button b && b.Enabled)
        {
            // The first state that holds wins: disabled, pressed, hovered or focused, normal. The
            // node's own Interactable flag can disable the button as well.
            tint = !b.Interactable || !n.Interactable ? b.DisabledColor
                : b.Pressed ? b.PressedColor
                : b.Hovered || (ShowFocus && ReferenceEquals(selected, o)) ? b.HighlightedColor
                : b.NormalColor;
        }
        else if (selectable is Toggle tg && tg.Enabled)
        {
            tint = !tg.Interactable || !n.Interactable ? tg.DisabledColor
                : tg.Hovered || (ShowFocus && ReferenceEquals(selected, o)) ? tg.HighlightedColor
                : EngineColor.White;
        }

        switch (selectable)
        {
            // The guards matter: a slider or dropdown whose component is disabled falls to the
            // default case and shows just its image.
            case Slider s when s.Enabled:
                DrawSlider(s, image, rect, n.Alpha, n.Scale);
                break;
            case Dropdown d when d.Enabled:
                DrawDropdown(d, image, rect, n.Alpha, n.Scale);
                // The rectangle, alpha and scale are kept because the node is out of reach when
                // the list is drawn. The null check here is what lets DrawOptions read Options
                // freely.
                if (d.Expanded && d.Interactable && d.Options is not null) { openList = d; openRect = rect; openAlpha = n.Alpha; openScale = n.Scale; }
                break;
            default:
                if (image is null || !image.Enabled) break;
                // The panel that hides everything under it fills the screen with its one opaque colour: a clear
                // sets the same pixels (and samples) without blending a quad over the whole screen.
                var color = Colors.Mul(image.Color, tint);
                // The clear is used only if the colour is still fully opaque after tint and node
                // alpha; otherwise the panel is drawn normally and blends.
                if (asClear && Colors.Rl(color, n.Alpha) is { A: 255 } solid)
                {
                    // Shapes are queued while a clear acts at once, so the queue is flushed first;
                    // otherwise earlier shapes would appear over the clear.
                    Gfx.DrawRenderBatchActive();
                    Gfx.ClearBackground(solid);
                }
                else DrawImage(image, rect, color, n.Alpha);
                break;
        }

        // The characters, not Value: a number set on the text is drawn without being made a string.
        if (o.GetComponent<Text>() is { Enabled: true, Chars.Length: > 0 } t)
        {
            // Labels of buttons and toggles follow the control's tint, so they dim or light up
            // with it.
            var c = Colors.Mul(t.Color, selectable is Button or Toggle ? tint : EngineColor.White);
            // The outline fades with both the node and the text colour: at node alpha 0.5 and an
            // opaque text its alpha is 110.
            text.Draw(t.Chars, rect, t.FontSize * n.Scale, t.Align, Colors.Rl(c, n.Alpha), t.Outline,
                new RlColor((byte)15, (byte)18, (byte)30, (byte)(220 * n.Alpha * t.Color.A)));
        }

        if (ShowFocus && selectable is not null && selectable.Interactable && ReferenceEquals(selected, o))
        {
            var r = Grow(rect, 4f * n.Scale);
            float round = image?.Roundness ?? 0.3f;
            Gfx.DrawRectangleRoundedLinesEx(Rl(r), MathF.Max(round, 0.2f), 8, MathF.Max(2f, 3f * n.Scale), new RlColor((byte)255, (byte)255, (byte)255, (byte)(230 * n.Alpha)));
        }
    }

    static Rectangle Rl(RectF r) => new(r.X, r.Y, r.W, r.H);
    /// <summary>
    /// Keeps the centre and moves every edge out by d; a negative d shrinks the rectangle, as
    /// DrawOptions does for its highlight.
    /// </summary>
    static RectF Grow(RectF r, float d) => new(r.X - d, r.Y - d, r.W + 2 * d, r.H + 2 * d);

    /// <summary>
    /// Tries a texture, then an icon, then a plain or partly filled rectangle. A texture that
    /// cannot be uploaded falls through to the later choices, so the image still leaves something
    /// on screen.
    /// </summary>
    void DrawImage(EngineImage img, RectF rect, EngineColor color, float alpha)
    {
        if (rect.W <= 0 || rect.H <= 0) return;
        var c = Colors.Rl(color, alpha);
        if (c.A == 0) return;
        if (img.Texture is { } tex && textures.Get(tex) is { } gpu)
        {
            // Rows of an engine texture run bottom-up; the screen's top-down.
            var src = new Rectangle(0, 0, gpu.Width, -gpu.Height);
            if (img.Filled) DrawFilledTexture(gpu, img, rect, c);
            else Gfx.DrawTexturePro(gpu, src, Rl(rect), Vector2.Zero, 0f, c);
            return;
        }
        if (img.Icon != Icon.None)
        {
            Icons.Draw(img.Icon, rect, c);
            return;
        }
        if (img.Filled) DrawFill(img, rect, c);
        else DrawRect(rect, img.Roundness, c);
    }

    static void DrawRect(RectF r, float roundness, RlColor c)
    {
        if (roundness > 0.001f) Gfx.DrawRectangleRounded(Rl(r), Math.Clamp(roundness, 0f, 1f), 10, c);
        else Gfx.DrawRectangleRec(Rl(r), c);
    }

    static void DrawFill(EngineImage img, RectF r, RlColor c)
    {
        float f = img.FillAmount;
        if (f <= 0f) return;
        switch (img.FillMethod)
        {
            case FillMethod.Horizontal:
                // Grows from the left edge. The rounding is applied to the shortened bar, so its
                // moving end is rounded as well.
                DrawRect(new RectF(r.X, r.Y, r.W * f, r.H), img.Roundness, c);
                break;
            case FillMethod.Vertical:
                // Grows from the bottom, since y runs down: at height 100 and 0.3 filled, the bar
                // starts 70 down and is 30 high.
                DrawRect(new RectF(r.X, r.Y + r.H * (1f - f), r.W, r.H * f), img.Roundness, c);
                break;
            default:
                // Clockwise from the top, like a timer's hand; a round image fills as a disc, others to their corners.
                var centre = r.Center;
                if (img.Roundness >= 0.5f)
                {
                    // Angles start at the right and run clockwise on screen, so -90 is the top. A
                    // quarter fill runs from -90 to 0, the upper right.
                    Gfx.DrawCircleSector(centre, MathF.Min(r.W, r.H) * 0.5f, -90f, -90f + 360f * f, 48, c);
                    break;
                }
                // Half the diagonal plus one reaches past the corners, and the scissor cuts the
                // disc back to the rectangle. A 60 by 80 image gives 51.
                float radius = MathF.Sqrt(r.W * r.W + r.H * r.H) * 0.5f + 1f;
                Gfx.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.W), (int)MathF.Ceiling(r.H));
                Gfx.DrawCircleSector(centre, radius, -90f, -90f + 360f * f, 48, c);
                Gfx.EndScissorMode();
                break;
        }
    }

    static void DrawFilledTexture(Texture2D gpu, EngineImage img, RectF r, RlColor c)
    {
        float f = img.FillAmount;
        if (f <= 0f) return;
        switch (img.FillMethod)
        {
            case FillMethod.Vertical:
                // Source and target are cut by the same fraction, so the picture is revealed
                // rather than squashed. Row 0 is the picture's bottom, so the lower part appears
                // first.
                Gfx.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, -gpu.Height * f),
                    new Rectangle(r.X, r.Y + r.H * (1 - f), r.W, r.H * f), Vector2.Zero, 0f, c);
                break;
            case FillMethod.Horizontal:
                // Shows the left part of the picture at its normal scale.
                Gfx.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width * f, -gpu.Height),
                    new Rectangle(r.X, r.Y, r.W * f, r.H), Vector2.Zero, 0f, c);
                break;
            default:
                Gfx.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, -gpu.Height), Rl(r), Vector2.Zero, 0f, c);
                break;
        }
    }

    /// <summary>
    /// Sizes follow the height within scaled limits. At height 40 and scale 1 the track is 14 high
    /// and the knob's radius is 18.
    /// </summary>
    void DrawSlider(Slider s, EngineImage? image, RectF r, float alpha, float scale)
    {
        float t = Math.Clamp(s.Normalized, 0f, 1f);
        float trackH = MathF.Max(6f * scale, MathF.Min(r.H * 0.35f, 16f * scale));
        var track = new RectF(r.X, r.Center.Y - trackH / 2, r.W, trackH);
        var trackColor = image is { Enabled: true } ? Colors.Rl(image.Color, alpha) : new RlColor((byte)20, (byte)24, (byte)38, (byte)(150 * alpha));
        // Dims the filled part and the knob when the slider cannot be used; the track keeps its
        // colour.
        float dim = s.Interactable ? 1f : 0.5f;
        DrawRect(track, 1f, trackColor);
        DrawRect(new RectF(track.X, track.Y, track.W * t, track.H), 1f, Colors.Rl(Accent, alpha * dim));
        float knob = MathF.Max(trackH * 1.1f, MathF.Min(r.H * 0.5f, 18f * scale));
        // The knob is centred on the end of the filled part, so at 0 and 1 it reaches past the
        // track by its radius.
        var c = new Vector2(track.X + track.W * t, track.Y + track.H / 2);
        Gfx.DrawCircleV(c + new Vector2(0, 2 * scale), knob, new RlColor((byte)0, (byte)0, (byte)0, (byte)(60 * alpha)));
        Gfx.DrawCircleV(c, knob, new RlColor((byte)255, (byte)255, (byte)255, (byte)(255 * alpha * dim)));
        Gfx.DrawCircleV(c, knob * 0.45f, Colors.Rl(Accent, alpha * dim));
    }

    /// <summary>
    /// Draws the closed box with its caption and arrow; the options are left to DrawOptions.
    /// Without an enabled image the box is white.
    /// </summary>
    void DrawDropdown(Dropdown d, EngineImage? image, RectF r, float alpha, float scale)
    {
        var bg = image is { Enabled: true } ? Colors.Mul(image.Color, d.Hovered ? new EngineColor(0.93f, 0.93f, 0.93f) : EngineColor.White) : EngineColor.White;
        DrawRect(r, image?.Roundness ?? 0.3f, Colors.Rl(bg, alpha));
        float pad = 14f * scale;
        float arrow = MathF.Min(r.H * 0.5f, 26f * scale);
        // Leaves room for padding on both sides and the arrow: a box 300 by 40 at scale 1 gives
        // the caption 300 - 28 - 20 = 252.
        var textRect = new RectF(r.X + pad, r.Y, r.W - pad * 2 - arrow, r.H);
        // Dark ink on a light box, white ink on a dark one, so the caption always reads.
        float light = 0.299f * bg.R + 0.587f * bg.G + 0.114f * bg.B;
        // The weighted brightness runs from 0 for black to 1 for white. The orange accent comes to
        // about 0.72 and would get dark ink.
        var ink = light > 0.55f
            ? new RlColor(Dark.R, Dark.G, Dark.B, (byte)(Dark.A * alpha))
            : new RlColor((byte)255, (byte)255, (byte)255, (byte)(255 * alpha));
        text.Draw(d.Options is null ? "" : d.Caption, textRect, MathF.Min(r.H * 0.5f, 26f * scale), TextAlign.Left, ink, false, default);
        var ar = new RectF(r.X + r.W - pad - arrow, r.Center.Y - arrow / 2, arrow, arrow);
        Icons.Chevron(ar, up: d.Expanded, ink);
    }

    /// <summary>
    /// Takes each row's place from the UI system's OptionRect instead of working it out here. The
    /// caller has made sure Options is not null.
    /// </summary>
    void DrawOptions(UiSystem ui, Dropdown d, RectF r, float scale, float alpha)
    {
        int n = d.Options.Count;
        if (n == 0) return;
        var first = ui.OptionRect(d, r, 0);
        var last = ui.OptionRect(d, r, n - 1);
        // The backdrop spans from the top of the first row to the bottom of the last, which relies
        // on rows running downwards.
        var all = new RectF(first.X, first.Y, first.W, last.Y + last.H - first.Y);
        Gfx.DrawRectangleRounded(Rl(Grow(all, 2f)), 0.08f, 6, new RlColor((byte)0, (byte)0, (byte)0, (byte)(90 * alpha)));
        Gfx.DrawRectangleRounded(Rl(all), 0.08f, 6, new RlColor((byte)255, (byte)255, (byte)255, (byte)(250 * alpha)));
        var ink = new RlColor(Dark.R, Dark.G, Dark.B, (byte)(Dark.A * alpha));
        float pad = 14f * scale;
        for (int i = 0; i < n; i++)
        {
            var o = ui.OptionRect(d, r, i);
            // Marks the current choice, drawn a little smaller than its row so that a margin stays
            // around it.
            if (i == d.Value) DrawRect(Grow(o, -3f * scale), 0.3f, Colors.Rl(Accent, alpha));
            text.Draw(d.Options[i] ?? "", new RectF(o.X + pad, o.Y, o.W - 2 * pad, o.H), MathF.Min(o.H * 0.5f, 26f * scale), TextAlign.Left, ink, false, default);
        }
    }

    /// <summary>
    /// Draws from back to front: disc, guide lines, blips, player arrow, rim. Nothing appears if
    /// the canvas or system is missing or inactive, or if Collect returns false.
    /// </summary>
    void DrawMinimap(SceneCollector scene, Vector2 screen)
    {
        var canvas = scene.MinimapCanvas;
        var system = scene.MinimapSystem;
        if (canvas is null || system is null || !canvas.IsActiveAndEnabled || !system.IsActiveAndEnabled) return;
        if (!system.Collect(blips)) return;
        var (centre, radius) = canvas.Place(screen);
        Gfx.DrawCircleV(centre + new Vector2(0, radius * 0.04f), radius * 1.03f, new RlColor((byte)0, (byte)0, (byte)0, (byte)60));
        Gfx.DrawCircleV(centre, radius, Colors.Rl(canvas.Background));
        var faint = new RlColor((byte)255, (byte)255, (byte)255, (byte)40);
        Gfx.DrawRing(centre, radius * 0.5f - 1f, radius * 0.5f, 0, 360, 48, faint);
        Gfx.DrawLineEx(centre - new Vector2(radius, 0), centre + new Vector2(radius, 0), 1f, faint);
        Gfx.DrawLineEx(centre - new Vector2(0, radius), centre + new Vector2(0, radius), 1f, faint);
        // Both the basic marker size and the inset from the rim. At radius 100 it is 5.5, so a
        // blip at distance 1 has its centre 94.5 out.
        float dot = MathF.Max(3f, radius * 0.055f);
        for (int i = 0; i < blips.Count; i++)
        {
            var b = blips[i];
            // Radar y points ahead (up the screen).
            var p = centre + new Vector2(b.Position.X, -b.Position.Y) * (radius - dot);
            // Limits the marker to between 0.3 and 3 times the basic size, so extreme values
            // neither vanish nor swamp the radar.
            float s = dot * Math.Clamp(b.Size, 0.3f, 3f);
            DrawBlip(b.Shape, p, s, Colors.Rl(b.Color));
            if (b.Pinned) Gfx.DrawRing(p, s + 1.5f, s + 3f, 0, 360, 16, Colors.Rl(b.Color, 0.7f));
        }
        // The player: an arrow along its heading (up is the camera's view ahead).
        float a = radius * 0.13f;
        var pc = Colors.Rl(system.PlayerColor);
        var fwd = new Vector2(system.PlayerDirection.X, -system.PlayerDirection.Y);
        // The heading turned a quarter: facing up, (0,-1), gives (1,0), to the right. At radius
        // 100 the arrow's tip is 15.6 ahead, and its back corners are 13 behind and 10.4 to each
        // side.
        var side = new Vector2(-fwd.Y, fwd.X);
        Gfx.DrawTriangle(centre + fwd * a * 1.2f, centre - fwd * a - side * a * 0.8f, centre - fwd * a + side * a * 0.8f, pc);
        // Drawn last so that the rim covers markers that reach over the edge.
        Gfx.DrawRing(centre, radius - MathF.Max(2f, radius * 0.03f), radius, 0, 360, 64, Colors.Rl(canvas.RingColor));
    }

    /// <summary>
    /// Draws each shape twice, first 1.5 larger in translucent black, so that it stands out from
    /// the background.
    /// </summary>
    static void DrawBlip(MinimapShape shape, Vector2 p, float s, RlColor c)
    {
        var shadow = new RlColor((byte)0, (byte)0, (byte)0, (byte)120);
        switch (shape)
        {
            case MinimapShape.Diamond:
                // Four sides without rotation put the corners on the axes, which makes a diamond.
                // The factor 1.45 gives it an area of about 4.2 s², close to the square's 4 s².
                Gfx.DrawPoly(p, 4, s * 1.45f + 1.5f, 0f, shadow);
                Gfx.DrawPoly(p, 4, s * 1.45f, 0f, c);
                break;
            case MinimapShape.Square:
                Gfx.DrawRectangleRec(new Rectangle(p.X - s - 1.5f, p.Y - s - 1.5f, 2 * s + 3f, 2 * s + 3f), shadow);
                Gfx.DrawRectangleRec(new Rectangle(p.X - s, p.Y - s, 2 * s, 2 * s), c);
                break;
            case MinimapShape.Cross:
            {
                float w = s * 0.75f, l = s * 1.35f;
                // Both shadow bars come before both coloured ones; otherwise the second shadow
                // would darken the first arm where they cross.
                Gfx.DrawRectangleRec(new Rectangle(p.X - l - 1.5f, p.Y - w - 1.5f, 2 * l + 3f, 2 * w + 3f), shadow);
                Gfx.DrawRectangleRec(new Rectangle(p.X - w - 1.5f, p.Y - l - 1.5f, 2 * w + 3f, 2 * l + 3f), shadow);
                Gfx.DrawRectangleRec(new Rectangle(p.X - l, p.Y - w, 2 * l, 2 * w), c);
                Gfx.DrawRectangleRec(new Rectangle(p.X - w, p.Y - l, 2 * w, 2 * l), c);
                break;
            }
            default:
                Gfx.DrawCircleV(p, s + 1.5f, shadow);
                Gfx.DrawCircleV(p, s, c);
                break;
        }
    }

    /// <summary>
    /// Frees the font and all cached textures, so it must run while the window is still open.
    /// </summary>
    public void Dispose()
    {
        text.Dispose();
        textures.Dispose();
    }
}
