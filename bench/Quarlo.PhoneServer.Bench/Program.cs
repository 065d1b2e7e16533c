/*
 * Runs a warm-up and four measured scenarios in turn, each against a fresh server in this process.
 * RunAsync starts the platform and joins the phones over web sockets, then splits the work: pool
 * tasks send through SendManyAsync while the calling thread stays in Pump, which calls
 * DispatchPending until enough messages have been handed over. The Message handler fills one
 * latency list, which is sorted and summarised only after pumping and sending have ended.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;

// Time from a phone's send to the hand-over on the main thread, with four phones at once on
// loopback. Each message carries its send time; the main thread reads it when the message is
// handed over. Run in Release: dotnet run -c Release --project bench/Quarlo.PhoneServer.Bench
namespace Quarlo.PhoneServer.Bench;

internal static class Program
{
    private const int Phones = 4;

    private static async Task Main()
    {
        Console.WriteLine($"{Environment.ProcessorCount} cores, .NET {Environment.Version}");
        Console.WriteLine();
        Console.WriteLine("scenario                                     messages   p50 ms   p99 ms   max ms    msg/s");

        // Warm-up (JIT, connection set-up), not reported.
        await RunAsync("warm-up", perPhone: 200, perSecond: 1000, frame: TimeSpan.Zero, unlimited: true, report: false);

        await RunAsync("4 phones × 25/s, main thread polling", perPhone: 250, perSecond: 25, frame: TimeSpan.Zero, unlimited: false);
        await RunAsync("4 phones × 25/s, main thread at 60 frames/s", perPhone: 250, perSecond: 25, frame: TimeSpan.FromSeconds(1 / 60.0), unlimited: false);
        await RunAsync("4 phones flat out (limits off), polling", perPhone: 50_000, perSecond: 0, frame: TimeSpan.Zero, unlimited: true);
        await RunAsync("4 phones flat out (limits off), 60 frames/s", perPhone: 50_000, perSecond: 0, frame: TimeSpan.FromSeconds(1 / 60.0), unlimited: true);
    }

    private static async Task RunAsync(string name, int perPhone, int perSecond, TimeSpan frame, bool unlimited, bool report = true)
    {
        // Port 0 lets the system pick a free port, which is read back from platform.Port once the
        // server is ready. The limited case allows 30 messages a second, just above the 25 each
        // phone sends. The count must reach the total for the run to end, so a scenario that sends
        // faster needs unlimited.
        var options = new PhoneServerOptions
        {
            Port = 0,
            LoopbackOnly = true,
            Output = TextWriter.Null,
            PictureWait = TimeSpan.FromMilliseconds(10),
            MessagesPerSecond = unlimited ? 10_000_000 : 30,
            MessageBurst = unlimited ? 10_000_000 : 60,
        };
        await using var platform = new LanControllerPlatform(options);
        var total = perPhone * Phones;
        var latencies = new List<double>(total);
        long firstSend = 0;
        var lastHandOver = 0L;
        // Send and hand-over times come from the same process, so their Stopwatch ticks can be
        // subtracted directly. The list has no lock: the handler has to run inside
        // DispatchPending, on the thread that is pumping.
        platform.Message += (_, message) =>
        {
            var now = Stopwatch.GetTimestamp();
            latencies.Add(Stopwatch.GetElapsedTime((long)message["data"]!["t"]!, now).TotalMilliseconds);
            lastHandOver = now;
        };

        await platform.StartAsync();
        Pump(platform, () => platform.IsReady, frame);

        var sockets = new List<ClientWebSocket>();
        for (var i = 0; i < Phones; i++)
        {
            var socket = new ClientWebSocket();
            await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{platform.Port}/ws"), CancellationToken.None);
            await SendAsync(socket, $$"""{"type":"join","code":"{{platform.SessionCode}}","nickname":"Bench {{i}}"}""");
            // Left running unawaited so that whatever the server sends is read and does not pile
            // up; the Abort below ends it.
            _ = DrainAsync(socket);
            sockets.Add(socket);
        }

        // Subscribing after the joins were sent relies on Connected being raised from
        // DispatchPending, which is not called between the previous Pump and the next one.
        var connected = 0;
        platform.Connected += _ => connected++;
        Pump(platform, () => connected == Phones, frame);

        firstSend = Stopwatch.GetTimestamp();
        // Pool tasks do the sending because Pump blocks this thread until the last message is in.
        var senders = sockets.Select(s => Task.Run(() => SendManyAsync(s, perPhone, perSecond))).ToArray();

        // This thread is the game's main thread from here on.
        Pump(platform, () => latencies.Count >= total, frame);
        await Task.WhenAll(senders);

        foreach (var socket in sockets)
        {
            socket.Abort();
            socket.Dispose();
        }

        if (!report)
        {
            return;
        }

        latencies.Sort();
        // The span runs from just before the senders start to the last hand-over. In a paced
        // scenario the rate mirrors the schedule: 1000 messages, the last due after 249 / 25 =
        // 9.96 s, give about 100 msg/s however fast the server is.
        var seconds = Stopwatch.GetElapsedTime(firstSend, lastHandOver).TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-44} {total,8} {Percentile(latencies, 0.50),8:F3} {Percentile(latencies, 0.99),8:F3} {latencies[^1],8:F3} {total / seconds,8:F0}"));
    }

    /// <summary>
    /// Blocks until done() holds, testing it before each dispatch, and throws after two minutes so
    /// that a lost message cannot hang the run.
    /// </summary>
    private static void Pump(LanControllerPlatform platform, Func<bool> done, TimeSpan frame)
    {
        var deadline = Stopwatch.StartNew();
        var next = Stopwatch.GetTimestamp();
        while (!done())
        {
            if (deadline.Elapsed > TimeSpan.FromMinutes(2))
            {
                throw new TimeoutException("The benchmark stalled.");
            }

            if (frame > TimeSpan.Zero)
            {
                // A frame loop: hand-over once per frame, as the desktop host does.
                next += (long)(frame.TotalSeconds * Stopwatch.Frequency);
                while (Stopwatch.GetTimestamp() < next)
                {
                    // Sleeps whole milliseconds less one and spins through the rest, since a sleep
                    // can overrun: with 16.6 ms left it sleeps 15.
                    Thread.Sleep(Math.Max(0, (int)((next - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency) - 1));
                    Thread.SpinWait(50);
                }
            }
            else
            {
                Thread.Yield();
            }

            platform.DispatchPending();
        }
    }

    private static async Task SendManyAsync(ClientWebSocket socket, int count, int perSecond)
    {
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < count; i++)
        {
            if (perSecond > 0)
            {
                // Due times count from the start, so delay errors do not add up: at 25 a second,
                // message 50 is due 2 s in. A sender that is behind gets a negative wait and sends
                // at once.
                var due = start + (long)(i * Stopwatch.Frequency / (double)perSecond);
                var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
                if (wait > TimeSpan.Zero)
                {
                    await Task.Delay(wait);
                }
            }

            var pressed = i % 2 == 0 ? "true" : "false";
            // The timestamp is taken while the text is built, so encoding and the socket send
            // count towards the latency.
            await SendAsync(socket, string.Create(CultureInfo.InvariantCulture,
                $"{{\"element\":\"view-1-section-0-element-0\",\"data\":{{\"pressed\":{pressed},\"t\":{Stopwatch.GetTimestamp()}}}}}"));
        }
    }

    private static Task SendAsync(ClientWebSocket socket, string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    private static async Task DrainAsync(ClientWebSocket socket)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                await socket.ReceiveAsync(buffer, CancellationToken.None);
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// Nearest rank on an ascending, non-empty list: with 1000 values, p = 0.50 gives index 500 - 1
    /// = 499.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) => sorted[(int)Math.Clamp(Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}
