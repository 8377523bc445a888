using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Platform;

/// <summary>A headless engine with an empty scene, a memory log, a seeded random source and a fixed 1/64 s frame.</summary>
sealed class TestWorld : IDisposable
{
    public const float Frame = 1f / 64f;
    public readonly MemoryLog Log = new();
    public readonly HeadlessHost Host;
    public Engine E => Host.Engine;

    public TestWorld(Action<Engine>? scene = null)
    {
        Host = TestServices.Host(TestServices.Create(log: Log, random: new SystemRandom(7)), Frame);
        E.RegisterScene("Test", scene ?? (_ => { }));
        E.LoadSceneNow("Test");
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// A list of calls shared by reference. Not a plain list: a clone copies its components' lists, and the probes of
/// a clone should still write to the test's journal.
/// </summary>
sealed class Journal : IEnumerable<string>
{
    readonly List<string> lines = new();
    public void Add(string line) => lines.Add(line);
    public void Clear() => lines.Clear();
    public int Count => lines.Count;
    public string this[int i] => lines[i];
    public IEnumerator<string> GetEnumerator() => lines.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>Records every lifecycle call as "id.Hook" into a shared journal.</summary>
class Probe : Component
{
    public Journal Calls = new();
    public string Id = "";

    protected void Note(string what) => Calls.Add($"{Id}.{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

static class Vec
{
    public static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    public static void Near(float expected, float actual, float tol = 1e-3f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");
    }

    /// <summary>Angles that differ by whole turns are the same angle.</summary>
    public static void SameAngle(float expected, float actual, float tol = 1e-2f)
    {
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(expected, actual)) <= tol, $"expected {expected}°, got {actual}°");
    }
}
