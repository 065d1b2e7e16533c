namespace Quarlo.Desktop.Hosting;

/// <summary>
/// Gives memory back once a screen has settled. The frames allocate next to nothing, so no
/// collection would come on its own, and the C allocator keeps what threads freed in their own
/// arenas. A pass collects the heap, which also lets the runtime drop the compiler's cached work
/// memory, and then has the allocator return its free pages. Passes run on the thread pool;
/// queueing one allocates nothing.
/// </summary>
internal sealed class MemoryHousekeeping : IThreadPoolWorkItem
{
    /// <summary>The first pass after a screen change, once the load's leftovers are garbage.</summary>
    public static readonly TimeSpan FirstAfter = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Further passes while the runtime still compiles the screen's busy code. The compiler's
    /// cached work memory is freed at the second collection after its last use, the two at
    /// least two seconds apart, so passes go on until two intervals in a row compiled nothing.
    /// </summary>
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(2);

    private readonly Func<long> compiledMethods;
    private int screen = int.MinValue;
    private TimeSpan due;
    private long compiledAtLastPass;
    private int quietIntervals;
    private int running;
    private int passes;

    public MemoryHousekeeping()
        : this(() => System.Runtime.JitInfo.GetCompiledMethodCount())
    {
    }

    /// <param name="compiledMethods">Methods the runtime has compiled so far.</param>
    public MemoryHousekeeping(Func<long> compiledMethods) => this.compiledMethods = compiledMethods;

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
            due = now + FirstAfter;
            quietIntervals = 0;
            compiledAtLastPass = compiledMethods();
            return;
        }

        if (quietIntervals >= 2 || now < due || Interlocked.CompareExchange(ref running, 1, 0) != 0)
        {
            return;
        }

        var compiled = compiledMethods();
        quietIntervals = compiled == compiledAtLastPass ? quietIntervals + 1 : 0;
        compiledAtLastPass = compiled;
        due = now + Interval;
        Interlocked.Increment(ref passes);
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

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
