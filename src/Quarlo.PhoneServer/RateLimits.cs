namespace Quarlo.PhoneServer;

// Rate limits on the server's clock, so that tests can drive them. The framework's limiters
// read the stopwatch themselves and cannot be given a clock.

/// <summary>
/// A token bucket: holds up to <c>burst</c> tokens and regains <c>perSecond</c> of them each
/// second; each take spends one. Its whole state is the time at which it is full again: a take is
/// allowed while that time lies less than a full bucket ahead of now. Used by one thread at a time.
/// </summary>
internal sealed class TokenBucket
{
    private readonly TimeProvider clock;
    private readonly long origin;
    private readonly long interval;
    private readonly long tolerance;
    private long fullAt;

    public TokenBucket(int burst, int perSecond, TimeProvider clock)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(burst, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(perSecond, 1);
        this.clock = clock;
        origin = clock.GetTimestamp();
        interval = TimeSpan.TicksPerSecond / perSecond;
        tolerance = (burst - 1) * interval;
    }

    /// <summary>A take now would be refused.</summary>
    public bool IsExhausted
    {
        get
        {
            var now = clock.GetElapsedTime(origin).Ticks;
            return Math.Max(fullAt, now) - now > tolerance;
        }
    }

    public bool TryTake()
    {
        var now = clock.GetElapsedTime(origin).Ticks;
        var from = Math.Max(fullAt, now);
        if (from - now > tolerance)
        {
            return false;
        }

        fullAt = from + interval;
        return true;
    }
}

/// <summary>At most <c>limit</c> takes within any <c>window</c>: the times of the last takes, in a ring. Used by one thread at a time.</summary>
internal sealed class SlidingWindow
{
    private readonly TimeProvider clock;
    private readonly TimeSpan window;
    private readonly long[] taken;
    private int next;
    private int count;

    public SlidingWindow(int limit, TimeSpan window, TimeProvider clock)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        this.clock = clock;
        this.window = window;
        taken = new long[limit];
    }

    /// <summary>A take now would be refused.</summary>
    public bool IsExhausted => count == taken.Length && clock.GetElapsedTime(taken[next]) < window;

    /// <summary>No take lies within the window: the same as a new one.</summary>
    public bool IsIdle => count == 0 || clock.GetElapsedTime(taken[(next + taken.Length - 1) % taken.Length]) >= window;

    public bool TryTake()
    {
        if (IsExhausted)
        {
            return false;
        }

        taken[next] = clock.GetTimestamp();
        next = (next + 1) % taken.Length;
        count = Math.Min(count + 1, taken.Length);
        return true;
    }
}

/// <summary>
/// A sliding window per key (such as an address), safe to use from any thread. Idle windows are
/// dropped as the map grows, so it holds only the keys that took within the last window.
/// </summary>
internal sealed class SlidingWindows<TKey>(int limit, TimeSpan window, TimeProvider clock)
    where TKey : notnull
{
    private const int MinPruneCount = 64;

    private readonly Lock sync = new();
    private readonly Dictionary<TKey, SlidingWindow> windows = new();
    private int pruneAt = MinPruneCount;

    /// <summary>Windows held; for tests.</summary>
    internal int Count
    {
        get
        {
            lock (sync)
            {
                return windows.Count;
            }
        }
    }

    public bool TryTake(TKey key)
    {
        lock (sync)
        {
            if (!windows.TryGetValue(key, out var keyed))
            {
                if (windows.Count >= pruneAt)
                {
                    Prune();
                }

                keyed = new SlidingWindow(limit, window, clock);
                windows[key] = keyed;
            }

            return keyed.TryTake();
        }
    }

    public bool IsExhausted(TKey key)
    {
        lock (sync)
        {
            return windows.TryGetValue(key, out var keyed) && keyed.IsExhausted;
        }
    }

    private void Prune()
    {
        foreach (var (key, keyed) in windows)
        {
            if (keyed.IsIdle)
            {
                windows.Remove(key);
            }
        }

        // Pruning again only once the map has doubled keeps each take cheap on average.
        pruneAt = Math.Max(MinPruneCount, windows.Count * 2);
    }
}
