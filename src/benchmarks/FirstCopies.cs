using Brixel.Platform;

namespace Brixel.Benchmarks;

/// <summary>
/// What the first copy of each pooled effect costs in bytes while the pool is still empty, as a crowded run's first
/// second makes them: the copy itself, then bringing it into the scene (waking its components, a burst's particles),
/// then its first frame.
/// </summary>
public static class FirstCopies
{
    public static void Run()
    {
        using var run = new PlayRun(0, Layout.Packed);
        var e = run.Engine;
        var car = run.PoliceTemplates[0].GetComponent<BRXCar>()!;
        var effects = new List<(string, GameObject)> { ("hit spark", run.HitSparks) };
        if (car.deathEffect is { } wreck) effects.Add(("wreck", wreck));
        Console.WriteLine($"{"first copy of",-14} {"instantiate B",14} {"of it clone B",14} {"first frame B",14}");
        foreach (var (name, template) in effects)
        {
            const int copies = 200;
            long clone = 0, total = 0, frame = 0;
            var made = new List<GameObject>();
            for (int i = 0; i < copies; i++)
            {
                long a = GC.GetAllocatedBytesForCurrentThread();
                HierarchyCopy.Make(template, e);
                long b = GC.GetAllocatedBytesForCurrentThread();
                made.Add(e.Instantiate(template, default, System.Numerics.Quaternion.Identity));
                long c = GC.GetAllocatedBytesForCurrentThread();
                clone += b - a;
                total += c - b;
            }
            long f0 = GC.GetAllocatedBytesForCurrentThread();
            run.Step();
            frame = GC.GetAllocatedBytesForCurrentThread() - f0;
            foreach (var m in made) e.Destroy(m);
            run.Step(2);
            Console.WriteLine($"{name,-14} {total / copies,14} {clone / copies,14} {frame / copies,14}");
        }
    }
}
