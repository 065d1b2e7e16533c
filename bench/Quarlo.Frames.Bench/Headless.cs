using System.Diagnostics;
using Quarlo.Game.Board;

namespace Quarlo.Frames.Bench;

/// <summary>
/// A whole four-colour game without a window at 60 steps a second: slot 1's scripted phone plays
/// red (roll on the roll view, then each pawn button in turn on the pawn view), the computer the
/// other three. Prints the CPU time the game's frames took and how many there were.
/// </summary>
internal static class Headless
{
    public static int Run(int seed)
    {
        var (host, platform, phone) = BenchGame.Start(seed);
        var engine = host.Engine;
        var game = engine.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;

        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var jitTime = System.Runtime.JitInfo.GetCompilationTime();
        var jitCount = System.Runtime.JitInfo.GetCompiledMethodCount();
        var wall = Stopwatch.StartNew();
        var frames = 0;
        var pawn = 0;
        while (!game.gameCompleted && frames < 2_000_000)
        {
            var view = platform.ViewOf(phone);
            if (view == "view-1")
            {
                platform.Press(phone, "view-1-section-0-element-0", true);
                host.Step();
                platform.Press(phone, "view-1-section-0-element-0", false);
                frames++;
            }
            else if (view == "view-2")
            {
                var element = $"view-2-section-0-element-{pawn++ % 4}";
                platform.Press(phone, element, true);
                host.Step();
                platform.Press(phone, element, false);
                frames++;
            }

            host.Step();
            frames++;
        }

        var used = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        var jitted = System.Runtime.JitInfo.GetCompiledMethodCount() - jitCount;
        var jitSeconds = (System.Runtime.JitInfo.GetCompilationTime() - jitTime).TotalSeconds;
        Console.WriteLine(FormattableString.Invariant($"headless {used.TotalSeconds:0.000} {frames} {wall.Elapsed.TotalSeconds:0.000} {game.gameCompleted} jit {jitted} methods {jitSeconds:0.000} s"));
        return game.gameCompleted ? 0 : 1;
    }
}
