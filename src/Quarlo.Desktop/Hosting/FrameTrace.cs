using System.Diagnostics;
using System.Text;

namespace Quarlo.Desktop.Hosting;

/// <summary>
/// One line per frame for the frame benchmarks (QUARLO_FRAME_TRACE=file): when it started, when
/// its picture was presented, its work, the methods compiled and bytes allocated in it, and the
/// phone presses it handed over with their send times. Off unless asked for; writing it
/// allocates nothing per frame.
/// </summary>
public sealed class FrameTrace : IDisposable
{
    public const string Variable = "QUARLO_FRAME_TRACE";

    private readonly StreamWriter writer;
    private readonly char[] line = new char[160];
    private readonly long[] handed = new long[256];
    private int handedCount;
    private long lastFlush;

    private FrameTrace(string path)
    {
        writer = new StreamWriter(path, append: false, new UTF8Encoding(false), 1 << 16);
        lastFlush = Stopwatch.GetTimestamp();
        Write('T', Stopwatch.Frequency, 0, 0, 0, 0, default, 0);
    }

    /// <summary>The trace the environment asks for, or null.</summary>
    public static FrameTrace? FromEnvironment()
    {
        var path = Environment.GetEnvironmentVariable(Variable);
        return string.IsNullOrEmpty(path) ? null : new FrameTrace(path);
    }

    /// <summary>A press handed over in the frame under way, with the send time (Stopwatch ticks) its phone put in it.</summary>
    public void Handed(long sentAt)
    {
        if (handedCount < handed.Length)
        {
            handed[handedCount++] = sentAt;
        }
    }

    /// <summary>Ends a frame's record. <paramref name="presentedAt"/> is 0 when the frame presented nothing.</summary>
    public void Frame(long startedAt, long presentedAt, long workTicks, long compiled, long allocated, FrameFlags flags, int screen)
    {
        Write('F', startedAt, presentedAt, workTicks, compiled, allocated, flags, screen);
        for (var i = 0; i < handedCount; i++)
        {
            Write('L', handed[i], presentedAt, 0, 0, 0, default, 0);
        }

        handedCount = 0;
        var now = Stopwatch.GetTimestamp();
        if (now - lastFlush > Stopwatch.Frequency / 2)
        {
            // The managed heap's share of the resident set, twice a second.
            var gc = GC.GetGCMemoryInfo();
            Write('M', now, GC.GetTotalMemory(false), gc.TotalCommittedBytes, gc.HeapSizeBytes, 0, default, 0);
            writer.Flush();
            lastFlush = now;
        }
    }

    public void Dispose() => writer.Dispose();

    private void Write(char kind, long a, long b, long c, long d, long e, FrameFlags flags, int screen)
    {
        var span = line.AsSpan();
        var n = 0;
        span[n++] = kind;
        foreach (var v in (ReadOnlySpan<long>)[a, b, c, d, e, screen])
        {
            span[n++] = ' ';
            v.TryFormat(span[n..], out var used, default, System.Globalization.CultureInfo.InvariantCulture);
            n += used;
        }

        span[n++] = ' ';
        span[n++] = (flags & FrameFlags.Presented) != 0 ? 'p' : '-';
        span[n++] = (flags & FrameFlags.Ready) != 0 ? 'r' : '-';
        span[n++] = (flags & FrameFlags.Input) != 0 ? 'i' : '-';
        span[n++] = '\n';
        writer.Write(span[..n]);
    }
}

[Flags]
public enum FrameFlags
{
    None = 0,

    /// <summary>The frame's picture was presented.</summary>
    Presented = 1,

    /// <summary>The platform was ready (the join code is on the start screen) when the frame was drawn.</summary>
    Ready = 2,

    /// <summary>The frame handed over phone events.</summary>
    Input = 4,
}
