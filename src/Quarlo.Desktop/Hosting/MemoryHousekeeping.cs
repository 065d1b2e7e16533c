namespace Quarlo.Desktop.Hosting;

/// <summary>
/// Gives memory back once a screen has settled. The frames allocate next to nothing, so no
/// collection would come on its own, and the C allocator keeps what threads freed in their own
/// arenas. A pass collects the heap, which also lets the runtime drop the compiler's cached work
/// memory (freed at the second collection two seconds or more after the first), and then has
/// the allocator return its free pages. Passes run on the thread pool; queueing one allocates nothing.
/// </summary>
internal sealed class MemoryHousekeeping : IThreadPoolWorkItem
{
    /// <summary>
    /// After a screen change: once the load's leftovers are garbage, once the runtime has
    /// compiled the screen's busy code again, and when the screen has long settled.
    /// </summary>
    public static readonly TimeSpan[] PassesAfter = [TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(15)];

    private int screen = int.MinValue;
    private TimeSpan since;
    private int next;
    private int running;
    private int passes;

    /// <summary>Passes started so far (tests read it).</summary>
    public int Passes => Volatile.Read(ref passes);

    /// <summary>True while a pass runs; the next waits for it.</summary>
    public bool Busy => Volatile.Read(ref running) != 0;

    /// <summary>Collects and returns free memory now, on the calling thread.</summary>
    public static void GiveBack()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false);
        NativeHeap.Trim();
    }

    /// <summary>Call once a frame (main thread) with the current screen and the time.</summary>
    public void Frame(int currentScreen, TimeSpan now)
    {
        if (currentScreen != screen)
        {
            screen = currentScreen;
            since = now;
            next = 0;
        }

        if (next < PassesAfter.Length && now - since >= PassesAfter[next] && Interlocked.CompareExchange(ref running, 1, 0) == 0)
        {
            next++;
            Interlocked.Increment(ref passes);
            Run();
        }
    }

    private void Run() => ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);

    void IThreadPoolWorkItem.Execute()
    {
        try
        {
            GiveBack();
        }
        finally
        {
            Volatile.Write(ref running, 0);
        }
    }
}
