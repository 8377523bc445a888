using System.Diagnostics;
using System.Runtime;

namespace Brixel.Desktop;

/// <summary>
/// Time marks of the start on standard error, to see where the time before the first frames goes; off unless the
/// environment variable BRIXEL_TRACE_START is 1. A line gives the milliseconds since the process started, the managed
/// thread, and the time that thread has spent compiling methods so far (with their count).
/// </summary>
internal static class StartTrace
{
    public static readonly bool On = Environment.GetEnvironmentVariable("BRIXEL_TRACE_START") == "1";
    static readonly DateTime started = On ? Process.GetCurrentProcess().StartTime : default;

    public static void Mark(string what)
    {
        if (!On) return;
        double ms = (DateTime.Now - started).TotalMilliseconds;
        double jit = JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
        long methods = JitInfo.GetCompiledMethodCount(currentThread: true);
        Console.Error.WriteLine($"[start] {ms,6:0} ms  thread {Environment.CurrentManagedThreadId,-3} jit {jit,5:0.0} ms {methods,4}  {what}");
    }
}
