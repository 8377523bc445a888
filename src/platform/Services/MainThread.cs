using System.Collections.Concurrent;

namespace Brixel.Platform;

/// <summary>
/// Reports of the platform services travel through here: a service may finish its work on any thread, and the
/// engine runs what was posted at the start of its next frame, on the frame loop's thread. A report is therefore never
/// delivered inside the call that asked for it.
/// </summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> queue = new();
    readonly SemaphoreSlim posted = new(0);
    int pending;

    /// <summary>Reports posted and not yet run.</summary>
    public int Pending => Volatile.Read(ref pending);

    public void Post(Action report)
    {
        ArgumentNullException.ThrowIfNull(report);
        Interlocked.Increment(ref pending);
        queue.Enqueue(report);
        posted.Release();
    }

    /// <summary>Runs what was posted before this call; reports posted while it runs wait for the next frame.</summary>
    internal void Drain(ILog log)
    {
        int count = queue.Count;
        for (int i = 0; i < count && queue.TryDequeue(out var report); i++)
        {
            Interlocked.Decrement(ref pending);
            try { report(); }
            catch (Exception ex) { log.Warn($"a service report failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
    }

    /// <summary>
    /// Blocks until something is posted or the timeout passes (a host or a test waiting for a network reply between
    /// frames, instead of spinning). True when a report is waiting.
    /// </summary>
    public bool WaitForPost(TimeSpan timeout)
    {
        if (Pending > 0) return true;
        posted.Wait(timeout);
        // The semaphore counts posts, not waits: reset what piled up so the next wait blocks again.
        while (posted.CurrentCount > 0 && posted.Wait(0)) { }
        return Pending > 0;
    }
}
