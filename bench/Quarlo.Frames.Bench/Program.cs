/*
 * Starts each program as a child process, puts load on it with WebSocket phones and turns its
 * trace and /proc readings into named figures. Main either runs one of the single modes, two of
 * which this program also starts as its own children, or repeats the full set of runs. Each
 * repetition fills one dictionary through the reference, game and headless methods, and PrintTable
 * takes medians over the dictionaries by key. The key strings therefore tie the measuring methods
 * to the table. Within a run the order counts: memory is read while the child lives, the trace
 * only after Stop.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

// Measures the game's frames against a naive Raylib loop built here, in one run, and prints
// one table. Present time is when EndDrawing returns. Nothing here is a test: read the ratios.
//   bash bench/frames            (builds, then runs this three times and prints the medians)
//   dotnet bench/Quarlo.Frames.Bench/bin/Release/net10.0/Quarlo.Frames.Bench.dll [--runs N] [--quarlo PATH]
namespace Quarlo.Frames.Bench;

internal static partial class Program
{
    private const string Roll = "view-1-section-0-element-0";
    private const string Start = "view-8-section-0-element-0";
    /// <summary>
    /// The longest wait for a child's output line or for a game state before the benchmark gives
    /// up.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(60);

    private static async Task<int> Main(string[] args)
    {
        // ReferenceRunsAsync starts this same program with this argument, so the window under test
        // has a process of its own.
        if (args.Length > 0 && args[0] == "reference")
        {
            return await Reference.RunAsync(args);
        }

        if (args.Length > 0 && args[0] == "allocations")
        {
            return Allocations.Run();
        }

        if (args.Length > 0 && args[0] == "headless")
        {
            return Headless.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 23);
        }

        var runs = 3;
        // Used for the heading line only; the runs get their path from QuarloPath, so a new
        // default has to go into both.
        var quarlo = Path.Combine(RepoRoot(), "src/Quarlo.Desktop/bin/Release/net10.0/Quarlo");
        // Stops one short of the end because each option takes the argument after it; an option in
        // last place is ignored.
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--runs")
            {
                runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            }
            else if (args[i] == "--quarlo")
            {
                quarlo = Path.GetFullPath(args[i + 1]);
            }
        }

        Console.WriteLine(FormattableString.Invariant($"{Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Trim()}, game: {quarlo}"));
        var results = new List<Dictionary<string, double>>();
        for (var r = 1; r <= runs; r++)
        {
            var m = new Dictionary<string, double>();
            await ReferenceRunsAsync(m);
            await QuarloRunAsync(m, 1280, 720, interactive: true);
            await QuarloRunAsync(m, 1920, 1080, interactive: false);
            HeadlessRun(m);
            results.Add(m);
            Console.WriteLine($"run {r}: " + string.Join(", ", m.Select(kv => FormattableString.Invariant($"{kv.Key} {kv.Value:0.##}"))));
        }

        PrintTable(results);
        return 0;
    }

    private static async Task ReferenceRunsAsync(Dictionary<string, double> m)
    {
        var self = Environment.ProcessPath!;
        // Started through the dotnet host, the process path is the host itself, which needs the
        // assembly as its first argument. A native launcher needs nothing extra.
        var selfArgs = self.EndsWith("dotnet", StringComparison.Ordinal) ? new[] { typeof(Program).Assembly.Location } : Array.Empty<string>();

        // 1280×720 with the limiter: start-up, idle CPU, latency with four phones, memory.
        var dir = Directory.CreateTempSubdirectory("quarlo-bench-").FullName;
        var trace = Path.Combine(dir, "reference.txt");
        using (var child = Child.Start(self, [.. selfArgs, "reference", "1280", "720", "limit", trace], new Dictionary<string, string>()))
        {
            var address = child.WaitForLine("listening", Long).Split(' ')[1].Replace("http://", "ws://", StringComparison.Ordinal) + "/ws";
            // Lets start-up work die down, so that the idle figure below shows a still screen
            // before any phone connects.
            Thread.Sleep(1500);
            m["ref cpu idle"] = IdleCores(child);
            var phones = new List<Phone>();
            for (var i = 0; i < 4; i++)
            {
                phones.Add(await Phone.ConnectAsync(address));
            }

            await PressRandomlyAsync(phones, Roll, TimeSpan.FromSeconds(8));
            // Taken while the phones are still connected and the child is alive; its /proc entries
            // vanish when it exits.
            m["ref rss"] = child.RssMb();
            PrintMap("resident set, reference at 1280×720", child.RssByKind(), double.NaN);
            WriteMappings(dir, "reference-720", child);
            foreach (var p in phones)
            {
                await p.DisposeAsync();
            }

            child.Stop();
            var t = Trace.Read(trace);
            // From just before the launch to the end of the first present, so it includes process
            // creation and runtime start.
            m["ref start ms"] = Trace.Ms(t.Frames[0].PresentedAt - child.StartedAt);
            m["ref latency p50"] = Stats.Percentile(t.Latencies.Select(l => l.Ms), 0.5);
            m["ref latency p99"] = Stats.Percentile(t.Latencies.Select(l => l.Ms), 0.99);
        }

        // 1920×1080 without the limiter, paced by sleeping: the trivial scene's frame work.
        trace = Path.Combine(dir, "reference-1080.txt");
        using (var child = Child.Start(self, [.. selfArgs, "reference", "1920", "1080", "free", trace], new Dictionary<string, string>()))
        {
            child.WaitForLine("listening", Long);
            Thread.Sleep(9000);
            child.Stop();
            var t = Trace.Read(trace);
            // Stopwatch.Frequency is one second in ticks, so the frames of the first second, with
            // their start-up work, are left out of the mean.
            var from = t.Frames[0].StartedAt + System.Diagnostics.Stopwatch.Frequency;
            m["ref work 1080 mean"] = t.Frames.Where(f => f.StartedAt > from).Average(f => f.WorkMs);
        }
    }

    private static async Task QuarloRunAsync(Dictionary<string, double> m, int width, int height, bool interactive)
    {
        var dir = Directory.CreateTempSubdirectory("quarlo-bench-").FullName;
        var trace = Path.Combine(dir, "trace.txt");
        // Keeps the figures of the two sizes apart in one dictionary: "rss game" is from the small
        // window, "rss game 1080" from the large one.
        var tag = width >= 1920 ? " 1080" : "";
        // The fresh folder also serves as the configuration home, so settings stored there by the
        // user or an earlier run play no part. With port 0 the real port is known only from the
        // output, where it is read below.
        using var child = Child.Start(QuarloPath(m), ["--size", $"{width}x{height}"], new Dictionary<string, string>
        {
            ["QUARLO_FRAME_TRACE"] = trace,
            ["QUARLO_PORT"] = "0",
            ["XDG_CONFIG_HOME"] = dir,
        });
        // The console prints the join address (one line each) and then the code on a line of its own.
        var code = CodeLine().Match(child.WaitForLine("Code:", Long)).Groups[1].Value;
        // Only the port is taken from the printed address; the phones connect over loopback, so
        // the outside network does not enter the latency.
        var port = child.Output.Select(l => JoinAddress().Match(l)).First(j => j.Success).Groups[1].Value;
        var address = $"ws://127.0.0.1:{port}/ws";
        if (interactive)
        {
            Thread.Sleep(1500);
            m["cpu idle"] = IdleCores(child);
        }

        var phones = new List<Phone>();
        for (var i = 0; i < 4; i++)
        {
            var phone = await Phone.ConnectAsync(address);
            await phone.JoinAsync(code, $"Bench {i + 1}");
            phones.Add(phone);
            await Task.Delay(300);
        }

        // The first phone must be shown the view that holds the start button, since it is the one
        // that presses it later.
        await Until(() => phones[0].View == "view-8");
        await Task.Delay(1000);
        var lobbyStart = Stopwatch.GetTimestamp();
        if (interactive)
        {
            // Sends the roll button and not the start button, because pressing start is what leads
            // on to the game and would end the lobby measurement.
            await PressRandomlyAsync(phones, Roll, TimeSpan.FromSeconds(8));
        }
        else
        {
            await Task.Delay(3000);
        }

        var lobbyEnd = Stopwatch.GetTimestamp();
        // Lobby memory has to be read before start is pressed; afterwards the process also holds
        // what the board needs.
        m["rss lobby" + tag] = child.RssMb();
        var lobbyMap = child.RssByKind();
        WriteMappings(dir, $"lobby-{height}", child);

        await phones[0].PressAsync(Start, true);
        await Task.Delay(100);
        await phones[0].PressAsync(Start, false);
        // It is not known whose turn comes first, so any phone showing the roll or pawn view means
        // the game is running.
        await Until(() => phones.Any(p => p.View is "view-1" or "view-2"));
        var gameStart = Stopwatch.GetTimestamp();
        await PlayAsync(phones, TimeSpan.FromSeconds(20));
        var gameEnd = Stopwatch.GetTimestamp();
        m["rss game" + tag] = child.RssMb();
        var gameMap = child.RssByKind();
        WriteMappings(dir, $"game-{height}", child);
        foreach (var p in phones)
        {
            await p.DisposeAsync();
        }

        child.Stop();
        var t = Trace.Read(trace);
        var second = Stopwatch.Frequency;
        // Screen 2 is the board. Its first second is dropped so that load and first-use work do
        // not distort the steady figures; the load frame is reported separately below.
        var game = t.Frames.Where(f => f.Screen == 2 && f.StartedAt > gameStart + second && f.StartedAt < gameEnd).ToList();
        m["work mean" + tag] = game.Average(f => f.WorkMs);
        m["work p99" + tag] = Stats.Percentile(game.Select(f => f.WorkMs), 0.99);
        m["work max" + tag] = game.Max(f => f.WorkMs);
        m["frames over 20 ms" + tag] = game.Count(f => f.WorkMs > 20);
        m["frames" + tag] = game.Count;
        // Presented frames over the span between the first and last frame start: 1140 presents in
        // 19000 ms give 60 per second.
        m["presents per s" + tag] = game.Count(f => f.Presented) / Trace.Ms(game[^1].StartedAt - game[0].StartedAt) * 1000;
        // The peak of the samples inside the game window, in MB. The default of 0 is needed
        // because Max throws on an empty sequence of numbers.
        var gcHeap = t.Heap.Where(h => h.At > gameStart && h.At < gameEnd).Select(h => h.Committed / 1048576.0).DefaultIfEmpty(0).Max();
        m["gc committed game" + tag] = gcHeap;
        // The large window only supplies the tagged figures; everything from here on is measured
        // once, in the small one.
        if (!interactive)
        {
            PrintMap($"resident set, game at {width}×{height}", gameMap, gcHeap);
            return;
        }

        PrintMap($"resident set, lobby at {width}×{height}", lobbyMap, t.Heap.Where(h => h.At > lobbyStart && h.At < lobbyEnd).Select(h => h.Committed / 1048576.0).DefaultIfEmpty(0).Max());
        PrintMap($"resident set, game at {width}×{height}", gameMap, gcHeap);

        var ready = t.Frames.First(f => f.Ready);
        // The first ready frame need not have been presented, so this looks for the first one that
        // was. The work and method count below belong to the first ready frame either way.
        m["start ms"] = Trace.Ms(t.Frames.First(f => f.Ready && f.Presented).PresentedAt - child.StartedAt);
        m["ready frame ms"] = ready.WorkMs;
        m["ready frame jit"] = ready.Compiled;
        // The first frame traced on a screen stands for loading it; the same is done for the
        // board.
        var lobbyLoad = t.Frames.First(f => f.Screen == 1);
        m["lobby load ms"] = lobbyLoad.WorkMs;
        m["lobby load jit"] = lobbyLoad.Compiled;
        var boardLoad = t.Frames.First(f => f.Screen == 2);
        m["board load ms"] = boardLoad.WorkMs;
        m["board load jit"] = boardLoad.Compiled;
        m["first-use max ms"] = new[] { ready.WorkMs, lobbyLoad.WorkMs, boardLoad.WorkMs }.Max();

        // A press belongs to the lobby by the time it was sent, so presses made in the game do not
        // mix in.
        var lobby = t.Latencies.Where(l => l.Sent > lobbyStart && l.Sent < lobbyEnd).Select(l => l.Ms).ToList();
        m["latency p50"] = Stats.Percentile(lobby, 0.5);
        m["latency p99"] = Stats.Percentile(lobby, 0.99);
        var inGame = t.Latencies.Where(l => l.Sent > gameStart && l.Sent < gameEnd).Select(l => l.Ms).ToList();
        m["game latency p50"] = Stats.Percentile(inGame, 0.5);
        m["game latency p99"] = Stats.Percentile(inGame, 0.99);

        // Frames that took input are left out, as is the first second, so what remains is the cost
        // of a frame in which no phone did anything.
        var steadyLobby = t.Frames.Where(f => f.Screen == 1 && !f.Input && f.StartedAt > lobbyStart + second && f.StartedAt < lobbyEnd).ToList();
        m["alloc lobby B/frame"] = steadyLobby.Average(f => (double)f.Allocated);
        var steadyGame = game.Where(f => !f.Input).ToList();
        m["alloc game B/frame"] = steadyGame.Average(f => (double)f.Allocated);
        // The share of quiet frames without any allocation shows whether the average comes from
        // every frame or from a few large ones.
        m["alloc game frames with 0 B %"] = 100.0 * steadyGame.Count(f => f.Allocated == 0) / steadyGame.Count;
    }

    private static void HeadlessRun(Dictionary<string, double> m)
    {
        // Under the game's runtime settings (its runtimeconfig), so the code runs as it does in the game.
        var config = QuarloPath(m) + ".runtimeconfig.json";
        using var child = Child.Start("dotnet", ["exec", "--runtimeconfig", config, typeof(Program).Assembly.Location, "headless"], new Dictionary<string, string>());
        // Without a time limit this call also waits until the redirected output is read to its
        // end. WaitForLine gives up on an exited process after one look, so the line must already
        // be there.
        child.Process.WaitForExit();
        // Relies on the order in which Headless.Run prints: "headless 0.412 35000 ..." gives 0.412
        // CPU seconds and 35000 frames.
        var line = child.WaitForLine("headless", Long).Split(' ');
        m["headless cpu s"] = double.Parse(line[1], CultureInfo.InvariantCulture);
        m["headless frames"] = double.Parse(line[2], CultureInfo.InvariantCulture);
    }

    private static double IdleCores(Child child)
    {
        var cpu = child.CpuSeconds();
        var wall = Stopwatch.StartNew();
        Thread.Sleep(5000);
        // CPU seconds per elapsed second, summed over all threads: 0.5 s of CPU in 5 s is 0.10
        // cores. The real elapsed time is used because a sleep can overrun.
        return (child.CpuSeconds() - cpu) / wall.Elapsed.TotalSeconds;
    }

    /// <summary>Every phone presses and releases the button at random moments, 60-200 ms apart.</summary>
    private static Task PressRandomlyAsync(List<Phone> phones, string element, TimeSpan duration) =>
        Task.WhenAll(phones.Select((p, i) => Task.Run(async () =>
        {
            // The fixed seed repeats the same delays in every run, while the index gives each
            // phone its own, so that they do not press in step.
            var random = new Random(100 + i);
            var clock = Stopwatch.StartNew();
            var down = false;
            while (clock.Elapsed < duration)
            {
                down = !down;
                await p.PressAsync(element, down);
                await Task.Delay(random.Next(60, 200));
            }

            if (down)
            {
                // The loop can end on a press; without this release the button would stay held
                // into the next phase.
                await p.PressAsync(element, false);
            }
        })));

    /// <summary>The phones play: roll on the roll view; on the pawn view, each pawn button in turn.</summary>
    private static Task PlayAsync(List<Phone> phones, TimeSpan duration) =>
        Task.WhenAll(phones.Select(p => Task.Run(async () =>
        {
            var clock = Stopwatch.StartNew();
            var pawn = 0;
            while (clock.Elapsed < duration)
            {
                switch (p.View)
                {
                    case "view-1":
                        await p.PressAsync(Roll, true);
                        await Task.Delay(80);
                        await p.PressAsync(Roll, false);
                        await Task.Delay(250);
                        break;
                    case "view-2":
                        // The counter runs 0, 1, 2, 3, 0 and so on for each phone, so a pawn that
                        // cannot move does not hold up the game: another is tried on the next
                        // pass.
                        var element = $"view-2-section-0-element-{pawn++ % 4}";
                        await p.PressAsync(element, true);
                        await Task.Delay(60);
                        await p.PressAsync(element, false);
                        await Task.Delay(60);
                        break;
                    default:
                        // Another view, or none yet, means there is nothing to press; the short
                        // wait keeps the loop from spinning.
                        await Task.Delay(30);
                        break;
                }
            }
        })));

    private static async Task Until(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // Checked only after the condition failed, so a state already reached returns at once.
            if (clock.Elapsed > Long)
            {
                throw new TimeoutException("the game did not get there");
            }

            await Task.Delay(20);
        }
    }

    private static void PrintMap(string title, SortedDictionary<string, double> map, double gcCommitted)
    {
        // NaN means the managed heap's size is unknown, as for the reference; the note about it is
        // then left out.
        Console.WriteLine(double.IsNaN(gcCommitted)
            ? FormattableString.Invariant($"  {title}: {map.Values.Sum():0} MB")
            : FormattableString.Invariant($"  {title}: {map.Values.Sum():0} MB (managed heap committed {gcCommitted:0.0} MB, inside the anonymous memory)"));
        foreach (var (kind, mb) in map.OrderByDescending(kv => kv.Value))
        {
            Console.WriteLine(FormattableString.Invariant($"    {mb,7:0.0} MB  {kind}"));
        }
    }

    /// <summary>The resident set mapping by mapping, into a file beside the trace (its path is printed).</summary>
    private static void WriteMappings(string dir, string name, Child child)
    {
        var path = Path.Combine(dir, $"mappings-{name}.txt");
        // Mappings under 0.05 MB would print as 0.0 and are dropped, so the rows can add up to
        // less than the resident set.
        File.WriteAllLines(path, child.RssByMapping().Where(m => m.Mb >= 0.05).Select(m => FormattableString.Invariant($"{m.Mb,8:0.0} MB  (private {m.PrivateMb,6:0.0})  {m.What}")));
        // The raw map too, for reading one mapping at a time.
        File.WriteAllText(Path.Combine(dir, $"smaps-{name}.txt"), File.ReadAllText($"/proc/{child.Process.Id}/smaps"));
        Console.WriteLine($"  mappings: {path}");
    }

    private static void PrintTable(List<Dictionary<string, double>> runs)
    {
        // A run lacking the key is passed over, so the median is taken over the runs that measured
        // it.
        double Med(string key) => Stats.Median(runs.Where(r => r.ContainsKey(key)).Select(r => r[key]));
        // The cast to object makes an object array, whose elements fill {0}, {1} and so on in the
        // order of the keys; an array of doubles would be passed as one single argument.
        string F(string format, params string[] keys) => string.Format(CultureInfo.InvariantCulture, format, keys.Select(k => (object)Med(k)).ToArray());
        // The keys must match those written by the run methods letter for letter, including the "
        // 1080" ending. The goals are text for the reader; nothing compares the figures with them.
        // An empty reference cell means the reference has no counterpart.
        var rows = new (string What, string Reference, string Quarlo, string Goal)[]
        {
            ("phone press → frame presented, 4 phones, 1280×720, lobby", F("p50 {0:0.0} ms, p99 {1:0.0} ms", "ref latency p50", "ref latency p99"), F("p50 {0:0.0} ms, p99 {1:0.0} ms", "latency p50", "latency p99"), "p50 ≤ 12 ms, p99 ≤ 20 ms, below the reference"),
            ("  the same during the game (pawns walking)", "", F("p50 {0:0.0} ms, p99 {1:0.0} ms", "game latency p50", "game latency p99"), ""),
            ("frame work at 1920×1080, 4 colours, pawns walking", F("trivial scene {0:0.0} ms mean", "ref work 1080 mean"), F("mean {0:0.00}, p99 {1:0.00}, max {2:0.0} ms; {3:0} of {4:0} frames over 20 ms; {5:0} presents/s", "work mean 1080", "work p99 1080", "work max 1080", "frames over 20 ms 1080", "frames 1080", "presents per s 1080"), "p99 ≤ 10 ms; none over 20 ms after the first second"),
            ("CPU of a static start screen, no phones", F("{0:0.00} cores", "ref cpu idle"), F("{0:0.00} cores", "cpu idle"), "no more than the reference"),
            ("process start → first frame that shows the code", F("bare window's first frame {0:0} ms", "ref start ms"), F("{0:0} ms", "start ms"), "≤ 600 ms"),
            ("frames on first use: Ready with QR, lobby load, board load", "", F("{0:0} ms ({1:0} methods), {2:0} ms ({3:0}), {4:0} ms ({5:0})", "ready frame ms", "ready frame jit", "lobby load ms", "lobby load jit", "board load ms", "board load jit"), "none over 50 ms"),
            ("resident memory, 4 phones, lobby and game", F("{0:0} MB", "ref rss"), F("{0:0} / {1:0} MB ({2:0} MB at 1080p)", "rss lobby", "rss game", "rss game 1080"), "≤ 200 MB"),
            ("bytes allocated per frame, steady lobby and game", "", F("{0:0.0} B / {1:0.0} B ({2:0.0}% of game frames 0 B)", "alloc lobby B/frame", "alloc game B/frame", "alloc game frames with 0 B %"), "0 B"),
            ("headless 4-colour game (1 phone, 3 computers), 60 Hz", "", F("{0:0.000} s CPU for {1:0} frames", "headless cpu s", "headless frames"), "≤ 0.5 s CPU"),
        };

        Console.WriteLine();
        Console.WriteLine($"Medians of {runs.Count} run(s); the reference's figures come from the same runs.");
        Console.WriteLine();
        Console.WriteLine("| what | reference, same run | Quarlo | goal |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var (what, reference, quarlo, goal) in rows)
        {
            Console.WriteLine($"| {what} | {reference} | {quarlo} | {goal} |");
        }
    }

    private static string QuarloPath(Dictionary<string, double> m)
    {
        _ = m;
        // Reads the process's own command line, so callers need not pass the option along. The
        // result is kept after the first call.
        return quarloPath ??= Environment.GetCommandLineArgs().SkipWhile(a => a != "--quarlo").Skip(1).FirstOrDefault() is { } given
            ? Path.GetFullPath(given)
            : Path.Combine(RepoRoot(), "src/Quarlo.Desktop/bin/Release/net10.0/Quarlo");
    }

    private static string? quarloPath;

    private static string RepoRoot()
    {
        // Climbs from the program's own folder, not the current directory, until a folder holds
        // the solution file; at the root of the disk Parent is null and the search fails.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Quarlo.slnx")))
            {
                return d.FullName;
            }
        }

        throw new InvalidOperationException("run from inside the repository");
    }

    [GeneratedRegex(@"http://[^/\s]+:(\d+)/")]
    private static partial Regex JoinAddress();

    /// <summary>
    /// Captures the first word after the label, so "Code:  AB12" gives "AB12"; the label must open
    /// the line.
    /// </summary>
    [GeneratedRegex(@"^Code:\s+(\w+)")]
    private static partial Regex CodeLine();
}
