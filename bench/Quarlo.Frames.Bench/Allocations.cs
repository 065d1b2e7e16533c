/*
 * Plays the benchmark game and measures what its frames allocate in two independent ways. Run
 * drives the scripted phone and takes the difference of the thread's allocation counter around
 * each plain step, which gives the average per frame. Samples listens to the runtime at the same
 * time and counts sampled allocations by type, which shows where the bytes come from. The samples
 * also cover the steps that hand over presses, so the two results do not add up to each other.
 */
using System.Diagnostics.Tracing;
using Quarlo.Game.Board;

namespace Quarlo.Frames.Bench;

/// <summary>What the game's frames allocate, by type (the runtime's allocation samples, one per ~100 KB), over a headless four-colour game.</summary>
internal static class Allocations
{
    private static readonly string[] Pawns = ["view-2-section-0-element-0", "view-2-section-0-element-1", "view-2-section-0-element-2", "view-2-section-0-element-3"];

    public static int Run()
    {
        var (host, platform, phone) = BenchGame.Start(23);
        var engine = host.Engine;
        // These steps run before the listener exists and before counting starts, so start-up
        // allocations stay out of both results.
        host.Step(120);
        using var samples = new Samples();
        long total = 0;
        const int Frames = 30_000;
        var pawn = 0;
        var counted = 0;
        var game = engine.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;
        for (var i = 0; i < Frames && !game.gameCompleted; i++)
        {
            // The phone plays as in the headless game; the frames that hand over its presses are not counted.
            var view = platform.ViewOf(phone);
            if (view is "view-1" or "view-2")
            {
                var element = view == "view-1" ? "view-1-section-0-element-0" : Pawns[pawn++ % 4];
                platform.Press(phone, element, true);
                host.Step();
                platform.Press(phone, element, false);
            }

            // The counter covers this thread only, so whatever other threads allocate during the
            // step is not in the average.
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            total += GC.GetAllocatedBytesForCurrentThread() - before;
            counted++;
        }

        Console.WriteLine(FormattableString.Invariant($"{(double)total / counted:0.0} B per frame over {counted} frames (the phone playing red, the computers the rest; frames handing over a press left out)"));
        foreach (var (type, n) in samples.Counts.OrderByDescending(kv => kv.Value).Take(20))
        {
            Console.WriteLine($"{n,6} {type}");
        }

        return 0;
    }

    private sealed class Samples : EventListener
    {
        /// <summary>
        /// Property initialisers run before the base constructor, which may already report existing
        /// event sources and start events, so the dictionary is there in time.
        /// </summary>
        public Dictionary<string, int> Counts { get; } = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                // Allocation ticks are verbose events; at a lower level Counts would stay empty.
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // The runtime adds a version suffix to the event name, hence the prefix test. The
            // type's position is looked up by name, and i is bound only when it was found.
            if (e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) == true && e.PayloadNames!.IndexOf("TypeName") is var i and >= 0)
            {
                var type = e.Payload![i] as string ?? "?";
                lock (Counts)
                {
                    Counts[type] = Counts.GetValueOrDefault(type) + 1;
                }
            }
        }
    }
}
