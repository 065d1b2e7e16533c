using System.Diagnostics;

namespace Quarlo.Desktop.Hosting;

/// <summary>
/// Holds frames to a fixed rate after the frame's work: sleeps most of the remaining time and
/// spins the last stretch, so the next frame starts on its deadline and reads fresh input.
/// A frame that runs late starts the schedule over instead of racing to catch up.
/// </summary>
public sealed class FramePacer
{
    private static readonly long SpinTicks = Stopwatch.Frequency * 2 / 1000;
    private readonly long period;
    private long deadline;

    public FramePacer(double framesPerSecond = 60)
    {
        if (!(framesPerSecond > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(framesPerSecond));
        }

        period = (long)(Stopwatch.Frequency / framesPerSecond);
        deadline = Stopwatch.GetTimestamp() + period;
    }

    public TimeSpan Period => Stopwatch.GetElapsedTime(0, period);

    /// <summary>Frames that finished after their deadline.</summary>
    public long LateFrames { get; private set; }

    /// <summary>Waits until the next frame's deadline.</summary>
    public void Wait()
    {
        var now = Stopwatch.GetTimestamp();
        if (now >= deadline)
        {
            LateFrames++;
            deadline = now - deadline > period ? now + period : deadline + period;
            return;
        }

        var sleepTicks = deadline - now - SpinTicks;
        if (sleepTicks > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds((double)sleepTicks / Stopwatch.Frequency));
        }

        while (Stopwatch.GetTimestamp() < deadline)
        {
            Thread.SpinWait(32);
        }

        deadline += period;
    }
}
