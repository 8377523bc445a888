/*
 * Gives each physics test its own engine without a window, together with the components used to
 * watch contacts. The fixture builds the host around a log that tests can read, then places
 * colliders on new objects; the recorder, counter and throwing receiver are added to objects by
 * the tests and driven by the engine's callbacks. Disposing the fixture disposes the host.
 */
using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Physics;

/// <summary>A headless engine with helpers to place colliders.</summary>
public sealed class PhysicsFixture : IDisposable
{
    /// <summary>
    /// Initialised before the constructor body runs, because the host is given this log when it is
    /// built.
    /// </summary>
    public MemoryLog Log { get; } = new();
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public PhysicsWorld Physics => Host.Engine.Physics;

    public PhysicsFixture()
    {
        Host = TestServices.Host(TestServices.Create(log: Log));
        // The engine's physics tests run their small scenes as a crowded one runs, keeping unchanged pairs.
        Physics.KeepPairsFrom = 0;
        Physics.KeepBackOff = false;
    }

    /// <summary>
    /// Position, angles and scale are local, so under a parent they are relative to it. Without a
    /// size the box is a unit cube reaching 0.5 each way, on which most expected distances rest.
    /// </summary>
    public BoxCollider Box(string name, Vector3 position, Vector3? size = null, int layer = 0, bool trigger = false,
        Vector3? euler = null, Vector3? scale = null, GameObject? parent = null)
    {
        var o = Engine.CreateObject(name, parent);
        o.Layer = layer;
        o.LocalPosition = position;
        if (euler is { } e) o.LocalEulerAngles = e;
        if (scale is { } s) o.LocalScale = s;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size ?? Vector3.One;
        b.IsTrigger = trigger;
        return b;
    }

    public SphereCollider Sphere(string name, Vector3 position, float radius = 0.5f, int layer = 0, bool trigger = false,
        Vector3? scale = null)
    {
        var o = Engine.CreateObject(name);
        o.Layer = layer;
        o.LocalPosition = position;
        if (scale is { } s) o.LocalScale = s;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return c;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes every contact it hears about as "kind:self>other".</summary>
public sealed class ContactRecorder : Component
{
    /// <summary>
    /// Null means hear but do not write; the report text is then not even built, which the
    /// allocation test relies on.
    /// </summary>
    public List<string>? Sink;
    /// <summary>
    /// Runs after the report is noted, for trigger enters and solid hits alike.
    /// </summary>
    public Action<ContactRecorder, Collider>? OnEnter;

    /// <summary>
    /// A collider without an object gives an empty name after the "&gt;" instead of an exception.
    /// </summary>
    void Note(string kind, Collider other) => Sink?.Add($"{kind}:{gameObject.Name}>{other.gameObjectField?.Name}");

    protected internal override void OnTriggerEnter(Collider other)
    {
        Note("enter", other);
        OnEnter?.Invoke(this, other);
    }

    protected internal override void OnTriggerStay(Collider other) => Note("stay", other);
    protected internal override void OnTriggerExit(Collider other) => Note("exit", other);

    protected internal override void OnCollisionEnter(Collider other)
    {
        Note("hit", other);
        OnEnter?.Invoke(this, other);
    }
}

/// <summary>Counts fixed steps, to line contact reports up with them.</summary>
public sealed class StepCounter : Component
{
    public int Steps;
    protected internal override void FixedUpdate() => Steps++;
}

/// <summary>Fails on every contact.</summary>
public sealed class ThrowingReceiver : Component
{
    /// <summary>
    /// Only enter and stay throw, so one step of a new trigger contact fails twice and an exit not
    /// at all.
    /// </summary>
    protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    protected internal override void OnTriggerStay(Collider other) => throw new InvalidOperationException("boom");
}
