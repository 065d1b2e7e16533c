/*
 * Measures a minimal draw loop that shows presses arriving over a WebSocket. Socket handlers take
 * a send time out of each JSON message and queue it, and the loop drains that queue before it
 * draws, so a frame carries the presses that were queued by then. Once EndDrawing returns, one F
 * line is written for the frame and one L line for each press it carried, in the format Trace.Read
 * parses. The queue is the state that handlers and loop share.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Quarlo.Frames.Bench;

/// <summary>
/// The naive loop the game is measured against: a bare Raylib window with SetTargetFPS(60) that
/// draws a trivial scene every frame, fed by a Kestrel WebSocket through a queue. It writes the
/// same frame trace as the game. With "free" it runs without the limiter and sleeps to the next
/// 60 Hz deadline itself, so a frame's work (start to EndDrawing's return) can be read.
/// </summary>
internal static class Reference
{
    public static async Task<int> RunAsync(string[] args)
    {
        int width = int.Parse(args[1], CultureInfo.InvariantCulture), height = int.Parse(args[2], CultureInfo.InvariantCulture);
        var free = args[3] == "free";
        using var trace = new StreamWriter(args[4]);
        var queue = new ConcurrentQueue<long>();

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the address is known after StartAsync and
        // printed for whoever started the process.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.UseWebSockets();
        app.Map("/ws", async context =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[4096];
            while (socket.State == WebSocketState.Open)
            {
                var r = await socket.ReceiveAsync(buffer, CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    break;
                }

                using var doc = JsonDocument.Parse(buffer.AsMemory(0, r.Count));
                // This time is later set against Stopwatch timestamps, so the sender has to take
                // it from the same clock.
                queue.Enqueue(doc.RootElement.GetProperty("data").GetProperty("t").GetInt64());
            }
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Console.WriteLine($"listening {address}");
        var quit = false;
        _ = Task.Run(() =>
        {
            // Returns when standard input closes, so the starting process ends the run by closing
            // it; text sent earlier is ignored.
            Console.In.ReadToEnd();
            quit = true;
        });

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "reference");
        if (!free)
        {
            Raylib.SetTargetFPS(60);
        }

        var period = Stopwatch.Frequency / 60;
        var next = Stopwatch.GetTimestamp();
        var presses = 0;
        var handed = new List<long>();
        while (!quit && !Raylib.WindowShouldClose())
        {
            // Taken before the queue is drained, so taking in presses counts as part of the
            // frame's work.
            var start = Stopwatch.GetTimestamp();
            while (queue.TryDequeue(out var sent))
            {
                handed.Add(sent);
                presses++;
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(17, 21, 34, 255));
            for (var k = 0; k < 4; k++)
            {
                Raylib.DrawRectangle(40 + (k * (width / 4)), height / 2, (width / 4) - 80, height / 4, (presses + k) % 2 == 0 ? Color.Red : Color.Blue);
            }

            Raylib.DrawText("123456", width / 2 - 120, height / 6, 60, Color.White);
            Raylib.EndDrawing();
            var presented = Stopwatch.GetTimestamp();
            // The three zeros fill the places Trace.Read takes as Compiled, Allocated and Screen;
            // "i" marks a frame that carried a press.
            trace.Write(string.Create(CultureInfo.InvariantCulture, $"F {start} {presented} {presented - start} 0 0 0 pr{(handed.Count > 0 ? 'i' : '-')}\n"));
            foreach (var sent in handed)
            {
                trace.Write(string.Create(CultureInfo.InvariantCulture, $"L {sent} {presented} 0 0 0 0 ---\n"));
            }

            handed.Clear();
            if (free)
            {
                // A late frame moves the deadline to now instead of leaving time to catch up: with
                // period 16, next 100 and presented 130, the deadline is 130, not 116, and no
                // sleep follows.
                next = Math.Max(next + period, presented);
                var wait = next - Stopwatch.GetTimestamp();
                if (wait > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
                }
            }
        }

        Raylib.CloseWindow();
        trace.Flush();
        await app.StopAsync();
        return 0;
    }
}
