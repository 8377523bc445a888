namespace Brixel.Desktop;

/// <summary>
/// The first frame that shows the world after a start under a full-screen cover (the splash) ends the loading:
/// the memory the loading used and left (parsed content, replaced templates, decoding buffers) is handed back to
/// the system then, once, instead of staying with the process for the whole session.
/// </summary>
internal sealed class LoadingEnd
{
    bool covered, done;

    public void Update(bool hidden)
    {
        if (done) return;
        if (hidden)
        {
            covered = true;
            return;
        }
        done = true;
        if (covered) GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // From here on the C library hands freed memory back early; set only now, so the start keeps its speed.
        NativeHeap.Tune();
    }
}
