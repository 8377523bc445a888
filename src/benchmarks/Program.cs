using BenchmarkDotNet.Running;
using Brixel.Benchmarks;

// --quick [rounds]: the headless figures side by side without the harness.
// --render ...: the render comparison (see RenderBench).
// Anything else goes to BenchmarkDotNet, e.g. --filter '*Frame*'.
if (args.Length > 0 && args[0] == "--quick")
{
    Quick.Run(args.Length > 1 && int.TryParse(args[1], out var r) ? r : 5);
    return 0;
}
if (args.Length > 0 && args[0] == "--ratio")
{
    // --ratio [spread|packed|both] [pairs]: the per-car cost at 1,000 against 100 from runs taken side by side.
    string which = args.Length > 1 ? args[1] : "both";
    int pairs = args.Length > 2 ? int.Parse(args[2]) : 30;
    if (which != "packed") Ratio.Run(Layout.Spread, pairs);
    if (which != "spread") Ratio.Run(Layout.Packed, pairs);
    return 0;
}
if (args.Length > 0 && args[0] == "--render") return RenderBench.Run(args[1..]);
// --compare BEFORE AFTER: the screenshots of two scripted window runs, pixel by pixel.
if (args.Length == 3 && args[0] == "--compare") return RenderBench.Compare(args[1], args[2]);
if (args.Length > 0 && args[0] == "--raw-first-frame") return RawRaylib.FirstFrame(1280, 720);
if (args.Length > 0 && args[0] == "--allocations")
{
    // --allocations [N] [spread|packed]: which frames of a settled run allocate, how much, and what came and went in them.
    int police = args.Length > 1 ? int.Parse(args[1]) : 3;
    using var run = new PlayRun(police, args.Length > 2 && args[2] == "packed" ? Layout.Packed : Layout.Spread);
    run.Step(240);
    var gc = run.Engine.FindObjectOfType<Brixel.BRXGameController>()!;
    var before = new HashSet<Brixel.Platform.GameObject>();
    long total = 0;
    for (int f = 0; f < 600; f++)
    {
        before.Clear();
        before.UnionWith(run.Engine.Roots);
        int score = gc.score;
        long a = GC.GetAllocatedBytesForCurrentThread();
        run.Step();
        long b = GC.GetAllocatedBytesForCurrentThread() - a;
        if (b == 0) continue;
        total += b;
        Console.WriteLine($"frame {f}: {b} B; score {score}->{gc.score}; new: "
            + string.Join(",", run.Engine.Roots.Where(r => !before.Contains(r)).Select(r => r.Name))
            + "; gone: " + string.Join(",", before.Where(r => r.IsDestroyed).Select(r => r.Name)));
    }
    Console.WriteLine($"{total} B in 600 frames");
    return 0;
}
if (args.Length > 1 && args[0] == "--city-start")
{
    // --city-start BUNDLE [rounds]: the frame that starts a city run with the content bundle, in fresh engines.
    CityStart.Run(args[1], args.Length > 2 ? int.Parse(args[2]) : 9);
    return 0;
}
if (args.Length > 0 && args[0] == "--first-copies")
{
    // --first-copies: the bytes of a first copy of each pooled effect, while the pool is empty.
    FirstCopies.Run();
    return 0;
}
if (args.Length > 0 && args[0] == "--counts")
{
    // --counts [N] [spread|packed]: what a run holds and does, every fifth frame of the measured second.
    Counts.Run(args.Length > 1 ? int.Parse(args[1]) : 1000, args.Length > 2 && args[2] == "spread" ? Layout.Spread : Layout.Packed);
    return 0;
}
if (args.Length > 0 && args[0] == "--collector")
{
    // --collector [N] [spread|packed] [rounds]: the collector's share of the stepped frames of fresh runs in a warm process.
    CollectorShare.Run(args.Length > 1 ? int.Parse(args[1]) : 1000, args.Length > 2 && args[2] == "spread" ? Layout.Spread : Layout.Packed,
        args.Length > 3 ? int.Parse(args[3]) : 40);
    return 0;
}
if (args.Length > 0 && args[0] == "--warmup")
{
    // --warmup: how the frame time of a fresh process settles, block by block (for the JIT settings).
    var clock = System.Diagnostics.Stopwatch.StartNew();
    using var run = new PlayRun(100, Layout.Spread);
    Console.WriteLine($"set-up {clock.Elapsed.TotalMilliseconds:0} ms");
    var blocks = new List<string>();
    for (int b = 0; b < 40; b++)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        run.Step(60);
        blocks.Add($"{System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds / 60:0.00}");
    }
    Console.WriteLine("ms/frame per second of play: " + string.Join(" ", blocks));
    return 0;
}
if (args.Length > 0 && args[0] == "--profile")
{
    // --profile N spread|packed rounds: fresh runs stepped one after another, for perf or dotnet-trace.
    if (args.Length > 1 && args[1] == "clone")
    {
        using var r = new PlayRun(0, Layout.Packed);
        int objects = 0, comps = 0;
        void Count(Brixel.Platform.GameObject o) { objects++; comps += o.Components.Count; foreach (var k in o.Children) Count(k); }
        Count(r.PoliceTemplates[0]);
        Console.WriteLine($"police car: {objects} objects, {comps} components");
        for (int i = 0; i < 200_000; i++) Brixel.Platform.HierarchyCopy.Make(r.PoliceTemplates[0], r.Engine);
        return 0;
    }
    bool pair = args.Length > 1 && args[1] == "pair";
    int n = args.Length > 1 && !pair ? int.Parse(args[1]) : 1000;
    var layout = args.Length > 2 && args[2] == "spread" ? Layout.Spread : Layout.Packed;
    int rounds = args.Length > 3 ? int.Parse(args[3]) : 20;
    // --profile ... --perf-control FIFO [ACK]: writes perf's enable/disable around the stepped frames only, so the
    // set-up of each fresh run stays out of the profile (perf record --control fifo:FIFO[,ACK] -D -1 ...). With ACK it
    // waits for perf to answer each one: a run of 100 cars steps for a few milliseconds, less than perf may take.
    int ctlAt = Array.IndexOf(args, "--perf-control");
    using var control = ctlAt > 0 && ctlAt + 1 < args.Length ? new StreamWriter(args[ctlAt + 1]) { AutoFlush = true } : null;
    using var ack = ctlAt > 0 && ctlAt + 2 < args.Length ? new StreamReader(args[ctlAt + 2]) : null;
    void Perf(string command)
    {
        control?.WriteLine(command);
        ack?.ReadLine();
    }
    if (pair)
    {
        // --profile pair spread|packed rounds ...: runs of 100 and of 1,000 cars taken in turn, each stepped on a
        // thread of its own name (cars100, cars1000), so one profile compares both on the same machine minute.
        for (int i = 0; i < rounds; i++)
        {
            bool kept = i >= Math.Min(5, rounds / 2);
            foreach (int cars in i % 2 == 0 ? new[] { 100, 1000 } : new[] { 1000, 100 })
                for (int k = 0; k < (cars == 100 ? 10 : 1); k++)
                {
                    var t = new Thread(() =>
                    {
                        // perf may miss the thread's name while its events are off: the log ties its id to the count.
                        Console.WriteLine($"thread {GetTid()} cars{cars}");
                        using var run = new PlayRun(cars, layout);
                        PlayRun.CollectAsTheBenchmarkDoes();
                        if (kept) Perf("enable");
                        run.Step(FrameBenchmarks.Frames);
                        if (kept) Perf("disable");
                    })
                    { Name = $"cars{cars}" };
                    t.Start();
                    t.Join();
                }
        }
        return 0;
    }
    for (int i = 0; i < rounds; i++)
    {
        using var run = new PlayRun(n, layout);
        PlayRun.CollectAsTheBenchmarkDoes();
        // The first runs bring the code to full speed and stay out, as the benchmark's warm-up runs do.
        bool kept = i >= Math.Min(5, rounds / 2);
        if (kept) Perf("enable");
        run.Step(FrameBenchmarks.Frames);
        if (kept) Perf("disable");
    }
    return 0;
}
BenchmarkSwitcher.FromAssembly(typeof(PlayRun).Assembly).Run(args);
return 0;

[System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
static extern int GetTid();
