using System.Numerics;
using Brixel.Platform;

namespace Brixel.Desktop;

/// <summary>A renderer to draw this frame, with its world matrix (engine frame) and a bounding sphere.</summary>
public readonly record struct RenderItem(MeshRenderer Renderer, Matrix4x4 World, Vector3 Centre, float Radius, float Depth);

/// <summary>A blob shadow: a flat quad on the ground under an object, corners in the engine frame.</summary>
public readonly record struct ShadowItem(Vector3 A, Vector3 B, Vector3 C, Vector3 D, Vector3 Centre, float Radius);

/// <summary>
/// One walk over the scene per frame that gathers what the host draws and plays: visible renderers (opaque and
/// see-through apart), blob shadows, particle systems, audio sources, the minimap overlay. Active objects only;
/// lists are kept between frames, so a steady scene allocates nothing.
/// </summary>
public sealed class SceneCollector
{
    public readonly List<RenderItem> Opaque = new(256);
    public readonly List<RenderItem> Transparent = new(64);
    public readonly List<ShadowItem> Shadows = new(64);
    /// <summary>Particle systems with live particles, wherever they are.</summary>
    public readonly List<ParticleSystem> Particles = new(32);
    /// <summary>Those of <see cref="Particles"/> whose particles the view may hold: the ones to draw.</summary>
    public readonly List<ParticleSystem> SeenParticles = new(32);
    public readonly List<AudioSource> AudioSources = new(32);
    public MinimapCanvas? MinimapCanvas;
    public MinimapSystem? MinimapSystem;
    public int Culled;

    /// <summary>Shadows sit this far above the lowest point of their object, clear of the ground it stands on.</summary>
    public const float ShadowLift = 0.03f;

    ViewVolume view;
    bool cull;
    int frame;

    /// <summary>
    /// How far the drawn parts of a root's subtree reached from its position when last measured, so a subtree out of
    /// view is passed over without building its matrices. Measured whenever the root is seen, and every
    /// <see cref="RemeasureFrames"/> frames at the latest, so a subtree that changed shape out of view is caught up.
    /// </summary>
    sealed class Reach
    {
        /// <summary>Its root's place in the root list when last met.</summary>
        public int Place = -1;
        public float Radius;
        public int Measured;
        public bool Ever;
        /// <summary>Renderers it held, and whether it held anything gathered out of view too (sounds, particles, the minimap).</summary>
        public int Renderers;
        public bool Extras;
        /// <summary>
        /// What of that it held, in the order of a walk, as of the root's <see cref="GameObject.BranchVersion"/>
        /// <see cref="Version"/>: while the branch keeps that version, a walk of it out of view meets just these.
        /// </summary>
        public List<Component>? Gathered;
        public int Version;
        public bool GatheredKnown;
    }

    readonly Dictionary<GameObject, Reach> reach = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The root list as last walked, with each root's reach. Roots only leave the list or join it at the end, so
    /// this frame's roots are found in it in order, one step at a time, and the dictionary is only asked about
    /// newcomers.
    /// </summary>
    GameObject?[] lastRoots = [], nextRoots = [];
    Reach?[] lastReach = [], nextReach = [];
    int lastCount;
    readonly List<GameObject> gone = new();
    /// <summary>A subtree moving inside itself (wheels, a drifting body) stays within this margin of its last measure.</summary>
    const float ReachPad = 1.25f, ReachSlack = 1f;
    const int RemeasureFrames = 30;

    // Scratch of the walk in progress.
    bool culledBranch;
    Vector3 rootPosition;
    float measuredReach;
    int measuredRenderers;
    bool measuredExtras;
    /// <summary>What the walk of the branch in progress gathers, kept with its reach when there is any (most have none).</summary>
    readonly List<Component> gathered = new();
    bool gathering;

    public void Collect(Engine engine, in ViewVolume? viewVolume)
    {
        Opaque.Clear();
        Transparent.Clear();
        Shadows.Clear();
        Particles.Clear();
        SeenParticles.Clear();
        AudioSources.Clear();
        MinimapCanvas = null;
        MinimapSystem = null;
        Culled = 0;
        cull = viewVolume.HasValue;
        if (cull) view = viewVolume!.Value;
        frame++;
        var roots = engine.Roots;
        if (nextRoots.Length < roots.Count)
        {
            int size = Math.Max(roots.Count, nextRoots.Length * 2);
            Array.Resize(ref nextRoots, size);
            Array.Resize(ref nextReach, size);
        }
        int last = 0;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (i + 2 < roots.Count) Fetch.Ahead(roots[i + 2]);
            if (last + 2 < lastCount) Fetch.Ahead(lastReach[last + 2]);
            Reach? known = null;
            if (cull)
            {
                // Where the walk of the last frame stood in its list: step over roots that have left since.
                while (last < lastCount && lastRoots[last] is { } gone && (gone.IsDestroyed || gone.Parent is not null)) last++;
                if (last < lastCount && ReferenceEquals(lastRoots[last], r)) known = lastReach[last++];
                known ??= Known(r, ref last);
                known.Place = i;
                nextRoots[i] = r;
                nextReach[i] = known;
            }
            if (r.IsDestroyed || !r.ActiveSelf) continue;
            // A root's place is its own; its matrix is only built for a walk of its subtree.
            rootPosition = r.LocalPosition;
            culledBranch = false;
            if (cull)
            {
                // Staggered by position in the list, so the re-measuring is spread over the frames.
                bool due = !known!.Ever || frame - known.Measured >= RemeasureFrames + (i & 7);
                culledBranch = !due && !view.Sees(rootPosition, known.Radius * ReachPad + ReachSlack);
            }
            if (culledBranch)
            {
                // The shadow lies under the subtree, inside its reach: one out of view is not worked out at all.
                if (known!.GatheredKnown && known.Version == r.BranchVersion)
                {
                    // Unchanged since it was walked: not walked again, and with nothing to gather not looked at at all.
                    Culled += known.Renderers;
                    if (known.Extras) GatherKnown(known.Gathered!);
                }
                else
                {
                    int version = r.BranchVersion;
                    BeginGathering();
                    WalkCulled(r);
                    EndGathering(known, version);
                    known.Extras = gathered.Count > 0;
                }
                continue;
            }
            var world = r.LocalToWorld;
            measuredReach = 0f;
            measuredRenderers = 0;
            measuredExtras = false;
            int branchVersion = r.BranchVersion;
            if (known is not null) BeginGathering();
            // The shadow's extent is gathered by the same walk that gathers the renderers, from the same matrices.
            shadowing = WantsShadow(r) && BeginShadow(world);
            Walk(r, world);
            if (known is not null)
            {
                EndGathering(known, branchVersion);
                known.Radius = measuredReach;
                known.Measured = frame;
                known.Ever = true;
                known.Renderers = measuredRenderers;
                known.Extras = measuredExtras;
            }
            if (shadowing) EndShadow(world);
            shadowing = false;
        }
        if (cull)
        {
            (lastRoots, nextRoots) = (nextRoots, lastRoots);
            (lastReach, nextReach) = (nextReach, lastReach);
            // Only the roots of this frame are held on to.
            Array.Clear(nextRoots, 0, lastCount);
            Array.Clear(nextReach, 0, lastCount);
            lastCount = roots.Count;
        }
        else lastCount = 0;
        if ((frame & 255) == 0) ForgetGoneRoots();
        GatherSeenParticles();
    }

    /// <summary>A root not where the last frame's list had it next: joined since, or met again further on.</summary>
    Reach Known(GameObject r, ref int last)
    {
        if (!reach.TryGetValue(r, out var known)) return reach[r] = new Reach();
        // Met again further on: those stepped over are looked up in turn.
        if (known.Place >= last && known.Place < lastCount && ReferenceEquals(lastRoots[known.Place], r)) last = known.Place + 1;
        return known;
    }

    /// <summary>Particles fly off their systems' objects: a system is drawn when its particles' own bounds may be seen.</summary>
    void GatherSeenParticles()
    {
        for (int i = 0; i < Particles.Count; i++)
        {
            var ps = Particles[i];
            if (i + 2 < Particles.Count) Fetch.Ahead(Particles[i + 2]);
            if (!cull || ps.Bounds(out var centre, out float radius) && view.Sees(centre, radius)) SeenParticles.Add(ps);
        }
    }

    void ForgetGoneRoots()
    {
        gone.Clear();
        foreach (var r in reach.Keys)
            if (r.IsDestroyed) gone.Add(r);
        foreach (var r in gone) reach.Remove(r);
    }

    /// <summary>
    /// A subtree out of view by its last measure: renderers count as culled without a matrix each; what is gathered
    /// for sound, particles and the minimap is gathered all the same.
    /// </summary>
    void WalkCulled(GameObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case MeshRenderer mr: if (mr.SharedMaterials is { Length: > 0 } m && m[0] is not null) Culled++; break;
                case ParticleSystem or AudioSource or Brixel.Platform.MinimapCanvas or Brixel.Platform.MinimapSystem: Gather(c); break;
            }
        }
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var k = ch[i];
            if (k.IsDestroyed || !k.ActiveSelf) continue;
            WalkCulled(k);
        }
    }

    void Walk(GameObject o, in Matrix4x4 world)
    {
        if (culledBranch)
        {
            WalkCulled(o);
            return;
        }
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case MeshRenderer mr:
                    if (shadowing) Extent(mr, world);
                    AddRenderer(mr, world);
                    break;
                case ParticleSystem or AudioSource or Brixel.Platform.MinimapCanvas or Brixel.Platform.MinimapSystem:
                    measuredExtras = true;
                    Gather(c);
                    break;
            }
        }
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var k = ch[i];
            if (k.IsDestroyed || !k.ActiveSelf) continue;
            // Children's matrices from the parent's, instead of walking the chain again for each.
            Walk(k, Local(k) * world);
        }
    }

    /// <summary>What is gathered wherever it is: sounds, particles, the minimap. Kept for the branch's next walk out of view.</summary>
    void Gather(Component c)
    {
        if (gathering) gathered.Add(c);
        switch (c)
        {
            case ParticleSystem ps: if (ps.ParticleCount > 0) Particles.Add(ps); break;
            case AudioSource a: AudioSources.Add(a); break;
            case MinimapCanvas mc: MinimapCanvas ??= mc; break;
            case MinimapSystem ms: MinimapSystem ??= ms; break;
        }
    }

    void BeginGathering()
    {
        gathered.Clear();
        gathering = true;
    }

    void EndGathering(Reach known, int version)
    {
        gathering = false;
        known.Version = version;
        known.GatheredKnown = true;
        if (gathered.Count == 0) known.Gathered?.Clear();
        else
        {
            known.Gathered ??= new List<Component>(gathered.Count);
            known.Gathered.Clear();
            known.Gathered.AddRange(gathered);
        }
    }

    /// <summary>A branch out of view that has not changed since it was walked: what that walk gathered, without the walk.</summary>
    void GatherKnown(List<Component> list)
    {
        // Asked for all at once, they load side by side.
        for (int i = 0; i < list.Count; i++) Fetch.Ahead(list[i]);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // The branch's version covers its shape and its flags; only a shut-down engine is left to ask about.
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case ParticleSystem ps: if (ps.ParticleCount > 0) Particles.Add(ps); break;
                case AudioSource a: AudioSources.Add(a); break;
                case MinimapCanvas mc: MinimapCanvas ??= mc; break;
                case MinimapSystem ms: MinimapSystem ??= ms; break;
            }
        }
    }

    /// <summary>
    /// The child's matrix relative to its parent: scale × rotation × translation, written out (the same numbers as
    /// multiplying the three, without two of the products).
    /// </summary>
    static Matrix4x4 Local(GameObject k)
    {
        var s = k.LocalScale;
        var m = Matrix4x4.CreateFromQuaternion(k.LocalRotation);
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.Translation = k.LocalPosition;
        return m;
    }

    void AddRenderer(MeshRenderer mr, in Matrix4x4 w)
    {
        var mats = mr.SharedMaterials;
        if (mats.Length == 0 || mats[0] is null) return;
        measuredRenderers++;
        var centre = w.Translation;
        float radius = BoundingRadius(w);
        measuredReach = MathF.Max(measuredReach, Vector3.Distance(centre, rootPosition) + radius);
        if (cull && !view.Sees(centre, radius)) { Culled++; return; }
        float depth = cull ? view.Distance(centre) : 0f;
        var item = new RenderItem(mr, w, centre, radius, depth);
        if (mats[0].Color.A < 0.999f) Transparent.Add(item); else Opaque.Add(item);
    }

    /// <summary>Radius of the sphere round a unit primitive under this matrix.</summary>
    public static float BoundingRadius(in Matrix4x4 w)
    {
        float a = new Vector3(w.M11, w.M12, w.M13).LengthSquared();
        float b = new Vector3(w.M21, w.M22, w.M23).LengthSquared();
        float c = new Vector3(w.M31, w.M32, w.M33).LengthSquared();
        return 0.5f * MathF.Sqrt(a + b + c);
    }

    /// <summary>Far first, so see-through things blend over what lies behind them.</summary>
    public void SortTransparent() =>
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Transparent).Sort(static (x, y) => y.Depth.CompareTo(x.Depth));

    static bool WantsShadow(GameObject root) =>
        root.Tag == "Player" || root.GetComponent<Collider>() is { } col && col.Enabled;

    // Scratch for the shadow of the root being walked.
    bool shadowing;
    Matrix4x4 rootInverse;
    Vector3 lo, hi;
    float bottom;
    bool any;

    bool BeginShadow(in Matrix4x4 rootWorld)
    {
        if (!Matrix4x4.Invert(rootWorld, out rootInverse)) return false;
        any = false;
        lo = new Vector3(float.MaxValue);
        hi = new Vector3(float.MinValue);
        bottom = float.MaxValue;
        return true;
    }

    void EndShadow(in Matrix4x4 rootWorld)
    {
        if (!any) return;
        // A little larger than the object, like the soft shadow of a sun high overhead.
        var pad = (hi - lo) * 0.16f + new Vector3(0.2f);
        lo -= pad;
        hi += pad;
        float y = bottom + ShadowLift;
        var a = Ground(rootWorld, lo.X, lo.Z, y);
        var b = Ground(rootWorld, hi.X, lo.Z, y);
        var c = Ground(rootWorld, hi.X, hi.Z, y);
        var d = Ground(rootWorld, lo.X, hi.Z, y);
        var centre = (a + c) * 0.5f;
        float radius = Vector3.Distance(a, c) * 0.5f;
        if (cull && !view.Sees(centre, radius)) return;
        Shadows.Add(new ShadowItem(a, b, c, d, centre, radius));
    }

    static Vector3 Ground(in Matrix4x4 rootWorld, float x, float z, float y)
    {
        var p = Vector3.Transform(new Vector3(x, 0f, z), rootWorld);
        return new Vector3(p.X, y, p.Z);
    }

    /// <summary>Widens the shadow by one renderer of the root's subtree. The ground and other flat pieces cast nothing.</summary>
    void Extent(MeshRenderer mr, in Matrix4x4 world)
    {
        if (!mr.CastsShadow || mr.Mesh == PrimitiveMesh.Plane) return;
        any = true;
        var rel = world * rootInverse;
        var c = rel.Translation;
        var e = HalfExtent(rel);
        lo = Vector3.Min(lo, c - e);
        hi = Vector3.Max(hi, c + e);
        bottom = MathF.Min(bottom, world.M42 - HalfExtent(world).Y);
    }

    /// <summary>Half-size of the axis-aligned box round a unit cube under this matrix.</summary>
    public static Vector3 HalfExtent(in Matrix4x4 m) => 0.5f * new Vector3(
        MathF.Abs(m.M11) + MathF.Abs(m.M21) + MathF.Abs(m.M31),
        MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32),
        MathF.Abs(m.M13) + MathF.Abs(m.M23) + MathF.Abs(m.M33));
}
