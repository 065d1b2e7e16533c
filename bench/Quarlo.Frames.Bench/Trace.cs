/*
 * Parses a trace of space-separated lines, told apart by their first field, into frames, press
 * latencies and heap samples, and offers nearest-rank statistics over such values. Line order
 * matters: a press logged without a presentation time waits for the next presented frame in the
 * file.
 */
using System.Globalization;

namespace Quarlo.Frames.Bench;

/// <summary>A frame trace as the game (QUARLO_FRAME_TRACE) and the reference loop write it.</summary>
internal sealed class Trace
{
    public List<Frame> Frames { get; } = new();

    /// <summary>Press send → EndDrawing's return of the first frame presented after its hand-over, with the send time.</summary>
    public List<(long Sent, double Ms)> Latencies { get; } = new();

    /// <summary>Managed heap samples: time, total bytes, committed bytes.</summary>
    public List<(long At, long Heap, long Committed)> Heap { get; } = new();

    public static Trace Read(string path)
    {
        var trace = new Trace();
        // Send times still waiting for a presented frame; those left when the file ends give no
        // latency.
        var pending = new List<long>();
        foreach (var line in File.ReadLines(path))
        {
            var p = line.Split(' ');
            long N(int i) => long.Parse(p[i], CultureInfo.InvariantCulture);
            switch (p[0])
            {
                case "F":
                    var f = new Frame(N(1), N(2), N(3), N(4), N(5), (int)N(6), p[7].Contains('p'), p[7].Contains('r'), p[7].Contains('i'));
                    trace.Frames.Add(f);
                    if (f.Presented)
                    {
                        foreach (var sent in pending)
                        {
                            trace.Latencies.Add((sent, Ms(f.PresentedAt - sent)));
                        }

                        pending.Clear();
                    }

                    break;
                // A non-zero second number is the press's own presentation time, so the latency is
                // known at once: "L 100 600" gives 500 ticks.
                case "L" when N(2) != 0:
                    trace.Latencies.Add((N(1), Ms(N(2) - N(1))));
                    break;
                case "L":
                    pending.Add(N(1));
                    break;
                case "M":
                    trace.Heap.Add((N(1), N(2), N(3)));
                    break;
            }
        }

        return trace;
    }

    public static double Ms(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    internal readonly record struct Frame(long StartedAt, long PresentedAt, long Work, long Compiled, long Allocated, int Screen, bool Presented, bool Ready, bool Input)
    {
        public double WorkMs => Ms(Work);
    }
}

internal static class Stats
{
    public static double Percentile(IEnumerable<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        // Nearest rank, without averaging: four values at p 0.5 give Ceiling(2) - 1, index 1, the
        // lower of the middle two. The clamp keeps p 0 at index 0.
        return sorted.Length == 0 ? double.NaN : sorted[(int)Math.Clamp(Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    public static double Median(IEnumerable<double> values) => Percentile(values, 0.5);
}
