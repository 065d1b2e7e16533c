using System.Diagnostics;

namespace Quarlo.Desktop.Hosting;

/// <summary>
/// Holds frames to a fixed rate after the frame's work, sleeping (not spinning) until the next
/// frame's deadline. Queued input cuts the wait short: the next frame starts at once, unless
/// the last frame that presented a picture started less than a period ago, in which case it
/// starts a period after that one (frames that present are a period apart, as a display's
/// refreshes are, and the frame's own work does not add to the wait); the schedule then runs
/// on from the frame that started early. A frame that runs late starts the schedule over
/// instead of racing to catch up.
/// </summary>
public sealed class FramePacer : IDisposable
{
    private readonly ManualResetEventSlim signal = new(false);
    private readonly long period;
    private long deadline;
    private long lastPresenting;
    private int woken;

    public FramePacer(double framesPerSecond = 60)
    {
        if (!(framesPerSecond > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(framesPerSecond));
        }

        period = (long)(Stopwatch.Frequency / framesPerSecond);
        deadline = Stopwatch.GetTimestamp() + period;
        lastPresenting = long.MinValue / 2;
    }

    public TimeSpan Period => Stopwatch.GetElapsedTime(0, period);

    /// <summary>Frames that finished after their deadline.</summary>
    public long LateFrames { get; private set; }

    /// <summary>Input was queued: safe from any thread.</summary>
    public void Wake()
    {
        Volatile.Write(ref woken, 1);
        signal.Set();
    }

    /// <summary>Called as a frame starts, before it hands over input: true when input was queued since the last frame started.</summary>
    public bool TakeWake() => Interlocked.Exchange(ref woken, 0) == 1;

    /// <summary>The frame that started at this time (Stopwatch ticks) presented its picture.</summary>
    public void Presented(long frameStart) => lastPresenting = frameStart;

    /// <summary>Waits until the next frame is due.</summary>
    public void Wait()
    {
        while (true)
        {
            var now = Stopwatch.GetTimestamp();
            if (now >= deadline)
            {
                LateFrames++;
                deadline = now - deadline > period ? now + period : deadline + period;
                return;
            }

            var input = Volatile.Read(ref woken) == 1;
            var gate = lastPresenting + period;
            if (input && now >= gate)
            {
                deadline = now + period;
                return;
            }

            var until = input ? Math.Min(deadline, gate) : deadline;
            signal.Reset();
            if (!input && Volatile.Read(ref woken) == 1)
            {
                continue;
            }

            var milliseconds = (int)Math.Ceiling((until - now) * 1000.0 / Stopwatch.Frequency);
            if (!signal.Wait(Math.Max(milliseconds, 1)) && until == deadline && Stopwatch.GetTimestamp() >= deadline)
            {
                deadline += period;
                return;
            }
        }
    }

    public void Dispose() => signal.Dispose();
}
