using System.Diagnostics.Tracing;
using Quarlo.Game;
using Quarlo.Game.Link;
using Quarlo.Platform.Controller;
using Quarlo.Platform.Hosting;

namespace Quarlo.Frames.Bench;

/// <summary>What the game's frames allocate, by type (the runtime's allocation samples, one per ~100 KB), over a headless four-colour game.</summary>
internal static class Allocations
{
    public static int Run()
    {
        var host = new HeadlessHost(1.0 / 60, 23);
        var platform = new ScriptedPlatform("424242");
        var engine = host.Engine;
        QuarloScreens.Register(engine, platform);
        engine.LoadScreenNow(QuarloScreens.StartScreen);
        platform.ConnectPhone("Bench", silent: true);
        platform.BecomeReady();
        host.Step(2);
        engine.Preferences.SetInt(Preference.HowManyPlayers, 4);
        engine.LoadScreenNow(QuarloScreens.Quarlo);
        host.Step(120);
        using var samples = new Samples();
        long total = 0;
        const int Frames = 30_000;
        for (var i = 0; i < Frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            total += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Console.WriteLine(FormattableString.Invariant($"{(double)total / Frames:0.0} B per frame over {Frames} frames (the phone idle, the computers playing)"));
        foreach (var (type, n) in samples.Counts.OrderByDescending(kv => kv.Value).Take(20))
        {
            Console.WriteLine($"{n,6} {type}");
        }

        return 0;
    }

    private sealed class Samples : EventListener
    {
        public Dictionary<string, int> Counts { get; } = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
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
