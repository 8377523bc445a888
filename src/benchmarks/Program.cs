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
BenchmarkSwitcher.FromAssembly(typeof(PlayRun).Assembly).Run(args);
return 0;
