using System.Numerics;

namespace Brixel.Platform;

public enum MinimapCorner { TopLeft, TopRight, BottomLeft, BottomRight }

/// <summary>How a dot is drawn, so that kinds read apart at a glance and not by colour alone.</summary>
public enum MinimapShape { Dot, Diamond, Square, Cross }

/// <summary>What "up" on the radar is: the camera's view (which the player sees the world by) or the player's heading.</summary>
public enum MinimapHeading { Camera, Player }

/// <summary>
/// The minimap overlay's canvas. The game only switches it (<see cref="Component.Enabled"/>); while it is enabled and
/// the <see cref="MinimapSystem"/>'s object is active, the host draws a round radar in a corner of the screen.
/// </summary>
public sealed class MinimapCanvas : Component
{
    /// <summary>Diameter in reference pixels of a 720-pixel-high screen.</summary>
    public float Size = 190f;
    public MinimapCorner Corner = MinimapCorner.TopRight;
    /// <summary>Gap to the screen edges, reference pixels.</summary>
    public Vector2 Margin = new(24f, 96f);
    public Color Background = new(0.07f, 0.11f, 0.2f, 0.6f);
    public Color RingColor = new(1f, 1f, 1f, 0.85f);
    /// <summary>Drawn among the canvases as one of this order: above the HUD, below the pause and game-over dimming.</summary>
    public int SortOrder = 20;
    /// <summary>The screen size its reference pixels are laid out for; it scales like a canvas that never overflows.</summary>
    public Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>Reference pixels to screen pixels: the smaller of the two axes' ratios, so it fits tall and wide windows.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (!(screen.X > 0f) || !(screen.Y > 0f) || !(ReferenceResolution.X > 0f) || !(ReferenceResolution.Y > 0f)) return 1f;
        return MathF.Min(screen.X / ReferenceResolution.X, screen.Y / ReferenceResolution.Y);
    }

    /// <summary>Where the radar sits on a screen of this size: centre and radius in pixels.</summary>
    public (Vector2 Centre, float Radius) Place(Vector2 screen)
    {
        float k = ScaleFor(screen);
        float r = MathF.Max(8f, Size * 0.5f * k);
        float mx = Margin.X * k + r, my = Margin.Y * k + r;
        float x = Corner is MinimapCorner.TopLeft or MinimapCorner.BottomLeft ? mx : screen.X - mx;
        float y = Corner is MinimapCorner.TopLeft or MinimapCorner.TopRight ? my : screen.Y - my;
        return (new Vector2(x, y), r);
    }
}

/// <summary>Shows its object on the minimap (police cars, obstacles, pickups carry one in their templates).</summary>
public sealed class MinimapMarker : Component, IRegistered
{
    int registrySlot = -1;
    int IRegistered.RegistrySlot { get => registrySlot; set => registrySlot = value; }

    /// <summary>
    /// Another mark stood before this one on its object when it switched on, so it may not be the one that counts.
    /// A mark that was its object's first stays first: components are only ever added after it.
    /// </summary>
    internal bool behindAnother;

    // The radar shows the marks that are switched on, from its own list.
    protected internal override void OnEnable()
    {
        behindAnother = !ReferenceEquals(gameObject.GetComponent<MinimapMarker>(), this);
        Engine?.Ui.Markers.Add(this);
    }

    protected internal override void OnDisable() => Engine?.Ui.Markers.Remove(this);
    protected internal override void OnCloned(CloneMap map) => registrySlot = -1;

    public Color Color = Color.Red;
    /// <summary>Dot size relative to the standard dot.</summary>
    public float Size = 1f;
    /// <summary>Out of range, the dot stays on the radar's rim in its direction instead of vanishing.</summary>
    public bool PinToEdge;
    public MinimapShape Shape;
}

/// <summary>A whole category shown on the minimap by tag, for objects without a marker of their own.</summary>
[Serializable]
public sealed record MinimapTrack(string Tag, Color Color, float Size = 1f, bool PinToEdge = false, MinimapShape Shape = MinimapShape.Dot);

/// <summary>One dot on the radar. <see cref="Position"/> is in radar units: the unit disc, x right, y up (ahead).</summary>
public readonly record struct MinimapBlip(Vector2 Position, Color Color, float Size, bool Pinned, MinimapShape Shape = MinimapShape.Dot);

/// <summary>
/// The minimap's tracking: the object tagged <see cref="PlayerTag"/> sits at the centre; marked and tracked objects
/// within <see cref="Range"/> world units are placed around it. Up on the radar is the main camera's view ahead
/// (so the radar agrees with the picture), or the player's heading.
/// </summary>
public sealed class MinimapSystem : Component
{
    public string PlayerTag = "Player";
    /// <summary>World units from the centre to the rim.</summary>
    public float Range = 80f;
    public List<MinimapTrack> Tracks = new();
    public Color PlayerColor = Color.Rgb(80, 220, 255);
    public MinimapHeading Heading = MinimapHeading.Camera;

    /// <summary>The player's heading on the radar after the last <see cref="Collect"/>: a unit vector, y up (ahead).</summary>
    public Vector2 PlayerDirection { get; private set; } = new(0f, 1f);

    GameObject? lastPlayer;

    /// <summary>The object at the centre, if there is one. Asked every frame, so the last one found is kept while it qualifies.</summary>
    public GameObject? FindPlayer()
    {
        if (lastPlayer.Exists() && lastPlayer.Tag == PlayerTag && lastPlayer.ActiveInHierarchy && lastPlayer.inScene) return lastPlayer;
        return lastPlayer = Engine?.FindWithTag(PlayerTag);
    }

    /// <summary>
    /// Radar position of a world point seen from <paramref name="centre"/> heading along <paramref name="forward"/>
    /// (flattened onto the ground). False when the point is out of range and not pinned; a pinned point out of range
    /// lands on the rim in its direction.
    /// </summary>
    public static bool ToRadar(Vector3 centre, Vector3 forward, Vector3 world, float range, bool pinToEdge,
        out Vector2 radar, out bool pinned)
    {
        pinned = false;
        radar = Vector2.Zero;
        if (!(range > 0f) || !float.IsFinite(range)) return false;
        return new RadarFrame(centre, forward, range).Place(world, pinToEdge, out radar, out pinned);
    }

    /// <summary>The radar's frame for one frame's dots: worked out once, not once per dot.</summary>
    readonly struct RadarFrame
    {
        readonly Vector2 centre, ahead, right;
        readonly float range;

        /// <param name="range">Positive and finite.</param>
        public RadarFrame(Vector3 centre, Vector3 forward, float range)
        {
            this.centre = new Vector2(centre.X, centre.Z);
            this.range = range;
            var f = new Vector2(forward.X, forward.Z);
            ahead = f.LengthSquared() < 1e-10f ? new Vector2(0f, 1f) : Vector2.Normalize(f);
            // In the left-handed frame a heading f = (sin yaw, cos yaw) has its right-hand side at (cos yaw, -sin yaw).
            right = new Vector2(ahead.Y, -ahead.X);
        }

        public bool Place(Vector3 world, bool pinToEdge, out Vector2 radar, out bool pinned)
        {
            pinned = false;
            var d = new Vector2(world.X - centre.X, world.Z - centre.Y);
            radar = new Vector2(Vector2.Dot(d, right), Vector2.Dot(d, ahead)) / range;
            if (!float.IsFinite(radar.X) || !float.IsFinite(radar.Y)) { radar = Vector2.Zero; return false; }
            // Inside the disc there is no root to take; at or past the rim the length decides as it always did.
            if (radar.LengthSquared() <= 1f) return true;
            float len = radar.Length();
            if (len <= 1f) return true;
            if (!pinToEdge) return false;
            radar /= len;
            pinned = true;
            return true;
        }
    }

    /// <summary>Fills <paramref name="into"/> with this frame's dots (the player excluded); false when there is no player.</summary>
    public bool Collect(List<MinimapBlip> into)
    {
        into.Clear();
        var player = FindPlayer();
        var engine = Engine;
        if (player is null || engine is null) return false;
        var centre = player.Position;
        var forward = player.Forward;
        if (Heading == MinimapHeading.Camera)
        {
            // Without a camera the view is the world's own ahead, as a camera that never turns sees it.
            var cam = engine.MainCameraObject;
            forward = cam is not null ? cam.Forward : Vector3.UnitZ;
            if (new Vector2(forward.X, forward.Z).LengthSquared() < 1e-8f && cam is not null) forward = cam.Up;
        }
        // The player's own arrow, in the radar's frame.
        PlayerDirection = ToRadar(centre, forward, centre + player.Forward, 1f, true, out var dir, out _) && dir != Vector2.Zero
            ? Vector2.Normalize(dir) : new Vector2(0f, 1f);
        if (Tracks is { Count: > 0 })
        {
            // Tracking by tag has to look at every object.
            var roots = engine.Roots;
            for (int i = 0; i < roots.Count; i++) Walk(roots[i], player, centre, forward, into);
            return true;
        }
        var marks = engine.Ui.Markers.InSceneOrder();
        if (!(Range > 0f) || !float.IsFinite(Range)) return true; // nothing can be placed
        var frame = new RadarFrame(centre, forward, Range);
        for (int i = 0; i < marks.Count; i++)
        {
            var m = marks[i];
            if (i + 2 < marks.Count) Fetch.Ahead(marks[i + 2]);
            if (i + 1 < marks.Count) Fetch.Ahead(marks[i + 1].gameObjectField);
            var o = m.gameObject;
            // As the walk: the object's first mark counts, the player's own is not shown.
            if (ReferenceEquals(o, player) || m.behindAnother && !ReferenceEquals(o.GetComponent<MinimapMarker>(), m)) continue;
            if (frame.Place(o.Position, m.PinToEdge, out var p, out var pinned))
                into.Add(new MinimapBlip(p, m.Color, m.Size, pinned, m.Shape));
        }
        return true;
    }

    void Walk(GameObject o, GameObject player, Vector3 centre, Vector3 forward, List<MinimapBlip> into)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return;
        if (!ReferenceEquals(o, player))
        {
            var m = o.GetComponent<MinimapMarker>();
            if (m is not null && m.Enabled) Add(o, m.Color, m.Size, m.PinToEdge, m.Shape, centre, forward, into);
            else if (m is null && Tracks is not null)
            {
                for (int t = 0; t < Tracks.Count; t++)
                {
                    var tr = Tracks[t];
                    if (tr is null || tr.Tag != o.Tag) continue;
                    Add(o, tr.Color, tr.Size, tr.PinToEdge, tr.Shape, centre, forward, into);
                    break;
                }
            }
        }
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i], player, centre, forward, into);
    }

    void Add(GameObject o, Color color, float size, bool pin, MinimapShape shape, Vector3 centre, Vector3 forward, List<MinimapBlip> into)
    {
        if (ToRadar(centre, forward, o.Position, Range, pin, out var p, out var pinned))
            into.Add(new MinimapBlip(p, color, size, pinned, shape));
    }
}
