using System.Numerics;

namespace Brixel.Platform;

public enum AnimatedProperty { LocalPosition, LocalEuler, LocalScale, CanvasAlpha }

/// <summary>One animated property of one object below the animated root, as linear keyframes.</summary>
public sealed class AnimationTrack
{
    /// <summary>Path below the animated object, "" for the object itself.</summary>
    public string Path = "";
    public AnimatedProperty Property;
    public (float Time, Vector3 Value)[] Keys = [];

    public Vector3 Evaluate(float t)
    {
        if (Keys.Length == 0) return Vector3.Zero;
        if (t <= Keys[0].Time) return Keys[0].Value;
        for (int i = 1; i < Keys.Length; i++)
        {
            if (t <= Keys[i].Time)
            {
                var (t0, v0) = Keys[i - 1];
                var (t1, v1) = Keys[i];
                float u = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
                return Vector3.Lerp(v0, v1, u);
            }
        }
        return Keys[^1].Value;
    }
}

public sealed class AnimationClip
{
    public string Name;
    public float Length;
    public bool Loop;
    public AnimationTrack[] Tracks = [];
    /// <summary>
    /// Operation sent by name to the animated object's components when a non-looping clip reaches its end, as an
    /// event placed on the clip's last frame would (the splash reports its end this way). Null sends nothing.
    /// </summary>
    public string? EndEvent;

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public AnimationClip Track(string path, AnimatedProperty property, params (float, Vector3)[] keys)
    {
        Tracks = [.. Tracks, new AnimationTrack { Path = path, Property = property, Keys = keys }];
        return this;
    }

    /// <summary>Puts the animated objects where the clip has them at time t.</summary>
    public void Sample(GameObject root, float t) => Sample(root, t, null);

    /// <summary>
    /// As <see cref="Sample(GameObject, float)"/>, with the tracks' objects kept in <paramref name="targets"/> (one
    /// slot a track) between calls: a path is looked up again only when its object is gone or has left the root.
    /// </summary>
    internal void Sample(GameObject root, float t, GameObject?[]? targets)
    {
        if (Loop && Length > 0f) t %= Length;
        var tracks = Tracks;
        for (int i = 0; i < tracks.Length; i++)
        {
            var tr = tracks[i];
            GameObject? o;
            if (tr.Path.Length == 0) o = root;
            else if (targets is not null && i < targets.Length)
            {
                o = targets[i];
                if (o is null || o.destroyed || !o.IsChildOf(root)) o = targets[i] = root.Find(tr.Path);
            }
            else o = root.Find(tr.Path);
            if (o is null) continue;
            var v = tr.Evaluate(t);
            switch (tr.Property)
            {
                case AnimatedProperty.LocalPosition: o.LocalPosition = v; break;
                case AnimatedProperty.LocalEuler: o.LocalEulerAngles = v; break;
                case AnimatedProperty.LocalScale: o.LocalScale = v; break;
                case AnimatedProperty.CanvasAlpha:
                    if (o.GetComponent<CanvasGroup>() is { } g) g.Alpha = v.X;
                    break;
            }
        }
    }
}

/// <summary>Plays clips on its object: a default clip, by name, or sampled at a time.</summary>
public sealed class Animation : Component
{
    public AnimationClip? Clip;
    public List<AnimationClip> Clips = new();
    public bool PlayAutomatically;
    /// <summary>Run on real time (menus that animate while the game is paused).</summary>
    public bool UnscaledTime;

    AnimationClip? current;
    float time;
    readonly TrackTargets targets = new();

    public bool IsPlaying { get; private set; }
    public AnimationClip? Current => current;
    public float CurrentTime => time;

    protected internal override void Start()
    {
        if (PlayAutomatically) Play();
    }

    public bool Play()
    {
        if (Clip is null) return false;
        return PlayClip(Clip);
    }

    public bool Play(string name)
    {
        foreach (var c in Clips)
            if (c.Name == name) return PlayClip(c);
        if (Clip?.Name == name) return PlayClip(Clip);
        return false;
    }

    bool PlayClip(AnimationClip c)
    {
        current = c;
        time = 0f;
        IsPlaying = true;
        c.Sample(gameObject, 0f, targets.For(c));
        return true;
    }

    public void Stop() => IsPlaying = false;

    /// <summary>Puts the objects where the default clip has them at time t, without playing.</summary>
    public void Sample(float t)
    {
        if ((current ?? Clip) is { } c) c.Sample(gameObject, t, targets.For(c));
    }

    public float ClipLength => (current ?? Clip)?.Length ?? 0f;

    /// <summary>Moves the playing (or default) clip to time t and poses the objects there at once.</summary>
    public void SetTime(float t)
    {
        time = float.IsFinite(t) ? Math.Max(0f, t) : 0f;
        if ((current ?? Clip) is { } c) c.Sample(gameObject, time, targets.For(c));
    }

    protected internal override void Update()
    {
        if (!IsPlaying || current is null) return;
        time += UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (!current.Loop && time >= current.Length)
        {
            current.Sample(gameObject, current.Length, targets.For(current));
            IsPlaying = false;
            ReportEnd(gameObject, current);
            return;
        }
        current.Sample(gameObject, time, targets.For(current));
    }

    internal static void ReportEnd(GameObject o, AnimationClip clip)
    {
        if (clip.EndEvent is { Length: > 0 } op) o.SendMessage(op, null);
    }
}

/// <summary>Named states, each a clip; playing a state switches to it (and keeps it when already there).</summary>
public sealed class Animator : Component
{
    public Dictionary<string, AnimationClip> States = new();
    public string? DefaultState;

    readonly TrackTargets targets = new();

    public string? CurrentState { get; private set; }
    public float StateTime { get; private set; }
    /// <summary>How many times a state was entered; lets tests see a switch.</summary>
    public int StateChanges { get; private set; }

    protected internal override void Start()
    {
        if (DefaultState is not null && CurrentState is null) Play(DefaultState);
    }

    public void Play(string state)
    {
        if (CurrentState == state) return;
        CurrentState = state;
        StateTime = 0f;
        StateChanges++;
    }

    public bool HasState(string state) => States.ContainsKey(state);

    // The first object the last update posed, kept only to be asked for ahead of the next one (a copy points at its own).
    GameObject? lastPosed;

    protected internal override void FetchAhead()
    {
        Fetch.Ahead(States);
        Fetch.Ahead(targets);
        Fetch.Ahead(lastPosed);
    }

    protected internal override void Update()
    {
        if (CurrentState is null || !States.TryGetValue(CurrentState, out var clip)) return;
        float before = StateTime;
        StateTime += Time.DeltaTime;
        var slots = targets.For(clip);
        clip.Sample(gameObject, StateTime, slots);
        lastPosed = slots.Length > 0 ? slots[0] : null;
        // A state that plays once reports its end on the frame it gets there, once.
        if (!clip.Loop && before < clip.Length && StateTime >= clip.Length) Animation.ReportEnd(gameObject, clip);
    }

    protected internal override void OnCloned(CloneMap map) => States = new Dictionary<string, AnimationClip>(States);
}

/// <summary>The objects each clip of one animated object drives, looked up once per clip instead of every frame.</summary>
internal sealed class TrackTargets : IInstantiateCopy
{
    // The clip asked about last and its slots: an animator asks about the same clip frame after frame, and most
    // animated objects (a flash that swells once) only ever play one, so the table is made for a second clip.
    AnimationClip? lastClip;
    GameObject?[] lastFound = [];
    Dictionary<AnimationClip, GameObject?[]>? byClip;

    public GameObject?[] For(AnimationClip clip)
    {
        if (ReferenceEquals(clip, lastClip) && lastFound.Length == clip.Tracks.Length) return lastFound;
        if (lastClip is not null && !ReferenceEquals(clip, lastClip))
        {
            byClip ??= new Dictionary<AnimationClip, GameObject?[]>(ReferenceEqualityComparer.Instance);
            byClip[lastClip] = lastFound;
        }
        if (byClip is null || !byClip.TryGetValue(clip, out var found) || found.Length != clip.Tracks.Length)
        {
            found = new GameObject?[clip.Tracks.Length];
            if (byClip is not null) byClip[clip] = found;
        }
        lastClip = clip;
        return lastFound = found;
    }

    // A copy animates its own objects.
    public object CopyFor(CloneMap map) => new TrackTargets();

    // A pooled copy is the same objects again: what it found last time is still right (and checked before use).
    public object ReuseFor(object previous, CloneMap map) => previous is TrackTargets kept ? kept : CopyFor(map);
}
